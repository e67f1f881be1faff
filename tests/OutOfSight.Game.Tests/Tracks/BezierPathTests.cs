/*
 * Checks BezierPath against shapes whose answers can be worked out by hand: a circle, straight
 * lines and a ramp. Distances run along the curve, starting at the first anchor, and are turned
 * into points and rotations. Paths come either from full control points through FromControls or
 * from anchors alone, where the constructor makes the handles.
 */
using System.Numerics;
using OutOfSight.Game.Tracks;

namespace OutOfSight.Game.Tests.Tracks;

public class BezierPathTests
{
    private const float Radius = 50f;

    /// <summary>A circle of four cubic quarters, driven clockwise seen from above: +z, +x, -z, -x.</summary>
    private static BezierPath Circle()
    {
        // The usual handle length for drawing a quarter circle as a cubic, here about 27.6. The
        // points repeat as anchor, handle out, handle in; twelve of them make four segments, the
        // last closing onto the first anchor.
        const float k = 0.5522847f * Radius;
        var pts = new List<Vector3>
        {
            new(0, 0, Radius), new(k, 0, Radius), new(Radius, 0, k),
            new(Radius, 0, 0), new(Radius, 0, -k), new(k, 0, -Radius),
            new(0, 0, -Radius), new(-k, 0, -Radius), new(-Radius, 0, -k),
            new(-Radius, 0, 0), new(-Radius, 0, k), new(-k, 0, Radius),
        };
        return BezierPath.FromControls(pts, closed: true);
    }

    [Fact]
    public void ACircleHasItsCircumferenceWithinATenthOfAPercent()
    {
        // About 314.16, so the length must lie between 313.85 and 314.47.
        float expected = 2 * MathF.PI * Radius;
        Assert.InRange(Circle().length, expected * 0.999f, expected * 1.001f);
        // through anchors only, with handles from the neighbours
        var anchors = Enumerable.Range(0, 24).Select(i => new Vector3(Radius * MathF.Sin(i * MathF.Tau / 24), 0, Radius * MathF.Cos(i * MathF.Tau / 24))).ToList();
        Assert.InRange(new BezierPath(anchors, closed: true).length, expected * 0.999f, expected * 1.001f);
    }

    [Fact]
    public void PointsAtEqualDistancesAreEquallySpacedRoundTheCircle()
    {
        var path = Circle();
        const int n = 16;
        // Even spacing is what separates distance from the raw curve parameter. Each step covers
        // about 19.63 of arc, and its ends lie a chord of 2 * 50 * sin(pi / 16), about 19.51,
        // apart.
        float step = path.length / n;
        for (int i = 0; i < n; i++)
        {
            var a = path.GetPointAtDistance(i * step);
            var b = path.GetPointAtDistance((i + 1) * step);
            Assert.InRange(new Vector2(a.X, a.Z).Length(), Radius - 0.05f, Radius + 0.05f);
            Assert.InRange(Vector3.Distance(a, b), 2 * Radius * MathF.Sin(MathF.PI / n) - 0.05f, 2 * Radius * MathF.Sin(MathF.PI / n) + 0.05f);
        }
    }

    [Theory]
    // distance along the circle (in quarters), expected point, expected forward
    [InlineData(0f, 0f, 50f, 1f, 0f)]
    [InlineData(1f, 50f, 0f, 0f, -1f)]
    [InlineData(2f, 0f, -50f, -1f, 0f)]
    [InlineData(3f, -50f, 0f, 0f, 1f)]
    public void OrientationLooksAlongTheCourseWithUpAcrossItToTheLeft(float quarters, float x, float z, float fx, float fz)
    {
        var path = Circle();
        // One quarter is about 78.5 along the path, which leads from (0, 50) to (50, 0) in x and
        // z, where the course heads towards -z.
        float d = quarters * path.length / 4;
        var p = path.GetPointAtDistance(d);
        Assert.Equal(x, p.X, 1);
        Assert.Equal(z, p.Z, 1);
        var q = path.GetRotationAtDistance(d);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        Assert.Equal(fx, forward.X, 2);
        Assert.Equal(fz, forward.Z, 2);
        // the loop turns clockwise (right), so the left side of the course is the outside of the circle
        var outward = Vector3.Normalize(new Vector3(x, 0, z));
        Assert.True(Vector3.Dot(up, outward) > 0.999f, $"up {up} should point out of the circle {outward}");
        Assert.Equal(0f, up.Y, 3);
        // The rotation's axes are not the usual ones: local Z runs along the course, local Y lies
        // level to the left, and local X points up into the sky. Code that places things above the
        // road has to use X.
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitX, q).Y, 3);
    }

    [Fact]
    public void BankingLiftsTheLeftEdgeAndKeepsForward()
    {
        var anchors = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 50), new Vector3(0, 0, 100) };
        var path = new BezierPath(anchors, closed: false, new[] { 20f, 20f, 20f });
        var q = path.GetRotationAtDistance(50);
        var up = Vector3.Transform(Vector3.UnitY, q);
        // Without banking, up would be level at (-1, 0, 0), the left of a course along +z. Banking
        // by 20 degrees raises it to sin 20, about 0.342, while X stays negative.
        Assert.Equal(MathF.Sin(20 * MathF.PI / 180), up.Y, 3);
        Assert.True(up.X < 0);
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, q).Z, 3);
    }

    [Fact]
    public void ARampBetweenLevelStretchesNeverDipsBelowThem()
    {
        // Heights run 0, 0, 8, 8, 0, 0. A smooth curve through such anchors can overshoot next to
        // a slope, so the path is sampled every half unit and may leave 0 to 8 by only a
        // thousandth.
        var anchors = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 80), new Vector3(0, 8, 160), new Vector3(80, 8, 200), new Vector3(120, 0, 120), new Vector3(80, 0, 40) };
        var path = new BezierPath(anchors, closed: true);
        for (float d = 0; d < path.length; d += 0.5f)
            Assert.InRange(path.GetPointAtDistance(d).Y, -1e-3f, 8.001f);
    }

    /// <summary>
    /// Loop wraps by the length: -30 + 100 = 70. Reverse runs back from the end, so 130 becomes 200
    /// - 130 = 70, and 230 has turned twice and is at 30 again. Stop clamps to 0 or 100.
    /// </summary>
    [Theory]
    // open straight path of length 100: distance asked, end rule, distance used
    [InlineData(30f, EndOfPathInstruction.Loop, 30f)]
    [InlineData(130f, EndOfPathInstruction.Loop, 30f)]
    [InlineData(-30f, EndOfPathInstruction.Loop, 70f)]
    [InlineData(130f, EndOfPathInstruction.Reverse, 70f)]
    [InlineData(230f, EndOfPathInstruction.Reverse, 30f)]
    [InlineData(-30f, EndOfPathInstruction.Reverse, 30f)]
    [InlineData(130f, EndOfPathInstruction.Stop, 100f)]
    [InlineData(-30f, EndOfPathInstruction.Stop, 0f)]
    public void EndRulesBringDistancesOntoThePath(float asked, EndOfPathInstruction end, float used)
    {
        // Straight along z from the origin, so a point's Z equals its distance and both methods
        // can share one expected value.
        var path = new BezierPath(new[] { Vector3.Zero, new Vector3(0, 0, 100) }, closed: false);
        Assert.Equal(100f, path.length, 3);
        Assert.Equal(used, path.ResolveDistance(asked, end), 3);
        Assert.Equal(used, path.GetPointAtDistance(asked, end).Z, 2);
    }

    [Fact]
    public void APathThatCannotBeDrawnIsRefused()
    {
        // Three cases: anchors that all coincide and give no length, a single anchor with nothing
        // to join, and two control points where a closed path needs three per segment.
        Assert.Throws<ArgumentException>(() => new BezierPath(new[] { Vector3.Zero, Vector3.Zero, Vector3.Zero }, closed: true));
        Assert.Throws<ArgumentException>(() => new BezierPath(new[] { Vector3.Zero }, closed: false));
        Assert.Throws<ArgumentException>(() => BezierPath.FromControls(new[] { Vector3.Zero, Vector3.One }, closed: true));
    }
}
