using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Match;

/// <summary>The elimination volume that follows the camera: a car leaving it is destroyed.</summary>
public class ShredderCamera : GameBehaviour
{
}
