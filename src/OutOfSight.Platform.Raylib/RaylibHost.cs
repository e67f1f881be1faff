using OutOfSight.Platform.Core;
using Raylib_cs;

namespace OutOfSight.Platform.Raylib;

/// <summary>Runs an engine in a desktop window until the window closes or the game quits.</summary>
public sealed class RaylibHost
{
    public string Title { get; init; } = "Out of Sight";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Opens the window and runs frames; returns when the window is closed or the engine quits.</summary>
    public void Run(Engine engine, float quitAfterSeconds = 0f)
    {
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(Width, Height, Title);
        RaylibDevices.Attach(engine);
        try
        {
            var started = Raylib_cs.Raylib.GetTime();
            while (!Raylib_cs.Raylib.WindowShouldClose() && !engine.QuitRequested)
            {
                Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, engine.Time.TargetFrameRate));
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(new Color(18, 18, 24, 255));
                engine.Frame(Raylib_cs.Raylib.GetFrameTime());
                Ui.RaylibUiRenderer.Draw(engine);
                Raylib_cs.Raylib.EndDrawing();
                if (quitAfterSeconds > 0 && Raylib_cs.Raylib.GetTime() - started >= quitAfterSeconds) engine.Quit();
            }
            engine.Quit();
        }
        finally
        {
            RaylibDevices.Detach(engine);
            Raylib_cs.Raylib.CloseWindow();
        }
    }
}
