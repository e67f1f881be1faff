using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Cameras;

/// <summary>The follow camera: opening descent, then following the leader.</summary>
public class CameraMovement : GameBehaviour
{
}
