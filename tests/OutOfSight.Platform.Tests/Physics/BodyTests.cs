using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Platform.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void BoxRestsOnStaticMesh()
    {
        using var engine = new Engine();
        Scene.Ground();
        var rb = Scene.Box("box", new Vector3(0, 2, 0), Vector3.One, mass: 2);
        engine.RunSeconds(3);
        Assert.InRange(rb.transform.position.Y, 0.45f, 0.52f);
        Assert.True(rb.velocity.Length() < 0.05f, $"still moving {rb.velocity}");
        Assert.True(Vector3.Distance(Vector3.UnitY, rb.transform.up) < 0.01f);
    }
}
