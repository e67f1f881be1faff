/*
 * Builds one or two bodies in a fresh Engine, steps it a fixed number of frames and compares
 * velocity, position or orientation with values worked out by hand. The engine has to exist before
 * Scene creates objects, so it comes first in each test. Pushes come either from a Pusher
 * component, which acts inside FixedUpdate, or from a direct call on the Rigidbody between frames.
 * The expected numbers rest on one RunFrames frame being one physics step of 1/60 s.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Platform.Tests.Physics;

public class ForceTests
{
    /// <summary>Applies a force in the FixedUpdate of every step while <see cref="steps"/> lasts.</summary>
    public sealed class Pusher : GameBehaviour
    {
        /// <summary>
        /// A zero vector means that no call is made for it, so a test sets just the one it needs.
        /// </summary>
        public Vector3 force, torque;
        public ForceMode mode;
        /// <summary>
        /// Counts down once per FixedUpdate and goes on below zero, so setting it again later
        /// starts a new push of that many steps.
        /// </summary>
        public int steps = 1;
        protected override void FixedUpdate()
        {
            // With steps = 1 the first call sees 1 and pushes, the second sees 0 and returns.
            if (steps-- <= 0) return;
            var rb = GetComponent<Rigidbody>()!;
            if (force != Vector3.Zero) rb.AddForce(force, mode);
            if (torque != Vector3.Zero) rb.AddTorque(torque, mode);
        }
    }

    private static Rigidbody FreeBox(float mass)
    {
        // Gravity and angular drag are switched off so that a velocity read afterwards comes from
        // the test's own push.
        var rb = Scene.Box("box", Vector3.Zero, Vector3.One, mass);
        rb.useGravity = false;
        rb.angularDrag = 0;
        return rb;
    }

    /// <summary>
    /// With an amount of 6 on 2 kg the expected speeds are 0.05, 0.1, 3 and 6 m/s: the first two
    /// modes scale with the step time, and the first and third divide by mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 6f, 2f, 6f / 2f / 60f)]        // F·dt/m
    [InlineData(ForceMode.Acceleration, 6f, 2f, 6f / 60f)]      // a·dt
    [InlineData(ForceMode.Impulse, 6f, 2f, 6f / 2f)]            // J/m
    [InlineData(ForceMode.VelocityChange, 6f, 2f, 6f)]          // Δv
    public void OneStepOfEachForceModeChangesVelocityAsExpected(ForceMode mode, float amount, float mass, float expected)
    {
        using var engine = new Engine();
        var rb = FreeBox(mass);
        var p = rb.gameObject.AddComponent<Pusher>();
        p.force = new Vector3(amount, 0, 0);
        p.mode = mode;
        engine.RunFrames(1);
        Assert.Equal(expected, rb.velocity.X, 4);
        engine.RunFrames(3);
        Assert.Equal(expected, rb.velocity.X, 4); // nothing more once the push stops
    }

    [Fact]
    public void DragFollowsTheStepRuleAndGivesItsTerminalVelocity()
    {
        using var engine = new Engine();
        var rb = FreeBox(1);
        rb.drag = 2f;
        rb.velocity = new Vector3(10, 0, 0);
        engine.RunFrames(1);
        // Drag divides the speed once per step: 10 / (1 + 2/60) is about 9.677.
        Assert.Equal(10f / (1f + 2f / 60f), rb.velocity.X, 4);

        // Gravity against drag: v = (v + g·dt) / (1 + k·dt) settles at v = g / k.
        rb.useGravity = true;
        rb.velocity = Vector3.Zero;
        // Ten seconds are 600 divisions by 1.033, which leaves nothing measurable of the start
        // from rest; the speed settles at 9.81 / 2 = 4.905 downwards.
        engine.RunSeconds(10);
        Assert.InRange(rb.velocity.Y, -9.81f / 2f - 1e-3f, -9.81f / 2f + 1e-3f);
    }

    [Fact]
    public void FrozenRotationKeepsABodyUprightUnderTorqueUntilReleased()
    {
        using var engine = new Engine();
        var rb = FreeBox(1);
        rb.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        var p = rb.gameObject.AddComponent<Pusher>();
        // Torque goes in about all three axes while only Y is free, so a leak through the X or Z
        // lock would tilt the up vector. Turning about Y leaves that vector alone.
        p.torque = new Vector3(5, 3, 5);
        p.steps = 30;
        engine.RunFrames(30);
        Assert.True(Vector3.Distance(rb.transform.up, Vector3.UnitY) < 1e-3f, $"tilted: up = {rb.transform.up}");
        Assert.True(MathF.Abs(rb.angularVelocity.Y) > 0.1f, "the free axis still turns");

        rb.constraints = RigidbodyConstraints.None;
        // The first 30 steps used the counter up, so it is set again; the same torque now meets no
        // lock.
        p.steps = 10;
        engine.RunFrames(10);
        Assert.True(Vector3.Distance(rb.transform.up, Vector3.UnitY) > 0.05f, "released at once");
    }

    [Fact]
    public void FrozenPositionAxesAreCombinable()
    {
        using var engine = new Engine();
        var rb = Scene.Box("box", new Vector3(1, 5, 2), Vector3.One);
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionX;
        rb.velocity = new Vector3(3, 3, 3);
        // Half a second at 3 m/s takes Z from 2 to about 3.5, while X and Y must stay put although
        // gravity is on and both were given speed.
        engine.RunFrames(30);
        Assert.Equal(1f, rb.position.X, 4);
        Assert.Equal(5f, rb.position.Y, 4);
        Assert.True(rb.position.Z > 3f);
        rb.constraints = RigidbodyConstraints.None;
        engine.RunFrames(10);
        // Ten steps of free fall from rest drop about 0.15, to 4.85. Had the upward 3 m/s survived
        // the lock, the box would have risen instead.
        Assert.True(rb.position.Y < 4.9f, "gravity acts again once released");
    }

    [Fact]
    public void ForceAtAPointOffTheCentreAlsoTurnsTheBody()
    {
        using var engine = new Engine();
        var rb = FreeBox(1);
        // The box sits at the origin, so the arm is (1, 0, 0) and the cross product with (0, 0,
        // 10) is (0, -10, 0): a turn about -Y. The full impulse still moves the 1 kg centre at 10
        // m/s.
        rb.AddForceAtPosition(new Vector3(0, 0, 10), new Vector3(1, 0, 0), ForceMode.Impulse);
        engine.RunFrames(1);
        Assert.Equal(10f, rb.velocity.Z, 3);
        Assert.True(rb.angularVelocity.Y < -1f, $"r × F about -Y: {rb.angularVelocity}");
    }

    [Fact]
    public void KinematicBodyMovedByMovePositionArrivesAndPushesABox()
    {
        using var engine = new Engine();
        Scene.Ground();
        var pusher = Scene.Box("pusher", new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 3));
        pusher.isKinematic = true;
        var box = Scene.Box("box", new Vector3(0, 0.5f, 0), Vector3.One);
        engine.RunFrames(10);
        for (int i = 1; i <= 60; i++)
        {
            // One call per step, 0.05 further each time, is a steady 3 m/s that ends at -3 + 60 *
            // 0.05 = 0.
            pusher.MovePosition(new Vector3(-3 + i * 0.05f, 0.5f, 0));
            engine.RunFrames(1);
        }
        Assert.Equal(0f, pusher.position.X, 3);
        // The pusher's front face ends at 0.5 and the box is 0.5 deep on either side of its
        // centre, so a box that was pushed along is near 1 or beyond.
        Assert.True(box.position.X > 0.9f, $"box at {box.position}");
    }

    [Fact]
    public void SameRunTwiceGivesTheSameResult()
    {
        // Builds a leaning stack of spinning boxes in an engine of its own and boils the outcome
        // down to one vector. Positions and facing both enter the sum, so a difference in either
        // shows.
        static Vector3 Run()
        {
            using var engine = new Engine();
            Scene.Ground();
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 10; i++)
            {
                var rb = Scene.Box("b" + i, new Vector3(i * 0.3f, 1 + i * 1.1f, i * 0.2f), Vector3.One);
                rb.angularVelocity = new Vector3(i, 0, 1);
                bodies.Add(rb);
            }
            engine.RunSeconds(3);
            var sum = Vector3.Zero;
            foreach (var b in bodies) sum += b.position * 1.37f + b.transform.forward;
            return sum;
        }
        // Compared without tolerance: the two runs must match to the last bit.
        Assert.Equal(Run(), Run());
    }
}
