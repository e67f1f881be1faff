using System.Diagnostics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Raylib.Rendering;
using OutOfSight.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace OutOfSight.Platform.Raylib;

/// <summary>
/// Runs an engine in a desktop window until the window closes or the game quits: draws its cameras each frame,
/// then the UI, applies the window and quality settings when they change, and takes the screenshots asked for.
/// Times (screenshots, quitting) count the engine's unscaled seconds since the window opened.
/// </summary>
public sealed class RaylibHost
{
    public string Title { get; init; } = "Out of Sight";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool FullScreen { get; init; }
    /// <summary>Quits after this many seconds (0: runs until closed).</summary>
    public float QuitAfter { get; set; }
    /// <summary>Screenshots to take: at a time in seconds, saved as PNG at a path.</summary>
    public List<(float at, string path)> Screenshots { get; } = new();
    /// <summary>Screenshots taken at the first frame their condition holds (checked after the frame is drawn).</summary>
    public List<(Func<bool> when, string path)> ScreenshotsWhen { get; } = new();
    /// <summary>Quits at the first frame this holds.</summary>
    public Func<bool>? QuitWhen { get; set; }
    /// <summary>One screenshot in short: taken at <see cref="ScreenshotAt"/> seconds when a path is given.</summary>
    public float ScreenshotAt { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>When above 0 every frame advances the game by exactly this time (reproducible pictures).</summary>
    public float FixedFrameTime { get; set; }
    /// <summary>
    /// The paths of the screenshots of the last <see cref="Run"/> that were not written: the file could not be made, or
    /// the window closed before their time. Each is logged as an error when it happens.
    /// </summary>
    public IReadOnlyList<string> FailedScreenshots => failedScreenshots;
    private readonly List<string> failedScreenshots = new();
    /// <summary>Called with the pixels of every screenshot taken (also one that could not be saved: its Path is null).</summary>
    public event Action<ScreenCapture>? Captured;
    /// <summary>Where the time of the frames went, added up since the window opened.</summary>
    public RenderStats Stats { get; } = new();

    /// <summary>
    /// Opens the window and runs frames; returns when the window is closed or the engine quits. Returns false,
    /// with the reason logged, when no window could be opened (no display, no OpenGL 3.3). Screenshots that were
    /// not written are logged as errors and listed in <see cref="FailedScreenshots"/>.
    /// </summary>
    public bool Run(Engine engine, float quitAfterSeconds = 0f)
    {
        if (quitAfterSeconds > 0) QuitAfter = quitAfterSeconds;
        failedScreenshots.Clear();
        var shots = new List<(float at, string path)>(Screenshots);
        if (!string.IsNullOrWhiteSpace(ScreenshotPath)) shots.Add((ScreenshotAt, ScreenshotPath!));
        shots.Sort((a, b) => a.at.CompareTo(b.at));

        var settings = engine.GetSystem<GraphicsSettings>();
        settings.SetResolution(Width, Height, FullScreen);
        var flags = ConfigFlags.ResizableWindow;
        if (settings.VSyncCount > 0 && FixedFrameTime <= 0) flags |= ConfigFlags.VSyncHint;
        if (!RaylibWindow.TryOpen(settings.Width, settings.Height, Title, flags, out var why))
        {
            Log.Error($"the window could not be opened: {why}");
            return false;
        }
        RL.SetExitKey(KeyboardKey.Null);
        var backend = new RaylibBackend(engine.Backend);
        engine.Backend = backend;
        int appliedVersion = settings.Version;
        if (FullScreen) RL.ToggleFullscreen();
        FillResolutions(settings);
        RaylibDevices.Attach(engine);
        int nextShot = 0;
        var takenWhen = new bool[ScreenshotsWhen.Count];
        try
        {
            float started = engine.Time.UnscaledTime;
            while (!RL.WindowShouldClose() && !engine.QuitRequested)
            {
                if (settings.Version != appliedVersion) { Apply(settings); appliedVersion = settings.Version; }
                // A minimised window is the app sent to the background; restored, it comes back.
                engine.SetApplicationPaused(RL.IsWindowMinimized());
                int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
                settings.ReportWindowSize(w, h, RL.IsWindowFullscreen());
                backend.AntiAliasing = settings.AntiAliasing > 0;
                RL.SetTargetFPS(FixedFrameTime > 0 ? 0 : Math.Max(0, engine.Time.TargetFrameRate));

                long allocated = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                RL.BeginDrawing();
                engine.Frame(FixedFrameTime > 0 ? FixedFrameTime : RL.GetFrameTime());
                Ui.RaylibUiRenderer.Draw(engine);
                long t1 = Stopwatch.GetTimestamp();
                float t = engine.Time.UnscaledTime - started;
                while (nextShot < shots.Count && t >= shots[nextShot].at)
                {
                    Capture(shots[nextShot].path, t);
                    nextShot++;
                }
                for (int i = 0; i < takenWhen.Length; i++)
                {
                    if (takenWhen[i] || !ScreenshotsWhen[i].when()) continue;
                    takenWhen[i] = true;
                    Capture(ScreenshotsWhen[i].path, t);
                }
                RL.EndDrawing();
                long t2 = Stopwatch.GetTimestamp();
                Stats.Add(t2 - t0, t1 - t0, backend.LastRenderTicks, backend.Renderer.DriverTicks, t2 - t1, GC.GetAllocatedBytesForCurrentThread() - allocated, backend.LastRenderAllocated, backend.Renderer.DrawCalls);
                if ((QuitAfter > 0 && t >= QuitAfter) || QuitWhen?.Invoke() == true) engine.Quit();
            }
            engine.Quit();
        }
        finally
        {
            RaylibDevices.Detach(engine);
            if (engine.Backend == backend) engine.Backend = backend.Inner;
            backend.Dispose();
            RaylibWindow.Close();
        }
        for (; nextShot < shots.Count; nextShot++) Missed(shots[nextShot], "the window closed before then");
        for (int i = 0; i < takenWhen.Length; i++)
            if (!takenWhen[i]) Failed(ScreenshotsWhen[i].path, $"the screenshot for '{ScreenshotsWhen[i].path}' was not taken (the window closed before its moment came)");
        return true;
    }

    private unsafe void Capture(string path, float time)
    {
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        try
        {
            int w = img.Width, h = img.Height;
            var bytes = new byte[w * h * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            string? saved = null;
            try
            {
                var full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (RL.ExportImage(img, full)) saved = full;
                else Failed(path, $"the screenshot at {time:0.##} s could not be written to '{full}' (is it a folder, or not writable?)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Failed(path, $"the screenshot at {time:0.##} s could not be written to '{path}': {e.Message}");
            }
            if (saved != null) Log.Info($"screenshot saved: {saved}");
            Captured?.Invoke(new ScreenCapture(w, h, bytes) { Path = saved, Time = time });
        }
        finally { RL.UnloadImage(img); }
    }

    private void Missed((float at, string path) shot, string why) => Failed(shot.path, $"the screenshot at {shot.at:0.##} s was not taken ({why}); nothing was written to '{shot.path}'");

    private void Failed(string path, string message)
    {
        failedScreenshots.Add(path);
        Log.Error(message);
    }

    private static void Apply(GraphicsSettings s)
    {
        if (s.VSyncCount > 0) RL.SetWindowState(ConfigFlags.VSyncHint); else RL.ClearWindowState(ConfigFlags.VSyncHint);
        if (s.FullScreen != RL.IsWindowFullscreen())
        {
            if (s.FullScreen)
            {
                int m = RL.GetCurrentMonitor();
                RL.SetWindowSize(s.Width, s.Height);
                _ = m;
            }
            RL.ToggleFullscreen();
        }
        if (!RL.IsWindowFullscreen() && (RL.GetScreenWidth() != s.Width || RL.GetScreenHeight() != s.Height)) RL.SetWindowSize(s.Width, s.Height);
    }

    private static void FillResolutions(GraphicsSettings s)
    {
        int m = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(m), mh = RL.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        s.Resolutions.RemoveAll(r => r.width > mw || r.height > mh);
        var native = new Resolution(mw, mh);
        if (!s.Resolutions.Contains(native)) s.Resolutions.Add(native);
        s.Resolutions.Sort((a, b) => a.width != b.width ? a.width.CompareTo(b.width) : a.height.CompareTo(b.height));
    }
}

/// <summary>The engine's drawing step in the window: the 3D cameras, through anti-aliasing when it is on.</summary>
internal sealed class RaylibBackend : IEngineBackend, IDisposable
{
    public readonly IEngineBackend? Inner;
    public readonly RaylibRenderer Renderer = new();
    public bool AntiAliasing;
    /// <summary>Time the last frame spent drawing the cameras (building and handing over the GPU's work).</summary>
    public long LastRenderTicks;
    public long LastRenderAllocated;
    private RenderTexture2D target;
    private Shader fxaa;
    private int texelLoc;

    public RaylibBackend(IEngineBackend? inner)
    {
        Inner = inner;
        fxaa = RL.LoadShaderFromMemory(null, Shaders.FxaaFragment);
        texelLoc = RL.GetShaderLocation(fxaa, "texelSize");
    }

    public void PollInput(Engine engine) => Inner?.PollInput(engine);

    public void Render(Engine engine)
    {
        long start = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        try { RenderCameras(engine); }
        finally
        {
            LastRenderTicks = Stopwatch.GetTimestamp() - start;
            LastRenderAllocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        }
    }

    private void RenderCameras(Engine engine)
    {
        Inner?.Render(engine);
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        if (w <= 0 || h <= 0) return;
        if (!AntiAliasing || fxaa.Id == 0)
        {
            Renderer.Render(engine, w, h);
            return;
        }
        if (target.Id == 0 || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (target.Id != 0) RL.UnloadRenderTexture(target);
            target = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }
        long t0 = Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.Id);
        long t1 = Stopwatch.GetTimestamp();
        Renderer.Render(engine, w, h, target.Id);
        long t2 = Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        RL.BeginShaderMode(fxaa);
        RL.SetShaderValue(fxaa, texelLoc, new System.Numerics.Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        RL.DrawTextureRec(target.Texture, new Rectangle(0, 0, w, -h), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
        RL.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Renderer.AddDriverTicks(t1 - t0 + Stopwatch.GetTimestamp() - t2);
    }

    public void Dispose()
    {
        if (target.Id != 0) RL.UnloadRenderTexture(target);
        RL.UnloadShader(fxaa);
        Renderer.Dispose();
    }
}

/// <summary>Frame timings of a window, in milliseconds, summed over the frames drawn.</summary>
public sealed class RenderStats
{
    public int Frames { get; private set; }
    /// <summary>Whole frames: game, drawing and presenting.</summary>
    public double FrameMs { get; private set; }
    /// <summary>The engine's frame and the UI (game logic plus drawing).</summary>
    public double EngineMs { get; private set; }
    /// <summary>Drawing the cameras: the renderer's own work plus handing draw calls to the driver.</summary>
    public double RenderMs { get; private set; }
    /// <summary>Drawing the cameras less the time inside the mesh draw calls: the renderer's own CPU work.</summary>
    public double RendererOwnMs { get; private set; }
    /// <summary>Presenting the picture (where a software GPU finishes its work).</summary>
    public double PresentMs { get; private set; }
    public long AllocatedBytes { get; private set; }
    /// <summary>What drawing the cameras allocated (the rest is the game's frame, the UI and the devices).</summary>
    public long RenderAllocatedBytes { get; private set; }
    /// <summary>Frames that allocated managed memory at all.</summary>
    public int AllocatingFrames { get; private set; }
    public int LastDrawCalls { get; private set; }

    internal void Add(long frame, long engine, long render, long driver, long present, long allocated, long renderAllocated, int drawCalls)
    {
        double ms = 1000.0 / Stopwatch.Frequency;
        Frames++;
        FrameMs += frame * ms; EngineMs += engine * ms; RenderMs += render * ms; PresentMs += present * ms;
        RendererOwnMs += Math.Max(0, render - driver) * ms;
        AllocatedBytes += allocated;
        RenderAllocatedBytes += renderAllocated;
        if (allocated > 0) AllocatingFrames++;
        LastDrawCalls = drawCalls;
    }

    public void Reset() { Frames = 0; FrameMs = EngineMs = RenderMs = PresentMs = RendererOwnMs = 0; AllocatedBytes = 0; RenderAllocatedBytes = 0; AllocatingFrames = 0; }
}
