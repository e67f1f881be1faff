/*
 * Draws the offline screen over a plain coloured canvas in a real window and judges the result by
 * its pixels. The test builds both layers in one engine, captures a single image, scans the
 * headline's rectangle and then samples four points near the picture's corners. Box turns the
 * headline's transform into the pixel bounds of that scan, and Near decides which pixels count as
 * headline text.
 */
using System.Numerics;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Game.Scenes;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;
using OutOfSight.Testing;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace OutOfSight.Desktop.Tests;

/// <summary>The online race's offline screen drawn in a real window over a bright stand-in for the race.</summary>
[Collection("program")]
public class OfflineScreenPictureTests
{
    public static readonly string ShotPath = Path.Combine(Path.GetTempPath(), "outofsight-offline-screen.png");
    private static readonly Platform.Rendering.Color Table = new(0.85f, 0.8f, 0.7f);

    [WindowFact]
    public void TheMessageStandsOutInItsBandWhileTheRaceStaysVisibleAroundIt()
    {
        using var engine = new Engine();
        GameSetup.Install(engine);
        var race = UiFactory.CreateCanvas("Race", 0);
        UiFactory.CreateImage(race.transform, "Table", Vector2.Zero, Table).rectTransform.Stretch();
        var screen = OfflineScreen.Build();
        screen.Show(GameManager.TryingToReconnectText, "Rejoining the room");

        var shot = UiWindowShot.Draw(engine, "offline screen");
        try
        {
            // Exported before the assertions, so the picture is there to look at when one of them
            // fails.
            Raylib.ExportImage(shot, ShotPath);
            var (hx, hy, hw, hh) = Box(screen.headlineText!.rectTransform);
            int headline = 0, band = 0;
            for (int y = hy; y < hy + hh; y++)
                for (int x = hx; x < hx + hw; x++)
                {
                    var c = Raylib.GetImageColor(shot, x, y);
                    if (Near(c, OfflineScreen.HeadlineColor)) headline++;
                    else if (c.R < 70 && c.G < 70 && c.B < 90) band++;
                }
            Assert.True(headline > 800, $"the headline drew {headline} pixels of its colour");
            // Behind the text, the band's dark fill, not the table: the light text reads on it.
            Assert.True(band > hw * hh / 2, $"only {band} of {hw * hh} pixels behind the headline are the band's");
            // Around the band the table shows, only a little darker.
            foreach (var (x, y) in new[] { (30, 30), (1250, 30), (30, 690), (1250, 690) })
            {
                var c = Raylib.GetImageColor(shot, x, y);
                // Table.r is 0.85, or 216 of 255, so red must lie between 108 and 196: visibly
                // darkened, but by no more than about half.
                Assert.InRange(c.R, (int)(Table.r * 255 * 0.5f), (int)(Table.r * 255) - 20);
            }
        }
        finally { Raylib.UnloadImage(shot); }
    }

    /// <summary>
    /// Scales the wanted 0 to 1 channels to 0 to 255 before comparing. Blue gets a wider tolerance,
    /// 60 against 40.
    /// </summary>
    private static bool Near(Raylib_cs.Color c, Platform.Rendering.Color want) =>
        Math.Abs(c.R - want.r * 255) < 40 && Math.Abs(c.G - want.g * 255) < 40 && Math.Abs(c.B - want.b * 255) < 60;

    /// <summary>
    /// Corners 0 and 2 are taken as opposite ones; the min and max make the result independent of
    /// which comes first.
    /// </summary>
    private static (int x, int y, int w, int h) Box(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetScreenCorners(c);
        float x0 = MathF.Min(c[0].X, c[2].X), x1 = MathF.Max(c[0].X, c[2].X), y0 = MathF.Min(c[0].Y, c[2].Y), y1 = MathF.Max(c[0].Y, c[2].Y);
        return ((int)x0, (int)y0, (int)(x1 - x0), (int)(y1 - y0));
    }
}
