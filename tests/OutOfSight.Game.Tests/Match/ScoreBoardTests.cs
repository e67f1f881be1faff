/*
 * Drives the score board without a match: Board builds it in the numeric or the dial look, fills
 * it with displays and returns the engine, which the calling test must dispose. The tests award
 * points through UpdateScoreBoard, which adds one to the display it is given and reorders
 * scoresList at once. Positions and scales are animated, so they are read only after the engine
 * has run for a while.
 */
using System.Numerics;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Game.Scenes;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Tests.Match;

[Collection("process-wide")]
public class ScoreBoardTests
{
    /// <summary>
    /// Resets the static match settings first, so that choices left by an earlier test do not reach
    /// this board. The displays are added to scoresList in index order, which makes display i start
    /// in slot i, and the list is filled before the background is laid out for it.
    /// </summary>
    private static (Engine engine, ScoreBoardManager board, ScoreDisplayPrefabScript[] displays) Board(bool numeric, int displays)
    {
        GameManager.ResetMatchSettings();
        var engine = new Engine();
        var board = RaceControllerBuilder.BuildScoreBoard(numeric);
        var list = new ScoreDisplayPrefabScript[displays];
        for (int i = 0; i < displays; i++)
        {
            var d = GameObject.Instantiate(board.singleScoreNumericalDisplayPrefab!, board.scoresHolder!).GetComponent<ScoreDisplayPrefabScript>()!;
            board.scoresList.Add(d);
            list[i] = d;
        }
        board.SetScoreBoardBackgound();
        engine.RunFrames(1);
        return (engine, board, list);
    }

    private static float[] Xs(IEnumerable<ScoreDisplayPrefabScript> ds) => ds.Select(d => d.Rect.localPosition.X).ToArray();

    /// <summary>
    /// Numeric columns are 130 apart around 0, with a divider midway between neighbours: three
    /// columns give -130, 0, 130 and dividers at -65 and 65. Dials are 275 apart, four to a row;
    /// the fifth and sixth start a second row from the left instead of being centred in it.
    /// </summary>
    [Theory]
    [InlineData(true, 3, new[] { -130f, 0f, 130f }, new[] { -65f, 65f }, 480f)]
    [InlineData(true, 1, new[] { 0f }, new float[0], 220f)]
    [InlineData(false, 6, new[] { -412.5f, -137.5f, 137.5f, 412.5f, -412.5f, -137.5f }, new float[0], 1595f)]
    public void TheLayoutCentresTheColumnsWithDividersAndSizesTheBoard(bool numeric, int n, float[] xs, float[] dividers, float width)
    {
        var (engine, board, displays) = Board(numeric, n);
        using var _ = engine;
        board.UpdateScoreBoard(displays[0]);
        engine.RunSeconds(1f);
        // after the update every display stands at its slot (the scorer, alone with a point, first)
        Assert.Equal(xs, Xs(board.scoresList));
        if (!numeric) Assert.Equal(new[] { 120f, 120f, 120f, 120f, -120f, -120f }, board.scoresList.Select(d => d.Rect.localPosition.Y));
        Assert.Equal(dividers, board.dividers.Select(d => RectTransform.Of(d).localPosition.X));
        Assert.Equal(width, RectTransform.Of(board.gameObject).sizeDelta.X);
    }

    [Fact]
    public void APointMovesTheScorerAheadOfEveryDisplayWithFewerPointsOnly()
    {
        var (engine, board, d) = Board(true, 3);
        using var _ = engine;
        d[0].thisScore = 3;
        d[1].thisScore = 1;
        d[2].thisScore = 1;
        board.UpdateScoreBoard(d[2]); // 2 points, behind the leader's 3
        Assert.Equal(2, d[2].thisScore);
        Assert.Equal(new[] { d[0], d[2], d[1] }, board.scoresList);
        engine.RunSeconds(1f);
        board.UpdateScoreBoard(d[2]);
        // No frame runs between these two points, so the second move starts while the first is
        // still pending; 2 + 1 + 1 = 4 then passes the 3 of d[0].
        board.UpdateScoreBoard(d[2]); // 4
        Assert.Equal(new[] { d[2], d[0], d[1] }, board.scoresList);
        engine.RunSeconds(1f);
        Assert.Equal(new[] { -130f, 0f, 130f }, Xs(new[] { d[2], d[0], d[1] }));
        Assert.Equal("4", d[2].numberText!.text);
    }

    [Fact]
    public void AFivePointDialHasLinesOneToFourClockwiseAndFillsToTwoFifthsAfterTwoPoints()
    {
        var (engine, board, d) = Board(false, 2);
        using var _ = engine;
        var lines = d[0].divisionLinesParentTransform!.Children.Select(t => t.gameObject).ToArray();
        Assert.Equal(new[] { "5", "1", "2", "3", "4" }, lines.Select(l => l.GetComponentInChildren<Text>()!.text));
        Assert.Equal(new[] { 0f, -72f, -144f, -216f, -288f }, lines.Select(l => MathF.Round(Normalise(RectTransform.Of(l).localRotationDegrees))));
        board.UpdateScoreBoard(d[0]);
        engine.RunSeconds(2f);
        board.UpdateScoreBoard(d[0]);
        // After two points the fill is 2 / 5 = 0.4. This image has it at once, without a frame
        // being run, while the image at index 1 is checked after 2 s.
        Assert.Equal(0.4f, d[0].imagesToChangeColor[2]!.fillAmount, 4);
        engine.RunSeconds(2f);
        Assert.Equal(0.4f, d[0].imagesToChangeColor[1]!.fillAmount, 4);
    }

    /// <summary>
    /// Brings an angle to the range of a clockwise turn, so 288 becomes -72. The 0.5 margin keeps a
    /// tiny positive rounding error at 0 from turning into almost -360.
    /// </summary>
    private static float Normalise(float degrees) { var a = degrees % 360f; if (a > 0.5f) a -= 360f; return a; }

    [Fact]
    public void ATeamDisplayInTheNumericLookStacksOneMarkerPerHuman()
    {
        var (engine, _, d) = Board(true, 1);
        using var __ = engine;
        d[0].SetThisScoreColor(Color.red);
        d[0].SetThisScoreColor(Color.green);
        d[0].SetThisScoreColor(Color.blue);
        // The first colour goes to the display's own image and each later one adds an extra
        // marker, so three colours leave two markers.
        Assert.Equal(3, d[0].numOfCarsInThisDisplay);
        Assert.Equal(Color.red, d[0].imagesToChangeColor[0]!.color);
        Assert.Equal(new[] { new Vector2(3.75f, 5.25f), new Vector2(3.75f, -7.5f) }, d[0].extraMarkers.Select(m => m.rectTransform.localPosition));
        Assert.Equal(new[] { Color.green, Color.blue }, d[0].extraMarkers.Select(m => m.color));
    }

    [Fact]
    public void ShowingAndHidingAddTheirOffsetsToTheScaleTheyStartFrom()
    {
        var (engine, board, _) = Board(false, 2);
        using var __ = engine;
        Assert.Equal(0f, board.scoresHolder!.localScale.X);
        board.ShowScore();
        engine.RunSeconds(0.3f);
        Assert.Equal(1f, board.scoresHolder.localScale.X, 4);
        board.HideScore();
        engine.RunSeconds(0.05f);
        float atShow = board.scoresHolder.localScale.X;
        Assert.InRange(atShow, 0.3f, 0.8f);
        // Showing again in mid-hide adds 1 to the scale reached so far rather than aiming at 1:
        // from 0.5 it would end at 1.5.
        board.ShowScore();
        engine.RunSeconds(0.3f);
        Assert.Equal(atShow + 1f, board.scoresHolder.localScale.X, 4);
    }
}
