/*
 * Pins down how the user-data table is written to disk, parsed back and kept through failed
 * writes, by comparing whole files or single values. The constructor points the static INIWorker
 * at a file in a temporary folder of the test's own, and Dispose points it back at the folder
 * shared by the run. A test either writes through INIWorker and inspects the raw file, or puts raw
 * text on disk, calls Reread and asks INIWorker for values. The worker and the log sinks are
 * process-wide, so the class shares a collection with other tests that must not run beside it.
 */
using System.Text;
using OutOfSight.Game.Progression;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tests.Progression;

/// <summary>The user-data file: its exact format, the reader's rules for odd lines, and a write cut short.</summary>
[Collection("process-wide")]
public sealed class INIWorkerTests : IDisposable
{
    private readonly TempDir dir = new("oos-ini-");
    private readonly string file;
    private readonly MemoryLogSink log = new();
    /// <summary>
    /// The writer ends lines the platform's way, so exact comparisons are built with this, while
    /// the raw texts given to the reader use a bare \n.
    /// </summary>
    private static readonly string NL = Environment.NewLine;

    public INIWorkerTests()
    {
        // xUnit builds a new instance for each test, so each one starts with a path where no file
        // exists yet.
        file = Path.Combine(dir.Path, INIWorker.FileName);
        INIWorker.Reset(file);
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        // The worker must leave the temporary folder before that folder is deleted, or a later
        // test's write would still aim at it.
        INIWorker.Reset(Path.Combine(QuietProgressionFiles.Folder, INIWorker.FileName));
        dir.Dispose();
    }

    /// <summary>
    /// Naming the same path again drops the table held in memory, so the next access parses the
    /// file. Without it, text a test puts on disk behind the worker's back could go unseen.
    /// </summary>
    private void Reread() => INIWorker.Reset(file);

    [Fact]
    public void TheFirstWriteCreatesTheFileWithOneSectionAndOneKey()
    {
        Assert.False(File.Exists(file));
        INIWorker.IniWriteValue("### Tutorial ###", "** NumberOfConsectivesTries", "1");
        Assert.Equal("[### Tutorial ###]" + NL + "** NumberOfConsectivesTries = 1" + NL, File.ReadAllText(file));
    }

    /// <summary>
    /// The last write comes after section B exists, yet k1 = 4 takes the old line's place at the
    /// top of A instead of moving to the end of the section or file.
    /// </summary>
    [Fact]
    public void SectionsKeepTheirFirstOrderAndAKeyIsReplacedInPlace()
    {
        INIWorker.IniWriteValue("A", "k1", "1");
        INIWorker.IniWriteValue("A", "k2", "2");
        INIWorker.IniWriteValue("B", "k1", "3");
        INIWorker.IniWriteValue("A", "k1", "4");
        Assert.Equal(new[] { "[A]", "k1 = 4", "k2 = 2", "[B]", "k1 = 3" }, File.ReadAllLines(file));
    }

    [Fact]
    public void TheFileIsUtf8WithoutAByteOrderMarkAndAValueStaysOnItsLine()
    {
        // Mixes the platform's line break with a fixed CRLF. Each break must become one space, so
        // a CRLF pair may not turn into two.
        INIWorker.IniWriteValue("Café", "note", "first" + NL + "second\r\nthird");
        var bytes = File.ReadAllBytes(file);
        // 0xEF is the first byte of a UTF-8 byte-order mark. The strict decoder on the next line
        // throws on invalid bytes, so a file in another encoding fails instead of decoding to
        // replacement characters.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal("[Café]" + NL + "note = first second third" + NL, new UTF8Encoding(false, true).GetString(bytes));
    }

    [Fact]
    public void WhatIsWrittenIsReadBackWholeIncludingAKeyThatBeginsWithEqualsSigns()
    {
        INIWorker.IniWriteValue("### Tutorial ###", "** NumberOfConsectivesTries", "2");
        INIWorker.IniWriteValue("### Tutorial ###", "-- TimeToComplete", "95.3");
        // The line on disk is "== success = true". Splitting it at its first equals sign would
        // give an empty key, so the reader has to keep the leading signs as part of the key.
        INIWorker.IniWriteValue("### Tutorial ###", "== success", "true");
        INIWorker.IniWriteValue("### 2BedroomTrack_1 ###", "== success", "false");
        var before = File.ReadAllText(file);
        Reread();
        Assert.Equal("true", INIWorker.IniReadValue("### Tutorial ###", "== success"));
        Assert.Equal("95.3", INIWorker.IniReadValue("### Tutorial ###", "-- TimeToComplete"));
        // the next write loses nothing that was there
        INIWorker.IniWriteValue("### 2BedroomTrack_1 ###", "-- TimeToComplete", "120.5");
        // The section written to is the last in the file, so its new key lands at the very end and
        // the earlier text must be an exact prefix of the new one.
        Assert.Equal(before + "-- TimeToComplete = 120.5" + NL, File.ReadAllText(file));
    }

    /// <summary>
    /// Each row gives the raw text, the section and key to ask for, and the value expected, where
    /// null means no entry. In the first row "x = 1 = 2" splits into x, 1 and 2, and only the first
    /// two count.
    /// </summary>
    [Theory]
    [InlineData("[S]\nx = 1 = 2", "S", "x", "1")]                     // further pieces are ignored
    [InlineData("  [ S ]  \nk = v", " S ", "k", "v")]                  // spaces around the brackets go, inside they stay
    [InlineData("[S]\n   k   =   v   ", "S", "k", "v")]
    [InlineData("[S]\n== success = true", "S", "== success", "true")]
    [InlineData("[S]\nk = v\n\n[T]\nk = w", "T", "k", null)]            // reading stops at the first empty line
    [InlineData("[S]\nno equals sign here\nk = v", "S", "k", "v")]    // a line without "=" is skipped
    [InlineData("[S]\nk =", "S", "k", null)]                          // an empty value is not an entry
    [InlineData("k = v\n[S]", "S", "k", null)]                        // a key before any section is not an entry
    [InlineData("[S]\nk = v", "S", "missing", null)]
    [InlineData("[S]\nk = v", "Missing", "k", null)]
    [InlineData("\uFEFF[S]\r\nk = v\r\n", "S", "k", "v")]              // a byte-order mark and CRLF lines from another editor
    public void TheReaderFollowsItsRulesForEveryKindOfLine(string text, string section, string key, string? expected)
    {
        File.WriteAllText(file, text, new UTF8Encoding(false));
        Reread();
        Assert.Equal(expected, INIWorker.IniReadValue(section, key));
    }

    [Fact]
    public void TheEnumerationsNameTheirSectionAndKey()
    {
        File.WriteAllText(file, "[Section01]\nKey01 = a\nKey03 = c\n");
        Reread();
        Assert.Equal("a", INIWorker.IniReadValue(INIWorker.Sections.Section01, INIWorker.Keys.Key01));
        Assert.Null(INIWorker.IniReadValue(INIWorker.Sections.Section01, INIWorker.Keys.Key02));
        INIWorker.IniWriteValue(INIWorker.Sections.Section01, INIWorker.Keys.Key02, "b");
        // Key02 goes after Key03: a new key joins the end of its section in order of writing, not
        // sorted by name.
        Assert.Equal(new[] { "[Section01]", "Key01 = a", "Key03 = c", "Key02 = b" }, File.ReadAllLines(file));
    }

    [Fact]
    public void ABatchSetsEveryPairOfItsSectionInOrderAndReplacesAKeyInPlace()
    {
        // Key b exists before the batch, so it keeps the first line and only its value changes,
        // while a and c are appended in the batch's order.
        INIWorker.IniWriteValue("A", "b", "old");
        INIWorker.IniWriteValues("A", ("a", "1"), ("b", "2"), ("c", "3"));
        Assert.Equal(new[] { "[A]", "b = 2", "a = 1", "c = 3" }, File.ReadAllLines(file));
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void AWriteThatCannotFinishLeavesThePreviousFileWhole()
    {
        INIWorker.IniWriteValue("A", "k", "1");
        var before = File.ReadAllBytes(file);
        // the temporary file cannot be made: a folder stands at its name
        Directory.CreateDirectory(file + ".tmp");
        // This call must return without throwing. The failure shows only as an error in the log,
        // and the old bytes stay on disk.
        INIWorker.IniWriteValue("A", "k", "2");
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.True(log.Contains(file, LogLevel.Error));
        // play went on with the table in memory, and the next write that can finish writes it all
        Directory.Delete(file + ".tmp");
        INIWorker.IniWriteValue("B", "k", "3");
        // One write stores the whole table, so the value 2 that failed to reach the disk earlier
        // arrives together with section B.
        Assert.Equal(new[] { "[A]", "k = 2", "[B]", "k = 3" }, File.ReadAllLines(file));
    }

    [Fact]
    public void AHalfWrittenTemporaryFileFromACrashIsIgnoredAndReplaced()
    {
        INIWorker.IniWriteValue("A", "k", "1");
        // The leftover holds a different value, "tru", from the real file's "1", so a reader that
        // picked up the temporary file would be caught by the next assertion.
        File.WriteAllText(file + ".tmp", "[A]\nk = tru");
        Reread();
        Assert.Equal("1", INIWorker.IniReadValue("A", "k"));
        INIWorker.IniWriteValue("A", "j", "2");
        Assert.Equal(new[] { "[A]", "k = 1", "j = 2" }, File.ReadAllLines(file));
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void TheFileFollowsTheDataFolder()
    {
        var before = Environment.GetEnvironmentVariable(Platform.Storage.DataFolder.OverrideVariable);
        var (a, b) = (Path.Combine(dir.Path, "a"), Path.Combine(dir.Path, "b"));
        try
        {
            // Without a path, the location comes from the data folder's override variable. It is
            // changed between the two writes with no Reset, so the worker has to notice the move
            // itself, and b's file must not carry over section A from a.
            INIWorker.Reset();
            Environment.SetEnvironmentVariable(Platform.Storage.DataFolder.OverrideVariable, a);
            INIWorker.IniWriteValue("A", "k", "1");
            Environment.SetEnvironmentVariable(Platform.Storage.DataFolder.OverrideVariable, b);
            INIWorker.IniWriteValue("B", "k", "2");
        }
        finally { Environment.SetEnvironmentVariable(Platform.Storage.DataFolder.OverrideVariable, before); }
        Assert.Equal(new[] { "[A]", "k = 1" }, File.ReadAllLines(Path.Combine(a, INIWorker.FileName)));
        Assert.Equal(new[] { "[B]", "k = 2" }, File.ReadAllLines(Path.Combine(b, INIWorker.FileName)));
    }

    [Fact]
    public void AnEmptyFileIsNoErrorAndTheFirstWriteFillsIt()
    {
        File.WriteAllBytes(file, Array.Empty<byte>());
        INIWorker.IniWriteValue("A", "k", "1");
        // A file of zero bytes counts as an empty table: nothing above Info may be logged, and it
        // is not set aside as a bad file.
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
        Assert.Equal(new[] { "[A]", "k = 1" }, File.ReadAllLines(file));
        Assert.False(File.Exists(file + ".bad-1"));
    }

    [Fact]
    public void AFileThatCannotBeReadIsSetAsideNotOverwritten()
    {
        Directory.CreateDirectory(dir.Path);
        // One byte over the limit is enough for the file to be refused. The full length of the
        // .bad-1 file then shows that it was kept whole, while the new table starts afresh under
        // the usual name.
        File.WriteAllBytes(file, new byte[INIWorker.MaxFileBytes + 1]);
        INIWorker.IniWriteValue("A", "k", "1");
        Assert.True(log.Contains(file, LogLevel.Error));
        Assert.True(File.Exists(file + ".bad-1"));
        Assert.Equal(INIWorker.MaxFileBytes + 1, new FileInfo(file + ".bad-1").Length);
        Assert.Equal(new[] { "[A]", "k = 1" }, File.ReadAllLines(file));
    }
}
