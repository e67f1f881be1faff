/*
 * Glides a trigger plate through an obstacle and compares what it hears with solidsOnly off and
 * on. Glide builds the scene, runs it and returns the plate's ContactRecorder; the theory calls it
 * in two engines one after the other and sets the counts side by side. The last test switches
 * solidsOnly on while the trigger is already inside a volume. Physics is written with its full
 * name here because the plain word would mean the namespace.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Platform.Tests.Physics;

/// <summary>A trigger that meets only solids, looked up after each step, against the same trigger met by the pair search.</summary>
public class ProbeTests
{
    /// <summary>
    /// A body gliding along X with a trigger plate hanging under it, through an obstacle at the origin at the plate's
    /// height; what the plate's object hears.
    /// </summary>
    private static ContactRecorder Glide(Engine engine, string obstacle, bool solidsOnly)
    {
        // The carrier's underside is at -0.5 and the obstacles' tops are at -0.75 or lower, so it
        // passes over them and only the plate hanging at -1 goes through.
        var body = Scene.Box("carrier", new Vector3(-4, 0, 0), Vector3.One);
        body.useGravity = false;
        // The plate has no Rigidbody of its own; as a child it travels with the carrier.
        var plate = new GameObject("plate", body.transform);
        plate.transform.localPosition = new Vector3(0, -1, 0);
        var box = plate.AddComponent<BoxCollider>();
        box.size = new Vector3(2, 0.5f, 2);
        box.isTrigger = true;
        box.solidsOnly = solidsOnly;
        var heard = plate.AddComponent<ContactRecorder>();
        var at = new Vector3(0, -1, 0);
        switch (obstacle)
        {
            case "mesh": Scene.Ground(halfSize: 1f, cells: 2, y: -1f, name: "mesh"); break;
            case "box": Scene.StaticBox("box", at, new Vector3(2, 0.5f, 2)); break;
            case "volume": Scene.StaticBox("volume", at, new Vector3(2, 0.5f, 2), trigger: true); break;
            case "body":
                var other = Scene.Box("body", at, new Vector3(2, 0.5f, 2));
                // Kinematic, so that gravity does not pull the obstacle out of the plate's way.
                other.isKinematic = true;
                break;
            case "other layer":
                var far = Scene.StaticBox("far", at, new Vector3(2, 0.5f, 2));
                far.gameObject.layer = 9;
                // Set before the first step, so the plate and the obstacle are an ignored pair for
                // the whole glide.
                OutOfSight.Platform.Physics.Physics.IgnoreLayerCollision(0, 9);
                break;
        }
        body.velocity = new Vector3(3, 0, 0);
        // At 3 m/s the carrier covers about 10.5 units, from -4 to 6.5. The plate overlaps an
        // obstacle between x = -2 and 2, so it has entered and left well before the end.
        engine.RunSeconds(3.5f);
        // Runs for all obstacles; where the pair was not ignored it changes nothing.
        OutOfSight.Platform.Physics.Physics.IgnoreLayerCollision(0, 9, false);
        return heard;
    }

    [Theory]
    [InlineData("mesh", 1)]
    [InlineData("box", 1)]
    [InlineData("body", 1)]
    [InlineData("volume", 0)]
    [InlineData("other layer", 0)]
    public void AProbeHearsTheSolidsThePairSearchFindsAndNoTriggerVolume(string obstacle, int enters)
    {
        ContactRecorder searched, probed;
        // The first engine is disposed before the second is made. The recorder's counts are plain
        // fields and can be read after that.
        using (var engine = new Engine()) searched = Glide(engine, obstacle, solidsOnly: false);
        using (var engine = new Engine()) probed = Glide(engine, obstacle, solidsOnly: true);

        Assert.Equal(enters, probed.triggerEnter);
        Assert.Equal(enters, probed.triggerExit);
        // The searched plate is compared only where a solid is met: against a volume the pair
        // search can hear what the probe must not.
        if (enters > 0)
        {
            Assert.Equal(searched.triggerEnter, probed.triggerEnter);
            Assert.Equal(searched.triggerExit, probed.triggerExit);
            // The two ways may notice the start and the end of the overlap a step apart, hence the
            // margin of 2. Crossing 4 units at 3 m/s takes about 80 steps, well over the 60 asked
            // for next.
            Assert.InRange(probed.triggerStay, searched.triggerStay - 2, searched.triggerStay + 2);
            Assert.True(probed.triggerStay > 60, $"{probed.triggerStay} stays over the obstacle");
            Assert.Equal(obstacle, probed.lastOther!.name);
        }
        // The plate overlaps no part of its own carrier's story: the body it hangs under must
        // never be reported to it.
        Assert.DoesNotContain(probed.log, l => l.EndsWith("carrier", StringComparison.Ordinal));
    }

    [Fact]
    public void AProbeTurnedOnAfterItWasBuiltMeetsTheVolumeNoLonger()
    {
        using var engine = new Engine();
        var body = Scene.Box("carrier", Vector3.Zero, Vector3.One, trigger: true);
        body.useGravity = false;
        // Trigger and volume share a centre and neither moves, so the overlap lasts and stays
        // would go on counting if nothing changed.
        body.isKinematic = true;
        var heard = body.gameObject.AddComponent<ContactRecorder>();
        Scene.StaticBox("volume", Vector3.Zero, new Vector3(3, 3, 3), trigger: true);
        engine.RunFrames(3);
        Assert.Equal(1, heard.triggerEnter);

        body.GetComponent<BoxCollider>()!.solidsOnly = true;
        // These frames let the new setting take effect; the count is read after them, so stays up
        // to that point do not matter.
        engine.RunFrames(3);
        int stays = heard.triggerStay;
        engine.RunFrames(3);
        Assert.Equal(stays, heard.triggerStay);
    }
}
