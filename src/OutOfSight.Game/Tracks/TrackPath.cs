using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tracks;

/// <summary>The scene object that carries the track's course as a Bezier path, in world space.</summary>
public class TrackPath : GameBehaviour
{
    public BezierPath? path;
}
