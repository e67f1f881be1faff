/*
 * Runs the built leaderboard program as a child process and tests what shows only from outside:
 * whether stored adds survive a sudden kill, and what reaches the program's output. StartProgram
 * launches it on a port the system picks, reads the address from its output and hands back both
 * process and address; the caller must end and dispose the process. The kill test then starts a
 * second process over the same data folder and compares its listing with the adds that were
 * answered. The logging test collects both output streams in a queue and searches it only after
 * the program has ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

namespace OutOfSight.Leaderboard.Tests;

/// <summary>The service as its own process (the real program), killed with SIGKILL while adds are in flight.</summary>
[Collection("program")]
public partial class DurabilityTests
{
    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex Listening();

    /// <summary>Starts the program on an unused port over <paramref name="dataFolder"/>; returns it and its address.</summary>
    private static (Process process, Uri address) StartProgram(string dataFolder, string[]? extraArgs = null, ConcurrentQueue<string>? output = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // Port 0 lets the system pick a free port, so the real address is known only once the
        // program prints it. Extra arguments come last because, for a repeated key, the later
        // command-line value wins.
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "OutOfSight.Leaderboard.dll"), "--urls", "http://127.0.0.1:0",
            $"--Leaderboard:DataFolder={dataFolder}", "--Leaderboard:RequestsPerSecond=0",
            $"--Leaderboard:WriteCode={ServiceFixture.WriteCode}", $"--Leaderboard:ReadCode={ServiceFixture.ReadCode}",
        }.Concat(extraArgs ?? Array.Empty<string>())) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // The asynchronous option keeps code waiting for the address from running on the thread
        // that reads the output.
        var found = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream, not an empty line.
            if (e.Data == null) return;
            output?.Enqueue(e.Data);
            if (Listening().Match(e.Data) is { Success: true } m) found.TrySetResult(new Uri(m.Groups[1].Value));
        };
        // Standard error is drained as well, since a full pipe would block the program.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) output?.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Killing the whole process tree keeps a failed start from leaving a program behind.
        if (!found.Task.Wait(TimeSpan.FromSeconds(60))) { p.Kill(true); Assert.Fail("the leaderboard program did not start within 60 s"); }
        return (p, found.Task.Result);
    }

    [Fact]
    public async Task EveryAcknowledgedAddOutlivesAKillDuringAThousandAdds()
    {
        const int adds = 1000, killAfter = 600, writers = 4;
        using var dir = new TempDir();
        var (process, address) = StartProgram(dir.Path);
        var acknowledged = new ConcurrentDictionary<string, int>();
        using (var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) })
        {
            // Starts at -1 so that the first increment gives 0. The shared counter hands an index
            // to one writer only, so p0 to p999 are sent at most once.
            int next = -1;
            await Task.WhenAll(Enumerable.Range(0, writers).Select(_ => Task.Run(async () =>
            {
                for (int i = Interlocked.Increment(ref next); i < adds; i = Interlocked.Increment(ref next))
                {
                    try
                    {
                        using var r = await http.GetAsync($"/lb/{ServiceFixture.WriteCode}/add/p{i}/{i}");
                        // A writer stops at its first refused or broken request and records
                        // nothing for it, so the dictionary holds only adds answered with OK.
                        if (r.StatusCode != HttpStatusCode.OK) return;
                    }
                    catch (HttpRequestException) { return; }
                    acknowledged[$"p{i}"] = i;
                    if (acknowledged.Count == killAfter) process.Kill(); // SIGKILL: no shutdown, no flush
                }
            })));
        }
        // Also fails when the kill never happened, because the program would then still be
        // running.
        Assert.True(process.WaitForExit(30_000));
        process.Dispose();
        // The count may pass 600: the other writers can receive answers already under way while
        // the kill takes effect.
        Assert.InRange(acknowledged.Count, killAfter, adds);

        var (again, address2) = StartProgram(dir.Path);
        try
        {
            await using var f = ServiceFixture.ForAddress(address2);
            // ToDictionary throws on a repeated name, so a doubled entry fails here too.
            var listed = (await Contract.ListAsync(f)).ToDictionary(e => e.name, e => e.score);
            // Only acknowledged adds are checked. One that was cut off may be listed or not, since
            // the kill can fall between storing and answering.
            foreach (var (name, score) in acknowledged) Assert.True(listed.TryGetValue(name, out var s) && s == score, $"{name} was acknowledged and is lost");
        }
        finally { again.Kill(); again.WaitForExit(30_000); again.Dispose(); }
    }

    [Theory]
    [InlineData("--Logging:Console:LogLevel:Default=Trace")]
    [InlineData("--Logging:Console:LogLevel:Microsoft.AspNetCore=Trace")]
    [InlineData("--Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics=Trace")]
    public async Task TheCodesStayOutOfTheOutputWhateverTheLoggingSettings(string setting)
    {
        using var dir = new TempDir();
        var output = new ConcurrentQueue<string>();
        var (process, address) = StartProgram(dir.Path, new[] { setting, "--Logging:LogLevel:Default=Trace" }, output);
        try
        {
            using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
            foreach (var path in new[] { $"/lb/{ServiceFixture.WriteCode}/add/Ana/1", $"/lb/{ServiceFixture.ReadCode}/xml", $"/lb/{ServiceFixture.ReadCode}/pipe-get/Ana", $"/lb/{ServiceFixture.WriteCode}/delete/Ana" })
                using (var r = await http.GetAsync(path)) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        finally
        {
            // SIGTERM: the host stops in order and the console logger writes out what it holds.
            using (var term = Process.Start("kill", $"-TERM {process.Id}")) term.WaitForExit(10_000);
            // The timed wait can return before the last output lines are handled, hence the second
            // wait without a limit.
            if (!process.WaitForExit(30_000)) process.Kill();
            process.WaitForExit(); // the output's last lines are read
            process.Dispose();
        }
        // This check and the next keep the last one from passing merely because the output was
        // empty or too quiet.
        Assert.Contains(output, l => l.Contains("Application is shutting down", StringComparison.Ordinal)); // the output was read to the end
        Assert.Contains(output, l => l.Contains("dbug:", StringComparison.Ordinal)); // the setting was in force
        Assert.DoesNotContain(output, l => l.Contains(ServiceFixture.WriteCode) || l.Contains(ServiceFixture.ReadCode) || l.Contains("/lb/"));
    }
}
