using System.Net;
using System.Numerics;
using OutOfSight.Game.Online;
using OutOfSight.Platform.Raylib;
using OutOfSight.Platform.Raylib.Ui;
using OutOfSight.Platform.Ui;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace OutOfSight.Leaderboard.Tests.Client;

/// <summary>The leaderboard and name pages, filled from the running service, drawn in a real window on a plain canvas.</summary>
[Collection(TestCollections.ProcessWide)]
public class PageWindowTests
{
    /// <summary>Where the picture is left for a person to look at.</summary>
    public static readonly string ShotPath = Path.Combine(Path.GetTempPath(), "outofsight-leaderboard-page.png");

    [WindowFact]
    public void TheFilledPagesDrawTheListingTheOwnRowAndTheRegisteredName()
    {
        using var f = ServiceFixture.Start();
        string[] names = { "Ana", "Bo", "Cid <&>", "Dee", "Eve", "Fay", "Gus", "Hal", "Ivy", "Jo", "Kai", "Lu", "Mo", "Zoë" };
        for (int i = 0; i < names.Length; i++) Assert.Equal(HttpStatusCode.OK, f.Get(f.Add(Uri.EscapeDataString(names[i]), 9000 - i * 550)).status);
        using var scene = new ClientScene(f.Address, registeredName: "Cid <&>");
        Assert.True(scene.Settle());
        Assert.Equal("\n\n3. Cid <&>", scene.PageTexts[0]);
        Assert.True(scene.RunUntil(() => scene.Page.thisPlayerTotalScoreDisplay!.text == "Score: 0", 5));

        var shot = UiWindowShot.Draw(scene.Engine, "leaderboard page");
        try
        {
            Raylib.ExportImage(shot, ShotPath);
            var theme = UiTheme.Default;
            int namePixels = Count(shot, scene.Page.globalNamesText!.rectTransform, Bright), scorePixels = Count(shot, scene.Page.globalScoresText!.rectTransform, Bright);
            Assert.True(namePixels > 600, $"the names column drew {namePixels} text pixels");
            Assert.True(scorePixels > 300, $"the scores column drew {scorePixels} text pixels");
            // The own row, in the accent colour, on the third line of the listing.
            var own = scene.Page.thisPlayerNameScoreBoard!;
            float line = own.Layout.ContentHeight / own.Layout.LineCount;
            Assert.True(CountInBand(shot, own.rectTransform, 2 * line - 4, 3 * line + 4, c => Near(c, theme.accent)) > 150, "no accent-coloured own row on the third line");
            Assert.True(CountInBand(shot, own.rectTransform, 0, line, c => Near(c, theme.accent)) < 20, "accent colour on the first line");
            // The band behind the own row hides the listing's own line: no bright listing text shows through it.
            Assert.True(CountInBand(shot, scene.Page.globalNamesText.rectTransform, 2 * line + 4, 3 * line - 4, Bright) < 10, "the listing's line shows through the own row");
            Assert.True(Count(shot, scene.Names.playerNameDisplayText!.rectTransform, Bright) > 100, "the registered name is not drawn");
        }
        finally { Raylib.UnloadImage(shot); }
    }

    private static bool Bright(Raylib_cs.Color c) => c.R > 200 && c.G > 200 && c.B > 190;

    private static bool Near(Raylib_cs.Color c, Platform.Rendering.Color want) =>
        Math.Abs(c.R - want.r * 255) < 40 && Math.Abs(c.G - want.g * 255) < 40 && Math.Abs(c.B - want.b * 255) < 40;

    private static int Count(RlImage img, RectTransform rt, Func<Raylib_cs.Color, bool> match) => CountInBand(img, rt, 0, float.MaxValue, match);

    /// <summary>Matching pixels of <paramref name="rt"/>'s screen box between <paramref name="from"/> and <paramref name="to"/> canvas units below its top.</summary>
    private static int CountInBand(RlImage img, RectTransform rt, float from, float to, Func<Raylib_cs.Color, bool> match)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetScreenCorners(corners);
        float x0 = MathF.Min(corners[0].X, corners[2].X), x1 = MathF.Max(corners[0].X, corners[2].X);
        float y0 = MathF.Min(corners[0].Y, corners[2].Y), y1 = MathF.Max(corners[0].Y, corners[2].Y);
        float scale = (y1 - y0) / rt.rect.height;
        float top = y0 + from * scale, bottom = Math.Min(y1, y0 + Math.Min(to, 1e6f) * scale);
        int n = 0;
        for (int y = Math.Max(0, (int)top); y < Math.Min(img.Height, (int)bottom); y++)
            for (int x = Math.Max(0, (int)x0); x < Math.Min(img.Width, (int)x1); x++)
                if (match(Raylib.GetImageColor(img, x, y))) n++;
        return n;
    }
}
