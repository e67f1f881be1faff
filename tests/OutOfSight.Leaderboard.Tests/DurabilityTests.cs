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
    private static (Process process, Uri address) StartProgram(string dataFolder)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "OutOfSight.Leaderboard.dll"), "--urls", "http://127.0.0.1:0",
            $"--Leaderboard:DataFolder={dataFolder}", "--Leaderboard:RequestsPerSecond=0",
            $"--Leaderboard:WriteCode={ServiceFixture.WriteCode}", $"--Leaderboard:ReadCode={ServiceFixture.ReadCode}",
        }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var found = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) => { if (e.Data != null && Listening().Match(e.Data) is { Success: true } m) found.TrySetResult(new Uri(m.Groups[1].Value)); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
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
            int next = -1;
            await Task.WhenAll(Enumerable.Range(0, writers).Select(_ => Task.Run(async () =>
            {
                for (int i = Interlocked.Increment(ref next); i < adds; i = Interlocked.Increment(ref next))
                {
                    try
                    {
                        using var r = await http.GetAsync($"/lb/{ServiceFixture.WriteCode}/add/p{i}/{i}");
                        if (r.StatusCode != HttpStatusCode.OK) return;
                    }
                    catch (HttpRequestException) { return; }
                    acknowledged[$"p{i}"] = i;
                    if (acknowledged.Count == killAfter) process.Kill(); // SIGKILL: no shutdown, no flush
                }
            })));
        }
        Assert.True(process.WaitForExit(30_000));
        process.Dispose();
        Assert.InRange(acknowledged.Count, killAfter, adds);

        var (again, address2) = StartProgram(dir.Path);
        try
        {
            await using var f = ServiceFixture.ForAddress(address2);
            var listed = (await Contract.ListAsync(f)).ToDictionary(e => e.name, e => e.score);
            foreach (var (name, score) in acknowledged) Assert.True(listed.TryGetValue(name, out var s) && s == score, $"{name} was acknowledged and is lost");
        }
        finally { again.Kill(); again.WaitForExit(30_000); again.Dispose(); }
    }
}
