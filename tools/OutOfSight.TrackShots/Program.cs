using System.Globalization;
using System.Numerics;
using OutOfSight.Game.Launch;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Scenes;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;
using OutOfSight.Platform.Raylib;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.TrackShots;

/// <summary>
/// Renders track scenes to PNG files for looking at them: the whole table from above ("overview") or the race
/// camera after its opening descent ("race"). Usage: TrackShots [--out DIR] [--at SECONDS] [--view overview|race | --look DISTANCE] SCENE...
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string outDir = "trackshots";
        float at = 6f;
        string view = "overview";
        float look = 0;
        var scenes = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--at" when i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var t): at = t; i++; break;
                case "--view" when i + 1 < args.Length: view = args[++i]; break;
                case "--look" when i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var l): look = l; view = "look"; i++; break;
                case "--help": Console.WriteLine("usage: TrackShots [--out DIR] [--at SECONDS] [--view overview|race | --look DISTANCE] SCENE..."); return 0;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2; }
                    scenes.Add(args[i]); break;
            }
        }
        if (scenes.Count == 0) scenes.AddRange(TrackScenes.ShippedTracks);
        Log.AddSink(new ConsoleLogSink());
        int failed = 0;
        foreach (var scene in scenes)
        {
            using var engine = new Engine();
            GameScenes.RegisterAll(engine);
            // a mission with its bots and one human car on autopilot, as the direct launch sets it up
            var day = scene.EndsWith(TrackScenes.DarkSuffix, StringComparison.Ordinal) ? scene[..^TrackScenes.DarkSuffix.Length] : scene;
            var launchArgs = new List<string> { "--autopilot" };
            if (day == LaunchOptions.TutorialTrack) launchArgs.AddRange(new[] { "--mode", "tutorial" }); else launchArgs.AddRange(new[] { "--track", day });
            if (day != scene) launchArgs.Add("--dark");
            var options = LaunchOptions.Parse(launchArgs, out var error);
            var entry = options == null ? null : DirectLaunch.EntryFor(MissionCatalogue.Load(), options.Track);
            if (options != null && entry != null) DirectLaunch.Apply(options, entry);
            else Console.Error.WriteLine($"{scene}: no catalogue entry ({error}); the scene runs without cars");
            if (!engine.Scenes.LoadScene(scene)) return 1;
            if (view == "overview") AddOverviewCamera();
            else if (view == "look") AddCloseCamera(look);
            var host = new RaylibHost { Width = 1280, Height = 720, FixedFrameTime = 1f / 60f };
            host.Screenshots.Add((at, Path.Combine(outDir, view == "look" ? $"{scene}_at{look:0}.png" : $"{scene}_{view}.png")));
            // The reason (no window, a picture not written) is logged.
            if (!host.Run(engine, at + 0.1f) || host.FailedScreenshots.Count > 0) failed++;
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>A camera 70 units above the course at a distance along it, looking down at a slant.</summary>
    private static void AddCloseCamera(float distance)
    {
        var line = GameObject.FindObjectOfType<OutOfSight.Game.Tracks.TrackPath>();
        if (line?.path == null) { Console.Error.WriteLine("the scene has no course"); return; }
        var p = line.path.GetPointAtDistance(distance);
        var go = new GameObject("CloseCamera");
        go.transform.position = p + new Vector3(0, 70, -45);
        go.transform.rotation = Angles.LookRotation(p - go.transform.position, Vector3.UnitY);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60;
        cam.farClipPlane = 3000;
        cam.depth = 10;
        cam.backgroundColor = Camera.main?.backgroundColor ?? new Color(0.8f, 0.8f, 0.85f);
    }

    /// <summary>A camera over the whole table, drawn over the race camera.</summary>
    private static void AddOverviewCamera()
    {
        var go = new GameObject("OverviewCamera");
        go.transform.position = new Vector3(0, 430, -250);
        go.transform.rotation = Angles.LookRotation(-go.transform.position, Vector3.UnitY);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60;
        cam.farClipPlane = 3000;
        cam.depth = 10;
        cam.backgroundColor = Camera.main?.backgroundColor ?? new Color(0.8f, 0.8f, 0.85f);
    }
}
