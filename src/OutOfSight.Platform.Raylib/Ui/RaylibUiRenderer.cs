using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Raylib.Ui;

/// <summary>Draws the engine's canvases over the 3D picture.</summary>
public static class RaylibUiRenderer
{
    /// <summary>Called by the renderer once per frame after every camera has drawn.</summary>
    public static void Draw(Engine engine) { }
}
