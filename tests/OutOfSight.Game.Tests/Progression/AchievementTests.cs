/*
 * Drives the achievement rules by writing preferences or passing a total score, calling the
 * matching AchievementManager method and comparing the store's unlocked list with the expected
 * one, order included. Other tests follow the HUD note through two unlocks and count the rows of
 * the achievements page. Both test classes get their menu, engine, events and log from a
 * MenuFixture, which xUnit creates anew for each case along with the class and which Dispose takes
 * down.
 */
using OutOfSight.Game.Progression;
using OutOfSight.Game.Tests.Menus;
using OutOfSight.Platform.Analytics;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Game.Tests.Progression;

/// <summary>The achievement rules, the store that keeps them and the HUD note that announces them.</summary>
[Collection("process-wide")]
public sealed class AchievementTests : IDisposable
{
    private readonly MenuFixture f = new();
    private AchievementManager A => AchievementManager.Instance;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Milestones lie 5000 apart and a total unlocks each one it reaches: 4999 gives none, 12000
    /// gives two, and 50000 gives all ten plus "LightsOut".
    /// </summary>
    [Theory]
    [InlineData(4999, new string[0])]
    [InlineData(12000, new[] { "Score5000", "Score10000" })]
    [InlineData(50000, new[] { "Score5000", "Score10000", "Score15000", "Score20000", "Score25000", "Score30000", "Score35000", "Score40000", "Score45000", "Score50000", "LightsOut" })]
    public void EveryScoreMilestoneReachedIsUnlocked(int total, string[] expected)
    {
        A.ScoreChanged(total);
        Assert.Equal(expected, AchievementStore.Unlocked());
    }

    [Fact]
    public void TheDarkTracksScoreUnlocksLightsOut()
    {
        // With the threshold at 3000 the total stays below the first milestone of 5000, so
        // "LightsOut" has to come from this value alone.
        f.Menu.scoreToUnlockDarkMode = 3000;
        A.ScoreChanged(3000);
        Assert.Equal(new[] { "LightsOut" }, AchievementStore.Unlocked());
    }

    [Fact]
    public void AnAchievementIsKeptReportedAndAnnouncedOnce()
    {
        Assert.True(A.UnlockAchievByID("OwlEyes"));
        // A repeated unlock and an unknown identifier both return false, and neither may add to
        // the stored list.
        Assert.False(A.UnlockAchievByID("OwlEyes"));
        Assert.False(A.UnlockAchievByID("NoSuchAchievement"));
        Assert.Equal(new[] { "OwlEyes" }, ArrayPrefs.GetStringArray(AchievementStore.PrefKey));
        Assert.Single(f.Events.Events, e => e.Kind == MetricsManager.AchievementUnlocked && e.Name == "OwlEyes");

        var note = A.notification!;
        Assert.True(note.panel!.activeSelf);
        Assert.Equal("Owl Eyes", note.titleText!.text);
        // Unlocked while the first note is still up. After one ShowSeconds and a 0.1 second margin
        // the panel shows this title, and after another it is hidden.
        A.UnlockAchievByID("PerfectVictory");
        f.Engine.RunSeconds(AchievementNotification.ShowSeconds + 0.1f);
        Assert.Equal("Perfect Victory", note.titleText.text); // the second waits its turn
        f.Engine.RunSeconds(AchievementNotification.ShowSeconds + 0.1f);
        Assert.False(note.panel.activeSelf);
    }

    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(1, new[] { "StartingMyTraining" })]
    [InlineData(18, new[] { "StartingMyTraining", "TrainingHard" })]
    public void TimeAttackLapsUnlockFromTheFirstTrackToAllOfThem(int tracksWithALap, string[] expected)
    {
        // Laps are stored from index 1 upwards, so 18 of them fill "bestTimeLapOfIndex1" to
        // "bestTimeLapOfIndex18".
        for (int i = 1; i <= tracksWithALap; i++) PlayerPrefs.SetFloat("bestTimeLapOfIndex" + i, 99f);
        A.CompletedALapInTimeAttack();
        Assert.Equal(expected, AchievementStore.Unlocked());
        // The log must name the first track without a lap: with one lap stored, that is entry 2.
        // With 18 laps there is no such track to name.
        if (tracksWithALap < 18) Assert.True(f.LogSink.Contains("Nao tenho playerPrefKeyForthisMissionBestTimeLap de " + f.Menu.allMissions[tracksWithALap + 1].sceneToLoad));
    }

    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(2, new[] { "MasteringIt" })]
    [InlineData(18, new[] { "MasteringIt", "BestOfTheBest" })]
    public void ReferenceLapsBeatenUnlockInOrder(int beaten, string[] expected)
    {
        // Each mission has its own devBestLap, so the lap is derived from it; half a second less
        // counts as beaten.
        for (int i = 1; i <= beaten; i++) PlayerPrefs.SetFloat("bestTimeLapOfIndex" + i, f.Menu.allMissions[i].devBestLap - 0.5f);
        A.BeatDevTrackInTimeAttack();
        Assert.Equal(expected, AchievementStore.Unlocked());
    }

    [Theory]
    [InlineData(new[] { 1, 2 }, new[] { "LittleRacer" })]
    [InlineData(new[] { 2, 1 }, new string[0])]
    public void SingleRacesWonUnlockFromTheFirstTrack(int[] positions, string[] expected)
    {
        // The array index plus one is the track, so { 2, 1 } means second on track 1 and a win on
        // track 2, and that win alone unlocks nothing.
        for (int i = 0; i < positions.Length; i++) PlayerPrefs.SetInt("firstPlaceAchievedOfIndex" + (i + 1), positions[i]);
        A.FirstPlaceOnASingleRace();
        Assert.Equal(expected, AchievementStore.Unlocked());
    }

    /// <summary>
    /// Both conditions are needed: 17 unlocked with 18 scores fails, and so does 18 unlocked with
    /// no score.
    /// </summary>
    [Theory]
    [InlineData(17, 18, false)]
    [InlineData(18, 0, false)]
    [InlineData(18, 18, true)]
    public void EveryRoomIsNailedOnceTheWholeCampaignHasScores(int unlocked, int scored, bool all)
    {
        f.Unlocked = unlocked;
        for (int i = 1; i <= scored; i++) PlayerPrefs.SetInt("scoreOfIndex" + i, 100);
        A.CheckMissionsCompleted();
        var expected = all ? new[] { "IGotIt", "NailedTheBedroom", "NailedTheKitchen", "NailedTheOffice" } : Array.Empty<string>();
        Assert.Equal(expected, AchievementStore.Unlocked());
    }

    [Fact]
    public void EveryIdentifierTheRulesNameIsInTheStoreOnce()
    {
        var ids = AchievementStore.All.Select(a => a.Id).ToArray();
        Assert.Equal(ids.Length, ids.Distinct().Count());
        // The sum is 30, so adding or removing an achievement in the store means changing this
        // count as well.
        Assert.Equal(9 + 4 + 10 + 1 + 6, ids.Length);
        // Title and description are joined before the check, so one of them may be blank but not
        // both.
        Assert.All(AchievementStore.All, a => Assert.False(string.IsNullOrWhiteSpace(a.Title + a.Description)));
    }
}

/// <summary>The achievements page the menu shows.</summary>
[Collection("process-wide")]
public sealed class AchievementsPageTests : IDisposable
{
    private readonly MenuFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void ThePageListsEveryAchievementAndMarksTheUnlockedOnes()
    {
        var content = Platform.Ui.UiFactory.CreateRect(Platform.Ui.UiFactory.CreateCanvas("Page").transform, "Content", new System.Numerics.Vector2(900f, 600f));
        AchievementStore.Unlock("OwlEyes");
        // Fill returns how many achievements are unlocked: 1 here, 2 after the second unlock.
        Assert.Equal(1, AchievementsPage.Fill(content));
        f.Engine.RunFrames(1);
        // The page adds one child beyond the achievement rows, hence the extra one.
        Assert.Equal(AchievementStore.All.Count + 1, content.transform.childCount);
        var owl = content.transform.Find("OwlEyes")!.GetComponent<Platform.Ui.Text>()!;
        Assert.StartsWith("[x] Owl Eyes", owl.text);
        Assert.StartsWith("[ ] ", content.transform.Find("PerfectVictory")!.GetComponent<Platform.Ui.Text>()!.text);
        // filled again, it replaces its rows
        AchievementStore.Unlock("PerfectVictory");
        Assert.Equal(2, AchievementsPage.Fill(content));
        f.Engine.RunFrames(1);
        // The same count as after the first fill, so no old row may be left once a frame has run.
        Assert.Equal(AchievementStore.All.Count + 1, content.transform.childCount);
    }
}
