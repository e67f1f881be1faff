using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;
using static OutOfSight.Platform.Raylib.Tests.Rendering.WindowHarness;

namespace OutOfSight.Platform.Raylib.Tests.Rendering;

[Collection("window")]
public class MovingBatchesWindowTests
{
    /// <summary>A lit, shadowed row of small boxes in four colours on a slab; <paramref name="carried"/>: each box on a body of its own.</summary>
    private static Action<Engine> Row(bool carried, bool oneGlass = false) => e =>
    {
        MakeCamera(new Vector3(0, 9, -9), Vector3.Zero, new Color(0.3f, 0.5f, 0.7f));
        Sun(new Vector3(50, 30, 0));
        Solid(MeshBuilder.Box(new Vector3(16, 0.2f, 8)), new Color(0.8f, 0.8f, 0.75f), new Vector3(0, -0.6f, 0));
        var colours = new[] { Color.red, Color.green, Color.blue, Color.yellow };
        for (int i = 0; i < 12; i++)
        {
            var box = Solid(MeshBuilder.Box(new Vector3(0.8f, 0.8f, 0.8f)), colours[i % 4], new Vector3(-6f + i * 1.1f, 0, (i % 3) - 1f));
            box.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.1f * i, 0f);
            if (oneGlass && i == 5) { box.material.transparent = true; box.material.color = box.material.color.WithAlpha(0.5f); }
            if (carried) box.gameObject.AddComponent<Rigidbody>().isKinematic = true;
        }
    };

    [WindowFact]
    public void PiecesBodiesCarryShareTheirCallsAndLookAsTheyDoOneByOne()
    {
        var (apart, apartCalls) = CaptureWithDrawCalls("moving-apart", Row(carried: false), 320, 180);
        var (shared, sharedCalls) = CaptureWithDrawCalls("moving-shared", Row(carried: true), 320, 180);
        // one by one: the slab and twelve boxes, in the shadow map and in the view
        Assert.True(apartCalls >= 26, $"{apartCalls} draw calls one by one");
        Assert.True(sharedCalls <= 6, $"{sharedCalls} draw calls with the boxes in shared buffers");
        int differing = 0;
        for (int y = 0; y < apart.Height; y++)
            for (int x = 0; x < apart.Width; x++)
            {
                var a = apart.Pixel(x, y); var b = shared.Pixel(x, y);
                if (Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b))) > 8) differing++;
            }
        Assert.True(differing < apart.Width * apart.Height / 500, $"{differing} pixels differ");
    }

    [WindowFact]
    public void ATransparentPieceIsStillDrawnByItselfAfterTheOpaqueOnes()
    {
        var (_, opaqueCalls) = CaptureWithDrawCalls("moving-opaque", Row(carried: true), 320, 180);
        var (_, glassCalls) = CaptureWithDrawCalls("moving-glass", Row(carried: true, oneGlass: true), 320, 180);
        // the glass box takes a call of its own in the view, after the shared buffer; it casts no shadow
        Assert.Equal(opaqueCalls + 1, glassCalls);
    }
}
