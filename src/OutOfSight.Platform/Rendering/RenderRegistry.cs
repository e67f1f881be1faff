using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Rendering;

/// <summary>What an engine has to draw: its enabled cameras (more kinds join as the renderer needs them).</summary>
public sealed class RenderRegistry : EngineSystem
{
    public readonly List<Camera> Cameras = new();
}
