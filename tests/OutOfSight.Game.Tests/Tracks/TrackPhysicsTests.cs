using System.Numerics;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Scenes.Tracks;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Tests.Tracks;

/// <summary>The shipped scenes under the physics engine: the road holds cars up, curve markers and holes mark their waypoints.</summary>
[Collection("process-wide")]
public class TrackPhysicsTests
{
    public static TheoryData<string> Tracks() { var d = new TheoryData<string>(); foreach (var t in TrackScenes.ShippedTracks) d.Add(t); return d; }

    private static TrackContext Load(Engine engine, string track)
    {
        var ctx = TrackSceneBuilder.BuildFromFile(track, false, TrackScenes.DefinitionFile(track));
        Assert.Null(ctx.loadError);
        engine.RunSeconds(0.5f);
        return ctx;
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void EveryShippedSceneLaysALoopOfWaypointsOverItsRoadAndMarksItsCurves(string track)
    {
        using var engine = new Engine();
        var ctx = Load(engine, track);
        TrackDefinitionTests.AssertClosedLoop(ctx);
        AssertRoadUnderWaypoints(ctx);
        AssertCurvesMarked(ctx);
        AssertNoFixedObstacleOnTheRoad(ctx);
    }

    /// <summary>
    /// The road the cars touch lies where it is drawn: rays dropped every metre along the course, at the centre line and
    /// across both lanes, meet the road's collision mesh within a few centimetres of the drawn surface, though that
    /// mesh takes under half of the drawn road's cross-sections (a third on most tracks; the most winding need more).
    /// </summary>
    [Theory]
    [MemberData(nameof(Tracks))]
    public void TheRoadACarTouchesLiesOnTheDrawnRoadFromFewerCrossSections(string track)
    {
        using var engine = new Engine();
        var ctx = Load(engine, track);
        float w = ctx.roadWidth, lane = w / 2 - RoadBuilder.KerbWidth - 0.3f;
        int probes = 0, met = 0, fine = 0, coarse = 0;
        float worst = 0; string where = "";
        var pieces = RoadBuilder.Pieces(ctx);
        bool loop = pieces.Count == 1 && pieces[0].from == 0 && pieces[0].to >= ctx.path.length;
        foreach (var (from, to) in pieces)
        {
            fine += RoadBuilder.Frames(ctx.path, from, to, loop, w).Count;
            coarse += RoadBuilder.CollisionFrames(ctx.path, from, to, loop, w).Count;
            for (float d = from + 0.5f; d < to - 0.5f; d += 1f)
            {
                var frame = RoadBuilder.FrameAt(ctx.path, d, w);
                foreach (float across in new[] { -lane, 0f, lane })
                {
                    var surface = frame.position + frame.right * across;
                    probes++;
                    if (!Physics.Raycast(surface + frame.up * 0.5f, -frame.up, out var hit, 1f) || hit.gameObject.name != "Road") continue;
                    met++;
                    if (Vector3.Distance(hit.point, surface) > worst) { worst = Vector3.Distance(hit.point, surface); where = $"at {d:0.0} m, {across:0.0} m across"; }
                }
            }
        }
        Assert.True(met > probes * 0.95f, $"{ctx.sceneName}: {met} of {probes} rays met the road");
        Assert.True(worst < RoadBuilder.CollisionTolerance + 0.02f, $"{ctx.sceneName}: the touched road strays {worst:0.000} m from the drawn one {where}");
        Assert.True(coarse * 2 < fine, $"{ctx.sceneName}: {coarse} collision cross-sections against {fine} drawn");
    }

    /// <summary>Nothing fixed stands on the driving lanes (between the kerbs) at any waypoint: loose props may, furniture may not.</summary>
    private static void AssertNoFixedObstacleOnTheRoad(TrackContext ctx)
    {
        float lanes = ctx.roadWidth - 2 * RoadBuilder.KerbWidth - 2f;
        foreach (var cp in ctx.checkPointManager!.checkPointsArray)
        {
            var t = cp.transform;
            // the waypoint frame: x along the road's normal, y across, z along
            var centre = t.position + t.right * 0.5f;
            foreach (var c in Physics.OverlapBox(centre, new Vector3(0.9f, lanes / 2, 4f), t.rotation, hitTriggers: false))
            {
                if (c.attachedRigidbody != null || c.gameObject.name == "Road") continue;
                Assert.Fail($"{c.gameObject.name} ({c.gameObject.tag}, under {c.transform.parent?.name}) at {c.transform.position} stands on the road at waypoint {cp.name} {t.position} of {ctx.sceneName}");
            }
        }
    }

    private static void AssertRoadUnderWaypoints(TrackContext ctx)
    {
        var holes = ctx.definition.holes;
        int blocked = 0;
        foreach (var cp in ctx.checkPointManager!.checkPointsArray)
        {
            var at = cp.transform.position;
            float along = ctx.path.GetClosestDistanceAlongPath(at);
            if (holes.Any(h => along >= h.from && along <= h.to)) { Assert.True(cp.isBlocked, $"waypoint {cp.name} over a hole is not blocked"); blocked++; continue; }
            // the road is the first fixed surface just before and just after the waypoint (loose props may lie on it;
            // a ray straight down a seam of the road's triangles can slip between them)
            foreach (float shift in new[] { -0.3f, 0.3f })
            {
                var hit = Physics.RaycastAll(at + cp.transform.forward * shift + Vector3.UnitY * 0.5f, -Vector3.UnitY, 4f)
                    .Where(h => h.collider.attachedRigidbody == null || h.collider.attachedRigidbody.isKinematic).OrderBy(h => h.distance).FirstOrDefault();
                Assert.True(hit.collider != null, $"nothing under waypoint {cp.name} at {at}");
                Assert.True(hit.collider.gameObject.name == "Road", $"under waypoint {cp.name} lies {hit.collider.gameObject.name}, not the road");
                Assert.InRange(hit.distance, 1.3f, 1.7f);
            }
        }
        Assert.Equal(holes.Count > 0, blocked > 0);
    }

    private static void AssertCurvesMarked(TrackContext ctx)
    {
        var track = ctx.sceneName;
        var markers = ctx.curveMarkers.Select(m => m.GetComponent<CurveIndicatorTriggerScript>()!).ToList();
        Assert.True(markers.Count >= 3, $"{track} has {markers.Count} marked curves");
        Assert.All(markers, m => Assert.True(m.alreadyGotTheMainCheckPoint, $"{m.name} met no waypoint"));
        var all = ctx.checkPointManager!.checkPointsArray;
        Assert.Contains(all, cp => cp.willIndicateLeftCurve || cp.willIndicateRightCurve);
        Assert.Contains(all, cp => cp.curveIndicatorProximityCoef == 1f);
    }

    [Theory]
    [InlineData("2BedroomTrack_2")]
    [InlineData("2OfficeTrack_2")]
    public void ABallDroppedOnARaisedStretchRestsOnTheBridge(string track)
    {
        using var engine = new Engine();
        var ctx = Load(engine, track);
        // the highest waypoint of the course
        var top = ctx.checkPointManager!.checkPointsArray.Where(c => !c.isBlocked).OrderByDescending(c => c.transform.position.Y).First();
        var ball = new GameObject("TestBall");
        ball.transform.position = top.transform.position + new Vector3(0, 2, 0);
        ball.AddComponent<SphereCollider>().radius = 1f;
        ball.AddComponent<Rigidbody>().mass = 1f;
        engine.RunSeconds(2f);
        float road = ctx.path.GetPointAtDistance(ctx.path.GetClosestDistanceAlongPath(top.transform.position)).Y;
        Assert.True(road > 6f);
        Assert.InRange(ball.transform.position.Y, road + 0.6f, road + 1.6f);
    }
}
