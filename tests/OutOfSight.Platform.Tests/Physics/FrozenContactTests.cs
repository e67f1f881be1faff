using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Platform.Tests.Physics;

public class FrozenContactTests
{
    /// <summary>The lock a car takes while it is launched or hit hard: no vertical travel, no pitch, no roll.</summary>
    private const RigidbodyConstraints LaunchLock =
        RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;

    [Theory]
    [InlineData(LaunchLock, RigidbodyConstraints.None, 0f)]
    [InlineData(LaunchLock, LaunchLock, 0f)]
    [InlineData(LaunchLock, LaunchLock, 0.6f)]   // the other car sits a little higher: the contact normal leans
    [InlineData(LaunchLock, RigidbodyConstraints.None, 0.6f)]
    public void LockedCarsPushedTogetherStayCalm(RigidbodyConstraints a, RigidbodyConstraints b, float height)
    {
        using var engine = new Engine();
        Scene.Ground();
        var first = Scene.Box("a", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4), mass: 2.8f);
        var second = Scene.Box("b", new Vector3(2.1f, 0.5f + height, 0.5f), new Vector3(2, 1, 4), mass: 2.8f);
        engine.RunFrames(30);
        first.constraints = a;
        second.constraints = b;
        for (int i = 0; i < 120; i++)
        {
            first.AddForce(new Vector3(40, 0, 0), ForceMode.Acceleration);
            second.AddForce(new Vector3(-40, 0, 0), ForceMode.Acceleration);
            engine.RunFrames(1);
            // The pushes alone give at most 40 m/s² × 2 s: contacts must add nothing like an explosion.
            Assert.InRange(first.velocity.Length(), 0f, 85f);
            Assert.InRange(second.velocity.Length(), 0f, 85f);
        }
        if ((a & RigidbodyConstraints.FreezePositionY) != 0) Assert.Equal(0.5f, first.position.Y, 2);
        Assert.InRange(first.position.Length(), 0f, 100f);
        Assert.InRange(second.position.Length(), 0f, 100f);
    }
}
