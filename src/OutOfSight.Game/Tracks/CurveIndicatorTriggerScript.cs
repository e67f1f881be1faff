using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Tracks;

/// <summary>
/// A curve marker: a trigger volume over the waypoint at a sharp curve. The first waypoint volume it meets is the
/// curve's main waypoint; that one and the waypoints before it are marked to warn of the curve, nearer ones more urgently.
/// </summary>
public class CurveIndicatorTriggerScript : GameBehaviour
{
    public Direction thisDirection;
    [NonSerialized] public bool alreadyGotTheMainCheckPoint;
    public float numOfWayPointsBehindToDisplayCurveIndicator = 5;

    [NonSerialized] private CheckPointManager? checkPointManager;
    // a waypoint met before the manager had collected its list is resolved on the next frame
    [NonSerialized] private CheckPoint? pendingWaypoint;

    protected override void Start() => checkPointManager = FindObjectOfType<CheckPointManager>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (alreadyGotTheMainCheckPoint || !other.CompareTag(Tags.CheckPoint)) return;
        var waypoint = other.GetComponentInParent<CheckPoint>();
        if (waypoint == null) return;
        if (!TryMark(waypoint)) pendingWaypoint ??= waypoint;
    }

    protected override void Update()
    {
        if (pendingWaypoint == null || alreadyGotTheMainCheckPoint) return;
        if (TryMark(pendingWaypoint)) pendingWaypoint = null;
    }

    private bool TryMark(CheckPoint waypoint)
    {
        checkPointManager ??= FindObjectOfType<CheckPointManager>();
        if (checkPointManager == null) return false;
        int main = checkPointManager.IndexOf(waypoint);
        if (main < 0) return false;
        alreadyGotTheMainCheckPoint = true;
        SetTheWaypointsToDisplayCurveIndicator(main, thisDirection == Direction.Left, thisDirection == Direction.Right);
        return true;
    }

    /// <summary>Marks the main waypoint and the ones behind it: the main gets 1, the farthest 1/N.</summary>
    public void SetTheWaypointsToDisplayCurveIndicator(int mainWaypointIndex, bool leftIndicator, bool rightIndicator)
    {
        checkPointManager ??= FindObjectOfType<CheckPointManager>();
        var all = checkPointManager?.checkPointsArray;
        if (all == null || all.Length == 0) { Log.Error($"{name}: no waypoints to mark for the curve"); return; }
        int count = all.Length;
        float n = numOfWayPointsBehindToDisplayCurveIndicator;
        for (int i = 0; i < n; i++)
        {
            if (i >= count) { Log.Warning($"{name}: a curve warning over {n} waypoints is longer than the loop of {count}"); break; }
            int index = mainWaypointIndex - i;
            if (index < 0) index += count;
            var cp = all[index];
            cp.willIndicateLeftCurve = leftIndicator;
            cp.willIndicateRightCurve = rightIndicator;
            cp.curveIndicatorProximityCoef = 1f - i / n;
        }
    }
}
