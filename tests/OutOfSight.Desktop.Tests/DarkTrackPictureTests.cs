/*
 * Photographs a dark track from above in a real window and compares the mean brightness of road,
 * kerbs and floor. Build makes the scene and the camera, then projects points along the track's
 * path through that camera to get the pixels to sample. The test runs the engine in a RaylibHost,
 * catches one screenshot through Captured, and Brightness averages the shot at those pixels. The
 * projection and the window must share one size, Width by Height, or the samples would land beside
 * what they are meant to measure.
 */
using System.Numerics;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Scenes.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Raylib;
using OutOfSight.Platform.Raylib.Rendering;
using OutOfSight.Platform.Rendering;
using OutOfSight.Testing;

namespace OutOfSight.Desktop.Tests;

/// <summary>A dark track seen from above in a real window: the road and its kerbs read against the floor.</summary>
[Collection("program")]
public class DarkTrackPictureTests
{
    private const int Width = 640, Height = 360;

    private sealed record Samples(List<(int x, int y)> road, List<(int x, int y)> kerbs, List<(int x, int y)> floor);

    /// <summary>Builds the dark scene without its race, a camera above the table, and the pixels of road, kerb and floor points.</summary>
    private static Samples Build(string track)
    {
        // The dark scene has a name of its own but is built from the plain track's file, hence the
        // suffix on the first argument only.
        var ctx = TrackSceneBuilder.BuildFromFile(track + "_dark", true, Path.Combine(TrackScenes.ContentFolder, track + ".json"));
        ctx.cameraRig!.Root.SetActive(false);
        ctx.gameManager!.gameObject.SetActive(false);
        var go = new GameObject("Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.backgroundColor = ctx.backgroundColor;
        cam.farClipPlane = 3000f;
        var ext = ctx.table.extents;
        float tan = MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        // tan is that of half the view angle, so each quotient is the height at which the table
        // just fits, by depth or by width, and the larger one wins with 2% to spare. At 60 degrees
        // with extents X 100 and Z 40 they are 69.3 and 97.4, giving a height of about 99.4.
        float height = MathF.Max(ext.Z / tan, ext.X / (tan * Width / Height)) * 1.02f;
        // The small step back in z keeps the view from being exactly parallel to the up axis,
        // where the camera's roll would be undefined.
        go.transform.position = new Vector3(0, height, -1f);
        go.transform.LookAt(Vector3.Zero);

        var path = ctx.path;
        float w = ctx.roadWidth;
        var centre = new List<Vector3>();
        for (float d = 0; d < path.length; d += 2f) centre.Add(path.GetPointAtDistance(d));
        // Searches the whole centre line, because a point beside one stretch may lie on another
        // where the track winds back. Height is ignored.
        bool NearRoad(Vector3 p, float reach) => centre.Any(c => Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(p.X, p.Z)) < reach);
        var s = new Samples(new(), new(), new());
        int oldW = Camera.ScreenWidth, oldH = Camera.ScreenHeight;
        Camera.ScreenWidth = Width; Camera.ScreenHeight = Height;
        try
        {
            (int, int)? Pixel(Vector3 p)
            {
                var v = cam.WorldToViewportPoint(p);
                if (v.X < 0.02f || v.X > 0.98f || v.Y < 0.02f || v.Y > 0.98f) return null;
                // Viewport y grows upwards and picture y downwards: (0.5, 0.25) becomes pixel
                // (320, 269).
                return ((int)(v.X * Width), Height - 1 - (int)(v.Y * Height));
            }
            for (float d = 5; d < path.length; d += 6f)
            {
                var p = path.GetPointAtDistance(d);
                var left = Vector3.Normalize(Vector3.Cross(path.GetDirectionAtDistance(d), Vector3.UnitY));
                foreach (float side in new[] { -1f, 1f })
                {
                    // half way between the centre line and the kerb; on the kerb; well off the road
                    if (Pixel(p + left * side * w * 0.25f) is { } r) s.road.Add(r);
                    // The kerb lies inside the road's width, so its middle is half a kerb in from
                    // the edge.
                    if (Pixel(p + left * side * (w / 2 - RoadBuilder.KerbWidth / 2)) is { } k) s.kerbs.Add(k);
                    var off = p + left * side * (w / 2 + 14f);
                    off.Y = 0;
                    // A floor sample must be at least 4 units inside the table's edge and clear of
                    // every stretch of road; on the inner side of a tight bend the point is often
                    // dropped.
                    if (MathF.Abs(off.X) < ext.X - 4 && MathF.Abs(off.Z) < ext.Z - 4 && !NearRoad(off, w / 2 + 8f) && Pixel(off) is { } f) s.floor.Add(f);
                }
            }
        }
        finally { Camera.ScreenWidth = oldW; Camera.ScreenHeight = oldH; }
        return s;
    }

    private static float Brightness(ScreenCapture shot, List<(int x, int y)> points) =>
        points.Average(p => { var (r, g, b) = shot.Mean(p.x - 1, p.y - 1, 3, 3); return (r + g + b) / 3f; });

    [WindowTheory]
    [InlineData("2BedroomTrack_1")]
    [InlineData("2OfficeTrack_1")]
    public void OnADarkTrackTheRoadStandsOutFromTheFloorAndTheKerbsFromTheRoad(string track)
    {
        RenderSettings.Reset();
        using var engine = new Engine();
        var samples = Build(track);
        // Average throws on an empty list, and a handful of points would prove little, so the
        // counts are checked before the window opens.
        Assert.True(samples.road.Count > 40 && samples.kerbs.Count > 40 && samples.floor.Count > 20, $"{samples.road.Count} road, {samples.kerbs.Count} kerb, {samples.floor.Count} floor samples");
        ScreenCapture? shot = null;
        var host = new RaylibHost { Width = Width, Height = Height, FixedFrameTime = 1f / 60f, QuitAfter = 0.2f };
        host.Screenshots.Add((0.15f, Path.Combine(Path.GetTempPath(), $"outofsight-dark-{track}.png")));
        host.Captured += c => shot = c;
        try { Assert.True(host.Run(engine), "no window could be opened on the display"); }
        finally { RenderSettings.Reset(); }
        Assert.NotNull(shot);

        float road = Brightness(shot!, samples.road), kerbs = Brightness(shot!, samples.kerbs), floor = Brightness(shot!, samples.floor);
        var seen = $"road {road:0.0}, kerbs {kerbs:0.0}, floor {floor:0.0} (of 255)";
        Assert.True(MathF.Abs(floor - road) >= 12f, $"the road hardly differs from the floor: {seen}");
        // without the glowing outline and the moonlight these scenes measure road 7, kerbs 23 to 34, floor 21 to 30
        Assert.True(road >= 12f, $"the road is black: {seen}");
        // The unlit figures above leave a gap of at most 34 - 7 = 27, so they fail here too.
        Assert.True(kerbs >= road + 34f, $"the kerbs do not outline the road: {seen}");
        // still a night: nothing in the picture is lit like day
        Assert.True(floor < 110f && road < 60f, $"the night is lost: {seen}");
    }
}
