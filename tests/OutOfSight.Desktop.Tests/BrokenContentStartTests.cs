/*
 * Starts the program as a child process from a temporary copy of the test output folder in which
 * one content file has been spoiled, so the shipped content that other tests read stays whole.
 * CopyFolder makes the copy, the theory writes the broken text into it, and the run plays headless
 * for 4 seconds. The outcome is judged from outside: the exit code, the report on standard error,
 * and the JSON summary on the last line of standard output, read through ProgramRun.LastLineJson.
 */
using System.Diagnostics;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Desktop.Tests;

/// <summary>
/// The real program, in its own process, started from a copy of its folder whose Content holds a broken file
/// (the game reads the catalogue and the track definitions there): it reports the file and still plays.
/// </summary>
[Collection("program")]
public class BrokenContentStartTests
{
    [Theory]
    [InlineData("catalogue.json", "[ 1, 2 ]", false, "catalogue.json: the root must be an object with a \"missions\" array (it is an array); using the built-in catalogue.")]
    [InlineData("tracks/2BedroomTrack_1.json", "\"rails\": null,", true, "2BedroomTrack_1.json: rails is null; leave it out or write []. The scene '2BedroomTrack_1' uses the built-in track instead.")]
    public async Task TheProgramStartsHeadlessWithABrokenContentFile(string content, string broken, bool beforeTheFields, string reported)
    {
        var copy = Directory.CreateTempSubdirectory("oos-broken-").FullName;
        try
        {
            CopyFolder(AppContext.BaseDirectory, copy);
            // the broken text replaces the file, or stands before the shipped file's own fields
            var file = Path.Combine(copy, "Content", content);
            // TrimStart()[1..] cuts the file's opening brace, so {"a":1} becomes { "rails":
            // null,"a":1}. This needs a file that starts with a brace and a broken text that ends
            // with a comma.
            File.WriteAllText(file, beforeTheFields ? "{ " + broken + File.ReadAllText(file).TrimStart()[1..] : broken);
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            foreach (var a in new[] { Path.Combine(copy, "OutOfSight.dll"), "--headless", "--seed", "7", "--quit-after", "4" }) start.ArgumentList.Add(a);
            // The child keeps its preferences and log inside the copy, so they are deleted along
            // with it.
            start.Environment[DataFolder.OverrideVariable] = Path.Combine(copy, "data");
            using var run = Process.Start(start)!;
            // Both streams are drained while the child runs; waiting for the exit first could
            // hang, because a child blocks once a pipe it writes to is full.
            var stdoutTask = run.StandardOutput.ReadToEndAsync();
            var stderrTask = run.StandardError.ReadToEndAsync();
            using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120)))
            {
                try { await run.WaitForExitAsync(limit.Token); }
                catch (OperationCanceledException) { run.Kill(entireProcessTree: true); Assert.Fail("the program did not stop within 120 s"); }
            }
            string stdout = await stdoutTask, stderr = await stderrTask;
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {stderr}");
            Assert.Contains(reported, stderr);
            var summary = ProgramRun.LastLineJson(stdout);
            Assert.Equal("2BedroomTrack_1", summary.GetProperty("track").GetString());
            Assert.True(summary.GetProperty("gameTime").GetSingle() > 1f);
        }
        finally { try { Directory.Delete(copy, true); } catch (IOException) { } }
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first, since File.Copy does not create the folder it copies into.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
