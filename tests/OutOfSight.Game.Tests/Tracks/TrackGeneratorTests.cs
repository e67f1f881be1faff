/*
 * Runs TrackGenerator alone on a straight course whose waypoint and edge positions can be worked
 * out by hand. Generate sets up the named objects and the settings, then activates the generator,
 * and the tests read its results at once without running a frame. Each test creates its Engine
 * before calling Generate, because the helper only makes game objects and relies on an engine
 * being there.
 */
using System.Numerics;
using OutOfSight.Game.Scenes.Tracks;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tests.Tracks;

public class TrackGeneratorTests
{
    /// <summary>A straight course of length 100 along +z, with the objects the generator looks for.</summary>
    private static TrackGenerator Generate(float checkPointsDistance, float trackEdgeDistance, bool withEdges)
    {
        new GameObject("TrackLine").AddComponent<TrackPath>().path = new BezierPath(new[] { Vector3.Zero, new Vector3(0, 0, 100) }, closed: false);
        new GameObject("TrackEdges").AddComponent<TrackEdge>();
        var manager = new GameObject("CheckPoints");
        // The path lies at height 0 and this parent at 1, and the tests expect the waypoints at
        // height 1.
        manager.transform.position = new Vector3(0, 1, 0);
        manager.AddComponent<CheckPointManager>();
        var mats = new TrackMaterials();
        var go = new GameObject("TrackGenerator");
        // The object stays inactive while its fields are filled in, so the generator starts only
        // at SetActive(true) below with all its settings in place. Activating it earlier would let
        // it run on default values.
        go.SetActive(false);
        var gen = go.AddComponent<TrackGenerator>();
        gen.trackWidth = 20;
        gen.checkPointsDistance = checkPointsDistance;
        gen.trackEdgeDistance = trackEdgeDistance;
        gen.trackEdgePrefab = withEdges ? OutOfSight.Game.Props.TrackEdgeStyles.Templates("blocks", mats) : null;
        gen.wayPointPrefab = TrackSceneBuilder.WaypointTemplate("WayPoint", 20, mats);
        gen.startWaypointPrefab = TrackSceneBuilder.WaypointTemplate("StartWayPoint", 20, mats);
        go.SetActive(true);
        return gen;
    }

    [Fact]
    public void TenWaypointsNamedFrom1Every10UnitsThenTheBlockedStart()
    {
        using var engine = new Engine();
        // A length of 100 at a spacing of 10 gives waypoints at 0, 10 and so on up to 90. None is
        // placed at 100, and the start checkpoint makes the eleventh child.
        var gen = Generate(10, 5, withEdges: true);
        var waypoints = gen.respawnPosition!.transform.Children.Select(t => t.gameObject).ToList();
        Assert.Equal(11, waypoints.Count);
        for (int k = 0; k < 10; k++)
        {
            Assert.Equal((k + 1).ToString(), waypoints[k].name);
            Assert.True(Vector3.Distance(new Vector3(0, 1, k * 10), waypoints[k].transform.position) < 1e-3f);
            Assert.Equal("CheckPoint", waypoints[k].tag);
            Assert.False(waypoints[k].GetComponent<CheckPoint>()!.isBlocked);
        }
        var start = waypoints[10];
        Assert.Equal("StartCheckpoint", start.name);
        // The start checkpoint shares the place of waypoint 2, one spacing into the course, so the
        // two can be told apart only by name and blocked state.
        Assert.True(Vector3.Distance(new Vector3(0, 1, 10), start.transform.position) < 1e-3f);
        Assert.True(start.GetComponent<CheckPoint>()!.isBlocked);
    }

    [Fact]
    public void WaypointsFaceAlongTheCourseWithUpAcrossIt()
    {
        using var engine = new Engine();
        var gen = Generate(10, 0, withEdges: false);
        foreach (Transform t in gen.respawnPosition!.transform.Children)
        {
            Assert.Equal(1f, t.forward.Z, 3);
            // Up points sideways, towards -x, on a course running along +z. Code that uses a
            // waypoint's axes must not take up for the vertical.
            Assert.Equal(-1f, t.up.X, 3);
            Assert.Equal(0f, t.up.Y, 3);
        }
    }

    [Fact]
    public void EdgeObjectsEvery5UnitsMake20OnEachSide()
    {
        using var engine = new Engine();
        var gen = Generate(10, 5, withEdges: true);
        var edges = gen.trackEdgeParent!.transform.Children;
        // 100 / 5 = 20 places along the course, each with an object on both sides. They stand 10
        // from the centre line, half the road's width of 20.
        Assert.Equal(40, edges.Count);
        Assert.Equal(20, edges.Count(e => e.position.X < 0));
        Assert.Equal(20, edges.Count(e => e.position.X > 0));
        Assert.All(edges, e => Assert.Equal(10f, MathF.Abs(e.position.X), 3));
        Assert.All(edges, e => Assert.Equal(3f, e.position.Y, 3));
    }

    [Fact]
    public void WithoutEdgeTemplatesOnlyTheWaypointsAreMade()
    {
        using var engine = new Engine();
        // The edge spacing stays at 5, so the missing template is the only reason that no edges
        // appear. The parent object is still created, just empty.
        var gen = Generate(10, 5, withEdges: false);
        Assert.Empty(gen.trackEdgeParent!.transform.Children);
        Assert.Equal(11, gen.respawnPosition!.transform.childCount);
    }

    [Fact]
    public void ASpacingOfZeroIsReportedInsteadOfLoopingForever()
    {
        using var engine = new Engine();
        var gen = Generate(0, 0, withEdges: false);
        // Even the start checkpoint is left out, yet the parent exists, so a caller can still read
        // it after the error.
        Assert.Equal(0, gen.respawnPosition!.transform.childCount);
        Assert.True(engine.LogSink.Contains("checkPointsDistance must be above 0", LogLevel.Error));
    }
}
