using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Cameras;

/// <summary>Marks the point of a track scene that the race camera looks at before its opening descent.</summary>
public class RaceStartCameraTarget_tag : GameBehaviour
{
}
