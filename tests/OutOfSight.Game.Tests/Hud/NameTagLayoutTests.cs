using System.Numerics;
using OutOfSight.Game.Hud;

namespace OutOfSight.Game.Tests.Hud;

public class NameTagLayoutTests
{
    private static readonly Vector2 Screen = new(1280f, 720f);
    private static readonly Vector2 TagSize = new(50f, 40f);
    private static readonly Vector2 CarBox = new(20f, 20f);
    private const float Gap = 4f;
    private const float Below = 50f;
    private const float PointerAfter = 6f;

    /// <summary>Lays out tags for cars at the given points, each wanting the spot below its car; returns the centres.</summary>
    private static Vector2[] Layout(params Vector2[] cars)
    {
        var wanted = cars.Select(c => c - new Vector2(0f, Below)).ToArray();
        var sizes = cars.Select(_ => TagSize).ToArray();
        var placed = new Vector2[cars.Length];
        NameTagLayout.Solve(cars, wanted, sizes, CarBox, Screen, Gap, placed);
        return placed;
    }

    private static Vector2[] Cars(string layout) => layout.Split(';')
        .Select(p => p.Split(',').Select(float.Parse).ToArray()).Select(v => new Vector2(v[0], v[1])).ToArray();

    [Theory]
    // cars (x,y;...) -> how far at most a tag may stand from its car
    [InlineData("640,360;640,360;640,360;640,360", 160f)]        // four cars on one point
    [InlineData("640,360;640,380;640,400;640,420", 160f)]        // a column on the grid, 20 px apart
    [InlineData("640,360;660,360;680,360;700,360", 160f)]        // a row
    [InlineData("620,350;640,360;660,370;680,380", 160f)]        // a diagonal grid
    [InlineData("20,20;30,30;20,40;30,10", 200f)]                // crowded in the bottom-left corner
    public void CrowdedTagsDoNotOverlapAndStayNearTheirCars(string layout, float reach)
    {
        var cars = Cars(layout);
        var placed = Layout(cars);
        for (int i = 0; i < cars.Length; i++)
        {
            Assert.InRange(Vector2.Distance(placed[i], cars[i]), 0f, reach);
            for (int j = i + 1; j < cars.Length; j++)
                Assert.False(NameTagLayout.Overlaps(placed[i], TagSize, placed[j], TagSize), $"tags {i} and {j} overlap");
            // A tag covers no tagged car.
            foreach (var car in cars) Assert.False(NameTagLayout.Overlaps(placed[i], TagSize, car, CarBox), $"tag {i} covers a car");
        }
    }

    [Theory]
    [InlineData("200,300;600,300;1000,300")]
    [InlineData("300,600;300,200")]
    [InlineData("640,360")]
    public void TagsFarApartKeepTheirSpotAndShowNoPointer(string layout)
    {
        var cars = Cars(layout);
        var placed = Layout(cars);
        for (int i = 0; i < cars.Length; i++)
        {
            var wanted = cars[i] - new Vector2(0f, Below);
            Assert.Equal(wanted, placed[i]);
            Assert.False(NameTagLayout.NeedsPointer(wanted, placed[i], PointerAfter));
        }
    }

    [Theory]
    [InlineData("640,30")]                 // the spot below lies off the bottom edge
    [InlineData("5,400")]                  // the car at the left edge
    [InlineData("1275,715;1270,700")]      // two cars in the top-right corner
    [InlineData("640,-40")]                // a car just off the screen
    public void TagsNearTheEdgeStayOnTheScreen(string layout)
    {
        var placed = Layout(Cars(layout));
        foreach (var p in placed)
        {
            Assert.InRange(p.X - TagSize.X / 2, 0f, Screen.X);
            Assert.InRange(p.X + TagSize.X / 2, 0f, Screen.X);
            Assert.InRange(p.Y - TagSize.Y / 2, 0f, Screen.Y);
            Assert.InRange(p.Y + TagSize.Y / 2, 0f, Screen.Y);
        }
    }

    [Fact]
    public void TheLayoutIsTheSameEveryTimeAndTheFirstTagKeepsItsSpot()
    {
        var cars = Cars("640,360;640,360;640,360;640,360");
        var first = Layout(cars);
        Assert.Equal(first, Layout(cars));
        Assert.Equal(cars[0] - new Vector2(0f, Below), first[0]);
        Assert.Equal(4, first.Distinct().Count());
    }

    [Fact]
    public void ATagOfAHiddenCarTakesNoPartAndBlocksNothing()
    {
        var cars = Cars("640,360;640,360");
        var wanted = cars.Select(c => c - new Vector2(0f, Below)).ToArray();
        var sizes = new[] { Vector2.Zero, TagSize };
        var placed = new Vector2[2];
        NameTagLayout.Solve(cars, wanted, sizes, CarBox, Screen, Gap, placed);
        Assert.Equal(wanted[1], placed[1]);
    }

    [Theory]
    // tag centre, car -> pointer shown, its start and end
    [InlineData(700f, 360f, 640f, 360f, true, 675f, 360f, 650f, 360f)]    // tag right of its car: from its left edge
    [InlineData(640f, 460f, 640f, 360f, true, 640f, 440f, 640f, 370f)]    // tag above: from its bottom edge
    [InlineData(640f, 360f, 650f, 365f, false, 0f, 0f, 0f, 0f)]           // the car under the tag: no pointer
    [InlineData(675f, 360f, 640f, 360f, false, 0f, 0f, 0f, 0f)]           // the car right by the tag's edge: no pointer
    public void ThePointerRunsFromTheTagsEdgeToJustBeforeTheCar(float tx, float ty, float cx, float cy, bool shown,
        float fx, float fy, float ex, float ey)
    {
        Assert.Equal(shown, NameTagLayout.Pointer(new Vector2(tx, ty), TagSize, new Vector2(cx, cy), 10f, out var from, out var to));
        if (!shown) return;
        Assert.Equal(fx, from.X, 3);
        Assert.Equal(fy, from.Y, 3);
        Assert.Equal(ex, to.X, 3);
        Assert.Equal(ey, to.Y, 3);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(5.9f, false)]
    [InlineData(6.1f, true)]
    [InlineData(80f, true)]
    public void APointerShowsOnlyWhenTheTagWasMoved(float moved, bool shows)
    {
        var wanted = new Vector2(300f, 300f);
        Assert.Equal(shows, NameTagLayout.NeedsPointer(wanted, wanted + new Vector2(moved * 0.6f, moved * 0.8f), PointerAfter));
    }

    [Fact]
    public void CrowdedTagsGetPointersAndTheFreeOneDoesNot()
    {
        var cars = Cars("640,360;640,380;640,400;200,200");
        var placed = Layout(cars);
        var shows = cars.Select((c, i) => NameTagLayout.NeedsPointer(c - new Vector2(0f, Below), placed[i], PointerAfter)).ToArray();
        Assert.False(shows[3]);
        Assert.Contains(true, shows[..3]);
    }
}
