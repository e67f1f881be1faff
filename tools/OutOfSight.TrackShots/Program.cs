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
/// camera after its opening descent ("race"), or a camera close over the newest skid mark on the road ("skids", the
/// strips on the road are counted in the log). Usage: TrackShots [--out DIR] [--at SECONDS] [--view overview|race|skids | --look DISTANCE] SCENE...
/// With --thumbnails DIR it renders the menu's thumbnail of every shipped track instead: the table from above, small,
/// as DIR/SCENE.png (the game ships them from Content/thumbnails).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string outDir = "trackshots";
        string? thumbnails = null;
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
                case "--thumbnails" when i + 1 < args.Length: thumbnails = args[++i]; break;
                case "--view" when i + 1 < args.Length: view = args[++i]; break;
                case "--look" when i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var l): look = l; view = "look"; i++; break;
                case "--help": Console.WriteLine("usage: TrackShots [--out DIR] [--at SECONDS] [--view overview|race|skids | --look DISTANCE] SCENE...\n       TrackShots --thumbnails DIR [SCENE...]   (the menu's thumbnails, DIR/SCENE.png)"); return 0;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2; }
                    scenes.Add(args[i]); break;
            }
        }
        if (scenes.Count == 0) scenes.AddRange(TrackScenes.ShippedTracks);
        if (thumbnails != null) { outDir = thumbnails; view = "thumbnail"; }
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
            else if (view == "thumbnail") AddThumbnailCamera();
            else if (view == "look") AddCloseCamera(look);
            else if (view == "skids") NewCamera("SkidCamera", Vector3.Zero, Vector3.UnitZ).gameObject.AddComponent<SkidWatch>();
            else if (view != "race") { Console.Error.WriteLine($"unknown view '{view}'"); return 2; }
            bool thumbnail = view == "thumbnail";
            // a thumbnail is drawn at twice its size (the smallest window is 320 x 240) and then halved, which also smooths it
            var host = new RaylibHost { Width = thumbnail ? 2 * ThumbnailWidth : 1280, Height = thumbnail ? 2 * ThumbnailHeight : 720, FixedFrameTime = 1f / 60f };
            var file = thumbnail ? $"{scene}.png" : view == "look" ? $"{scene}_at{look:0}.png" : $"{scene}_{view}.png";
            host.Screenshots.Add((at, Path.Combine(outDir, file)));
            if (thumbnail)
                host.Captured += frame =>
                {
                    if (frame.Path == null) return;
                    var rgb = Thumbnail.Halved(frame, out int w, out int h);
                    Thumbnail.WritePng(frame.Path, rgb, w, h);
                };
            // The reason (no window, a picture not written) is logged.
            if (!host.Run(engine, at + 0.1f) || host.FailedScreenshots.Count > 0) failed++;
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Size of a menu thumbnail, in pixels.</summary>
    public const int ThumbnailWidth = 320, ThumbnailHeight = 180;

    /// <summary>A camera steeply above the table, framing the table top and little of the room.</summary>
    private static void AddThumbnailCamera() => NewCamera("ThumbnailCamera", new Vector3(0, 335, -120), new Vector3(0, 0, 2));

    /// <summary>A camera 70 units above the course at a distance along it, looking down at a slant.</summary>
    private static void AddCloseCamera(float distance)
    {
        var line = GameObject.FindObjectOfType<OutOfSight.Game.Tracks.TrackPath>();
        if (line?.path == null) { Console.Error.WriteLine("the scene has no course"); return; }
        var p = line.path.GetPointAtDistance(distance);
        NewCamera("CloseCamera", p + new Vector3(0, 70, -45), p);
    }

    /// <summary>A camera over the whole table, drawn over the race camera.</summary>
    private static void AddOverviewCamera() => NewCamera("OverviewCamera", new Vector3(0, 430, -250), Vector3.Zero);

    /// <summary>A camera at <paramref name="position"/> looking at <paramref name="target"/>, drawn over the race camera.</summary>
    private static Camera NewCamera(string name, Vector3 position, Vector3 target)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.rotation = Angles.LookRotation(target - position, Vector3.UnitY);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60;
        cam.farClipPlane = 3000;
        cam.depth = 10;
        cam.backgroundColor = Camera.main?.backgroundColor ?? new Color(0.8f, 0.8f, 0.85f);
        return cam;
    }

    /// <summary>
    /// Keeps its camera close over the newest skid mark on the road (slanted, from behind the wheel that laid it) and
    /// logs, once a second, how many skid strips lie on the road.
    /// </summary>
    private sealed class SkidWatch : GameBehaviour
    {
        private float nextReport = 1f;

        protected override void LateUpdate()
        {
            var trails = Engine.GetSystem<RenderRegistry>().Trails;
            TrailStrip? newest = null;
            int skids = 0;
            foreach (var t in trails)
            {
                if (t.material != CarTemplate.SkidMark || t.PointCount < 2) continue;
                skids++;
                if (newest == null || t.GetPoint(t.PointCount - 1).time >= newest.GetPoint(newest.PointCount - 1).time) newest = t;
            }
            if (Time.GameTime >= nextReport)
            {
                nextReport += 1f;
                Console.WriteLine($"{Time.GameTime:0.0} s: {skids} skid strips on the road" +
                                  (newest == null ? "" : $", the newest {newest.width:0.00} wide ending at {newest.GetPoint(newest.PointCount - 1).position}" +
                                  $" (ground {(OutOfSight.Platform.Physics.Physics.Raycast(newest.GetPoint(newest.PointCount - 1).position + Vector3.UnitY * 0.25f, -Vector3.UnitY, out var hit, 5f) ? hit.point.Y.ToString("0.000", CultureInfo.InvariantCulture) : "none")})"));
            }
            if (newest == null) return;
            var head = newest.GetPoint(newest.PointCount - 1);
            var tail = newest.GetPoint(0);
            var along = head.position - tail.position; along.Y = 0;
            along = along.LengthSquared() > 1e-6f ? Vector3.Normalize(along) : Vector3.UnitZ;
            // steeply above the marks laid just before the newest one, from behind the wheel
            var target = head.position - along * 2f;
            transform.position = target - along * 5f + new Vector3(0, 14f, 0);
            transform.rotation = Angles.LookRotation(target - transform.position, Vector3.UnitY);
        }
    }
}
