/*
 * Runs Program.Main inside the test process and checks its exit code, its messages and the JSON
 * summary it prints. ProgramRun.Run is the way in: it swaps the console writers, the data folder
 * variable and the default preference store for private ones, calls Main, and puts them back
 * whatever happens. These are process-wide, so the test classes calling it belong to a collection
 * that does not run in parallel. LastLineJson then picks the summary out of the captured output.
 */
using System.Text.Json;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Desktop.Tests;

/// <summary>
/// A test class that calls ProgramRun.Run has to join this collection: two runs at once would write
/// into each other's console and restore each other's settings.
/// </summary>
[CollectionDefinition(TestCollections.Program, DisableParallelization = true)]
public sealed class ProgramCollection { }

/// <summary>Runs the program's entry point in this process, with standard output and error captured.</summary>
public static class ProgramRun
{
    public static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var oldOut = Console.Out; var oldErr = Console.Error;
        var data = Directory.CreateTempSubdirectory("oos-run-").FullName;
        var oldData = Environment.GetEnvironmentVariable(DataFolder.OverrideVariable);
        Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, data);
        var previousStore = PreferenceStore.Default;
        // A store on a new, empty folder keeps saved preferences of the user or of an earlier run
        // from changing the result.
        PreferenceStore.Default = new PreferenceStore(Path.Combine(data, "prefs.json"));
        using var o = new StringWriter(); using var e = new StringWriter();
        Console.SetOut(o); Console.SetError(e);
        // Tuple elements are evaluated from left to right, so Main has returned before the two
        // writers are read.
        try { return (Program.Main(args), o.ToString(), e.ToString()); }
        finally
        {
            // The console gets its old writers back before the using declarations dispose the
            // temporary ones at the end of the method.
            Console.SetOut(oldOut); Console.SetError(oldErr);
            Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, oldData);
            PreferenceStore.Default = previousStore;
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    public static JsonElement LastLineJson(string stdout)
    {
        // Dropping empty entries and trimming copes with a final line break and with \r\n:
        // "note\r\n{}\r\n" gives "note" and "{}", and the last one is parsed. The document is not
        // disposed, because the returned element reads from it.
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.NotEmpty(lines);
        return JsonDocument.Parse(lines[^1]).RootElement;
    }
}

[Collection("program")]
public class CommandLineTests
{
    [Theory]
    [InlineData("--players 9", "--players")]
    [InlineData("--mode drift", "--mode")]
    [InlineData("--track NoSuchTrack_9", "NoSuchTrack_9")]
    [InlineData("--camera sideways", "--camera")]
    public void AWrongValueGetsAClearMessageAndExitCode2(string line, string named)
    {
        var (code, stdout, stderr) = ProgramRun.Run(line.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(named, stderr);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void AnUnknownTrackListsTheTracksThereAre()
    {
        var (_, _, stderr) = ProgramRun.Run("--track NoSuchTrack_9".Split(' '));
        Assert.Contains("2BedroomTrack_1", stderr);
        Assert.Contains("2OfficeTrack_2", stderr);
    }

    /// <summary>
    /// --players 9 and --track NoSuchTrack_9 end with code 2 in the test of wrong values; here the
    /// same values stand beside help, which wins wherever it is on the line.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("--players 9 --help")]
    [InlineData("--fly -h --mode drift")]
    [InlineData("--headless --track NoSuchTrack_9 --help")]
    public void HelpListsEveryOptionWhateverElseIsOnTheLine(string line)
    {
        var (code, stdout, stderr) = ProgramRun.Run(line.Split(' '));
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        foreach (var option in new[] { "--mode", "--track", "--players", "--bots", "--laps", "--seed", "--dark", "--camera", "--autopilot", "--headless", "--screenshot", "--quit-after" })
            Assert.Contains(option, stdout);
    }

    /// <summary>Short headless runs stopped by --quit-after: exit 0, "quit", and what the launch made of the line.</summary>
    [Theory]
    // A mission of 4 players on a track whose entry has 5 bots: the bots are cut to fit 8 cars, and it is said.
    [InlineData("--mode race --players 4 --track 2OfficeTrack_1", "2OfficeTrack_1", 8, "only 4 fit")]
    [InlineData("--mode race --players 2 --track 2OfficeTrack_1", "2OfficeTrack_1", 7, null)]
    // A track named by its dark scene is that scene.
    [InlineData("--mode race --track 2KitchenTrack_1_dark", "2KitchenTrack_1_dark", 5, null)]
    [InlineData("--mode race --track 2KitchenTrack_1 --dark", "2KitchenTrack_1_dark", 5, null)]
    public void AQuitRunSaysWhatWasLaunched(string line, string scene, int cars, string? note)
    {
        var (code, stdout, stderr) = ProgramRun.Run((line + " --headless --quit-after 3").Split(' '));
        Assert.True(code == 0, stderr);
        var summary = ProgramRun.LastLineJson(stdout);
        Assert.Equal("quit", summary.GetProperty("endedBy").GetString());
        Assert.Equal(scene, summary.GetProperty("track").GetString());
        // There is one position for each car: 4 players and 5 bots would be 9, so 4 bots are left
        // and the count is 8, while 2 players and 5 bots make 7 and need no note.
        Assert.Equal(cars, summary.GetProperty("positions").EnumerateObject().Count());
        Assert.Equal(JsonValueKind.Null, summary.GetProperty("winner").ValueKind);
        if (note != null) Assert.Contains(note, stderr);
        else Assert.DoesNotContain("fit in a race", stderr);
    }
}

[Collection("program")]
public class NoDisplayTests
{
    [Fact]
    public void WithoutADisplayTheProgramSaysWhyAndFails()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            // Without --headless the program needs a window; --quit-after keeps the run short
            // should one open after all.
            var (code, _, stderr) = ProgramRun.Run("--quit-after", "1");
            Assert.Equal(1, code);
            Assert.Contains("no display", stderr);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", display); }
    }
}
