using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Cameras;

/// <summary>Camera shake.</summary>
public class Shaker : GameBehaviour
{
}
