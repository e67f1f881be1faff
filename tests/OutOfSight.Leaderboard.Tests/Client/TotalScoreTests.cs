/*
 * Checks how the manager works out the player's total from the preferences and what it does with
 * the result. Scores under the stored mission keys are summed, and the missions passed in add
 * bonuses for a beaten reference lap and a won single race. The tests call the manager directly on
 * a scene whose service address is closed, so nothing here depends on a reply.
 */
using OutOfSight.Game.Menus;
using OutOfSight.Game.Online;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Leaderboard.Tests.Client;

/// <summary>The total: mission scores, the two kinds of bonus, the menu's display, and the milestones.</summary>
[Collection(TestCollections.ProcessWide)]
public class TotalScoreTests
{
    /// <summary>
    /// Every mission gets a reference lap of 30 seconds. Derive runs before the mission is
    /// returned, and the tests then read its preference keys.
    /// </summary>
    private static MissionData Mission(int number)
    {
        var m = new MissionData { thisAmbient = ambients.Kitchen, numOfThisTrackOnAmbient = number, devBestLap = 30f };
        m.Derive(number);
        return m;
    }

    /// <summary>
    /// Null means that no record is stored. Each bonus is worth 1000 and they add up: a lap of 29
    /// beats 30 and position 1 is a win, giving 2000. Only first place counts.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0)]
    [InlineData(30f, null, 0)]       // equal to the reference: no bonus
    [InlineData(29.99f, null, 1000)]
    [InlineData(31f, null, 0)]
    [InlineData(null, 1, 1000)]
    [InlineData(null, 2, 0)]
    [InlineData(29f, 1, 2000)]
    public void BonusesForABeatenReferenceLapAndAWonSingleRace(float? bestLap, int? bestPosition, int expected)
    {
        using var scene = new ClientScene(SilentServer.Closed(), namePage: false);
        var missions = new[] { Mission(1), Mission(2) };
        // Records are stored for the second mission only. The first has none and must add nothing:
        // a missing lap taken as 0 seconds would beat the reference.
        if (bestLap is float lap) PlayerPrefs.SetFloat(missions[1].playerPrefKeyForthisMissionBestTimeLap, lap);
        if (bestPosition is int p) PlayerPrefs.SetInt(missions[1].playerPrefKeyForBestPositionOnThisSingleRace, p);
        scene.Manager.CheckThisPlayerGlobalScore(missions);
        Assert.Equal(expected, scene.Manager.playerTotalScore);
    }

    [Fact]
    public void MissionScoresAreSummedInStoredOrderAKeyListedTwiceCountingTwice()
    {
        using var scene = new ClientScene(SilentServer.Closed(), namePage: false);
        var m = scene.Manager;
        m.AddMissionKeyToPlayerPrefMissionsStringArray("scoreOfIndex0");
        m.AddMissionKeyToPlayerPrefMissionsStringArray("scoreOfIndex3");
        m.AddMissionKeyToPlayerPrefMissionsStringArray("scoreOfIndex0");
        PlayerPrefs.SetInt("scoreOfIndex0", 100);
        PlayerPrefs.SetInt("scoreOfIndex3", 7);
        m.CheckThisPlayerGlobalScore(Array.Empty<MissionData>());
        // 100 + 7 + 100: the repeated key is counted again. The empty mission list keeps bonuses
        // out of the sum.
        Assert.Equal(207, m.playerTotalScore);
        Assert.Equal(new[] { "scoreOfIndex0", "scoreOfIndex3", "scoreOfIndex0" }, ArrayPrefs.GetStringArray(GlobalLeaderboardManager.playerPrefMissionsStringArray));
    }

    [Fact]
    public void TheMenuShowsScoreAndTheTotalShortlyAfterItStarts()
    {
        using var scene = new ClientScene(SilentServer.Closed(), namePage: false);
        Assert.True(scene.RunUntil(() => scene.Page.thisPlayerTotalScoreDisplay!.text == "Score: 0", 10));
        // With the text gone, the call must log an error and not throw.
        scene.Page.thisPlayerTotalScoreDisplay = null;
        scene.Manager.DisplayThisPlayerGlobalScore();
        Assert.True(scene.Engine.LogSink.Contains(GlobalLeaderboardManager.MissingTotalDisplayError, Platform.Core.LogLevel.Error));
    }

    /// <summary>
    /// With no stored total, milestone 0 is logged as well, so a first total of 6000 gives 0 and
    /// then 5000. Going from 0 to 25000 skips the lower ones and logs 20000 alone. An equal or
    /// lower total logs nothing.
    /// </summary>
    [Theory]
    [InlineData(null, 0, new[] { 0 })]
    [InlineData(null, 6000, new[] { 0, 5000 })]
    [InlineData(900, 6000, new[] { 5000 })]
    [InlineData(6000, 5500, new int[0])]
    [InlineData(1000, 1000, new int[0])]
    [InlineData(0, 25000, new[] { 20000 })]
    public void OnlyTheHighestNewMilestoneIsLoggedAndTheTotalIsStored(int? before, int total, int[] logged)
    {
        using var scene = new ClientScene(SilentServer.Closed(), namePage: false);
        if (before is int b) PlayerPrefs.SetInt(GlobalLeaderboardManager.playerTotalScoreKey, b);
        scene.Manager.playerTotalScore = total;
        scene.Manager.CheckIfPlayerLeveledUp();
        // The number is the third word of the message, and the order of the log entries is
        // compared too.
        var milestones = scene.Engine.LogSink.Entries.Where(e => e.Message.StartsWith("Score milestone ", StringComparison.Ordinal))
            .Select(e => int.Parse(e.Message.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(logged, milestones);
        // The new total is stored even when it is lower, as in the case from 6000 to 5500.
        Assert.Equal(total, PlayerPrefs.GetInt(GlobalLeaderboardManager.playerTotalScoreKey));
    }
}
