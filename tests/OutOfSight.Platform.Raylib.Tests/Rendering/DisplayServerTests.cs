using System.Diagnostics;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Raylib.Tests.Rendering;

/// <summary>A test that starts X servers of its own: skipped where there is no Xvfb to start.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || PrivateXServer.Program == null) Skip = "needs Xvfb on PATH";
    }
}

/// <summary>An Xvfb of this test's own on a free display number, started with the options given and ended with the test.</summary>
internal sealed class PrivateXServer : IDisposable
{
    public static readonly string? Program = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(':', StringSplitOptions.RemoveEmptyEntries).Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    public readonly string Display;
    public readonly Process Process;

    public PrivateXServer(string options)
    {
        // A number well clear of the ones xvfb-run -a hands out; a taken one is seen by its socket or by Xvfb failing.
        int start = 600 + Environment.ProcessId % 300;
        for (int n = start; n < start + 20; n++)
        {
            // the window layer keeps what it learnt of a display by its name for the life of the process: a number is used once
            if (Taken(n) || !usedHere.Add(n)) continue;
            // what a killed server left behind would pass for this one being ready
            TryDelete($"/tmp/.X{n}-lock");
            TryDelete($"/tmp/.X11-unix/X{n}");
            var p = Process.Start(new ProcessStartInfo(Program!, $":{n} -screen 0 640x480x24 -nolisten tcp {options}")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            })!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // A loaded machine can take a while to start an X server: wait generously before trying another number.
            var clock = Stopwatch.StartNew();
            while (!p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}") && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(20);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                Display = $":{n}";
                Process = p;
                return;
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("no Xvfb of this test's own could be started");
    }

    /// <summary>
    /// A display number is taken while the server named in its lock file lives; a lock left by a server that was killed
    /// (its process gone) is stale, and Xvfb itself replaces it.
    /// </summary>
    private static readonly HashSet<int> usedHere = new();

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static bool Taken(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}");
        try { return int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) && Directory.Exists($"/proc/{pid}"); }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    /// <summary>Runs the action with DISPLAY naming this server, then puts DISPLAY back.</summary>
    public void With(Action action)
    {
        var before = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        try { action(); }
        finally { Environment.SetEnvironmentVariable("DISPLAY", before); }
    }

    public void Dispose()
    {
        // asked to end, the server removes its lock and socket; killed, it would leave them behind
        if (!Process.HasExited)
        {
            using (var term = Process.Start("kill", $"-TERM {Process.Id}")) term?.WaitForExit(2000);
            if (!Process.WaitForExit(5000)) { Process.Kill(); Process.WaitForExit(5000); }
        }
        Process.Dispose();
    }
}

[Collection("window")]
public class DisplayServerTests
{
    private static bool RunOneWindow(Engine engine) => new RaylibHost { Width = 320, Height = 240, FixedFrameTime = 1f / 60f, QuitAfter = 0.1f }.Run(engine);

    /// <summary>
    /// An X server that ends when its last client leaves (as Xvfb resets then, refusing connections meanwhile): the
    /// process keeps its own connection, so closing one window never makes the windowing library the last client.
    /// </summary>
    [XvfbFact]
    public void WindowsOpenOneAfterAnotherOnAServerThatEndsWithItsLastClient()
    {
        using var server = new PrivateXServer("-terminate");
        server.With(() =>
        {
            for (int window = 0; window < 3; window++)
            {
                using var engine = new Engine();
                Assert.True(RunOneWindow(engine), $"window {window}: {string.Join("; ", engine.LogSink.Entries.Select(e => e.Message))}");
                Thread.Sleep(200);
                Assert.False(server.Process.HasExited, $"the server ended after window {window} closed");
            }
        });
    }

    [XvfbFact]
    public void ADisplayWithoutOpenGLIsNamedAndNoWindowIsOpened()
    {
        using var server = new PrivateXServer("-extension GLX");
        server.With(() =>
        {
            Assert.Contains("no OpenGL", RaylibWindow.Unavailable());
            using var engine = new Engine();
            int generation = RaylibWindow.Generation;
            Assert.False(RunOneWindow(engine));
            Assert.True(engine.LogSink.Contains("the window could not be opened: the X display has no OpenGL", LogLevel.Error));
            Assert.Equal(generation, RaylibWindow.Generation);
            Assert.False(Raylib_cs.Raylib.IsWindowReady());
        });
    }
}
