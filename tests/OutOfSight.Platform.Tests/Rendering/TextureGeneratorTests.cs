/*
 * Checks the generated textures as raw bytes, four to a pixel, row after row. One theory runs over
 * the enum's kinds and asks for repeatable, varied and seamless pictures; a separate test samples
 * columns of the lane-line texture to find its markings.
 */
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Tests.Rendering;

public class TextureGeneratorTests
{
    public static TheoryData<ProceduralTexture> Kinds()
    {
        var d = new TheoryData<ProceduralTexture>();
        // None is left out, as it names no picture to generate.
        foreach (var k in Enum.GetValues<ProceduralTexture>()) if (k != ProceduralTexture.None) d.Add(k);
        return d;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryTextureIsTheSameEachRunVariedAndTilesWithoutASeam(ProceduralTexture kind)
    {
        const int n = 64;
        var a = TextureGenerator.Generate(kind, n);
        Assert.Equal(n * n * 4, a.Length);
        Assert.Equal(a, TextureGenerator.Generate(kind, n));
        // Reads the four bytes of a pixel as one int, so two pixels count as the same colour only
        // when all channels match.
        var colours = Enumerable.Range(0, n * n).Select(i => BitConverter.ToInt32(a, i * 4)).Distinct().Count();
        Assert.True(colours >= 2, "a flat texture");
        // the step from the last column round to the first is no bigger than steps inside the picture
        double Step(int x0, int x1) { double d = 0; for (int y = 0; y < n; y++) for (int c = 0; c < 3; c++) d += Math.Abs(a[(y * n + x0) * 4 + c] - a[(y * n + x1) * 4 + c]); return d; }
        // The largest step between neighbouring columns is the yardstick for the wrap-around step,
        // so strongly patterned textures get a wider allowance than smooth ones.
        double inside = 0; for (int x = 0; x + 1 < n; x++) inside = Math.Max(inside, Step(x, x + 1));
        Assert.True(Step(n - 1, 0) <= inside + 1, $"seam {Step(n - 1, 0)} against at most {inside} inside");
    }

    [Fact]
    public void TheLaneLinesRunAlongBothEdgesAndDashedDownTheMiddle()
    {
        const int n = 256;
        var px = TextureGenerator.Generate(ProceduralTexture.AsphaltLaneLines, n);
        int Lum(int x, int y) => px[(y * n + x) * 4];
        // With n = 256 this samples columns 11, 128 and 64.
        int edge = (int)(0.045f * n), centre = n / 2, road = n / 4;
        Assert.All(Enumerable.Range(0, n), y => Assert.True(Lum(edge, y) > 150 && Lum(n - 1 - edge, y) > 150));
        Assert.All(Enumerable.Range(0, n), y => Assert.True(Lum(road, y) < 120));
        int lit = Enumerable.Range(0, n).Count(y => Lum(centre, y) > 150);
        // Dashes cover half the length: 128 lit rows, give or take 8.
        Assert.InRange(lit, n / 2 - 8, n / 2 + 8);
    }
}
