using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Cameras;

/// <summary>The follow camera: opening descent, then following the leader.</summary>
public class CameraMovement : GameBehaviour
{
    public Transform? targetTransformForCamera;
    public Transform? targetFirstPositionForCamera;
    public Transform? cameraParent;
    public int wayPointsAheadToCamTargeting = 6;
    public bool startCounting;
    public bool followFirstPosition;
    /// <summary>Lap race: the player's last passed waypoint.</summary>
    public Transform? targetCarForCamera;

    public void SetSmoothTranslationTime(int performanceLevel) { }
}
