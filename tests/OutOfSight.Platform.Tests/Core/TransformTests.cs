/*
 * Pins down the conventions of transforms and angles: which way each rotation turns, how a pose
 * composes through parents, and how children are listed and ordered. The rotation tests work on
 * Angles and Quaternion alone, while the hierarchy tests need an Engine in place before they
 * create a GameObject. Vectors are compared through Near, which allows for rounding.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;

namespace OutOfSight.Platform.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The distance between the points must be below the tolerance, so the error is judged over the
    /// three axes together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void WalkingTheChildrenMakesNoObjectAndSeesThemInOrder()
    {
        using var engine = new Engine();
        var root = new GameObject("root");
        for (int i = 0; i < 4; i++) new GameObject($"child {i}", root.transform);
        var names = new string[4];
        int n = 0;
        foreach (var child in root.transform.Children) names[n++] = child.name; // the first walk compiles the loop
        n = 0;
        // The counter belongs to the current thread, so allocations by tests on other threads do
        // not disturb the count. The names array is made beforehand for the same reason.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var child in root.transform.Children) names[n++] = child.name;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(new[] { "child 0", "child 1", "child 2", "child 3" }, names);
        Assert.Equal(4, root.transform.Children.Count);
        Assert.Equal("child 2", root.transform.Children[2].name);
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]    // yaw 90: forward is +X
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]  // yaw -90: forward is -X
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]   // pitch 90 looks down
    [InlineData(-90f, 0f, 0f, 0f, 1f, 0f)]
    public void ForwardFollowsTheWorldConvention(float x, float y, float z, float fx, float fy, float fz)
    {
        // Unrotated forward is +Z, so turning UnitZ shows where the angles point an object.
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, Angles.Euler(x, y, z)));
    }

    [Fact]
    public void ANegativeYawStepTurnsLeft()
    {
        var q = Angles.Euler(0, -10, 0);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(f.X < 0, "a negative yaw turns towards -X, the left of a car looking along +Z");
        // ToEuler reports angles from 0 up, so a yaw of -10 reads as 350. The last argument is the
        // number of decimals compared.
        Assert.Equal(350f, Angles.ToEuler(q).Y, 3);
    }

    [Fact]
    public void RollIsAppliedBeforePitchBeforeYaw()
    {
        // Roll 90 then yaw 90: the car's right axis, first turned to point up, stays up after the yaw.
        var q = Angles.Euler(0, 90, 90);
        // Roll 90 takes +X to +Y, and yaw turns about Y, so it stays there. With yaw first, +X
        // would go to -Z and the roll would leave it there.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, q));
        // Roll turns about Z and leaves +Z alone; yaw 90 then takes it to +X.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 0f, 0f)]
    [InlineData(45f, 300f, 200f)]
    [InlineData(0f, 359f, 1f)]
    [InlineData(80f, 123f, 0f)]
    public void EulerRoundTripsIntoZeroTo360(float x, float y, float z)
    {
        var e = Angles.ToEuler(Angles.Euler(x, y, z));
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 360f);
        var back = Angles.Euler(e.X, e.Y, e.Z);
        var orig = Angles.Euler(x, y, z);
        // The angles may differ from the input and still mean the same turn, so rotations are
        // compared. A quaternion and its negative are one rotation, hence the absolute value: a
        // dot product of -1 is as good a match as 1.
        Assert.True(MathF.Abs(Quaternion.Dot(back, orig)) > 0.99999f, $"{e} does not give back ({x},{y},{z})");
    }

    [Fact]
    public void WorldPoseComposesThroughParents()
    {
        using var engine = new Engine();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);
        // Scale comes first, then rotation, then position: (0,0,1) doubles to (0,0,2), yaw 90
        // turns it to (2,0,0), and adding (10,0,0) gives (12,0,0).
        Near(new Vector3(12, 0, 0), child.position);
        Near(Vector3.UnitX, child.forward);
        // The same steps undone in reverse: (11,0,0) less the position is (1,0,0), turned back it
        // is (0,0,1), and halved it is (0,0,0.5).
        Near(new Vector3(0, 0, 0.5f), parent.InverseTransformPoint(new Vector3(11, 0, 0)));
        // A direction is rotated but not scaled, so the length stays 1 despite the parent's scale
        // of 2.
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(0, 0, -1), parent.right);
        Near(new Vector3(12, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsTheWorldPoseOnlyWhenAsked(bool stays)
    {
        using var engine = new Engine();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(5, 0, 0);
        var child = new GameObject("c").transform;
        child.position = new Vector3(1, 2, 3);
        child.SetParent(parent, stays);
        // When the world pose is not kept, (1,2,3) becomes the local position, and the parent's 5
        // on X makes it (6,2,3).
        Near(stays ? new Vector3(1, 2, 3) : new Vector3(6, 2, 3), child.position);
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        using var engine = new Engine();
        var p = new GameObject("p").transform;
        var a = new GameObject("a").transform; a.SetParent(p);
        var b = new GameObject("b").transform; b.SetParent(p);
        var c = new GameObject("c").transform; c.SetParent(p);
        c.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, Enumerable.Range(0, p.childCount).Select(i => p.GetChild(i).name));
        // From c, a, b, moving a to index 2 lets b slide down to index 1.
        a.SetSiblingIndex(2);
        Assert.Equal(new[] { "c", "b", "a" }, Enumerable.Range(0, p.childCount).Select(i => p.GetChild(i).name));
        Assert.Same(b, p.Find("b"));
    }
}
