using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tracks;

/// <summary>Marks the object under which the generated edge objects of the track are created.</summary>
public class TrackEdge : GameBehaviour
{
}
