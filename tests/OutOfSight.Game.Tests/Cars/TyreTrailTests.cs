/*
 * Tests when tyre marks begin, how they are cut into strips, when they fade and how strips are
 * reused. CarWith attaches an emitter to a rear wheel of a moving car; a test then sets slip,
 * braking, ground or puddle state by hand, lets time run and looks at the emitter's list of
 * trails. Skid marks and puddle trails share the same base emitter, and the render registry counts
 * the strips made across emitters. Static match settings are reset around each case.
 */
using System.Numerics;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Scenes;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Tests.Cars;

/// <summary>
/// Skid marks and puddle trails on a car whose driving state the test sets by hand: the car's dynamics are switched
/// off so that slip, speed, braking and ground stay what the case says, while the body still moves the wheel.
/// </summary>
[Collection("process-wide")]
public class TyreTrailTests : IDisposable
{
    private readonly Engine engine = new();

    public TyreTrailTests() => GameManager.ResetMatchSettings();

    public void Dispose()
    {
        engine.Dispose();
        GameManager.ResetMatchSettings();
    }

    /// <summary>
    /// Speed is set twice: as the body's velocity in m/s, which moves the wheel (120 km/h is 33.3),
    /// and as the speed the dynamics report. A negative value makes the car roll backwards.
    /// </summary>
    private (TestCar car, T emitter) CarWith<T>(float kmh) where T : TyreTrailEmitter, new()
    {
        var car = CarFixture.Build();
        // Switched off before the state is set, or the next step would overwrite the values the
        // test chose.
        car.dyn.enabled = false;
        var wheel = new GameObject("WheelRearLeft", car.transform);
        wheel.transform.localPosition = new Vector3(-0.8f, 0f, -1.2f);
        var emitter = wheel.AddComponent<T>();
        car.wheel.thisWheelIsGrounded = true;
        car.dyn.isGrounded = true;
        car.rb.velocity = car.transform.forward * (kmh / 3.6f);
        car.dyn.speed = kmh;
        return (car, emitter);
    }

    [Fact]
    public void HardBrakingLaysANewShortMarkEveryTwentiethOfASecond()
    {
        var (car, skid) = CarWith<TrailEmitter>(120f);
        car.dyn.isBreaking = true;
        engine.RunSeconds(0.52f);

        Assert.True(skid.trailingSound);
        // 0.52 s holds about ten twentieths; one mark more or less is allowed for where the steps
        // fall.
        Assert.InRange(skid.trails.Count, 9, 11);
        // every mark but the newest is finished, and each one covers the ground of its twentieth of a second
        Assert.All(skid.trails.Take(skid.trails.Count - 1), t => Assert.False(t.Active));
        Assert.True(skid.trails.Last!.Value.Active);
        var first = skid.trails.First!.Value;
        float length = Vector3.Distance(first.GetPoint(0).position, first.GetPoint(first.PointCount - 1).position);
        // At 33.3 m/s a twentieth of a second covers about 1.67 m, checked with 10 percent to
        // either side.
        Assert.InRange(length, 0.9f * 120f / 3.6f * 0.05f, 1.1f * 120f / 3.6f * 0.05f);
        // back to back: each mark starts where the one before it ended
        for (var node = skid.trails.First!; node.Next != null; node = node.Next)
        {
            var end = node.Value.GetPoint(node.Value.PointCount - 1).position;
            Assert.True(Vector3.Distance(end, node.Next.Value.GetPoint(0).position) < 0.05f, "a gap between two marks");
        }
    }

    [Fact]
    public void SecondsOfHardBrakingOnTwoWheelsMakeNoNewStripsOnceTheFirstHaveFaded()
    {
        var (car, left) = CarWith<TrailEmitter>(120f);
        var rightWheel = new GameObject("WheelRearRight", car.transform);
        rightWheel.transform.localPosition = new Vector3(0.8f, 0f, -1.2f);
        var right = rightWheel.AddComponent<TrailEmitter>();
        car.dyn.isBreaking = true;
        var registry = engine.GetSystem<RenderRegistry>();

        // a mark lasts its decay time: after that many seconds the dead ones are laid again
        engine.RunSeconds(left.decayTime + 1f);
        int made = registry.TrailsMade;
        // At least one strip per wheel, and at most what two wheels lay during the decay time and
        // a short margin. Reuse has to keep the count below that bound.
        Assert.InRange(made, 2, 2 * (int)((left.decayTime + 0.2f) / TyreTrailEmitter.UpdateInterval));
        engine.RunSeconds(4f);
        // Four more seconds of braking on both wheels must be served entirely by strips that have
        // faded.
        Assert.Equal(made, registry.TrailsMade);

        // no strip is laid for two wheels at once, and every strip an emitter keeps is its own
        Assert.Empty(left.trails.Intersect(right.trails));
        foreach (var (emitter, wheel) in new[] { (left, left.transform), (right, rightWheel.transform) })
        {
            Assert.All(emitter.trails, t => Assert.Same(wheel, t.parent));
            Assert.InRange(emitter.trails.Count, 15, 25);
        }
        // An emitter may still list dead strips, while the registry holds the living ones, so the
        // dead are left out of the sum.
        Assert.Equal(left.trails.Count(t => !t.Dead) + right.trails.Count(t => !t.Dead), registry.Trails.Count);
    }

    [Fact]
    public void TheStripsAndPointsOfSecondsOfHardBrakingAreReadyBeforeTheFirstMark()
    {
        var (car, skid) = CarWith<TrailEmitter>(150f);
        var registry = engine.GetSystem<RenderRegistry>();
        // Two frames without braking are enough for the emitter to have its strips made in
        // advance.
        engine.RunFrames(2);
        int made = registry.TrailsMade;
        // One strip per update interval over a whole decay time is what unbroken braking needs
        // before the oldest can be reused.
        Assert.True(made >= (int)(skid.decayTime / TyreTrailEmitter.UpdateInterval), $"{made} strips ready for a {skid.decayTime} s mark");

        // every path runs once (the first marks fade and are laid again) before the bytes are counted
        car.dyn.isBreaking = true;
        engine.RunSeconds(skid.decayTime + 1f);
        using var quiet = new OutOfSight.Testing.QuietPreferences();
        // The counter covers the current thread, so the simulation must run on this thread between
        // the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.RunSeconds(skid.decayTime + 1f);
        // Taken before the checks, so that nothing they allocate is counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(made, registry.TrailsMade);
        Assert.True(bytes == 0, $"{bytes} bytes allocated while braking");
    }

    [Fact]
    public void AnEmitterGoneGivesBackItsReservationSoTheNextScenesEmittersFindTheStripsMade()
    {
        var (car, _) = CarWith<TrailEmitter>(0f);
        var registry = engine.GetSystem<RenderRegistry>();
        engine.RunFrames(2);
        int made = registry.TrailsMade;
        GameObject.Destroy(car.obj);
        // Gives the destruction time to be carried out, so the old reservation is returned before
        // the next emitter asks for strips.
        engine.RunFrames(2);

        CarWith<TrailEmitter>(0f);
        engine.RunFrames(2);
        // An unchanged count shows that the second emitter was served from the strips made for the
        // first.
        Assert.Equal(made, registry.TrailsMade);
    }

    [Theory]
    // cruising straight, braking too slowly, a reversing car, airborne sliding: no marks
    [InlineData(0f, 120f, false, true)]
    [InlineData(0f, 90f, true, true)]
    [InlineData(178f, -60f, false, true)]
    [InlineData(40f, 80f, false, false)]
    public void NoMarksWithoutASkid(float slip, float kmh, bool braking, bool grounded)
    {
        var (car, skid) = CarWith<TrailEmitter>(kmh);
        car.dyn.sidewaysSlip = slip;
        car.dyn.isBreaking = braking;
        car.wheel.thisWheelIsGrounded = grounded;
        engine.RunSeconds(0.5f);
        Assert.Empty(skid.trails);
        Assert.False(skid.trailingSound);
        Assert.False(skid.Skidding);
    }

    /// <summary>
    /// A slide marks the road with a slip above 25 and below 155 degrees and a speed above 40 km/h
    /// in either direction. The last three rows sit exactly on a limit and must not start a mark.
    /// </summary>
    [Theory]
    [InlineData(30f, 50f, true)]
    [InlineData(30f, -50f, true)]
    [InlineData(150f, 60f, true)]
    [InlineData(25f, 50f, false)]
    [InlineData(155f, 50f, false)]
    [InlineData(30f, 40f, false)]
    public void ASlideStartsAMarkOnlyInsideTheSlipAndSpeedWindow(float slip, float kmh, bool marks)
    {
        var (car, skid) = CarWith<TrailEmitter>(kmh);
        car.dyn.sidewaysSlip = slip;
        engine.RunSeconds(0.12f);
        Assert.Equal(marks, skid.trailing);
        Assert.Equal(marks, skid.trailingSound);
        // Unlike hard braking, a slide lays one continuous strip, so a single trail is expected.
        Assert.Equal(marks ? 1 : 0, skid.trails.Count);
    }

    [Fact]
    public void AtExactlyTheSlipLimitARunningMarkGoesOnAndBelowItStops()
    {
        var (car, skid) = CarWith<TrailEmitter>(50f);
        car.dyn.sidewaysSlip = 30f;
        engine.RunSeconds(0.12f);
        // 25 degrees is too little to start a mark but enough to keep one going, which stops marks
        // from flickering at the limit; 20 ends it.
        car.dyn.sidewaysSlip = 25f;
        engine.RunSeconds(0.3f);
        Assert.True(skid.trailingSound);
        Assert.Single(skid.trails);
        Assert.True(skid.Active);

        car.dyn.sidewaysSlip = 20f;
        engine.RunSeconds(0.1f);
        Assert.False(skid.trailingSound);
        Assert.False(skid.Active);
    }

    [Fact]
    public void LeavingTheGroundOrARespawnEndsTheMarkAtOnceAndFadedMarksAreDropped()
    {
        var (car, skid) = CarWith<TrailEmitter>(60f);
        car.dyn.sidewaysSlip = 40f;
        engine.RunSeconds(0.12f);
        car.wheel.thisWheelIsGrounded = false;
        // Losing the ground is noticed within 0.06 s, whereas the ghost state further down must
        // end the mark within a single frame.
        engine.RunSeconds(0.06f);
        Assert.False(skid.trailingSound);
        Assert.False(skid.Active);

        car.wheel.thisWheelIsGrounded = true;
        engine.RunSeconds(0.06f);
        Assert.True(skid.Active);
        car.player.ghost = true;
        engine.RunFrames(1);
        Assert.False(skid.Active);

        // Once the decay time is over, the finished marks must also leave the emitter's list.
        engine.RunSeconds(skid.decayTime + 0.2f);
        Assert.Empty(skid.trails);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void APuddleTrailTakesTheColourOfThePuddle(int colorIndex)
    {
        var (car, trail) = CarWith<TrailEmitterLiquid>(60f);
        // The materials are assigned before the puddle is entered, since the colour index picks
        // from this array when a trail is laid.
        trail.trailMaterials = CarTemplate.LiquidTrails;
        car.dyn.trailColorIndex = colorIndex;
        car.dyn.onLiquid = true;
        engine.RunSeconds(0.1f);
        Assert.Same(CarTemplate.LiquidTrails[colorIndex], trail.trails.Last!.Value.material);
    }

    [Fact]
    public void AColourIndexWithoutATrailMaterialFallsBackToTheFirst()
    {
        var (car, trail) = CarWith<TrailEmitterLiquid>(60f);
        trail.trailMaterials = CarTemplate.LiquidTrails;
        // No material has index 7, so the trail uses entry 0 and a warning naming the index is
        // logged.
        car.dyn.trailColorIndex = 7;
        car.dyn.onLiquid = true;
        engine.RunSeconds(0.1f);
        Assert.Same(CarTemplate.LiquidTrails[0], trail.trails.Last!.Value.material);
        Assert.True(engine.LogSink.Contains("no trail colour 7", LogLevel.Warning));
    }

    [Fact]
    public void AShortDipInAPuddleStillLaysItsTrailForAFullSecondAndAJumpEndsItAtOnce()
    {
        var (car, trail) = CarWith<TrailEmitterLiquid>(60f);
        car.dyn.onLiquid = true;
        engine.RunSeconds(0.3f);
        car.dyn.onLiquid = false;
        // Now 0.9 s after entering the puddle the trail still runs; at 1.1 s it has ended. The
        // second counts from the entry, because just 0.8 s have passed since the car left.
        engine.RunSeconds(0.6f);
        Assert.True(trail.Active);
        engine.RunSeconds(0.2f);
        Assert.False(trail.Active);
        Assert.Single(trail.trails);

        car.dyn.onLiquid = true;
        engine.RunSeconds(0.1f);
        Assert.True(trail.Active);
        car.dyn.onLiquid = false;
        // Leaving the ground cuts the trail within 0.06 s, though its second has barely begun.
        car.dyn.isGrounded = false;
        engine.RunSeconds(0.06f);
        Assert.False(trail.Active);
        Assert.False(trail.trailing);
    }

    [Fact]
    public void ACarPutAwayAndBroughtBackMarksTheRoadAgain()
    {
        var (car, skid) = CarWith<TrailEmitter>(60f);
        car.dyn.sidewaysSlip = 40f;
        engine.RunSeconds(0.12f);
        car.obj.SetActive(false);
        // Read without any step in between: deactivating the car must silence the skid at once.
        Assert.False(skid.trailingSound);
        engine.RunSeconds(0.1f);
        car.obj.SetActive(true);
        // Dynamics and wheel contact are set by hand again after reactivation, so the skid
        // conditions hold whatever waking the car did to them.
        car.dyn.enabled = false;
        car.wheel.thisWheelIsGrounded = true;
        engine.RunSeconds(0.12f);
        Assert.True(skid.trailingSound);
    }

    [Fact]
    public void AnEmitterOutsideACarWarnsAndLaysNothing()
    {
        var wheel = new GameObject("LooseWheel");
        // The wheel has no car above it in the hierarchy, so the emitter must log its warning and
        // go on without marks instead of throwing.
        var skid = wheel.AddComponent<TrailEmitter>();
        engine.RunSeconds(0.2f);
        Assert.True(engine.LogSink.Contains(TyreTrailEmitter.NoVehicleWarning, LogLevel.Warning));
        Assert.Empty(skid.trails);
    }
}
