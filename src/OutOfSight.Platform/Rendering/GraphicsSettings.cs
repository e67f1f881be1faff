using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Rendering;

/// <summary>A screen size the game can switch to.</summary>
public readonly record struct Resolution(int width, int height)
{
    public override string ToString() => $"{width} x {height}";
}

/// <summary>
/// The window and quality choices of one engine: resolution, full screen, vertical sync, anti-aliasing, the
/// target frame rate and the sun's shadows. The game changes them at any time; the desktop backend applies a
/// change at the start of the next frame it draws (headless runs only keep the values).
/// </summary>
public sealed class GraphicsSettings : EngineSystem
{
    public const int MinWidth = 320, MinHeight = 240, MaxWidth = 7680, MaxHeight = 4320;

    private int width = 1280, height = 720, vSyncCount = 1, antiAliasing = 4, shadowMapSize = 2048;
    private bool fullScreen, shadows = true;

    /// <summary>Bumped by every change, so that the backend knows when to apply them.</summary>
    public int Version { get; private set; }

    public int Width => width;
    public int Height => height;
    public bool FullScreen { get => fullScreen; set { if (fullScreen != value) { fullScreen = value; Version++; } } }
    /// <summary>0 = off, 1 = wait for every vertical blank.</summary>
    public int VSyncCount { get => vSyncCount; set { int v = Math.Clamp(value, 0, 4); if (v != vSyncCount) { vSyncCount = v; Version++; } } }
    /// <summary>Anti-aliasing samples: 0 (off), 2, 4 or 8.</summary>
    public int AntiAliasing
    {
        get => antiAliasing;
        set
        {
            int v = value <= 0 ? 0 : value <= 2 ? 2 : value <= 4 ? 4 : 8;
            if (v != value) Log.Warning($"anti-aliasing takes 0, 2, 4 or 8 samples, not {value}; using {v}");
            if (v != antiAliasing) { antiAliasing = v; Version++; }
        }
    }
    public int TargetFrameRate { get => Engine.Time.TargetFrameRate; set => Engine.Time.TargetFrameRate = Math.Max(0, value); }
    public bool Shadows { get => shadows; set { if (shadows != value) { shadows = value; Version++; } } }
    /// <summary>
    /// The renderer may lower the quality by itself (anti-aliasing, shadow map size, shadow samples) on a software renderer
    /// or with four views, and says so in the log; false keeps the settings as they are.
    /// </summary>
    public bool AutomaticQuality { get; set; } = true;
    /// <summary>Texels along each side of the sun's shadow map (512 to 4096).</summary>
    public int ShadowMapSize { get => shadowMapSize; set { int v = Math.Clamp(value, 512, 4096); if (v != shadowMapSize) { shadowMapSize = v; Version++; } } }

    /// <summary>The sizes offered to the player; the backend fills it with those that fit the display.</summary>
    public readonly List<Resolution> Resolutions = new()
    {
        new(1024, 576), new(1280, 720), new(1366, 768), new(1600, 900), new(1920, 1080), new(2560, 1440), new(3840, 2160),
    };

    /// <summary>Asks for a window size (and full screen or not); a size out of range is logged and clamped.</summary>
    public void SetResolution(int w, int h, bool full)
    {
        int cw = Math.Clamp(w, MinWidth, MaxWidth), ch = Math.Clamp(h, MinHeight, MaxHeight);
        if (cw != w || ch != h) Log.Error($"a screen of {w} x {h} cannot be shown; using {cw} x {ch}");
        if (cw == width && ch == height && full == fullScreen) return;
        width = cw; height = ch; fullScreen = full;
        Version++;
    }

    /// <summary>The backend reports the size the window really has (after the player resized it).</summary>
    public void ReportWindowSize(int w, int h, bool full)
    {
        width = w; height = h; fullScreen = full;
        Camera.ScreenWidth = w; Camera.ScreenHeight = h;
    }
}

/// <summary>Static access to the window of the engine running on this thread.</summary>
public static class Screen
{
    private static GraphicsSettings S => Engine.Require().GetSystem<GraphicsSettings>();
    /// <summary>The window's size in pixels as the renderer draws it.</summary>
    public static int width => Camera.ScreenWidth;
    public static int height => Camera.ScreenHeight;
    public static bool fullScreen { get => S.FullScreen; set => S.FullScreen = value; }
    public static Resolution currentResolution => new(S.Width, S.Height);
    public static IReadOnlyList<Resolution> resolutions => S.Resolutions;
    public static void SetResolution(int width, int height, bool fullScreen) => S.SetResolution(width, height, fullScreen);
}

/// <summary>Static access to the quality choices of the engine running on this thread.</summary>
public static class QualitySettings
{
    private static GraphicsSettings S => Engine.Require().GetSystem<GraphicsSettings>();
    public static int vSyncCount { get => S.VSyncCount; set => S.VSyncCount = value; }
    public static int antiAliasing { get => S.AntiAliasing; set => S.AntiAliasing = value; }
    public static bool shadows { get => S.Shadows; set => S.Shadows = value; }
}
