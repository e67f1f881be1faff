using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Cameras;

/// <summary>The split-screen viewports and the 16:9 picture.</summary>
public class CameraResolution : GameBehaviour
{
    public int playerNum;
}
