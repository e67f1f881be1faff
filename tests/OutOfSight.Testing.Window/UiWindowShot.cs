using OutOfSight.Platform.Core;
using OutOfSight.Platform.Raylib;
using OutOfSight.Platform.Raylib.Ui;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace OutOfSight.Testing;

/// <summary>Draws an engine's UI in a real window for pixel checks.</summary>
public static class UiWindowShot
{
    /// <summary>Opens a hidden 1280 × 720 window, draws four frames of the engine's UI, closes it and returns the last frame (the caller unloads it).</summary>
    public static RlImage Draw(Engine engine, string title)
    {
        Assert.True(RaylibWindow.TryOpen(1280, 720, title, ConfigFlags.HiddenWindow, out var why), why);
        RlImage shot = default;
        try
        {
            for (int frame = 0; frame < 4; frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(12, 14, 20, 255));
                engine.Frame(1f / 60f);
                RaylibUiRenderer.Draw(engine);
                if (frame == 3)
                {
                    Rlgl.DrawRenderBatchActive();
                    shot = Raylib.LoadImageFromScreen();
                }
                Raylib.EndDrawing();
            }
            return shot;
        }
        finally { RaylibWindow.Close(); }
    }
}
