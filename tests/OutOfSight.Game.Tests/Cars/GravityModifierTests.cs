/*
 * Measures what GravityModifier adds to a fall by dropping two bodies that differ only in that
 * component and comparing their speeds, so gravity cancels out. FallingSpeeds runs each drop in an
 * engine of its own and samples the vertical speed. The last test checks that certain props are
 * built with the modifier and the right forever flag.
 */
using System.Numerics;
using OutOfSight.Game.Props;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Tests.Cars;

public class GravityModifierTests
{
    private const float Mass = 2f;

    // A body falling freely, with or without a modifier; returns its vertical speed after each of the given times.
    private static float[] FallingSpeeds(bool? forever, params float[] times)
    {
        // A null forever drops the body without a modifier, as the baseline; true or false adds
        // one with that setting.
        using var engine = new Engine();
        var go = new GameObject("Prop");
        // Kept inactive until forever is set, so the modifier does not start with the wrong value.
        go.SetActive(false);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = Mass;
        // Without drag the speed grows evenly with time, so the extra speed is simply force / mass
        // * time.
        rb.drag = 0f;
        go.AddComponent<BoxCollider>();
        if (forever != null) go.AddComponent<GravityModifier>().forever = forever.Value;
        go.SetActive(true);
        var speeds = new float[times.Length];
        float elapsed = 0f;
        for (int i = 0; i < times.Length; i++)
        {
            // Times count from the start of the drop and must be in rising order, because only the
            // difference is run: 0.5 and 1 make two runs of half a second.
            engine.RunSeconds(times[i] - elapsed);
            elapsed = times[i];
            speeds[i] = rb.velocity.Y;
        }
        return speeds;
    }

    [Fact]
    public void ItPressesDownHarderThanGravityForHalfASecondThenOnlyGravityActs()
    {
        // Falling speeds are negative, so plain minus settled is positive when the modified body
        // falls faster.
        var plain = FallingSpeeds(null, 0.5f, 1f);
        var settled = FallingSpeeds(false, 0.5f, 1f);
        // 150 units of force for 0.5 s on a mass of 2: 37.5 units a second faster
        Assert.InRange(plain[0] - settled[0], 0.9f * 37.5f, 1.1f * 37.5f);
        // afterwards it falls as anything else does
        Assert.InRange((settled[1] - settled[0]) - (plain[1] - plain[0]), -0.3f, 0.3f);
    }

    [Fact]
    public void ForeverKeepsPressingTenTimesHarderAfterTheFirstHalfSecond()
    {
        // Both samples come after the first half second. Taking the gain between them leaves out
        // the speed that the earlier push had already added.
        var plain = FallingSpeeds(null, 0.6f, 0.8f);
        var forever = FallingSpeeds(true, 0.6f, 0.8f);
        // 1500 for 0.2 s on a mass of 2: 150 units a second faster
        float extra = (plain[1] - plain[0]) - (forever[1] - forever[0]);
        Assert.InRange(extra, 0.9f * 150f, 1.1f * 150f);
    }

    [Theory]
    [InlineData("cone", false)]
    [InlineData("stapler", false)]
    [InlineData("slipper", true)]
    public void ThePropsThatCarryItAreSetUpAsDesigned(string kind, bool forever)
    {
        using var engine = new Engine();
        var builder = new PropBuilder(new OutOfSight.Game.Scenes.Tracks.TrackMaterials(), new GameObject("Props").transform);
        var at = new PropPlacement(Vector3.Zero, Quaternion.Identity, 1f, null, 1, Vector3.Zero, Quaternion.Identity);
        var go = PropLibrary.Create(kind, builder, at)!;
        // The modifier may sit on a child or on an inactive object, so both are searched.
        var modifier = go.GetComponentInChildren<GravityModifier>(true);
        Assert.NotNull(modifier);
        Assert.Equal(forever, modifier!.forever);
        // GetComponent looks only at the modifier's own object, so the body has to be on that
        // object and not merely elsewhere in the prop.
        Assert.NotNull(modifier.GetComponent<Rigidbody>());
    }
}
