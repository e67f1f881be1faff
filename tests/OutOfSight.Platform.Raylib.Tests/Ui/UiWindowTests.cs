using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Raylib.Tests.Rendering;
using OutOfSight.Platform.Raylib.Ui;
using OutOfSight.Platform.Ui;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace OutOfSight.Platform.Raylib.Tests.Ui;

[Collection("window")]
public class UiWindowTests
{
    [WindowFact]
    public void AMenuPanelWithEveryWidgetDrawsTextAndTheRadialDialInTheWindow()
    {
        using var engine = new Engine();
        var s = UiShowcase.Build();
        // Focus the play button so the screenshot shows a selected state.
        engine.GetSystem<UiSystem>().SetSelectedGameObject(s.play.gameObject);
        s.nameField.SetTextWithoutNotify("Ana");
        // The camera list open over the rows below it.
        s.dropdown.Show();

        RlImage shot = UiWindowShot.Draw(engine, "ui window test");
        try
        {
            var file = Path.Combine(Path.GetTempPath(), "outofsight-ui-showcase.png");
            Raylib_cs.Raylib.ExportImage(shot, file);

            var ui = engine.GetSystem<UiSystem>();
            Assert.Equal(new Vector2(1280, 720), ui.ScreenSize);
            var dial = s.dialFill.rectTransform;
            var r = dial.rect;
            // Inside the main fill's band, away from the centre disc: 0.4 of a turn clockwise from the top is filled.
            var topRight = Pixel(shot, dial.LocalToScreenPoint(new Vector2(r.width * 0.28f, r.height * 0.28f)));
            var bottomLeft = Pixel(shot, dial.LocalToScreenPoint(new Vector2(-r.width * 0.28f, -r.height * 0.28f)));
            var dialColor = UiShowcase.DialColor;
            Assert.True(Near(topRight, dialColor), $"top-right of the dial is {topRight}");
            Assert.False(Near(bottomLeft, dialColor), $"bottom-left of the dial is {bottomLeft}");

            // The title's box holds light text pixels on the dark panel.
            Assert.True(CountBright(shot, s.title.rectTransform) > 200, "the title drew no text");
            // The rich line draws green and red where its tags say.
            Assert.True(CountColor(shot, s.richLine.rectTransform, c => c.G > 90 && c.R < 60 && c.B < 60) > 20, "no green text");
            Assert.True(CountColor(shot, s.richLine.rectTransform, c => c.R > 180 && c.G < 60 && c.B < 60) > 20, "no red text");
        }
        finally { Raylib_cs.Raylib.UnloadImage(shot); }
    }

    /// <summary>
    /// Glyph atlases (and sprite textures) live in one window's GL context: the next window (which often gets the closed
    /// one's handle address) must upload its own rather than draw with names its context never made.
    /// </summary>
    [WindowFact]
    public void AWindowOpenedAfterAnotherUploadsItsOwnGlyphAtlasesAndDrawsTheSameText()
    {
        using var engine = new Engine();
        var s = UiShowcase.Build();
        var counts = new List<(int title, int dial)>();
        var uploads = new List<int>();
        for (int window = 0; window < 3; window++)
        {
            int before = RaylibUiRenderer.AtlasesLoaded;
            RlImage shot = UiWindowShot.Draw(engine, $"ui window {window}");
            uploads.Add(RaylibUiRenderer.AtlasesLoaded - before);
            try
            {
                counts.Add((CountBright(shot, s.title.rectTransform),
                            CountColor(shot, s.dialFill.rectTransform, c => Near(c, UiShowcase.DialColor))));
            }
            finally { Raylib_cs.Raylib.UnloadImage(shot); }
        }
        Assert.True(uploads[0] > 0, "the first window uploaded no glyph atlas");
        Assert.All(uploads, n => Assert.Equal(uploads[0], n));
        Assert.True(counts[0].title > 200 && counts[0].dial > 200, $"the first window drew {counts[0]}");
        for (int i = 1; i < counts.Count; i++)
        {
            Assert.InRange(counts[i].title, counts[0].title * 9 / 10, counts[0].title * 11 / 10);
            Assert.InRange(counts[i].dial, counts[0].dial * 9 / 10, counts[0].dial * 11 / 10);
        }
    }

    private static Raylib_cs.Color Pixel(RlImage img, Vector2 p) => Raylib_cs.Raylib.GetImageColor(img, (int)p.X, (int)p.Y);

    private static bool Near(Raylib_cs.Color c, OutOfSight.Platform.Rendering.Color want) =>
        Math.Abs(c.R - want.r * 255) < 24 && Math.Abs(c.G - want.g * 255) < 24 && Math.Abs(c.B - want.b * 255) < 24;

    private static int CountBright(RlImage img, RectTransform rt) => CountColor(img, rt, c => c.R > 200 && c.G > 200 && c.B > 190);

    private static int CountColor(RlImage img, RectTransform rt, Func<Raylib_cs.Color, bool> match)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetScreenCorners(corners);
        int x0 = (int)MathF.Min(corners[0].X, corners[2].X), x1 = (int)MathF.Max(corners[0].X, corners[2].X);
        int y0 = (int)MathF.Min(corners[0].Y, corners[2].Y), y1 = (int)MathF.Max(corners[0].Y, corners[2].Y);
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(img.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(img.Width, x1); x++)
                if (match(Raylib_cs.Raylib.GetImageColor(img, x, y))) n++;
        return n;
    }
}
