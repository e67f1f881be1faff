/*
 * Checks how shapes are cut down to a partial fill, using only geometry and no engine. Filled
 * builds a triangle mesh for a shape and lets the fill trim that same list; the tests then ask
 * which points the triangles still cover, or how much area is left. Coordinates are centred on the
 * square with y upwards, and angles run clockwise from the top.
 */
using System.Numerics;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Platform.Tests.Ui;

public class FillTests
{
    /// <summary>
    /// Spans -100 to 100 on both axes, an area of 40000, with the centre at the origin so that At
    /// can place points by angle alone.
    /// </summary>
    private static readonly UiRect Square = new(-100, -100, 200, 200);

    private static List<UiLocalVertex> Filled(ImageShape shape, FillMethod method, float amount, bool clockwise = true, FillOrigin origin = FillOrigin.Default)
    {
        var mesh = new List<UiLocalVertex>();
        UiGeometry.Shape(mesh, Square, shape, 20, 30);
        // Must follow Shape, because it works on the vertices already in the list; both get the
        // same rectangle, so the fraction is measured against the full shape.
        UiGeometry.ApplyFill(mesh, Square, method, origin, clockwise, amount);
        return mesh;
    }

    /// <summary>A point at <paramref name="deg"/> clockwise from the top, <paramref name="radius"/> from the centre.</summary>
    private static Vector2 At(float deg, float radius) => UiGeometry.Direction(deg) * radius;

    [Fact]
    public void AQuarterRadialFillCoversExactlyTheTopRightQuarter()
    {
        var mesh = Filled(ImageShape.Rectangle, FillMethod.Radial360, 0.25f);
        // A quarter of 40000 is 10000. The area check also catches overlapping or surplus
        // triangles that the point checks would miss.
        Assert.Equal(100 * 100, UiGeometry.Area(mesh), 0.5);
        Assert.True(UiGeometry.Covers(mesh, new Vector2(50, 50)));
        Assert.True(UiGeometry.Covers(mesh, new Vector2(95, 5)));
        Assert.True(UiGeometry.Covers(mesh, new Vector2(5, 95)));
        Assert.False(UiGeometry.Covers(mesh, new Vector2(-50, 50)));
        Assert.False(UiGeometry.Covers(mesh, new Vector2(50, -50)));
        Assert.False(UiGeometry.Covers(mesh, new Vector2(-50, -50)));
    }

    [Theory]
    // fill, angle clockwise from the top, covered?
    [InlineData(0f, 10f, false)]
    [InlineData(0.4f, 10f, true)]
    [InlineData(0.4f, 140f, true)]
    [InlineData(0.4f, 148f, false)]
    [InlineData(0.4f, 300f, false)]
    [InlineData(1f, 359f, true)]
    [InlineData(1f, 181f, true)]
    public void ARadialFillTurnsClockwiseFromTheTop(float amount, float deg, bool covered)
    {
        // A fill of 0.4 ends at 0.4 × 360 = 144 degrees, so 140 is covered and 148 is not.
        var mesh = Filled(ImageShape.Ellipse, FillMethod.Radial360, amount);
        Assert.Equal(covered, UiGeometry.Covers(mesh, At(deg, 70)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    [InlineData(1f)]
    public void TheFilledAreaOfADiscGrowsWithTheFill(float amount)
    {
        var full = new List<UiLocalVertex>();
        UiGeometry.Shape(full, Square, ImageShape.Ellipse, 0, 0);
        var mesh = Filled(ImageShape.Ellipse, FillMethod.Radial360, amount);
        // Measured against the full mesh's own area and not πr², since triangles only approximate
        // the disc.
        Assert.Equal(UiGeometry.Area(full) * amount, UiGeometry.Area(mesh), 1.0);
    }

    [Fact]
    public void CounterClockwiseAndOtherOriginsTurnTheOtherWayOrStartElsewhere()
    {
        var ccw = Filled(ImageShape.Rectangle, FillMethod.Radial360, 0.25f, clockwise: false);
        Assert.True(UiGeometry.Covers(ccw, new Vector2(-50, 50)));
        Assert.False(UiGeometry.Covers(ccw, new Vector2(50, 50)));
        // Starting at the right and turning clockwise, the first quarter is the lower right one.
        var fromRight = Filled(ImageShape.Rectangle, FillMethod.Radial360, 0.25f, origin: FillOrigin.Right);
        Assert.True(UiGeometry.Covers(fromRight, new Vector2(50, -50)));
        Assert.False(UiGeometry.Covers(fromRight, new Vector2(50, 50)));
    }

    [Fact]
    public void ARingKeepsItsHoleWhenFilled()
    {
        var mesh = Filled(ImageShape.Ring, FillMethod.Radial360, 0.5f);
        // Half a turn covers 0 to 180 degrees: (85, 0) lies on the filled band, (40, 0) in the
        // hole, and (-85, 0) on the band's unfilled half.
        Assert.True(UiGeometry.Covers(mesh, At(90, 85)));
        Assert.False(UiGeometry.Covers(mesh, At(90, 40)));
        Assert.False(UiGeometry.Covers(mesh, At(270, 85)));
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Default, -90f, 0f, 0.3f, true)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Default, 0f, 0f, 0.3f, false)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 90f, 0f, 0.3f, true)]
    [InlineData(FillMethod.Vertical, FillOrigin.Default, 0f, -90f, 0.3f, true)]
    [InlineData(FillMethod.Vertical, FillOrigin.Default, 0f, 0f, 0.3f, false)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0f, 90f, 0.3f, true)]
    public void LinearFillsGrowFromTheirEdge(FillMethod method, FillOrigin origin, float x, float y, float amount, bool covered)
    {
        // A fill of 0.3 covers 0.3 × 200 = 60 units from its edge. From the left that is x from
        // -100 to -40, which takes in -90 but not 0; from the right it is 40 to 100. Vertical
        // fills start at the bottom unless the origin is Top.
        var mesh = Filled(ImageShape.RoundedRectangle, method, amount, origin: origin);
        Assert.Equal(covered, UiGeometry.Covers(mesh, new Vector2(x, y)));
    }
}
