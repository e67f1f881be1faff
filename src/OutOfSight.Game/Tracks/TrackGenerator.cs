/*
 * Lays out a track's objects by walking its Bezier course. Awake looks up the path and the two
 * parent objects in the scene, replacing whatever those fields held, then places the edge objects
 * and after them the waypoints. Both steps go along the path in fixed distances and hang their
 * copies under their own parent. A missing path ends everything, while any other missing piece
 * ends or skips only the work that needs it.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;

namespace OutOfSight.Game.Tracks;

/// <summary>
/// Builds, when the scene is created, the rows of edge objects along both sides of the course and the waypoints at
/// equal distances along it, plus the blocked start waypoint. Create it on an inactive object, set its design-time
/// fields, then activate it: the work is done in Awake, before any waypoint or the waypoint manager starts.
/// </summary>
public class TrackGenerator : GameBehaviour
{
    /// <summary>
    /// One entry is drawn at random for each edge object, so a template listed twice comes up more
    /// often. Null or empty means no edges, without a log message.
    /// </summary>
    public GameObject[]? trackEdgePrefab;
    public float trackWidth;
    public GameObject? wayPointPrefab;
    public GameObject? startWaypointPrefab;
    /// <summary>
    /// Applies to position lookups only; rotation lookups pass Loop themselves.
    /// </summary>
    public EndOfPathInstruction end = EndOfPathInstruction.Loop;
    public float checkPointsDistance;
    public float trackEdgeDistance;
    public TrackPath? trackLine;
    public GameObject? trackEdgeParent;
    public GameObject? respawnPosition;

    protected override void Awake()
    {
        trackLine = FindObjectOfType<TrackPath>();
        trackEdgeParent = FindObjectOfType<TrackEdge>()?.gameObject;
        respawnPosition = FindObjectOfType<CheckPointManager>()?.gameObject;

        var path = trackLine?.path;
        if (path == null) { Log.Error("TrackGenerator: the scene has no track path; nothing is generated."); return; }
        if (trackEdgePrefab != null && trackEdgePrefab.Length > 0) GenerateEdges(path);
        GenerateWaypoints(path);
    }

    private static T? FindObjectOfType<T>() where T : class => GameObject.FindObjectOfType<T>();

    private void GenerateEdges(BezierPath path)
    {
        if (trackEdgeParent == null) { Log.Error("TrackGenerator: the scene has no TrackEdge object; no edge objects are generated."); return; }
        // Written as a negation so that NaN is refused too. A distance of 0 would keep the loop
        // below at 0 forever.
        if (!(trackEdgeDistance > 0)) { Log.Error($"TrackGenerator: trackEdgeDistance must be above 0 (it is {trackEdgeDistance}); no edge objects are generated."); return; }
        var parent = trackEdgeParent.transform;
        // Multiplying by k keeps rounding errors from adding up. The end itself is excluded:
        // length 100 and distance 30 give pairs at 0, 30, 60 and 90.
        for (int k = 0; k * trackEdgeDistance < path.length; k++)
        {
            float d = k * trackEdgeDistance;
            var p = path.GetPointAtDistance(d, end) + 3f * Vector3.UnitY;
            var q = path.GetRotationAtDistance(d, EndOfPathInstruction.Loop);
            // The path rotation's local Y axis serves as the direction across the course; a width
            // of 8 puts the two objects 4 units either side of the centre.
            var s = Vector3.Transform(Vector3.UnitY, q) * (trackWidth / 2f);
            CreateEdge(p + s, parent);
            CreateEdge(p - s, parent);
        }
    }

    private void CreateEdge(Vector3 position, Transform parent)
    {
        var template = trackEdgePrefab![Rng.Range(0, trackEdgePrefab.Length)];
        if (template == null) { Log.Warning("TrackGenerator: an edge template is missing; that edge object is skipped."); return; }
        var rotation = Angles.Euler(0, Rng.Range(0, 360), 0);
        GameObject.Instantiate(template, position, rotation, parent);
    }

    private void GenerateWaypoints(BezierPath path)
    {
        if (respawnPosition == null) { Log.Error("TrackGenerator: the scene has no CheckPointManager; no waypoints are generated."); return; }
        if (wayPointPrefab == null) { Log.Error("TrackGenerator: wayPointPrefab is not set; no waypoints are generated."); return; }
        if (!(checkPointsDistance > 0)) { Log.Error($"TrackGenerator: checkPointsDistance must be above 0 (it is {checkPointsDistance}); no waypoints are generated."); return; }
        var parent = respawnPosition.transform;
        // On a closed course a waypoint at the full length would double the first.
        // TrackLayout.EvenSpacing returns slightly more than an even share to prevent that: length
        // 100 in four parts gives 25.00025, so k = 4 reaches 100.001 and the loop stops after 4.
        for (int k = 0; k * checkPointsDistance < path.length; k++)
        {
            float d = k * checkPointsDistance;
            var wp = GameObject.Instantiate(wayPointPrefab, path.GetPointAtDistance(d, end) + Vector3.UnitY, path.GetRotationAtDistance(d, EndOfPathInstruction.Loop), parent);
            wp.name = (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (startWaypointPrefab == null) { Log.Error("TrackGenerator: startWaypointPrefab is not set; the track has no start waypoint."); return; }
        // Stands one spacing along the course, where waypoint "2" is if the loop made one.
        var start = GameObject.Instantiate(startWaypointPrefab, path.GetPointAtDistance(checkPointsDistance, end) + Vector3.UnitY, path.GetRotationAtDistance(checkPointsDistance, EndOfPathInstruction.Loop), parent);
        start.name = "StartCheckpoint";
        var cp = start.GetComponent<CheckPoint>();
        if (cp != null) cp.isBlocked = true;
        else Log.Error("TrackGenerator: the start waypoint template has no CheckPoint; it cannot be blocked.");
    }
}
