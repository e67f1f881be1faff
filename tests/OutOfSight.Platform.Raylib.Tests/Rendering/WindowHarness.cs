/*
 * Turns a scene-building callback into pictures for the window tests. The capture methods end in
 * the private CaptureMany, which creates an engine, runs the callback, lets a RaylibHost play
 * fixed frames and collects one ScreenCapture per requested time. The camera, light and mesh
 * helpers take no engine, so call them inside the callback, once the engine exists. ToPixel,
 * Centroid and Brightness then help a test read the result. The engine is already disposed when a
 * capture method returns.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Raylib.Rendering;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Raylib.Tests.Rendering;

/// <summary>Opens a window on a fresh engine, builds a scene, runs fixed frames and returns what was captured.</summary>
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

    public static ScreenCapture Capture(string name, Action<Engine> build, int width = 320, int height = 180, float at = 0.1f)
        => CaptureMany(name, build, width, height, at)[0];

    public static List<ScreenCapture> CaptureMany(string name, Action<Engine> build, int width, int height, params float[] times)
        => CaptureMany(name, build, width, height, null, times);

    /// <summary>The draw calls of the last frame before the picture at <paramref name="at"/>, and the picture.</summary>
    public static (ScreenCapture shot, int drawCalls) CaptureWithDrawCalls(string name, Action<Engine> build, int width, int height, float at = 0.1f)
    {
        // The callback given to CaptureMany fills this after the run, before the tuple is built.
        int calls = 0;
        var shot = CaptureMany(name, build, width, height, host => calls = host.Stats.LastDrawCalls, at)[0];
        return (shot, calls);
    }

    private static List<ScreenCapture> CaptureMany(string name, Action<Engine> build, int width, int height, Action<RaylibHost>? after, params float[] times)
    {
        // The render settings are static and outlive an engine, so they are reset before the
        // build, which may change them, and again after the run, even when Run throws.
        RenderSettings.Reset();
        using var engine = new Engine();
        build(engine);
        var shots = new List<ScreenCapture>();
        // The run lasts 0.05 s past the latest picture, three more frames of 1/60 s: a picture at
        // 0.1 s gives a quit time of 0.15 s. At least one time is required, as Max throws on an
        // empty array.
        var host = new RaylibHost { Width = width, Height = height, FixedFrameTime = 1f / 60f, QuitAfter = times.Max() + 0.05f };
        // The index keeps the files of one call apart, but two tests using the same name would
        // share a path.
        for (int i = 0; i < times.Length; i++) host.Screenshots.Add((times[i], Path.Combine(OutputFolder, $"{name}-{i}.png")));
        host.Captured += shots.Add;
        bool opened;
        try { opened = host.Run(engine); }
        finally { RenderSettings.Reset(); }
        Assert.True(opened, "no window could be opened on the display");
        after?.Invoke(host);
        // One picture per requested time must have arrived, which also makes the [0] in the
        // callers valid.
        Assert.Equal(times.Length, shots.Count);
        return shots;
    }

    public static Camera MakeCamera(Vector3 position, Vector3 lookAt, Color background, Rect? rect = null)
    {
        var go = new GameObject("Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.backgroundColor = background;
        if (rect != null) cam.rect = rect.Value;
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        return cam;
    }

    public static Light Sun(Vector3 euler, float intensity = 1f)
    {
        var go = new GameObject("Sun");
        var l = go.AddComponent<Light>();
        l.type = LightType.Directional;
        l.intensity = intensity;
        go.transform.eulerAngles = euler;
        return l;
    }

    public static MeshRenderer Solid(Mesh mesh, Color color, Vector3 position, bool unlit = false)
    {
        var go = new GameObject(mesh.name);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(mesh.name, color) { unlit = unlit };
        go.transform.position = position;
        return r;
    }

    /// <summary>A screen point of a camera (pixels from the bottom-left) as a capture pixel (from the top-left).</summary>
    public static (int x, int y) ToPixel(ScreenCapture shot, Vector3 screen) => ((int)screen.X, shot.Height - 1 - (int)screen.Y);

    /// <summary>The mean position (from the top-left) of the pixels that pass the test; (-1, -1) when none does.</summary>
    public static (float x, float y) Centroid(ScreenCapture shot, Func<(byte r, byte g, byte b, byte a), bool> test)
    {
        // The sums are doubles because adding up many pixel coordinates in float would lose
        // precision.
        double sx = 0, sy = 0; int n = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
                if (test(shot.Pixel(x, y))) { sx += x; sy += y; n++; }
        return n == 0 ? (-1, -1) : ((float)(sx / n), (float)(sy / n));
    }

    public static float Brightness((float r, float g, float b) c) => (c.r + c.g + c.b) / 3f;
}
