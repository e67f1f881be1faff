/*
 * Ends a small match by hand, with chosen scores and integrity, and reads the results view as its
 * texts appear. RunToGo must come first and the scores must be set before GameOver; the engine's
 * clock is then stepped so that each text is read just after it is due. One test covers a mission
 * with one human, the other a free-for-all with two and with six cars.
 */
using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using static OutOfSight.Game.Match.GameManager;

namespace OutOfSight.Game.Tests.Match;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the tests
/// read static state such as AutomaticMemoryCollection.IsOff.
/// </summary>
[Collection("process-wide")]
public class ResultsTests
{
    private static string[] Values(MenuManager m) => m.gameOverPlayersHealthDisplayArray.Select(t => t!.text).ToArray();
    private static string[] Labels(MenuManager m) => m.gameOverPlayersLabelDisplayArray.Select(t => t!.text).ToArray();

    /// <summary>
    /// A lost match scores 0 whatever the integrity. For the win, (5 - 2) x 100 = 300, and the
    /// total uses the unrounded integrity: 300 + 300 x 0.726 = 517.8, shown as 518, although the
    /// player's row says +73%.
    /// </summary>
    [Theory]
    [InlineData(3, 5, false, "3 x 5", "0", "0")]
    // won 5 to 2: 300 from the points, plus 73 % of it for the remaining integrity
    [InlineData(5, 2, true, "5 x 2", "300", "518")]
    public void AMissionShowsThePointsTheScoreFromPointsAndEachHumansIntegrity(int humans, int bots, bool humansWon, string points, string fromPoints, string total)
    {
        using var s = MatchScene.Build(humans: 1, bots: 1);
        s.RunToGo();
        var (human, bot) = (s.Cars[0], s.Cars[1]);
        human.thisScoreDisplay!.thisScore = humans;
        bot.thisScoreDisplay!.thisScore = bots;
        human.playerImpactHandler!.integrityOfCar = 72.6f;
        s.gm.GameOver(humansWon ? human : bot);
        s.gm.GameOver(humansWon ? bot : human); // a second end changes nothing
        Assert.Equal(humansWon, s.gm.humanWin);
        var menu = s.gm.menuManager!;
        Assert.True(menu.gameOverView!.activeSelf);
        Assert.False(AutomaticMemoryCollection.IsOff);
        // 1 s, then the texts are emptied and 3 s later the points appear; every further line 0.5 s apart.
        s.engine.RunSeconds(3.9f);
        Assert.Equal("", menu.gameOverPointsDisplay!.text);
        s.engine.RunSeconds(0.2f);
        Assert.Equal("Score", menu.gameOverBaseScoreLabelDisplay!.text);
        Assert.Equal(points, menu.gameOverPointsDisplay.text);
        Assert.Equal("", menu.gameOverScoreFromPointsDisplay!.text);
        s.engine.RunSeconds(0.5f);
        Assert.Equal(fromPoints, menu.gameOverScoreFromPointsDisplay.text);
        s.engine.RunSeconds(0.5f);
        Assert.Equal("+73%", Values(menu)[0]);
        Assert.Equal(40, menu.gameOverPlayersHealthDisplayArray[0]!.fontSize);
        Assert.Equal("Player 1", Labels(menu)[0]);
        s.engine.RunSeconds(1.1f);
        Assert.Equal("Total Score", menu.gameOverTotalScoreLabelDisplay!.text);
        Assert.Equal(total, menu.gameOverTotalScoreDisplay!.text);
        Assert.Equal("", menu.gameOverTotalDarkTrackLabel!.text);
    }

    /// <summary>
    /// Rows follow the car index, not the rank: with six cars the two holding 4 points are left
    /// out, and the fourth car's 0 is a real score, unlike the blanks of unused rows.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "3", "1", "", "" })]
    [InlineData(6, new[] { "3", "1", "2", "0" })]
    public void AFreeForAllShowsThePointsOfTheFirstFourCars(int cars, string[] expected)
    {
        using var s = MatchScene.Build(humans: cars, bots: 0, mode: GameMode.Custom, team: TeamMode.FFA);
        s.RunToGo();
        var scores = new[] { 3, 1, 2, 0, 4, 4 };
        for (int i = 0; i < cars; i++) s.Cars[i].thisScoreDisplay!.thisScore = scores[i];
        s.gm.GameOver(s.Cars[0]);
        // 4 s to the first line, four steps of 0.5 s and a margin of 0.2 s: at 6.2 s the four rows
        // are up.
        s.engine.RunSeconds(4f + 0.5f * 4 + 0.2f);
        var menu = s.gm.menuManager!;
        Assert.Equal(expected, Values(menu));
        Assert.Equal(expected.Select((v, i) => v == "" ? "" : $"Player {i + 1}"), Labels(menu));
        Assert.All(menu.gameOverPlayersHealthDisplayArray.Take(Math.Min(cars, 4)), t => Assert.Equal(70, t!.fontSize));
        Assert.Equal("", menu.gameOverPointsDisplay!.text);
    }
}
