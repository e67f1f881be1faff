using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tracks;

/// <summary>A car's progress on the track: last waypoint, laps, zones.</summary>
public class PlayerPositionHandler : GameBehaviour
{
    public CheckPoint? lastWaypointTransformChecked;
    public Cameras.CameraMovement? cameraMovement;
}
