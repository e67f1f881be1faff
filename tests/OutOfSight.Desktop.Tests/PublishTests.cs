using System.Diagnostics;

namespace OutOfSight.Desktop.Tests;

/// <summary>
/// The program as it ships: published self-contained and precompiled, it starts by itself and plays a seed's match
/// exactly as the build the other tests run does.
/// </summary>
[Collection("program")]
public class PublishTests
{
    private static readonly TimeSpan PublishLimit = TimeSpan.FromMinutes(8);

    [Fact]
    public async Task ThePublishedProgramPlaysTheSameMatchAsTheBuiltOne()
    {
        var root = Repository.Root();
        using var folder = new TempDir("oos-publish-");
        var output = folder.Path;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        // The precompiler would take every processor for a minute, while other test projects run tests over
        // real sockets against real-time limits: it gets two threads, at the lowest priority where there is one.
        var nice = OperatingSystem.IsWindows() ? null : new[] { "/usr/bin/nice", "/bin/nice" }.FirstOrDefault(File.Exists);
        var info = new ProcessStartInfo(nice ?? dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = root,
        };
        if (nice != null) { info.ArgumentList.Add("-n"); info.ArgumentList.Add("19"); info.ArgumentList.Add(dotnet); }
        foreach (var a in new[] { "publish", Path.Combine("src", "OutOfSight.Desktop"), "-c", "Release", "-o", output, "-nologo", "-m:1", "-nodeReuse:false", "-p:PublishReadyToRunCrossgen2ExtraArgs=--parallelism:2" })
            info.ArgumentList.Add(a);
        using (var publish = Process.Start(info)!)
        {
            var stdout = publish.StandardOutput.ReadToEndAsync();
            var stderr = publish.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(PublishLimit);
            try { await publish.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                publish.Kill(entireProcessTree: true);
                Assert.Fail($"the publish did not end within {PublishLimit}");
            }
            Assert.True(publish.ExitCode == 0, $"the publish failed ({publish.ExitCode}):\n{await stdout}\n{await stderr}");
        }
        var executable = Path.Combine(output, OperatingSystem.IsWindows() ? "OutOfSight.exe" : "OutOfSight");
        Assert.True(File.Exists(executable), $"the publish made no program: {executable}");

        const string match = "--mode mission --autopilot --seed 7 --quit-after 30";
        var published = HeadlessRuns.StartExecutable(executable, match);
        var built = HeadlessRuns.Start(match);
        Assert.Equal(built[0], published[0]);
    }
}
