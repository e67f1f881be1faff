using System.Globalization;
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Raylib;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.RenderBench;

/// <summary>
/// Frames per second of a race-sized scene at 1280x720: 8 cars of about 2,000 triangles with two headlights each
/// (16 spot lights), a 20,000-triangle track, 200 props and the sun's shadows; against a baseline of the same
/// window drawing one empty camera, in the same run. Also the CPU time a frame spends drawing and how much
/// managed memory a frame allocates. Run it under a display (xvfb-run -a for the software renderer).
/// With --game, the real game's scene instead: a match launched as the program launches it (by default a 4-player
/// free-for-all of autopilot cars on the bedroom track, HUD and all), measured from the race's start, against the same
/// baseline; any launch option after --game chooses another (--mode, --players, --track, ...).
/// usage: OutOfSight.RenderBench [--frames N] [--width W --height H] [--no-shadows] [--no-aa] [--shadow-size N] [--lights N]
///        [--full-quality] [--screenshot PATH] [--game [launch options]]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = 300, width = 1280, height = 720;
        bool shadows = true, aa = true;
        int shadowSize = 0;
        List<string>? game = null;
        string? screenshot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--width" when i + 1 < args.Length: width = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--height" when i + 1 < args.Length: height = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--no-shadows": shadows = false; break;
                case "--no-aa": aa = false; break;
                case "--shadow-size" when i + 1 < args.Length: shadowSize = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
                case "--lights" when i + 1 < args.Length: BenchScene.Headlights = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--full-quality": FullQuality = true; break;
                case "--game":
                    game = new List<string> { "--mode", "ffa", "--players", "4", "--autopilot", "--seed", "3" };
                    game.AddRange(args.Skip(i + 1));
                    i = args.Length;
                    break;
                default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2;
            }
        }
        Log.AddSink(new ConsoleLogSink());
        if (RaylibWindow.Unavailable() is { } why)
        {
            Console.Error.WriteLine($"needs a window: {why}");
            return 2;
        }

        ShadowSize = shadowSize;
        var baseline = Run("baseline: one empty camera", e => EmptyScene(), frames, width, height, shadows, aa);
        Action<Engine> scene = BenchScene.Build;
        string sceneName = "race scene";
        if (game != null)
        {
            var options = OutOfSight.Game.Launch.LaunchOptions.Parse(game, out var error);
            if (options == null) { Console.Error.WriteLine(error); return 2; }
            sceneName = $"game: {string.Join(' ', game)}";
            scene = e =>
            {
                if (OutOfSight.Game.Launch.MatchSession.Create(e, options, out var why) == null) throw new InvalidOperationException(why);
            };
            // the fly-over and the countdown come first: measure the race
            WarmUpFrames = 60 * 12;
        }
        var race = baseline == null ? null : Run(sceneName, scene, frames, width, height, shadows, aa, screenshot);
        if (baseline == null || race == null) return 1;
        Console.WriteLine();
        Console.WriteLine($"frame time ratio race / baseline: {race.FrameMs / race.Frames / (baseline.FrameMs / baseline.Frames):F2}");
        Console.WriteLine($"race: {race.Frames / (race.FrameMs / 1000):F1} fps; drawing {race.RenderMs / race.Frames:F2} ms a frame, " +
                          $"{race.RendererOwnMs / race.Frames:F2} ms of it outside the driver's draw calls (goal under 2 ms); " +
                          $"{race.AllocatedBytes / Math.Max(1, race.Frames)} bytes allocated a frame, " +
                          $"{race.RenderAllocatedBytes / Math.Max(1, race.Frames)} of them by drawing");
        return 0;
    }

    private static int ShadowSize;
    private static bool FullQuality;
    private static int WarmUpFrames = 30;

    private static void EmptyScene()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 60, -80);
        cam.transform.LookAt(Vector3.Zero);
    }

    /// <summary>The frame timings of one scene; null (with the reason on standard error) when its window did not open or its screenshot was not written.</summary>
    private static RenderStats? Run(string name, Action<Engine> build, int frames, int width, int height, bool shadows, bool aa, string? screenshot = null)
    {
        using var engine = new Engine();
        build(engine);
        var settings = engine.GetSystem<GraphicsSettings>();
        settings.Shadows = shadows;
        settings.AntiAliasing = aa ? 4 : 0;
        if (ShadowSize > 0) settings.ShadowMapSize = ShadowSize;
        settings.VSyncCount = 0;
        settings.AutomaticQuality = !FullQuality;
        int warmUp = WarmUpFrames;
        var host = new RaylibHost { Width = width, Height = height, FixedFrameTime = 1f / 60f, QuitAfter = (frames + warmUp) / 60f };
        if (screenshot != null) host.Screenshots.Add((host.QuitAfter - 0.05f, screenshot));
        int seen = 0;
        // the first frames upload meshes and textures: leave them out
        engine.GetSystem<BenchClock>().OnFrame = () => { if (++seen == warmUp) host.Stats.Reset(); };
        if (!host.Run(engine) || host.FailedScreenshots.Count > 0) return null;
        var s = host.Stats;
        Console.WriteLine($"{name}: {s.Frames} frames, {s.Frames / (s.FrameMs / 1000):F1} fps, frame {s.FrameMs / s.Frames:F2} ms " +
                          $"(engine and drawing {s.EngineMs / s.Frames:F2} ms, of which drawing {s.RenderMs / s.Frames:F2} ms; present {s.PresentMs / s.Frames:F2} ms), " +
                          $"{s.LastDrawCalls} draw calls, {s.AllocatedBytes} bytes allocated in {s.AllocatingFrames} frames ({s.RenderAllocatedBytes} of them drawing)");
        return s;
    }
}

/// <summary>Calls back once per frame, at the end of the frame.</summary>
internal sealed class BenchClock : EngineSystem
{
    public Action? OnFrame;
    protected override void EndOfFrame() => OnFrame?.Invoke();
}
