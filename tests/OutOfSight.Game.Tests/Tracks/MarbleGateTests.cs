/*
 * Runs a marble gate that lifts a marble to a point above itself, holds it for a given time and
 * then pushes it along its forward axis. GateScene builds the engine, gate and marble; the tests
 * start a hold by calling StopAndPushTheBall directly and follow the marble frame by frame. They
 * cover the length of the hold, the push that ends it, and a hold cut short when the marble or the
 * gate goes.
 */
using System.Numerics;
using OutOfSight.Game.Props;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Tests.Tracks;

public class MarbleGateTests
{
    private sealed class GateScene : IDisposable
    {
        public readonly Engine Engine = new();
        public readonly MarbleImpuseTrigger Gate;
        public readonly GameObject Marble;
        public readonly SphereCollider Sphere;
        public readonly Rigidbody Body;

        public GateScene()
        {
            Gate = new GameObject("gate").AddComponent<MarbleImpuseTrigger>();
            Gate.transform.position = new Vector3(4f, 1f, 0f);
            Gate.willStopTheMarble = true;
            Gate.timeToWait = 1f;
            Gate.impulse = 3f;
            Marble = new GameObject("marble") { tag = Tags.MarbleBall };
            // The marble starts well away from the gate, so the hold comes from the test's own
            // call.
            Marble.transform.position = new Vector3(0f, 1f, 10f);
            Sphere = Marble.AddComponent<SphereCollider>();
            Body = Marble.AddComponent<Rigidbody>();
            // Without gravity, any movement after the hold comes from the push.
            Body.useGravity = false;
            Marble.AddComponent<MarbleBall>();
            Engine.RunFrames(1);
        }

        public void Dispose() => Engine.Dispose();
    }

    [Theory]
    [InlineData(0f, 0)]      // no time to wait: pushed on at once
    [InlineData(0.25f, 15)]  // held above the gate for a quarter second of frames
    [InlineData(0.5f, 30)]
    public void AMarbleIsHeldAboveTheGateForItsTimeThenPushedAlongTheGate(float time, int heldFrames)
    {
        using var s = new GateScene();
        // The holding point is 3 units along the gate's up axis: (4, 1, 0) becomes (4, 4, 0) for
        // this unturned gate.
        var above = s.Gate.transform.position + 3f * s.Gate.transform.up;
        s.Gate.StopAndPushTheBall(s.Sphere, time);
        int held = 0;
        // Counts the frames spent at the holding point; the limit of 120 ends the loop if the
        // marble is never let go.
        for (int f = 0; f < 120 && Vector3.Distance(s.Marble.transform.position, above) < 1e-3f; f++)
        {
            held++;
            s.Engine.RunFrames(1);
        }
        // At 60 frames a second 0.25 seconds is 15 frames; one more is allowed for the frame in
        // which the hold ends.
        Assert.InRange(held, heldFrames, heldFrames + 1);
        // let go at the gate, moving along its forward axis
        s.Engine.RunFrames(2);
        Assert.True(s.Body.velocity.Z > 0.5f, $"pushed along the gate, velocity {s.Body.velocity}");
        Assert.Equal(0f, s.Body.velocity.X, 3);
        Assert.Same(s.Gate.transform, s.Marble.GetComponent<MarbleBall>()!.lastImpulserTransform);
    }

    [Theory]
    [InlineData("marble destroyed")]
    [InlineData("gate switched off")]
    public void AHoldEndsQuietlyWhenTheMarbleOrTheGateGoes(string what)
    {
        using var s = new GateScene();
        s.Gate.StopAndPushTheBall(s.Sphere, 2f);
        s.Engine.RunFrames(5);
        if (what == "marble destroyed") GameObject.Destroy(s.Marble);
        else s.Gate.gameObject.SetActive(false);
        s.Engine.RunFrames(1);
        // Position once the hold has been broken off; a destroyed marble has none to compare, so
        // zero merely fills the variable.
        var at = s.Marble.IsDestroyed ? Vector3.Zero : s.Marble.transform.position;
        // 180 frames are 3 seconds, longer than the 2 second hold, so a hold still running would
        // have ended and moved the marble by now.
        s.Engine.RunFrames(180);
        Assert.False(s.Engine.LogSink.Contains("Exception", LogLevel.Error));
        if (!s.Marble.IsDestroyed) Assert.Equal(at, s.Marble.transform.position);
        // a gate switched on again holds the next marble as before
        s.Gate.gameObject.SetActive(true);
        // The second hold needs a living marble, so the destroyed case ends here.
        if (s.Marble.IsDestroyed) return;
        s.Gate.StopAndPushTheBall(s.Sphere, 0.1f);
        Assert.Equal(s.Gate.transform.position + 3f * s.Gate.transform.up, s.Marble.transform.position);
    }
}
