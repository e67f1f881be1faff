using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Tests.Rendering;

public class TrailStripTests
{
    /// <summary>A wheel moving along +X at a steady speed.</summary>
    private sealed class Drive : GameBehaviour
    {
        public float speed = 6f;
        protected override void Update() => transform.position += new Vector3(speed * Time.DeltaTime, 0, 0);
    }

    private static (GameObject wheel, TrailStrip strip) Lay(Engine engine, float decay = 1f, bool soft = false, int roughness = 0)
    {
        var wheel = new GameObject("Wheel");
        wheel.AddComponent<Drive>();
        var strip = new TrailStrip(wheel.transform, new Material("Skid", Color.black), decay, roughness, soft, new Vector3(0, 0.02f, 0), 0.1f);
        return (wheel, strip);
    }

    [Fact]
    public void AStripGrowsBehindItsSourceWhileItIsLaid()
    {
        using var engine = new Engine();
        var (wheel, strip) = Lay(engine, decay: 5f);
        engine.RunSeconds(0.5f);
        Assert.True(strip.Active);
        Assert.True(strip.PointCount > 10, $"{strip.PointCount} points after 3 units");
        var head = strip.GetPoint(strip.PointCount - 1);
        Assert.Equal(wheel.transform.position + new Vector3(0, 0.02f, 0), head.position, new Vec3Tolerance(1e-4f));
        var tail = strip.GetPoint(0);
        Assert.Equal(0.02f, tail.position.Y, 4);
        Assert.True(tail.position.X < 0.1f);
        // the strip lies across the direction of travel, level with the ground
        Assert.Equal(0f, MathF.Abs(Vector3.Dot(tail.side, Vector3.UnitX)), 3);
        Assert.Equal(0f, tail.side.Y, 4);
    }

    [Fact]
    public void OldSegmentsFadeFirstAndAFinishedStripDiesOnceAllHaveFaded()
    {
        using var engine = new Engine();
        var (_, strip) = Lay(engine, decay: 1f);
        engine.RunSeconds(0.6f);
        strip.Finish();
        Assert.False(strip.Active);
        int laid = strip.PointCount;
        engine.RunFrames(1);
        Assert.Equal(laid, strip.PointCount); // no growth once finished
        for (int i = 1; i < strip.PointCount; i++)
            Assert.True(strip.GetPoint(i).alpha >= strip.GetPoint(i - 1).alpha, "an older point is more opaque than a newer one");
        Assert.True(strip.GetPoint(0).alpha < 0.5f && strip.GetPoint(strip.PointCount - 1).alpha > 0.9f);
        engine.RunSeconds(0.5f);
        Assert.False(strip.Dead);
        Assert.True(strip.PointCount < laid, "faded segments are kept");
        engine.RunSeconds(0.6f);
        Assert.True(strip.Dead);
        Assert.DoesNotContain(strip, engine.GetSystem<RenderRegistry>().Trails);
    }

    [Fact]
    public void AStripThatIsNeverFinishedKeepsOnlyItsRecentSegments()
    {
        using var engine = new Engine();
        var (_, strip) = Lay(engine, decay: 0.5f);
        engine.RunSeconds(3f);
        Assert.True(strip.Active);
        Assert.False(strip.Dead);
        var tail = strip.GetPoint(0);
        Assert.True(tail.position.X > 18f - 6f * 0.6f, $"tail at {tail.position.X}: segments older than the decay time are kept");
    }

    [Fact]
    public void ASoftSourceEndStartsTransparentAtTheWheel()
    {
        using var engine = new Engine();
        var (_, soft) = Lay(engine, soft: true);
        engine.RunSeconds(0.3f);
        Assert.Equal(0f, soft.GetPoint(soft.PointCount - 1).alpha);
        Assert.True(soft.GetPoint(soft.PointCount - 2).alpha > 0.5f);
    }

    [Fact]
    public void RoughnessWobblesTheLaidPointsSidewaysWithinItsShareOfTheWidth()
    {
        using var engine = new Engine();
        var (_, rough) = Lay(engine, decay: 5f, roughness: 50);
        engine.RunSeconds(0.5f);
        float maxOff = 0;
        for (int i = 0; i < rough.PointCount; i++) maxOff = MathF.Max(maxOff, MathF.Abs(rough.GetPoint(i).position.Z));
        Assert.True(maxOff > 0.001f, "no wobble");
        Assert.True(maxOff <= 0.5f * 0.1f + 1e-5f, $"wobble {maxOff} wider than half the roughness");
    }

    [Fact]
    public void AStripWhoseWheelIsDeactivatedStopsGrowingAndFades()
    {
        using var engine = new Engine();
        var (wheel, strip) = Lay(engine, decay: 0.5f);
        engine.RunSeconds(0.3f);
        wheel.SetActive(false);
        engine.RunFrames(1);
        Assert.False(strip.Active);
        engine.RunSeconds(0.6f);
        Assert.True(strip.Dead);
    }

    [Fact]
    public void AStripWithoutAPlacementLogsAWarningAndStaysEmpty()
    {
        using var engine = new Engine();
        var strip = new TrailStrip(null, new Material(), 1f, 0, false, Vector3.Zero, 0.1f);
        engine.RunFrames(2);
        Assert.True(strip.Dead);
        Assert.True(engine.LogSink.Contains("without a placement", LogLevel.Warning));
    }

    [Fact]
    public void StripsLaidOneAfterAnotherReuseTheMemoryOfTheDeadOnes()
    {
        using var engine = new Engine();
        var wheel = new GameObject("Wheel");
        wheel.AddComponent<Drive>();
        var material = new Material("Skid", Color.black);
        // hard braking: a short strip every few frames, each fading in a tenth of a second
        for (int i = 0; i < 20; i++) { new TrailStrip(wheel.transform, material, 0.1f, 0, false, Vector3.Zero, 0.1f).Finish(); engine.RunFrames(10); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { new TrailStrip(wheel.transform, material, 0.1f, 0, false, Vector3.Zero, 0.1f).Finish(); engine.RunFrames(10); }
        long perStrip = (GC.GetAllocatedBytesForCurrentThread() - before) / 20;
        Assert.True(perStrip < TrailStrip.Capacity * 16, $"{perStrip} bytes a strip: the points are allocated anew");
        Assert.True(engine.GetSystem<RenderRegistry>().Trails.Count <= 2);
    }
}
