using System.Diagnostics;
using System.Text;

namespace OutOfSight.Game.Tests.Layering;

/// <summary>
/// The game project may not know the physics or window library. Each case builds the game project once more, into a
/// throwaway artifacts folder (so it never touches the solution's own obj/ and bin/), with one probe file that names
/// the library, and expects the build to fail in the probe file: with the library out of reach (CS0246) as the game
/// project stands, and with the namespace ban (RS0030) when someone references the library from the game directly.
/// </summary>
public sealed class LayeringTests
{
    private static readonly TimeSpan BuildLimit = TimeSpan.FromMinutes(5);

    [Theory]
    [InlineData("UsesJitter2.cs", "Jitter2", null, "error CS0246", "'Jitter2'")]
    [InlineData("UsesRaylib.cs", "Raylib_cs", null, "error CS0246", "'Raylib_cs'")]
    [InlineData("UsesJitter2.cs", "Jitter2", "Jitter2", "error RS0030", "'Jitter2")]
    [InlineData("UsesRaylib.cs", "Raylib_cs", "Raylib-cs", "error RS0030", "'Raylib_cs'")]
    public void GameBuildRefusesALibraryItMayNotKnow(string probe, string library, string? directPackage, string expectedError, string expectedSymbol)
    {
        var root = Repository.Root();
        var probePath = Path.Combine(root, "tests", "OutOfSight.Game.Tests", "Layering", "Probes", probe);
        Assert.True(File.Exists(probePath), $"probe file missing: {probePath}");
        Assert.Contains($"using {library};", File.ReadAllText(probePath));

        var artifacts = Path.Combine(Path.GetTempPath(), "outofsight-layering-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (exitCode, output) = BuildGame(root, artifacts, probePath, directPackage);

            Assert.NotEqual(0, exitCode);
            var probeErrors = output.Split('\n')
                .Where(line => line.Contains(probe, StringComparison.Ordinal) && line.Contains(expectedError, StringComparison.Ordinal))
                .ToList();
            Assert.True(probeErrors.Any(line => line.Contains(expectedSymbol, StringComparison.Ordinal)),
                $"expected {expectedError} naming {expectedSymbol} in {probe}; the build said:\n{output}");
        }
        finally
        {
            try { Directory.Delete(artifacts, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static (int ExitCode, string Output) BuildGame(string root, string artifacts, string probePath, string? directPackage)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet) ? "dotnet" : dotnet)
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
                 {
                     "build", Path.Combine(root, "src", "OutOfSight.Game", "OutOfSight.Game.csproj"),
                     "--artifacts-path", artifacts,
                     "--disable-build-servers", "-nodeReuse:false", "-nologo", "-v:q",
                     $"-p:LayeringProbe={probePath}",
                     $"-p:LayeringProbePackage={directPackage ?? ""}",
                 })
        {
            start.ArgumentList.Add(argument);
        }
        // The test host runs inside an MSBuild-driven session; the child build must find its own SDK, not inherit that one's.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            start.Environment.Remove(key);
        }
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";

        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(BuildLimit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the probe build did not finish within {BuildLimit}:\n{output}");
        }
        process.WaitForExit();
        lock (output) return (process.ExitCode, output.ToString());
    }

}
