/*
 * Guards the shipped track definitions: each file must load, give a road that keeps clear of
 * itself and build a complete dark scene, and malformed JSON must be refused with its problem.
 * Tests go either through TrackDefinitionLoader and TrackLayout alone, which needs no engine, or
 * through TrackSceneBuilder, for which an Engine is created first. A file that cannot be used is
 * logged as an error and replaced by the built-in track, so that track has to pass the loader's
 * checks as well. AssertClosedLoop is shared with the physics tests and expects a scene that has
 * already run.
 */
using System.Numerics;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Props;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Scenes.Tracks;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Tests.Tracks;

/// <summary>Track scenes set the scene-wide light, so they are built one at a time.</summary>
[Collection("process-wide")]
public class TrackDefinitionTests
{
    public static TheoryData<string> DefinitionFiles()
    {
        var data = new TheoryData<string>();
        // Only the file name becomes test data, so each theory joins it to the content folder
        // again. Ordinal sorting keeps the cases in the same order on every machine.
        foreach (var f in Directory.GetFiles(TrackScenes.ContentFolder, "*.json").OrderBy(f => f, StringComparer.Ordinal)) data.Add(Path.GetFileName(f));
        return data;
    }

    /// <summary>The waypoints form a closed loop in driving order: named from 1, one spacing apart, each facing the next, the blocked start last.</summary>
    internal static void AssertClosedLoop(TrackContext ctx)
    {
        var all = ctx.checkPointManager!.checkPointsArray;
        float spacing = ctx.definition.road.checkPointsDistance;
        // The layout's own count serves as the expectation; the array holds one more entry, the
        // start checkpoint, which comes after the numbered ones.
        int expected = TrackLayout.WaypointCount(ctx.path.length, spacing);
        Assert.Equal(expected + 1, all.Length);
        Assert.True(expected >= (ctx.definition.room == "Tutorial" ? 99 : 60), $"{expected} waypoints");
        Assert.Equal("StartCheckpoint", all[^1].name);
        Assert.True(all[^1].isBlocked);
        for (int i = 0; i < expected; i++)
        {
            var a = all[i].transform;
            // The modulo wraps within the numbered waypoints, so the last is compared with the
            // first and never with the start checkpoint at index expected. With 60 waypoints, i =
            // 59 pairs with 0.
            var b = all[(i + 1) % expected].transform;
            Assert.Equal((i + 1).ToString(), a.name);
            Assert.Equal("CheckPoint", a.gameObject.tag);
            // A blocked waypoint is accepted on a track with any hole, without asking whether it
            // lies over one; AssertRoadUnderWaypoints in the physics tests makes that match.
            Assert.False(all[i].isBlocked && !ctx.definition.holes.Any(), $"waypoint {a.name} is blocked");
            // This is the straight line between two waypoints, which a bend makes shorter than the
            // road between them, so the range below leaves more room under the spacing than over
            // it. At a spacing of 10 it accepts 8 to 10.2.
            var step = b.position - a.position;
            // consecutive waypoints, the last one back to the first included: one spacing apart, the next one ahead
            Assert.InRange(step.Length(), spacing * 0.8f, spacing * 1.02f);
            // A dot product above 0.8 lets the heading differ from the line to the next waypoint
            // by up to about 37 degrees, as it may on a curve.
            Assert.True(Vector3.Dot(a.forward, Vector3.Normalize(step)) > 0.8f, $"waypoint {a.name} does not face the next one");
            Assert.True(MathF.Abs(Vector3.Dot(a.up, a.forward)) < 1e-3f);
            Assert.True(MathF.Abs(a.up.Y) < 0.6f, $"waypoint {a.name}'s up axis should lie across the road");
        }
    }

    [Theory]
    [MemberData(nameof(DefinitionFiles))]
    public void EveryShippedDefinitionGivesARoadThatDoesNotRunIntoItself(string fileName)
    {
        var def = TrackDefinitionLoader.LoadFile(Path.Combine(TrackScenes.ContentFolder, fileName), out var error);
        Assert.True(def != null, error);
        var path = TrackLayout.PathOf(def!);
        float w = def!.road.width;
        var samples = new List<(float d, Vector3 p)>();
        // A sample every 3 units is dense enough for roads at least 8 wide, and keeps the
        // comparison of all pairs below affordable.
        for (float d = 0; d < path.length; d += 3) samples.Add((d, path.GetPointAtDistance(d)));
        foreach (var (da, pa) in samples)
            foreach (var (db, pb) in samples)
            {
                float along = MathF.Abs(da - db);
                // On a loop the shorter way round counts. With a length of 400, samples at 3 and
                // 393 are 390 apart one way but 10 the other, so they are neighbours and not a
                // collision.
                along = MathF.Min(along, path.length - along);
                // Stretches less than three road widths apart along the course are naturally
                // close, and a height difference of 6 or more counts as one road bridging the
                // other. This also skips each sample paired with itself.
                if (along < 3 * w || MathF.Abs(pa.Y - pb.Y) >= 6) continue;
                // Distance is measured on the ground plane, since height was dealt with above.
                // Centre lines must be more than a width plus 4 apart, so a road 20 wide needs
                // over 24.
                float apart = Vector2.Distance(new Vector2(pa.X, pa.Z), new Vector2(pb.X, pb.Z));
                Assert.True(apart > w + 4, $"the road at {da:0} and at {db:0} is only {apart:0.0} apart");
            }
    }

    [Theory]
    [MemberData(nameof(DefinitionFiles))]
    public void EveryShippedSceneHasItsRoadPropsAndCameraMarker(string fileName)
    {
        using var engine = new Engine();
        var scene = Path.GetFileNameWithoutExtension(fileName);
        // The dark scene has no file of its own: it takes its name with the suffix but reads the
        // plain track's definition.
        var ctx = TrackSceneBuilder.BuildFromFile(scene + "_dark", dark: true, Path.Combine(TrackScenes.ContentFolder, fileName));
        var road = GameObject.Find("Road")!;
        Assert.Equal("Floor", road.tag);
        Assert.NotNull(road.GetComponent<MeshCollider>()!.sharedMesh);
        Assert.True(road.GetComponent<MeshRenderer>()!.mesh!.TriangleCount > 1000);
        Assert.NotNull(ctx.raceStartCameraTarget!.GetComponent<RaceStartCameraTarget_tag>());
        Assert.Equal(ctx.cameraStartHeight, ctx.cameraRig!.Root.transform.position.Y, 3);
        Assert.NotEmpty(ctx.props);
        foreach (var prop in ctx.props)
        {
            var p = prop.transform.position;
            // Positions are compared by absolute value, so the table is taken as centred on the
            // origin with extents as half sizes. Props must stay 2 units inside its rim.
            Assert.True(MathF.Abs(p.X) < ctx.table.extents.X - 2 && MathF.Abs(p.Z) < ctx.table.extents.Z - 2, $"{prop.name} at {p} stands off the table");
        }
        // Solid colliders may carry only these tags; triggers are exempt. A new kind of prop with
        // another tag has to be added here.
        var tags = new[] { PropLibrary.Fixed, PropLibrary.Medium, PropLibrary.Small, PropLibrary.BallTag, "MarbleTrack", "Untagged" };
        foreach (var prop in ctx.props)
            foreach (var collider in prop.GetComponentsInChildren<Collider>(true))
                if (!collider.isTrigger) Assert.Contains(collider.gameObject.tag, tags);
        // the dark variant is lit low: the sun is dim and the lamps do the lighting
        Assert.True(ctx.lighting.sunIntensity <= 0.3f);
        Assert.True(RenderSettings.ambientLight.r < 0.2f);
    }

    /// <summary>
    /// Each case breaks one rule and is otherwise good enough to reach it: the three-point path
    /// fails on its count, while the small square has its four points and fails on the loop's
    /// minimum. The literal null is valid JSON that yields no definition.
    /// </summary>
    [Theory]
    [InlineData("{ \"room\": \"Bedroom\", ", "not a valid track definition (line")]
    [InlineData("{ \"room\": \"Garage\", \"number\": 1 }", "room 'Garage' is not one of")]
    [InlineData("{ \"room\": \"Office\", \"number\": 1, \"road\": { \"widht\": 20 } }", "widht")]
    [InlineData("{ \"room\": \"Office\", \"number\": 1, \"path\": [ {\"x\":0,\"z\":0}, {\"x\":50,\"z\":0}, {\"x\":0,\"z\":50} ] }", "path needs at least 4 points (it has 3)")]
    [InlineData("{ \"room\": \"Office\", \"number\": 1, \"road\": { \"width\": 8 }, \"path\": [ {\"x\":0,\"z\":0}, {\"x\":25,\"z\":0}, {\"x\":25,\"z\":25}, {\"x\":0,\"z\":25} ] }", "a loop needs at least 14")]
    [InlineData("{ \"room\": \"Office\", \"number\": 1, \"path\": [ {\"x\":0,\"z\":0}, {\"x\":150,\"z\":0}, {\"x\":0,\"z\":10}, {\"x\":-50,\"z\":60} ] }", "turns on a radius of")]
    [InlineData("{ \"room\": \"Office\", \"number\": 1, \"path\": [ {\"x\":0,\"z\":0}, {\"x\":900,\"z\":0}, {\"x\":20,\"z\":20}, {\"x\":0,\"z\":20} ] }", "path point 1 (900, 0) lies outside the table")]
    [InlineData("{ \"room\": \"Office\", \"number\": 1, \"path\": [ {\"x\":-100,\"z\":-100}, {\"x\":100,\"z\":-100}, {\"x\":100,\"z\":100}, {\"x\":-100,\"z\":100} ], \"props\": [ { \"kind\": \"rocket\" } ] }", "prop kind 'rocket' is unknown")]
    [InlineData("null", "the file is empty")]
    public void AMalformedDefinitionIsRefusedWithItsProblem(string json, string problem)
    {
        var def = TrackDefinitionLoader.Parse(json, "2OfficeTrack_9.json", out var error);
        Assert.Null(def);
        // Parse never opens this file; the name is only put in front of the message so that a log
        // entry says which file is at fault.
        Assert.StartsWith("2OfficeTrack_9.json: ", error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void ABrokenFileIsReportedByNameAndTheSceneRunsTheBuiltInTrack()
    {
        using var engine = new Engine();
        var dir = Directory.CreateTempSubdirectory("tracks");
        try
        {
            var file = Path.Combine(dir.FullName, "2KitchenTrack_7.json");
            // The JSON is well formed and its room is known, so the refusal comes from the range
            // check on the width, 2 against a minimum of 8.
            File.WriteAllText(file, "{ \"room\": \"Kitchen\", \"number\": 7, \"road\": { \"width\": 2 } }");
            var ctx = TrackSceneBuilder.BuildFromFile("2KitchenTrack_7", false, file);
            Assert.True(ctx.IsFallback);
            Assert.True(engine.LogSink.Contains("2KitchenTrack_7.json: road.width must be between 8 and 60 (it is 2)", LogLevel.Error));
            Assert.True(engine.LogSink.Contains("uses the built-in track", LogLevel.Error));
            // The scene is given time to run before its waypoints are read from the manager.
            engine.RunSeconds(0.3f);
            Assert.True(ctx.checkPointManager!.checkPointsArray.Length >= 99);

            // This file was never written, so the failure comes from reading and not from
            // validation. It must end in the same fallback, without an exception reaching the
            // caller.
            var missing = TrackSceneBuilder.BuildFromFile("2KitchenTrack_8", false, Path.Combine(dir.FullName, "2KitchenTrack_8.json"));
            Assert.True(missing.IsFallback);
            Assert.True(engine.LogSink.Contains("2KitchenTrack_8.json: cannot be read", LogLevel.Error));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void TheBuiltInTrackPassesItsOwnChecks()
    {
        foreach (var scene in TrackScenes.ShippedTracks)
            Assert.Null(TrackDefinitionLoader.Check(BuiltInTrack.For(scene)));
    }

    [Fact]
    public void SharpCurvesAreFoundOnTheSideTheyTurnTo()
    {
        // a rounded rectangle driven anticlockwise seen from above: four left-hand corners
        var def = BuiltInTrack.For("2OfficeTrack_1");
        var curves = TrackSceneBuilder.CurvesOf(def, TrackLayout.PathOf(def));
        // One entry per corner is expected, so a long bend must be reported once and not once for
        // each sharp sample along it.
        Assert.Equal(4, curves.Count);
        Assert.All(curves, c => Assert.Equal("Left", c.direction));
    }
}
