using System.Diagnostics;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Desktop.Tests;

/// <summary>
/// A seed replays a match: the program, started as separate processes with the same seed and options, prints the same
/// summary line byte for byte. Each run is long enough for the cars to hit each other and the walls and for rounds to
/// be decided; separate processes, because hash codes and the contact order that follows them differ between processes.
/// </summary>
[Collection("program")]
public class SeedReplayTests
{
    [Theory]
    [InlineData("--mode mission --autopilot --seed 7 --quit-after 40")]
    [InlineData("--mode ffa --players 4 --autopilot --seed 11 --quit-after 60")]
    [InlineData("--mode race --players 2 --bots 2 --autopilot --seed 3 --quit-after 40")]
    [InlineData("--mode ffa --players 3 --autopilot --seed 5 --track 2KitchenTrack_1 --quit-after 60")]
    public void TheSameSeedGivesTheSameSummaryInEveryProcess(string options)
    {
        var runs = HeadlessRuns.Start(options, options);
        Assert.Equal(runs[0], runs[1]);
    }

    [Fact]
    public void OtherSeedsPlayOtherMatches()
    {
        var summaries = HeadlessRuns.Start(
            "--mode ffa --players 4 --autopilot --seed 1 --quit-after 45",
            "--mode ffa --players 4 --autopilot --seed 2 --quit-after 45",
            "--mode ffa --players 4 --autopilot --seed 3 --quit-after 45");
        Assert.True(summaries.Distinct().Count() > 1, "three seeds, one match:\n" + string.Join("\n", summaries));
    }
}

/// <summary>Runs the built program headless in processes of its own, side by side, each with its own data folder.</summary>
public static class HeadlessRuns
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    /// <summary>The summary line each run printed last, in the order of <paramref name="optionLines"/>.</summary>
    public static string[] Start(params string[] optionLines)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "OutOfSight.dll");
        Assert.True(File.Exists(program), $"the program is not built beside the tests: {program}");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        return Run(dotnet, program, optionLines);
    }

    /// <summary>The same with a program that starts by itself (a published one), <paramref name="executable"/>.</summary>
    public static string[] StartExecutable(string executable, params string[] optionLines) => Run(executable, null, optionLines);

    private static string[] Run(string fileName, string? program, string[] optionLines)
    {
        var folders = new List<string>();
        var processes = new List<(Process process, Task<string> stdout, Task<string> stderr)>();
        try
        {
            foreach (var line in optionLines)
            {
                var data = Directory.CreateTempSubdirectory("oos-replay-").FullName;
                folders.Add(data);
                var info = new ProcessStartInfo(fileName)
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                    WorkingDirectory = data,
                };
                if (program != null) info.ArgumentList.Add(program);
                info.ArgumentList.Add("--headless");
                foreach (var a in line.Split(' ', StringSplitOptions.RemoveEmptyEntries)) info.ArgumentList.Add(a);
                info.Environment[DataFolder.OverrideVariable] = data;
                var p = Process.Start(info)!;
                processes.Add((p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync()));
            }
            var summaries = new string[processes.Count];
            for (int i = 0; i < processes.Count; i++)
            {
                var (p, stdout, stderr) = processes[i];
                if (!p.WaitForExit(Limit)) Assert.Fail($"'{optionLines[i]}' did not end within {Limit}");
                p.WaitForExit();
                Assert.True(p.ExitCode == 0, $"'{optionLines[i]}' exited with {p.ExitCode}: {stderr.Result}");
                var lines = stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                Assert.True(lines.Length > 0, $"'{optionLines[i]}' printed no summary: {stderr.Result}");
                summaries[i] = lines[^1];
            }
            return summaries;
        }
        finally
        {
            foreach (var (p, _, _) in processes)
            {
                try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.Dispose();
            }
            foreach (var d in folders) try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }
}
