/*
 * Feeds a PreferenceStore damaged, odd or unreadable files and checks what it keeps, logs and
 * leaves on disk. Most tests write a file in a temporary folder, open it through Open, which
 * returns the store together with what was logged meanwhile, then save and open again to see that
 * the trouble is over. A file that cannot be taken whole is moved to the first free name ending in
 * .bad-1, .bad-2 and so on. Log sinks are shared by the whole process, so each test that adds one
 * removes it in a finally block.
 */
using System.Diagnostics;
using System.Text;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Platform.Tests.Storage;

/// <summary>A test that needs Unix file permissions to hold: skipped when run as root, who reads any file.</summary>
public sealed class NotAsRootFactAttribute : FactAttribute
{
    public NotAsRootFactAttribute()
    {
        // Setting Skip makes xUnit report the test as skipped with this reason. It is decided when
        // the attribute is constructed, so it follows the machine and user of the current run.
        if (OperatingSystem.IsWindows()) Skip = "file permissions are Unix ones";
        else if (Environment.IsPrivilegedProcess) Skip = "run as root, who may read a file whatever its permissions";
    }
}

/// <summary>Whatever lies where the preferences are kept, the store opens, says once what was wrong and keeps what it can.</summary>
[Collection("process-wide")]
public class BrokenPreferenceFileTests
{
    /// <summary>
    /// A fragment without outer braces, to be spliced into a "values" object. It has one entry of
    /// each kind, with the float written as a string, and a non-ASCII letter to exercise the UTF-8
    /// handling.
    /// </summary>
    private const string Good = "\"Score\":{\"int\":42},\"VolumePrefs\":{\"float\":\"0.35\"},\"PlayerName\":{\"text\":\"Zé\"}";

    /// <summary>
    /// Runs <paramref name="work"/> on another thread, so that work stuck opening a pipe fails the test instead of hanging
    /// it: the pipe is then opened from the other end (releasing the stuck thread) and the test fails.
    /// </summary>
    private static T Within<T>(Func<T> work, string pipe, FileAccess otherEnd)
    {
        var task = Task.Run(work);
        // If the work itself throws, Wait rethrows it here wrapped in an AggregateException.
        if (task.Wait(TimeSpan.FromSeconds(20))) return task.Result;
        // Opening a pipe blocks until its other end is opened too, so otherEnd must be the
        // opposite of what the work does: Write for a stuck reader, Read for a stuck writer.
        using (new FileStream(pipe, FileMode.Open, otherEnd)) { }
        Assert.Fail($"blocked on {pipe}");
        // Not reached, as Assert.Fail throws; the compiler still wants a return value.
        return default!;
    }

    private static (PreferenceStore store, LogEntry[] log) Open(string file)
    {
        // The sink goes in before the store is made, because loading happens in the constructor
        // and logs there.
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        // Tuple parts are evaluated left to right, so the entries are copied after the store has
        // finished loading.
        try { return (Within(() => new PreferenceStore(file), file, FileAccess.Write), sink.Entries.ToArray()); }
        finally { Log.RemoveSink(sink); }
    }

    private static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        // Stops here if the pipe was not made, since the test would otherwise run against no file
        // at all.
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Puts a broken file in place; returns its bytes (null when it holds none to compare).</summary>
    private static byte[]? Make(string kind, string file)
    {
        byte[] bytes;
        switch (kind)
        {
            case "cut short": bytes = "{\"version\":1,\"values\":{\"Level\":{\"in"u8.ToArray(); break;
            case "not JSON": bytes = "not json at all"u8.ToArray(); break;
            case "an array": bytes = "[1,2,3]"u8.ToArray(); break;
            case "no values": bytes = "{\"version\":1}"u8.ToArray(); break;
            // 0xC3 opens a two-byte sequence, but 0x28 is no continuation byte, and 0xFF does not
            // occur in UTF-8. The JSON around them is well formed, so only the encoding is wrong.
            case "not UTF-8": bytes = [.. "{\"version\":1,\"values\":{\"PlayerName\":{\"text\":\""u8, 0xC3, 0x28, 0xFF, .. "\"}}}"u8]; break;
            case "empty": bytes = []; break;
            // Valid JSON followed by as many spaces as the limit allows bytes, so the size is the
            // only thing wrong with it.
            case "too large": bytes = Encoding.ASCII.GetBytes("{\"version\":1,\"values\":{}}" + new string(' ', (int)PreferenceStore.MaxFileBytes)); break;
            case "pipe": MakeFifo(file); return null;
            case "folder":
                Directory.CreateDirectory(file);
                File.WriteAllText(Path.Combine(file, "inside.txt"), "kept");
                return null;
            // The link's target is its own name, so following it never arrives at a file.
            case "link loop": File.CreateSymbolicLink(file, Path.GetFileName(file)); return null;
            case "dangling link": File.CreateSymbolicLink(file, "/nonexistent-oos/prefs.json"); return null;
            default: throw new ArgumentException(kind);
        }
        // Reached only by the kinds that are plain bytes; the pipe, folder and link cases have
        // created their entry and returned.
        File.WriteAllBytes(file, bytes);
        return bytes;
    }

    [Theory]
    [InlineData("cut short", "is not valid JSON")]
    [InlineData("not JSON", "is not valid JSON")]
    [InlineData("an array", "holds no \"values\" object")]
    [InlineData("no values", "holds no \"values\" object")]
    [InlineData("not UTF-8", "is not valid UTF-8")]
    [InlineData("empty", "is empty")]
    [InlineData("too large", "more than the 4194304 bytes")]
    [InlineData("pipe", "not a regular file")]
    [InlineData("folder", "is a folder")]
    [InlineData("link loop", "could not be read")]
    [InlineData("dangling link", "leads to no file")]
    public void AFileThatCannotBeReadWholeIsSetAsideOnceAndTheStoreStartsEmpty(string kind, string problem)
    {
        using var dir = new TempDir("oos-prefs-");
        var file = Path.Combine(dir.Path, "prefs.json");
        // Null for a pipe, folder or link, which are compared by other means below.
        var bytes = Make(kind, file);

        var (store, log) = Open(file);

        Assert.Empty(store.Keys);
        // Single also rules out a second message about the same file.
        var warning = Assert.Single(log);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(file, warning.Message);
        Assert.Contains(problem, warning.Message);
        var aside = file + ".bad-1";
        Assert.Contains(aside, warning.Message);
        // What was set aside must be the thing itself, not a copy of its contents: bytes
        // unchanged, the folder with its file, the pipe still present, and a link still a link.
        // LinkTarget is read from the link, so it works although the target cannot be reached.
        if (bytes != null) Assert.Equal(bytes, File.ReadAllBytes(aside));
        else if (kind == "folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        else if (kind == "pipe") Assert.True(File.Exists(aside));
        else Assert.NotNull(new FileInfo(aside).LinkTarget);

        // The store saves as usual, and the next start finds a good file: nothing is set aside twice.
        store.SetInt("Score", 7);
        Assert.True(store.Save());
        var (again, log2) = Open(file);
        Assert.Equal(7, again.GetInt("Score"));
        Assert.Empty(log2);
        // Both checks are needed because File.Exists is false for a folder.
        Assert.False(File.Exists(file + ".bad-2") || Directory.Exists(file + ".bad-2"));
    }

    [Theory]
    [InlineData("\"Bad\":{\"int\":\"350\"}", "\"Bad\" has an int that is a string (\"350\")")]
    [InlineData("\"Bad\":{\"int\":true}", "\"Bad\" has an int that is true")]
    [InlineData("\"Bad\":{\"int\":{}}", "\"Bad\" has an int that is an object")]
    [InlineData("\"Bad\":{\"int\":2.5}", "\"Bad\" has an int that is not a whole number")]
    [InlineData("\"Bad\":{\"int\":99999999999}", "\"Bad\" has an int that is not a whole number in range")]
    [InlineData("\"Bad\":{\"float\":\"NaN\"}", "\"Bad\" has a float that is not finite")]
    [InlineData("\"Bad\":{\"float\":\"-Infinity\"}", "\"Bad\" has a float that is not finite")]
    [InlineData("\"Bad\":{\"float\":1e39}", "\"Bad\" has a float that is not finite")]
    [InlineData("\"Bad\":{\"float\":\"fast\"}", "\"Bad\" has a float that is no number")]
    [InlineData("\"Bad\":{\"float\":[1]}", "\"Bad\" has a float that is an array")]
    [InlineData("\"Bad\":{\"text\":\"a\\ud800b\"}", "\"Bad\" has a text that is not valid text (a lone surrogate)")]
    [InlineData("\"Bad\":{\"text\":\"\\udc00\"}", "\"Bad\" has a text that is not valid text (a lone surrogate)")]
    [InlineData("\"Bad\":{\"text\":{\"a\":1}}", "\"Bad\" has a text that is an object")]
    [InlineData("\"Bad\":{\"text\":null}", "\"Bad\" has a text that is null")]
    [InlineData("\"Bad\":5", "\"Bad\" is a number (5), not an object")]
    [InlineData("\"Bad\":{}", "\"Bad\" has no int, float or text")]
    [InlineData("\"\\ud800\":{\"int\":1}", "a key that is not valid text")]
    public void ABadValueIsDroppedWithAWarningAndTheRestIsKept(string bad, string problem)
    {
        using var dir = new TempDir("oos-prefs-");
        var file = Path.Combine(dir.Path, "prefs.json");
        // The bad entry stands between good ones, so a reader that gave up at it would lose Score,
        // VolumePrefs and PlayerName. Doubled braces are literal braces in an interpolated string.
        var bytes = Encoding.UTF8.GetBytes($"{{\"version\":1,\"values\":{{\"Level\":{{\"int\":3}},{bad},{Good}}}}}");
        File.WriteAllBytes(file, bytes);

        var (store, log) = Open(file);

        Assert.Equal(["Level", "PlayerName", "Score", "VolumePrefs"], store.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(3, store.GetInt("Level"));
        Assert.Equal(42, store.GetInt("Score"));
        Assert.Equal(0.35f, store.GetFloat("VolumePrefs"));
        Assert.Equal("Zé", store.GetString("PlayerName"));
        var warning = Assert.Single(log);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(file, warning.Message);
        // The warning names the key and what is wrong with its value. For example 1e39 is valid
        // JSON but lies beyond the largest float, about 3.4e38, so it is reported as not finite.
        Assert.Contains(problem, warning.Message);
        // The file as it was stays beside the cleaned one, which the next save writes.
        Assert.Equal(bytes, File.ReadAllBytes(file + ".bad-1"));
        // Dropping an entry marks the store as changed, so a save writes the cleaned file even if
        // the game sets nothing.
        Assert.True(store.IsDirty);
        Assert.True(store.Save());
        var (again, log2) = Open(file);
        Assert.Empty(log2);
        Assert.Equal(store.Keys.Order(StringComparer.Ordinal), again.Keys.Order(StringComparer.Ordinal));
        Assert.False(File.Exists(file + ".bad-2"));
    }

    [NotAsRootFact, System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AFileTheGameMayNotReadIsSetAsideWithItsBytes()
    {
        using var dir = new TempDir("oos-prefs-");
        var file = Path.Combine(dir.Path, "prefs.json");
        File.WriteAllText(file, "{\"version\":1,\"values\":{\"Score\":{\"int\":42}}}");
        // Takes away the right to read the file, not the right to rename it, which depends on the
        // folder. That is why it can still be set aside.
        File.SetUnixFileMode(file, UnixFileMode.None);

        var (store, log) = Open(file);

        Assert.Empty(store.Keys);
        var warning = Assert.Single(log);
        Assert.Contains($"{file} could not be read", warning.Message);
        // The file keeps its permissions when it is moved, so the test has to grant itself access
        // before comparing the contents.
        File.SetUnixFileMode(file + ".bad-1", UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal("{\"version\":1,\"values\":{\"Score\":{\"int\":42}}}", File.ReadAllText(file + ".bad-1"));
    }

    [Fact]
    public void SettingAsideNeverOverwritesAFileSetAsideBefore()
    {
        using var dir = new TempDir("oos-prefs-");
        var file = Path.Combine(dir.Path, "prefs.json");
        File.WriteAllText(file + ".bad-1", "first");
        // A folder under the next name counts as taken as well, so the search has to go on to
        // .bad-3.
        Directory.CreateDirectory(file + ".bad-2");
        File.WriteAllText(file, "second");

        var (_, log) = Open(file);

        Assert.Equal("first", File.ReadAllText(file + ".bad-1"));
        Assert.Equal("second", File.ReadAllText(file + ".bad-3"));
        Assert.Contains(file + ".bad-3", Assert.Single(log).Message);
    }

    [Fact]
    public void AFileWithAByteOrderMarkIsReadAsAnyOther()
    {
        using var dir = new TempDir("oos-prefs-");
        var file = Path.Combine(dir.Path, "prefs.json");
        // The three leading bytes are the UTF-8 byte order mark, which a JSON parser given raw
        // bytes would reject unless it is skipped first.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes($"{{\"version\":1,\"values\":{{{Good}}}}}")]);

        var (store, log) = Open(file);

        Assert.Empty(log);
        Assert.Equal(42, store.GetInt("Score"));
        Assert.Equal("Zé", store.GetString("PlayerName"));
        // A byte order mark alone is no reason to rewrite the file or to set it aside.
        Assert.False(store.IsDirty);
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "*.bad-*"));
    }

    [Fact]
    public void AKeyReadAsAnotherKindGivesTheDefaultAndOneWarning()
    {
        using var dir = new TempDir("oos-prefs-");
        var file = Path.Combine(dir.Path, "prefs.json");
        File.WriteAllText(file, $"{{\"version\":1,\"values\":{{{Good}}}}}");
        var (store, _) = Open(file);
        // The sink used by Open is already removed, so this one records only what the reads below
        // log.
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            // Three rounds of two mismatched reads make six, yet only two entries are expected:
            // one warning for each key.
            for (int i = 0; i < 3; i++)
            {
                Assert.Equal(0.5f, store.GetFloat("PlayerName", 0.5f));
                Assert.Equal("none", store.GetString("Score", "none"));
            }
            // Numbers read as the other kind of number are no mistake.
            Assert.Equal(42f, store.GetFloat("Score"));
            // 0.35 becomes the whole number 0. The default of 9 is there to show that the stored
            // value was used.
            Assert.Equal(0, store.GetInt("VolumePrefs", 9));
            Assert.Equal(2, sink.Entries.Count);
            Assert.True(sink.Contains("\"PlayerName\" in " + file + " holds a text but is read as a number; 0.5 is used", LogLevel.Warning));
            Assert.True(sink.Contains("\"Score\" in " + file + " holds a whole number but is read as a text", LogLevel.Warning));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ANumberThatIsNoNumberIsNotStored(float value)
    {
        using var dir = new TempDir("oos-prefs-");
        var store = new PreferenceStore(Path.Combine(dir.Path, "prefs.json"));
        store.SetFloat("VolumePrefs", 0.25f);
        // The call is ignored without an exception, so the earlier 0.25 must survive it.
        store.SetFloat("VolumePrefs", value);
        Assert.Equal(0.25f, store.GetFloat("VolumePrefs"));
    }

    [Fact]
    public void TextThatCannotBeWrittenAsUtf8StillSaves()
    {
        using var dir = new TempDir("oos-prefs-");
        var file = Path.Combine(dir.Path, "prefs.json");
        var store = new PreferenceStore(file);
        // A lone surrogate is legal in a C# string but has no UTF-8 form.
        store.SetString("PlayerName", "a\ud800");
        store.SetString("\udc00", "b");
        Assert.True(store.Save());
        var (again, log) = Open(file);
        Assert.Empty(log);
        // The surrogate comes back as U+FFFD, the replacement character, so the file on disk is
        // valid and opens without a warning.
        Assert.Equal("a\ufffd", again.GetString("PlayerName"));
    }

    [Fact]
    public void APipeLeftUnderTheTemporaryNameDoesNotBlockASave()
    {
        using var dir = new TempDir("oos-prefs-");
        var file = Path.Combine(dir.Path, "prefs.json");
        var store = new PreferenceStore(file);
        // Save writes to this .tmp name first, so a pipe lying there could block it while it waits
        // for a reader.
        MakeFifo(file + ".tmp");
        store.SetInt("Score", 5);
        Assert.True(Within(store.Save, file + ".tmp", FileAccess.Read));
        Assert.Equal(5, new PreferenceStore(file).GetInt("Score"));
        // The temporary name is gone after a successful save, along with the pipe that was there.
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void ASaveThatKeepsFailingIsReportedOnceAndRetriedAfterADelay()
    {
        using var dir = new TempDir("oos-prefs-");
        var blocker = Path.Combine(dir.Path, "not-a-folder");
        File.WriteAllText(blocker, "");
        // The path runs through a plain file where a folder is needed, so saving fails whatever
        // rights the user has.
        var store = new PreferenceStore(Path.Combine(blocker, "prefs.json"));
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            store.SetInt("Score", 1);
            Assert.True(store.SaveDue);
            // Three failed attempts in a row must add only one error to the log.
            for (int i = 0; i < 3; i++) Assert.False(store.Save());
            Assert.True(store.IsDirty);
            // The change is still unsaved, but a failed attempt puts off the next one, so IsDirty
            // stays true while SaveDue turns false.
            Assert.False(store.SaveDue);
            var error = Assert.Single(sink.Entries);
            Assert.Equal(LogLevel.Error, error.Level);
            Assert.Contains(blocker, error.Message);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void AnArrayWhoseCountClaimsMoreThanIsStoredReadsWhatThereIs()
    {
        using var dir = new TempDir("oos-prefs-");
        var file = Path.Combine(dir.Path, "prefs.json");
        // The count claims int.MaxValue items while a single one is stored; an array sized by that
        // count would exhaust memory.
        File.WriteAllText(file, "{\"version\":1,\"values\":{\"names_count\":{\"int\":2147483647},\"names_0\":{\"text\":\"a\"}}}");
        var (store, _) = Open(file);
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            // The stored item and one empty string come back, not an array of the claimed length.
            Assert.Equal(["a", ""], ArrayPrefs.GetStringArray(store, "names"));
            Assert.True(sink.Contains("\"names_count\" in " + file + " is 2147483647", LogLevel.Warning));
        }
        finally { Log.RemoveSink(sink); }
    }
}
