using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tracks;

/// <summary>The ranking of a lap race.</summary>
public class PlayerPositionHolder : GameBehaviour
{
    public List<PlayerPositionHandler> playerPositionHandlerList = new();
    public PlayerPositionHandler?[] playerPositionHandlerArray = Array.Empty<PlayerPositionHandler?>();
    public Cameras.CameraMovement? cameraMovementForFirstPlayer;

    public void StartPlayerPositionHolder() { }
}
