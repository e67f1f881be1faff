/*
 * Ends matches in chosen ways and reads the result view's texts, button focus and drawing state.
 * Play builds and finishes a match for an Outcome, and most tests then reach the view through the
 * game manager's menuManager. Some read it at once, others first run the engine for
 * SequenceSeconds so that the whole sequence has played out. The HUD test builds its own scene
 * instead, because it needs a screen size and a HUD in place before the match ends.
 */
using System.Numerics;
using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Tests.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;
using static OutOfSight.Game.Match.GameManager;

namespace OutOfSight.Game.Tests.Menus;

/// <summary>The result view as the player sees it: its headline, the labels of its lines, its buttons and what lies behind it.</summary>
[Collection("process-wide")]
public class ResultViewTests
{
    /// <summary>The whole results sequence, with a margin.</summary>
    private const float SequenceSeconds = 4f + 0.5f * 12 + 0.5f;

    /// <summary>
    /// Each value selects a set-up in Play; the three mission outcomes share its default branch.
    /// </summary>
    public enum Outcome { MissionWon, MissionLost, MissionWrecked, FreeForAllWinner, RaceSecond, RaceTwoHumans }

    /// <summary>
    /// Returns a scene whose match is already over, which the caller must dispose. No frame runs
    /// after GameOver, so a test can see the view just as it opens.
    /// </summary>
    private static MatchScene Play(Outcome outcome)
    {
        MatchScene s;
        switch (outcome)
        {
            case Outcome.FreeForAllWinner:
                // Three humans and no bot: the winner, Cars[1], is the one the view calls "Player
                // 2", as players are numbered from 1.
                s = MatchScene.Build(humans: 3, bots: 0, mode: GameMode.Custom, team: TeamMode.FFA);
                s.RunToGo();
                s.Cars[1].thisScoreDisplay!.thisScore = 5;
                s.gm.GameOver(s.Cars[1]);
                return s;
            case Outcome.RaceSecond:
            case Outcome.RaceTwoHumans:
                int humans = outcome == Outcome.RaceSecond ? 1 : 2;
                s = MatchScene.Build(humans, bots: 1, mode: GameMode.Race);
                s.RunToGo();
                // Places as the ranking leaves them when the last human crosses the line.
                int[] places = outcome == Outcome.RaceSecond ? new[] { 2, 1 } : new[] { 3, 2, 1 };
                // One place for each car, humans first. With 3, 2, 1 player 1 is third and player
                // 2 second, so the headline has to pick the better human and read "Player 2
                // finished 2nd".
                for (int i = 0; i < places.Length; i++) s.Cars[i].playerPositionHandler!.playerPosition = places[i];
                // The last car is the bot, which holds first place in both set-ups.
                s.gm.GameOver(s.Cars[^1]);
                return s;
            default:
                s = MatchScene.Build(humans: 1, bots: 1);
                s.RunToGo();
                var (human, bot) = (s.Cars[0], s.Cars[1]);
                human.playerImpactHandler!.integrityOfCar = outcome == Outcome.MissionWrecked ? 0f : 60f;
                human.thisScoreDisplay!.thisScore = outcome == Outcome.MissionWon ? 5 : 2;
                // Human against bot, the scores are 5 to 1 when won, 2 to 5 when lost and 2 to 3
                // when wrecked. The wreck differs from the plain loss by its zero integrity and
                // the playerCrashed flag, which must be set before GameOver builds the headline.
                bot.thisScoreDisplay!.thisScore = outcome == Outcome.MissionWon ? 1 : outcome == Outcome.MissionLost ? 5 : 3;
                if (outcome == Outcome.MissionWrecked) s.gm.playerCrashed = true;
                s.gm.GameOver(outcome == Outcome.MissionWon ? human : bot);
                return s;
        }
    }

    [Theory]
    [InlineData(Outcome.MissionWon, "Mission complete")]
    [InlineData(Outcome.MissionLost, "Mission failed")]
    [InlineData(Outcome.MissionWrecked, "Wrecked! Mission failed")]
    [InlineData(Outcome.FreeForAllWinner, "Player 2 wins")]
    [InlineData(Outcome.RaceSecond, "You finished 2nd")]
    [InlineData(Outcome.RaceTwoHumans, "Player 2 finished 2nd")]
    public void TheHeadlineSaysHowTheMatchEndedFromTheMomentTheViewOpens(Outcome outcome, string headline)
    {
        using var s = Play(outcome);
        var menu = s.gm.menuManager!;
        Assert.Equal(headline, menu.gameOverHeadlineDisplay!.text);
        // SequenceSeconds comes to 4 + 6 + 0.5 = 10.5 seconds. Reading the headline before and
        // after it shows that it neither arrives late nor gets overwritten by the lines that
        // follow.
        s.engine.RunSeconds(SequenceSeconds);
        Assert.Equal(headline, menu.gameOverHeadlineDisplay.text);
    }

    /// <summary>
    /// The teens are the trap: 11, 12 and 13 take "th" although they end in 1, 2 and 3, while 21
    /// and 22 go back to "st" and "nd".
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    public void PlacesReadAsOrdinals(int place, string text) => Assert.Equal(text, GameManager.Ordinal(place));

    /// <summary>The view's lines, each a label and its value.</summary>
    private static (Text? label, Text? value)[] Lines(MenuManager m) => new[]
    {
        (m.gameOverPointsLabelDisplay, m.gameOverPointsDisplay),
        (m.gameOverBaseScoreLabelDisplay, m.gameOverScoreFromPointsDisplay),
        (m.gameOverTotalDarkTrackLabel, m.gameOverDarkTrackBonus),
        (m.gameOverTotalScoreLabelDisplay, m.gameOverTotalScoreDisplay),
    };

    [Theory]
    [InlineData(Outcome.MissionWon, "Integrity")]
    [InlineData(Outcome.MissionLost, "Integrity")]
    [InlineData(Outcome.FreeForAllWinner, "Points")]
    [InlineData(Outcome.RaceSecond, "")]
    public void EveryNumberOnTheViewHasALabelSayingWhatItIs(Outcome outcome, string playersHeading)
    {
        using var s = Play(outcome);
        var menu = s.gm.menuManager!;
        s.engine.RunSeconds(SequenceSeconds);
        int numbers = 0;
        foreach (var (label, value) in Lines(menu))
        {
            // A value without a digit, blank or a word such as "Position", needs no label and is
            // not counted.
            if (!value!.text.Any(char.IsDigit)) continue;
            numbers++;
            Assert.False(string.IsNullOrWhiteSpace(label!.text), $"{value.name} shows {value.text} without a label");
        }
        Assert.Equal(playersHeading, menu.gameOverPlayersValueHeadingDisplay!.text);
        // A lap race heads the places with its "Position" line instead.
        string heading = playersHeading != "" ? playersHeading : menu.gameOverScoreFromPointsDisplay!.text;
        // Only the race case depends on the view here: its empty players' heading makes the base
        // score line's value the one compared with "Position".
        Assert.Equal(playersHeading != "" ? playersHeading : "Position", heading);
        for (int i = 0; i < 4; i++)
        {
            var value = menu.gameOverPlayersHealthDisplayArray[i]!.text;
            // Slots without a player have an empty value and are skipped; slot 0, when filled,
            // must be labelled "Player 1".
            if (value == "") continue;
            numbers++;
            Assert.Equal($"Player {i + 1}", menu.gameOverPlayersLabelDisplayArray[i]!.text);
        }
        // Without this, a view that shows no numbers at all would pass both loops unchecked.
        Assert.True(numbers > 0);
    }

    [Fact]
    public void AMissionsTotalScoreIsNeverBlankWhileTheViewIsOpen()
    {
        using var s = Play(Outcome.MissionWon);
        var menu = s.gm.menuManager!;
        Assert.True(menu.justCompletedMissionScore > 0);
        string total = menu.justCompletedMissionScore.ToString();
        Assert.Equal("Total Score", menu.gameOverTotalScoreLabelDisplay!.text);
        // The bound is 60 × 10.5 = 630 frames. The text is read before each frame runs, so the
        // opening moment is covered too.
        for (int frame = 0; frame < 60 * SequenceSeconds; frame++)
        {
            Assert.Equal(total, menu.gameOverTotalScoreDisplay!.text);
            s.engine.RunFrames(1);
        }
    }

    [Fact]
    public void TheKeysWalkTheButtonsTopToBottomAndEnterPressesTheFocusedOne()
    {
        using var s = Play(Outcome.MissionLost);
        var menu = s.gm.menuManager!;
        var ui = UiSystem.Current;
        var (restart, back, quit) = (menu.gameOverButtons[0], menu.gameOverButtons[1], menu.gameOverButtons[2]);
        // The first button has the focus as soon as the view opens, before any key is sent.
        Assert.Equal(restart.gameObject, ui.currentSelectedGameObject);
        Assert.True(FocusFrame(restart).activeSelf);

        // Sends the moves one by one, runs a frame after each and notes what is selected then.
        // ToArray matters: Select is lazy, so without it a call whose result is ignored, like the
        // single Down below, would send no move.
        GameObject?[] Walk(params MoveDirection[] moves)
            => moves.Select(m => { ui.SendMove(m); s.engine.RunFrames(1); return ui.currentSelectedGameObject; }).ToArray();
        // The third Down stays on quit and the third Up stays on restart, so the focus stops at
        // the ends and does not wrap round.
        Assert.Equal(new GameObject?[] { back.gameObject, quit.gameObject, quit.gameObject, back.gameObject, restart.gameObject, restart.gameObject },
            Walk(MoveDirection.Down, MoveDirection.Down, MoveDirection.Down, MoveDirection.Up, MoveDirection.Up, MoveDirection.Up));
        // Sideways goes nowhere, and the visible focus follows the focused button only.
        Assert.Equal(restart.gameObject, Walk(MoveDirection.Right)[0]);
        Walk(MoveDirection.Down);
        Assert.True(FocusFrame(back).activeSelf);
        Assert.False(FocusFrame(restart).activeSelf);
        Assert.False(FocusFrame(quit).activeSelf);

        // The focus is on back, so this presses it; the 1.5 seconds give the scene change time to
        // finish before the active scene is read.
        ui.SendSubmit();
        s.engine.RunSeconds(1.5f);
        Assert.Equal(MenuManager.RaceAgainSceneName, s.engine.Scenes.ActiveScene.name);
        Assert.False(menu.GameOverViewOpen);
    }

    /// <summary>
    /// The frame is a sibling of its button, found by the button's name plus "Focus", so renaming
    /// one without the other breaks this lookup.
    /// </summary>
    private static GameObject FocusFrame(Button b)
        => b.transform.parent!.Find(b.name + "Focus")!.gameObject;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    public void NothingOfTheRaceHudIsDrawnThroughTheView(int width, int height)
    {
        using var s = MatchScene.Build(humans: 1, bots: 1);
        var ui = UiSystem.Current;
        ui.ScreenSizeOverride = new Vector2(width, height);
        var hud = HudBuilder.BuildRaceHud();
        s.RunToGo();
        // The HUD has to be on before the match ends, or finding it off afterwards would prove
        // nothing.
        Assert.True(hud.enabled);
        s.gm.GameOver(s.Cars[1]);
        var menu = s.gm.menuManager!;
        Assert.True(menu.GameOverViewOpen);
        // Every window canvas still drawing is the result view's own.
        var drawing = ui.Canvases.Where(c => c.IsActiveAndEnabled && c.IsRootCanvas && c.renderMode == RenderMode.ScreenSpaceOverlay).ToArray();
        Assert.All(drawing, c => Assert.True(c.transform.IsChildOf(menu.transform), $"{c.name} still draws under the result view"));
        Assert.False(hud.enabled);
        // Its backing covers the whole window, dimming the race that still drives on behind.
        Span<Vector2> corners = stackalloc Vector2[4];
        menu.gameOverBacking!.rectTransform.GetScreenCorners(corners);
        // Corners 0 and 2 are used as opposite ones; taking the minimum and maximum makes the
        // check independent of which of them is the lower or the left one.
        float minX = MathF.Min(corners[0].X, corners[2].X), maxX = MathF.Max(corners[0].X, corners[2].X);
        float minY = MathF.Min(corners[0].Y, corners[2].Y), maxY = MathF.Max(corners[0].Y, corners[2].Y);
        Assert.True(minX <= 0 && minY <= 0 && maxX >= width && maxY >= height, $"backing {minX},{minY} to {maxX},{maxY}");
        Assert.True(menu.gameOverBacking.color.a >= 0.8f);
    }
}
