/*
 * Records laps by moving a bare car object round a known circle, then checks the ghost that
 * GhostCar keeps in memory and GhostFile keeps on disk. Because the circle gives the exact pose
 * for any time, saved, reloaded and replayed poses can be compared with it directly. The tests set
 * the lap number and timer on the progress handler themselves, run a frame per step so that the
 * ghost can record, and report the finished lap through OnLapCompleted. Other tests damage a saved
 * file byte by byte, or leave it out, and count the warnings logged.
 */
using System.Numerics;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;
using OutOfSight.Testing;

namespace OutOfSight.Game.Tests.Tracks;

[Collection(TestCollections.ProcessWide)]
public class GhostTests
{
    /// <summary>A car going round a circle of radius 20 at 1 radian a second, nose along its way.</summary>
    private static GhostPose Circle(float t)
        => new(new Vector3(20f * MathF.Cos(t), 0.5f, 20f * MathF.Sin(t)), Angles.Euler(0f, -t * 180f / MathF.PI, 0f));

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them: 0.7071
    /// gives 45, doubled to 90 degrees. The absolute value is needed because q and -q are the same
    /// turn, and the clamp keeps a rounding error above 1 from making Acos return NaN.
    /// </summary>
    private static float Degrees(Quaternion a, Quaternion b)
        => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;

    /// <summary>Uneven frame times, as a real frame loop gives them.</summary>
    private static IEnumerable<float> Frames(float until)
    {
        float t = 0f;
        for (int i = 0; ; i++)
        {
            // One long step, then two short ones: the times start at about 0.0222, 0.0365 and
            // 0.0508. The end time itself is not yielded, so a caller that needs the last pose
            // must set it separately.
            t += i % 3 == 0 ? 1f / 45f : 1f / 70f;
            if (t >= until) yield break;
            yield return t;
        }
    }

    [Fact]
    public void ALapRecordedSavedAndReloadedReplaysOnTheSameLine()
    {
        // Declared before the engine so that it is disposed after it, and the folder outlives the
        // scene that writes to it.
        using var dir = new TempDir();
        const float lapTime = 8f;
        using var engine = new Engine();
        engine.Scenes.Register("ghost", _ => { });
        engine.Scenes.LoadScene("ghost");
        var car = new GameObject("Car");
        var body = new GameObject("Body", car.transform);
        // The mesh sits on a child with an offset, so the replay check below also proves that the
        // copy keeps the car's hierarchy.
        body.transform.localPosition = new Vector3(0f, 0.3f, 0f);
        body.AddComponent<MeshRenderer>().mesh = MeshBuilder.Box(new Vector3(2f, 1f, 4f));
        var progress = car.AddComponent<PlayerPositionHandler>();
        progress.enabled = false; // the test sets the lap and its timer
        var ghost = new GameObject("Ghost").AddComponent<GhostCar>();
        ghost.folder = dir.Path;
        ghost.track = "TestTrack";
        ghost.target = car.transform;
        ghost.progress = progress;

        // Pose and lap timer change together before a frame runs, so the recorder sees a matching
        // pair.
        void Drive(float t) { var p = Circle(t); car.transform.SetPositionAndRotation(p.position, p.rotation); progress.lapTime = t; }
        Drive(0f);
        progress.lap = 1;
        engine.RunFrames(1);
        foreach (var t in Frames(lapTime)) { Drive(t); engine.RunFrames(1); }
        // Frames stops short of the lap time, so the finishing pose is set by hand before the lap
        // is reported.
        Drive(lapTime);
        ghost.OnLapCompleted(lapTime);
        Assert.True(File.Exists(GhostFile.PathFor(dir.Path, "TestTrack")));
        Assert.InRange(new FileInfo(GhostFile.PathFor(dir.Path, "TestTrack")).Length, 1, 10_000);

        var reloaded = GhostFile.Load(dir.Path, "TestTrack");
        Assert.NotNull(reloaded);
        Assert.Equal(lapTime, reloaded!.lapTime);
        // Samples stand at both ends of the lap, hence one more than the number of intervals.
        Assert.Equal((int)(lapTime * GhostLap.SampleRate) + 1, reloaded.poses.Count);
        // at the sample times and half-way between them
        for (float t = 0f; t <= reloaded.Duration; t += GhostLap.Interval / 2f)
        {
            // Half steps alternate between a stored sample and the middle of two, so interpolation
            // of position and rotation is tested as well as storage.
            Assert.True(reloaded.Sample(t, out var pose));
            var want = Circle(t);
            Assert.True(Vector3.Distance(want.position, pose.position) < 0.05f, $"at {t:0.000} s the ghost is {Vector3.Distance(want.position, pose.position):0.000} off the line");
            Assert.True(Degrees(want.rotation, pose.rotation) < 1f, $"at {t:0.000} s the ghost is turned {Degrees(want.rotation, pose.rotation):0.00} degrees off");
        }

        // The replay puts a translucent, collider-free copy of the car where the lap was.
        ghost.Replay(2.5f);
        var look = ghost.ghostObject!;
        Assert.True(look.activeSelf);
        Assert.True(Vector3.Distance(Circle(2.5f).position, look.transform.position) < 0.05f);
        // Passing true includes inactive children, so a collider on a switched-off part would be
        // found too.
        Assert.Empty(look.GetComponentsInChildren<Collider>(true));
        var part = Assert.Single(look.GetComponentsInChildren<MeshRenderer>(true));
        Assert.True(part.material.transparent);
        Assert.InRange(part.material.color.a, 0.1f, 0.9f);
        // The child's offset is turned by the car's rotation before it is added. The turn is about
        // the vertical axis alone, so the part should be at height 0.5 + 0.3 = 0.8.
        Assert.True(Vector3.Distance(Circle(2.5f).position + Vector3.Transform(new Vector3(0f, 0.3f, 0f), Circle(2.5f).rotation), part.transform.position) < 0.05f);
        // Past the end of the lap there is no pose to show, and the ghost is hidden.
        ghost.Replay(lapTime + 1f);
        Assert.False(look.activeSelf);
    }

    [Theory]
    [InlineData(9f, true)]
    [InlineData(10f, false)]
    [InlineData(12f, false)]
    public void OnlyALapThatBeatsTheGhostReplacesIt(float secondLap, bool replaced)
    {
        using var dir = new TempDir();
        using var engine = new Engine();
        engine.Scenes.Register("ghost", _ => { });
        engine.Scenes.LoadScene("ghost");
        var car = new GameObject("Car");
        var progress = car.AddComponent<PlayerPositionHandler>();
        progress.enabled = false;
        var ghost = new GameObject("Ghost").AddComponent<GhostCar>();
        ghost.folder = dir.Path;
        ghost.track = "T";
        ghost.target = car.transform;
        ghost.progress = progress;
        progress.lap = 1;
        engine.RunFrames(1);
        // The first lap of 10 seconds finds no ghost and is kept; the second then competes with
        // it. An equal 10 does not replace it, nor does 12, while 9 does.
        foreach (var lap in new[] { 10f, secondLap })
        {
            foreach (var t in Frames(lap)) { progress.lapTime = t; car.transform.position = Circle(t).position; engine.RunFrames(1); }
            ghost.OnLapCompleted(lap);
        }
        // The file and the ghost in memory must agree on which lap won.
        Assert.Equal(replaced ? secondLap : 10f, GhostFile.Load(dir.Path, "T")!.lapTime);
        Assert.Equal(replaced ? secondLap : 10f, ghost.best!.lapTime);
    }

    /// <summary>
    /// Ways to spoil a valid ghost file, each turned into bytes by the switch in the test below.
    /// </summary>
    public enum Damage { CutShort, WrongVersion, WrongMagic, FlippedSample, HeaderOnly, Garbage }

    [Theory]
    [InlineData(Damage.CutShort)]
    [InlineData(Damage.WrongVersion)]
    [InlineData(Damage.WrongMagic)]
    [InlineData(Damage.FlippedSample)]
    [InlineData(Damage.HeaderOnly)]
    [InlineData(Damage.Garbage)]
    public void AGhostFileThatCannotBeUsedIsIgnoredWithOneWarning(Damage damage)
    {
        using var dir = new TempDir();
        var lap = new GhostLap { lapTime = 1f };
        // 31 poses span 30 intervals, with both ends included.
        for (int i = 0; i <= 30; i++) lap.poses.Add(Circle(i * GhostLap.Interval));
        Assert.True(GhostFile.Save(dir.Path, "T", lap));
        var path = GhostFile.PathFor(dir.Path, "T");
        var bytes = File.ReadAllBytes(path);
        // Each case alters a file that was valid a moment ago. The flipped sample changes one bit
        // in the pose data and leaves the header and the length intact, so neither of those can
        // give it away.
        bytes = damage switch
        {
            Damage.CutShort => bytes[..^5],
            Damage.WrongVersion => Patch(bytes, 4, 2),
            Damage.WrongMagic => Patch(bytes, 0, (byte)'X'),
            Damage.FlippedSample => Patch(bytes, GhostLap.HeaderBytes + 40, (byte)(bytes[GhostLap.HeaderBytes + 40] ^ 0x10)),
            Damage.HeaderOnly => bytes[..GhostLap.HeaderBytes],
            _ => "not a ghost at all"u8.ToArray(),
        };
        File.WriteAllBytes(path, bytes);

        // The log is shared by the process, so the sink listens during the load alone and is
        // removed even when the assertion fails.
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try { Assert.Null(GhostFile.Load(dir.Path, "T")); }
        finally { Log.RemoveSink(log); }
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(path, warning.Message);
    }

    /// <summary>
    /// Works on a copy, so the bytes read from the file stay unchanged.
    /// </summary>
    private static byte[] Patch(byte[] bytes, int at, byte value) { var copy = (byte[])bytes.Clone(); copy[at] = value; return copy; }

    [Fact]
    public void NoGhostFileIsNoGhostAndNoWarning()
    {
        // A missing file is an ordinary case, unlike a damaged one: both load as null, but this
        // one must log nothing.
        using var dir = new TempDir();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try { Assert.Null(GhostFile.Load(dir.Path, "Nothing")); }
        finally { Log.RemoveSink(log); }
        Assert.Empty(log.Entries);
    }
}
