using OutOfSight.Platform.Core;
using OutOfSight.Platform.Raylib.Rendering;

namespace OutOfSight.Platform.Raylib.Tests.Rendering;

/// <summary>Opens a window on a fresh engine, builds a scene, runs a few fixed frames and returns a capture.</summary>
internal static class WindowHarness
{
    public static string OutputFolder
    {
        get
        {
            var dir = Path.Combine(Path.GetTempPath(), "outofsight-render-tests");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    public static ScreenCapture Capture(string name, Action<Engine> build, int width = 320, int height = 180, float at = 0.1f, Action<Engine>? everyFrame = null)
    {
        using var engine = new Engine();
        build(engine);
        ScreenCapture? shot = null;
        var host = new RaylibHost { Width = width, Height = height, FixedFrameTime = 1f / 60f, QuitAfter = at + 0.05f };
        host.Screenshots.Add((at, Path.Combine(OutputFolder, name + ".png")));
        host.Captured += c => shot = c;
        host.Run(engine);
        Assert.NotNull(shot);
        return shot!;
    }
}
