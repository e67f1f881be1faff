using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Match;

/// <summary>A hole in the track: removes debris and blocks the waypoints inside it, so respawns go to the next open one.</summary>
public class TrackHoleHandler : GameBehaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(TrackEdgeShredder.DebrisTag)) { Destroy(other.gameObject); return; }
        if (!other.CompareTag(CheckPoint.Tag)) return;
        var waypoint = other.GetComponent<CheckPoint>();
        if (waypoint == null) return;
        waypoint.isBlocked = true;
        waypoint.SetNextWaypointNotBlocked();
    }
}
