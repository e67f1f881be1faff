/*
 * Pins the starting values of the process-wide match and grid settings, the integers behind three
 * enumerations and the way one steering level is spread over several bots. The tests of starting
 * values call the matching reset first, because the settings are static and an earlier test in the
 * process may have changed them.
 */
using OutOfSight.Game.Match;
using OutOfSight.Game.Tracks;

namespace OutOfSight.Game.Tests.Match;

/// <summary>
/// Tests in one xUnit collection run one after another, so classes that share this name do not
/// overwrite each other's static settings halfway through a test.
/// </summary>
[Collection("process-wide")]
public class MatchSettingsTests
{
    [Fact]
    public void BeforeAnyLaunchTheRecordIsACustomCoopMatchForNoCarsAndFivePoints()
    {
        GameManager.ResetMatchSettings();
        Assert.Equal(GameManager.GameMode.Custom, GameManager.thisGameMode);
        Assert.Equal(GameManager.TeamMode.COOP, GameManager.thisTeamMode);
        Assert.Equal((0, 0), (GameManager.numOfPlayersSelectedOnMenu, GameManager.numOfBotsSelectedOnMenu));
        Assert.Equal(5, GameManager.pointsNeededToWin);
        Assert.Equal((0, 0), (GameManager.playersPerfomanceLvl, GameManager.botsSteeringLvl));
        Assert.Empty(GameManager.botsPerfomanceLvl);
        Assert.False(GameManager.autoThrottleSetting);
        Assert.False(GameManager.carHeadlights);
        Assert.Equal(0, GameManager.cameraView);
    }

    [Fact]
    public void TheEnumerationsKeepTheirStoredValues()
    {
        // Reordering the members would still compile wherever they are used by name; the casts to
        // int make it fail here.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, new[] { GameManager.GameMode.Custom, GameManager.GameMode.Online, GameManager.GameMode.Mission, GameManager.GameMode.Race, GameManager.GameMode.TimeAttack }.Select(m => (int)m));
        Assert.Equal((0, 1), ((int)GameManager.TeamMode.COOP, (int)GameManager.TeamMode.FFA));
        Assert.Equal((0, 1), ((int)RespawnMode.DeathOrder, (int)RespawnMode.PlayersAlwaysBehind));
    }

    [Fact]
    public void TheGridSettingsStartAsThoseOfAFreeForAllMatch()
    {
        CheckPointManager.ResetGridSettings();
        Assert.Equal(4, CheckPointManager.numMaxOfCarsPerRow);
        Assert.Equal(4f, CheckPointManager.sideDistBetweenCars);
        Assert.Equal(7.25f, CheckPointManager.distBetweenRows);
        Assert.Equal(0, CheckPointManager.negativeNumOfCheckPointBehindForPlayers);
        Assert.Equal(RespawnMode.DeathOrder, CheckPointManager.thisRespawnMode);
    }

    /// <summary>
    /// At level 3, bots 0 and 2 get 3 while bots 1 and 3 get 2. Level 1 stays 1 for all four, so
    /// the odd bots do not drop to 0.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 3, 2, 3, 2 })]
    [InlineData(1, new[] { 1, 1, 1, 1 })]
    [InlineData(2, new[] { 2, 1, 2, 1 })]
    public void BotSteeringIsSpreadOverTheBots(int level, int[] expected)
        => Assert.Equal(expected, Enumerable.Range(0, 4).Select(j => GameManager.BotSteeringLevel(level, j)));
}
