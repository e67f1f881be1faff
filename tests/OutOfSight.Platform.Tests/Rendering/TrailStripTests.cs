/*
 * Checks the strips a moving wheel leaves behind: how they grow, fade, die and get reused. A Drive
 * behaviour moves the wheel as the engine runs, and the strip adds points at its head while old
 * ones drop off its tail, so index 0 is the oldest point and PointCount - 1 the newest. The
 * earlier tests build a strip directly through Lay; the later ones also rent strips from the
 * engine's RenderRegistry, where a strip is reused only once it has been released and is dead.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Tests.Rendering;

public class TrailStripTests
{
    /// <summary>A wheel moving along +X at a steady speed.</summary>
    private sealed class Drive : GameBehaviour
    {
        /// <summary>
        /// Units per second. Distances expected below rest on this value, such as 3 units after
        /// half a second and 18 after three seconds.
        /// </summary>
        public float speed = 6f;
        protected override void Update() => transform.position += new Vector3(speed * Time.DeltaTime, 0, 0);
    }

    private static GameObject DrivenWheel()
    {
        var wheel = new GameObject("Wheel");
        wheel.AddComponent<Drive>();
        return wheel;
    }

    private static (GameObject wheel, TrailStrip strip) Lay(Engine engine, float decay = 1f, bool soft = false, int roughness = 0)
    {
        var wheel = DrivenWheel();
        // Built directly instead of rented, yet it still grows when the engine runs. The small Y
        // offset lifts it above the wheel's position, and the width is 0.1.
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
        // The newest point sits at the wheel's present position plus the offset, so the strip
        // reaches its source even between two laid segments.
        Assert.Equal(wheel.transform.position + new Vector3(0, 0.02f, 0), head.position, new Vec3Tolerance(1e-4f));
        var tail = strip.GetPoint(0);
        Assert.Equal(0.02f, tail.position.Y, 4);
        // The oldest point stays where laying began, near X = 0, because a decay of 5 s keeps it
        // through this 0.5 s run.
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
        // Ends the laying at once, without waiting for a frame; the points already laid go on
        // fading.
        strip.Finish();
        Assert.False(strip.Active);
        int laid = strip.PointCount;
        engine.RunFrames(1);
        Assert.Equal(laid, strip.PointCount); // no growth once finished
        for (int i = 1; i < strip.PointCount; i++)
            Assert.True(strip.GetPoint(i).alpha >= strip.GetPoint(i - 1).alpha, "an older point is more opaque than a newer one");
        // After about 0.6 s of a 1 s decay the oldest point is down to roughly 0.4, while the
        // newest, only about a frame old, is still nearly opaque.
        Assert.True(strip.GetPoint(0).alpha < 0.5f && strip.GetPoint(strip.PointCount - 1).alpha > 0.9f);
        engine.RunSeconds(0.5f);
        // About 1.1 s in, the first points have outlived their decay and are gone, but the last
        // ones are only some 0.5 s old, so the strip lives on.
        Assert.False(strip.Dead);
        Assert.True(strip.PointCount < laid, "faded segments are kept");
        engine.RunSeconds(0.6f);
        Assert.True(strip.Dead);
        // Death also takes the strip off the registry's list, so it is no longer held there for
        // drawing.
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
        // The wheel is at X = 18 and lays 6 units a second, so 0.5 s of decay covers 3 units. The
        // test allows 0.6 s, or 3.6 units, which puts the tail beyond 14.4.
        Assert.True(tail.position.X > 18f - 6f * 0.6f, $"tail at {tail.position.X}: segments older than the decay time are kept");
    }

    [Fact]
    public void ASoftSourceEndStartsTransparentAtTheWheel()
    {
        using var engine = new Engine();
        var (_, soft) = Lay(engine, soft: true);
        engine.RunSeconds(0.3f);
        Assert.Equal(0f, soft.GetPoint(soft.PointCount - 1).alpha);
        // Only the end at the wheel is transparent; the point just before it is already well
        // visible.
        Assert.True(soft.GetPoint(soft.PointCount - 2).alpha > 0.5f);
    }

    [Fact]
    public void RoughnessWobblesTheLaidPointsSidewaysWithinItsShareOfTheWidth()
    {
        using var engine = new Engine();
        var (_, rough) = Lay(engine, decay: 5f, roughness: 50);
        engine.RunSeconds(0.5f);
        float maxOff = 0;
        // The wheel travels along X with Z at 0, so a point's Z is exactly its sideways wobble.
        for (int i = 0; i < rough.PointCount; i++) maxOff = MathF.Max(maxOff, MathF.Abs(rough.GetPoint(i).position.Z));
        Assert.True(maxOff > 0.001f, "no wobble");
        // Roughness works as a percentage of the width: 50 on a strip 0.1 wide allows 0.05 to
        // either side. The small addition absorbs float rounding.
        Assert.True(maxOff <= 0.5f * 0.1f + 1e-5f, $"wobble {maxOff} wider than half the roughness");
    }

    [Fact]
    public void AStripWhoseWheelIsDeactivatedStopsGrowingAndFades()
    {
        using var engine = new Engine();
        var (wheel, strip) = Lay(engine, decay: 0.5f);
        engine.RunSeconds(0.3f);
        wheel.SetActive(false);
        // Finish is not called here: the strip notices within one frame that its source is
        // inactive and ends itself.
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
        // A null source is accepted by the constructor; within two frames the strip is dead, with
        // a warning instead of an exception.
        Assert.True(strip.Dead);
        Assert.True(engine.LogSink.Contains("without a placement", LogLevel.Warning));
    }

    [Fact]
    public void StripsLaidOneAfterAnotherReuseTheMemoryOfTheDeadOnes()
    {
        using var engine = new Engine();
        var wheel = DrivenWheel();
        var material = new Material("Skid", Color.black);
        // hard braking: a short strip every few frames, each fading in a tenth of a second
        for (int i = 0; i < 20; i++) { new TrailStrip(wheel.transform, material, 0.1f, 0, false, Vector3.Zero, 0.1f).Finish(); engine.RunFrames(10); }
        // The first twenty strips bring the reusable memory up to size, so that only the steady
        // cost is measured. The counter covers this thread alone, which is where the frames are
        // run.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { new TrailStrip(wheel.transform, material, 0.1f, 0, false, Vector3.Zero, 0.1f).Finish(); engine.RunFrames(10); }
        long perStrip = (GC.GetAllocatedBytesForCurrentThread() - before) / 20;
        // The limit grows with Capacity, at 16 bytes a point, so it stays meaningful if the
        // capacity changes.
        Assert.True(perStrip < TrailStrip.Capacity * 16, $"{perStrip} bytes a strip: the points are allocated anew");
        Assert.True(engine.GetSystem<RenderRegistry>().Trails.Count <= 2);
    }

    [Fact]
    public void ADeadRentedStripIsLaidAnewCleanWithTheNewLooks()
    {
        using var engine = new Engine();
        var registry = engine.GetSystem<RenderRegistry>();
        var wheel = DrivenWheel();
        var oldLook = new Material("Skid", Color.black);
        // Decay, roughness, soft end, offset, width and material all differ from the second rental
        // below, so a setting left over from the first use would show.
        var old = registry.RentTrail(wheel.transform, oldLook, 0.2f, 50, true, new Vector3(0, 0.02f, 0), 0.1f);
        engine.RunSeconds(0.3f);
        old.Finish();
        engine.RunSeconds(0.5f);
        Assert.True(old.Dead);
        // Released only after it has died, so it is ready for the next rental straight away.
        registry.ReleaseTrail(old);

        var other = new GameObject("Other");
        // Far from the first wheel's path, so a point left over from the old strip would stand out
        // by its Z.
        other.transform.position = new Vector3(0, 0, 40f);
        var newLook = new Material("Paint", Color.white);
        var reused = registry.RentTrail(other.transform, newLook, 3f, 0, false, new Vector3(0, 0.05f, 0), 0.3f);

        Assert.Same(old, reused);
        // Counts strips constructed, not rentals, so it stays at 1 when the second rental reuses
        // the first object.
        Assert.Equal(1, registry.TrailsMade);
        Assert.True(reused.Active);
        Assert.False(reused.Dead);
        Assert.Same(other.transform, reused.parent);
        Assert.Same(newLook, reused.material);
        Assert.Equal((3f, 0, false, 0.3f), (reused.decayTime, reused.roughness, reused.softSourceEnd, reused.width));
        Assert.Equal(new Vector3(0, 0.05f, 0), reused.offset);
        // Three quarters of the new width: 0.75 * 0.3. It has to be worked out again on reuse,
        // since the old width was 0.1.
        Assert.Equal(0.225f, reused.minSegmentLength, 4);
        // only the new source's first point, none of the old ones
        Assert.Equal(1, reused.PointCount);
        Assert.Equal(new Vector3(0, 0.05f, 40f), reused.GetPoint(0).position);
        // The reused strip must be back on the list exactly once; a second entry would have it
        // handled twice.
        Assert.Single(registry.Trails, t => ReferenceEquals(t, reused));
        engine.RunSeconds(0.5f);
        for (int i = 0; i < reused.PointCount; i++) Assert.Equal(40f, reused.GetPoint(i).position.Z, 4);
    }

    [Fact]
    public void AStripIsNotHandedOutAgainWhileItIsAliveOrStillHeld()
    {
        using var engine = new Engine();
        var registry = engine.GetSystem<RenderRegistry>();
        var wheel = DrivenWheel();
        var material = new Material("Skid", Color.black);
        var held = registry.RentTrail(wheel.transform, material, 0.1f, 0, false, Vector3.Zero, 0.1f);
        var released = registry.RentTrail(wheel.transform, material, 0.1f, 0, false, Vector3.Zero, 0.1f);
        // let go while still laid: it fades on and is drawn until dead
        registry.ReleaseTrail(released);
        // Nothing can be reused yet: one strip is still held and the other, though released, is
        // still alive. A third has to be made.
        var live = registry.RentTrail(wheel.transform, material, 0.1f, 0, false, Vector3.Zero, 0.1f);
        Assert.Equal(3, new[] { held, released, live }.Distinct().Count());
        held.Finish(); released.Finish();
        // Five times the 0.1 s decay, so both finished strips are dead, while the unfinished one
        // keeps growing.
        engine.RunSeconds(0.5f);
        Assert.True(held.Dead && released.Dead);
        Assert.False(live.Dead);

        // the dead strip its renter still holds and the live one stay out; the released dead one comes back, once
        var first = registry.RentTrail(wheel.transform, material, 0.1f, 0, false, Vector3.Zero, 0.1f);
        var second = registry.RentTrail(wheel.transform, material, 0.1f, 0, false, Vector3.Zero, 0.1f);
        Assert.Same(released, first);
        Assert.NotSame(held, second);
        Assert.NotSame(live, second);
        Assert.NotSame(first, second);
        // Held, released, live and second were constructed; first is the released one again and
        // adds nothing to the count.
        Assert.Equal(4, registry.TrailsMade);
        // a second release of the same strip does not put it in the pool twice
        second.Finish();
        engine.RunSeconds(0.5f);
        registry.ReleaseTrail(second);
        registry.ReleaseTrail(second);
        Assert.Same(second, registry.RentTrail(wheel.transform, material, 0.1f, 0, false, Vector3.Zero, 0.1f));
        // Had the double release stored the strip twice, this rental would return it again and two
        // renters would share one object.
        Assert.NotSame(second, registry.RentTrail(wheel.transform, material, 0.1f, 0, false, Vector3.Zero, 0.1f));
    }

    [Fact]
    public void ARentedStripDrawsItsWobbleAsANewStripDoes()
    {
        // the same seed gives the same marks whether the strip is made or laid again
        Vector3[] Wobble(bool rent)
        {
            using var engine = new Engine();
            // Both runs start from the same seed in a fresh engine, so a difference in the marks
            // can only come from how the strip was obtained.
            engine.EffectsRandom.InitState(7);
            var registry = engine.GetSystem<RenderRegistry>();
            var wheel = DrivenWheel();
            var material = new Material("Skid", Color.black);
            if (rent)
            {
                // a first strip made, faded and given back, so that the measured one is a reused object
                var warm = registry.RentTrail(wheel.transform, material, 0.05f, 0, false, Vector3.Zero, 0.1f);
                warm.Finish();
                engine.RunSeconds(0.2f);
                registry.ReleaseTrail(warm);
            }
            else
            {
                // Matches the warm-up of the other branch in looks and time, so the wheel stands
                // at the same place and the random sequence at the same point when the measured
                // strip begins.
                new TrailStrip(wheel.transform, material, 0.05f, 0, false, Vector3.Zero, 0.1f).Finish();
                engine.RunSeconds(0.2f);
            }
            var strip = rent ? registry.RentTrail(wheel.transform, material, 5f, 50, false, Vector3.Zero, 0.1f)
                             : new TrailStrip(wheel.transform, material, 5f, 50, false, Vector3.Zero, 0.1f);
            engine.RunSeconds(0.5f);
            // Proves that the measured strip really is the reused object; otherwise the comparison
            // would set two new strips against each other.
            if (rent) Assert.Equal(1, registry.TrailsMade);
            var laid = new Vector3[strip.PointCount];
            for (int i = 0; i < laid.Length; i++) laid[i] = strip.GetPoint(i).position;
            return laid;
        }
        var made = Wobble(rent: false);
        // Guards the comparison below, which two empty arrays would pass.
        Assert.True(made.Length > 10);
        Assert.Equal(made, Wobble(rent: true));
    }
}
