using System.Text.Json;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Desktop.Tests;

[CollectionDefinition("program", DisableParallelization = true)]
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
        PreferenceStore.Default = new PreferenceStore(Path.Combine(data, "prefs.json"));
        using var o = new StringWriter(); using var e = new StringWriter();
        Console.SetOut(o); Console.SetError(e);
        try { return (Program.Main(args), o.ToString(), e.ToString()); }
        finally
        {
            Console.SetOut(oldOut); Console.SetError(oldErr);
            Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, oldData);
            PreferenceStore.Default = previousStore;
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    public static JsonElement LastLineJson(string stdout)
    {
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

    [Fact]
    public void HelpListsEveryOption()
    {
        var (code, stdout, _) = ProgramRun.Run("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--mode", "--track", "--players", "--bots", "--seed", "--dark", "--camera", "--autopilot", "--headless", "--screenshot", "--quit-after" })
            Assert.Contains(option, stdout);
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
            var (code, _, stderr) = ProgramRun.Run("--quit-after", "1");
            Assert.Equal(1, code);
            Assert.Contains("no display", stderr);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", display); }
    }
}
