/*
 * Checks what progress is stored and how the tracks page shows it. A test writes the unlocked
 * index, laps, positions or scores to PlayerPrefs, or reports a result to MenuManager, and then
 * calls OpenMenu, which builds the page and fills it from the store. Stored values must therefore
 * be in place before the page opens. Keys ending in OfIndexN belong to catalogue entry N, so the
 * order of the catalogue matters to saved records, and the final test pins that order down.
 */
using OutOfSight.Game.Menus;
using OutOfSight.Game.Online;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Game.Tests.Menus;

/// <summary>The unlocked index, the records and the track page, as the tracks menu and a won mission leave them.</summary>
[Collection("process-wide")]
public sealed class ProgressionRecordsTests : IDisposable
{
    private readonly MenuFixture f = new();
    private MenuManager Menu => f.Menu;

    public void Dispose() => f.Dispose();

    [Fact]
    public void AFreshStoreOpensOnTheTutorialWithNoRecords()
    {
        // GetInt also gives 0 for a key that is absent, so HasKey is needed to show that the
        // start-up really stored the index.
        Assert.True(PlayerPrefs.HasKey(MenuManager.UnlockCountKey));
        Assert.Equal(0, f.Unlocked);
        var page = f.OpenMenu();
        Assert.Equal(new[] { "Tutorial Track" }, page.trackSelector!.options);
        Assert.Equal(0, Menu.GetCurrentMission()!.indexOfThisMissionOnArray);
        Assert.Equal(("0", "-", "-"), (page.bestScoreOfTrackDisplay!.text, page.bestLapOfTrackDisplay!.text, page.bestPositionOfTrackDisplay!.text));
        Assert.False(page.developerBestTimeBittenLabel!.activeSelf);
        Assert.False(page.fisrtPositionWinLabel!.activeSelf);
        // the tutorial hides the choices it ignores
        Assert.False(page.numOfPlayersGroup!.activeSelf);
        Assert.False(page.postItTeamMode!.activeSelf);
        Assert.False(page.darkTrackToogle!.gameObject.activeSelf);
        Assert.Equal(MenuManager.VersionName(MenuManager.ApplicationVersion(), Menu.manualBuildNumber), page.versionDisplay!.text);
        Assert.Equal(Menu.gameVersionName, PlayerPrefs.GetString(MenuManager.LastAppVersionKey));
    }

    [Fact]
    public void AfterTheTutorialIsWonTheMenuOpensOnTheFirstMission()
    {
        Menu.TutorialCompleted();
        Assert.Equal(1, f.Unlocked);
        // Two pixels by one at four bytes each make the 8 bytes.
        var thumbnail = Platform.Ui.Sprite.FromPixels("2BedroomTrack_1", 2, 1, new byte[8]);
        Menu.allMissions[1].trackImage = thumbnail;
        var page = f.OpenMenu();
        Assert.Same(thumbnail, page.trackImageDisplay!.sprite);
        Assert.Equal(new[] { "Tutorial Track", "Bedroom Track 1" }, page.trackSelector!.options);
        Assert.Equal(1, page.trackSelector.currentIndex);
        Assert.Equal(1, Menu.GetCurrentMission()!.indexOfThisMissionOnArray);
        Assert.True(page.numOfPlayersGroup!.activeSelf);
        Assert.True(page.postItTeamMode!.activeSelf);
        // a second win of the tutorial unlocks nothing more
        Menu.TutorialCompleted();
        Assert.Equal(1, f.Unlocked);
    }

    /// <summary>
    /// The menu opens on the entry after the one won, but no further than the unlocked index: 3
    /// leads to 4, 5 to 6 once 6 is unlocked, and 18 stays at 18 because the catalogue ends there.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 5, 4)]  // an older mission won again: nothing unlocks, the menu opens on the next one
    [InlineData(5, 5, 6, 6)]  // the newest mission won: the next one unlocks and the menu opens on it
    [InlineData(18, 18, 18, 18)] // the last mission unlocks nothing
    public void WinningAMissionUnlocksOnlyFromTheNewest(int won, int unlocked, int unlockedAfter, int opensOn)
    {
        f.Unlocked = unlocked;
        Menu.currentMission = Menu.allMissions[won];
        Menu.CurrentMissionCompleted(5, 2);
        Assert.Equal(unlockedAfter, f.Unlocked);
        var page = f.OpenMenu();
        Assert.Equal(unlockedAfter + 1, page.trackSelector!.options.Count);
        Assert.Equal(opensOn, page.trackSelector.currentIndex);
        Assert.Equal(opensOn, Menu.GetCurrentMission()!.indexOfThisMissionOnArray);
    }

    [Fact]
    public void AnUnlockedIndexPastTheCatalogueIsCappedWithoutLosingTheStoredValue()
    {
        f.Unlocked = 40;
        var page = f.OpenMenu();
        // The cap is the last index of the 19 entries. It applies to the manager's own number
        // only, so a stored 40 is still there for a longer catalogue.
        Assert.Equal(18, Menu.numOfMissionsUnlocked);
        Assert.Equal(19, page.trackSelector!.options.Count);
        Assert.Equal("Office Track 6", page.trackSelector.options[^1]);
        Assert.True(f.LogSink.Contains("unlocked index 40", LogLevel.Warning));
        Assert.Equal(40, f.Unlocked);
    }

    [Fact]
    public void AReferenceLapTableTooShortIsLoggedAndGivesNoReference()
    {
        f.Unlocked = 2;
        // Two laps cover entries 0 and 1 only, so the lookup for entry 2 runs past the end of the
        // table.
        Menu.devBestLaps.floatArray = new[] { 26.72f, 34.55f };
        f.OpenMenu();
        Assert.Equal(0f, Menu.allMissions[2].devBestLap);
        Assert.True(f.LogSink.Contains("No reference lap for catalogue entry 2", LogLevel.Warning));
    }

    [Theory]
    [InlineData(0f, false)]      // equal to the reference: not beaten
    [InlineData(-0.01f, true)]
    [InlineData(1.5f, false)]
    public void OnlyALapBelowTheReferenceBeatsIt(float offset, bool beaten)
    {
        f.Unlocked = 1;
        float reference = Menu.devBestLaps.floatArray[1];
        // The page reads the record when it opens, so it is stored first. An offset of 0 gives
        // exactly the reference, which tests that the comparison is strict.
        PlayerPrefs.SetFloat("bestTimeLapOfIndex1", reference + offset);
        var page = f.OpenMenu();
        Assert.Equal(beaten, Menu.allMissions[1].devBitten);
        Assert.Equal((reference + offset).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), page.bestLapOfTrackDisplay!.text);
        Assert.Equal(beaten, page.developerBestTimeBittenLabel!.activeSelf);
    }

    [Theory]
    [InlineData(1, "1", true)]
    [InlineData(3, "3", false)]
    public void TheTrackPageShowsTheBestRacePosition(int stored, string shown, bool firstPlace)
    {
        f.Unlocked = 1;
        PlayerPrefs.SetInt("firstPlaceAchievedOfIndex1", stored);
        PlayerPrefs.SetInt("scoreOfIndex1", 420);
        var page = f.OpenMenu();
        Assert.Equal(shown, page.bestPositionOfTrackDisplay!.text);
        Assert.Equal(firstPlace, page.fisrtPositionWinLabel!.activeSelf);
        Assert.Equal("420", page.bestScoreOfTrackDisplay!.text);
    }

    /// <summary>
    /// The lead is humans minus bots, worth 100 a point, and each integrity is multiplied by the
    /// lead. In the last row the lead is 5 - 3 = 2: 200 for the lead, 2 * 100 twice for the
    /// integrities, and 25 % of the 200 as bonus, so 200 + 400 + 50 = 650.
    /// </summary>
    [Theory]
    [InlineData(5, 2, new[] { 80f }, 20f, 600)]       // 300 + 240 + 60
    [InlineData(5, 4, new[] { 50f, 0f }, 0f, 150)]    // 100 + 50 + 0
    [InlineData(5, 4, new[] { 2.5f }, 0f, 102)]       // 2.5 rounds to the even 2
    [InlineData(5, 4, new[] { 3.5f }, 0f, 104)]       // 3.5 rounds to the even 4
    [InlineData(5, 3, new[] { 100f, 100f }, 25f, 650)] // the bonus is a share of the base, not of the running total
    public void AMissionScoresItsLeadItsIntegrityAndTheDarkBonus(int humans, int bots, float[] integrities, float bonus, int score)
        => Assert.Equal(score, MenuManager.MissionScore(humans, bots, integrities, bonus));

    [Fact]
    public void ALowerScoreIsNotStoredButTheMissionJoinsTheCompletedList()
    {
        f.Unlocked = 3;
        Menu.currentMission = Menu.allMissions[1];
        PlayerPrefs.SetInt("scoreOfIndex1", 500);
        Menu.CurrentMissionCompleted(5, 4);
        // A lead of 5 - 4 = 1 scores 100. The result of the mission just played is kept here even
        // though the stored record of 500 stands.
        Assert.Equal(100, Menu.justCompletedMissionScore);
        Assert.Equal(500, PlayerPrefs.GetInt("scoreOfIndex1"));
        Assert.False(PlayerPrefs.HasKey(GlobalLeaderboardManager.playerTotalScoreKey)); // nothing was published
        Assert.Equal(new[] { "scoreOfIndex1" }, ArrayPrefs.GetStringArray(GlobalLeaderboardManager.playerPrefMissionsStringArray));

        Menu.currentMission = Menu.allMissions[2];
        Menu.darkTrack = true;
        Menu.CurrentMissionCompleted(5, 0);
        Assert.Equal(600, PlayerPrefs.GetInt("scoreOfIndex2")); // 500 + the 20 % dark bonus
        Assert.Equal(new[] { "scoreOfIndex1", "scoreOfIndex2" }, ArrayPrefs.GetStringArray(GlobalLeaderboardManager.playerPrefMissionsStringArray));
        // The total adds up the stored records of the listed missions: 500 + 600. The 100 scored
        // earlier on entry 1 does not count.
        Assert.Equal(1100, PlayerPrefs.GetInt(GlobalLeaderboardManager.playerTotalScoreKey));
    }

    [Fact]
    public void TheEndCreditsComeOnceAfterTheFirstWinOfTheLastMission()
    {
        f.Unlocked = 18;
        Menu.currentMission = Menu.allMissions[18];
        Menu.CurrentMissionCompleted(5, 0);
        // The flag makes the next BackMainMenuButton go to the credits instead of the menu. That
        // step stores ShowCreditsKey and clears the flag, and the second win below, with the key
        // present, no longer raises it.
        Assert.True(Menu.showEndGameCredits);
        Menu.BackMainMenuButton();
        Assert.True(f.RunUntilScene(MenuManager.CreditsSceneName));
        Assert.True(PlayerPrefs.HasKey(MenuManager.ShowCreditsKey));
        Assert.False(Menu.showEndGameCredits);

        Menu.currentMission = Menu.allMissions[18];
        Menu.CurrentMissionCompleted(5, 1);
        Assert.False(Menu.showEndGameCredits);
        Menu.BackMainMenuButton();
        Assert.True(f.RunUntilScene(MenuManager.MenuSceneName));
    }

    [Fact]
    public void ABestRacePositionIsStoredOnlyWhenBetter()
    {
        Menu.currentMission = Menu.allMissions[2];
        Menu.SingleRaceFinished(3);
        Assert.Equal(3, PlayerPrefs.GetInt("firstPlaceAchievedOfIndex2"));
        Menu.SingleRaceFinished(4);
        Assert.Equal(3, PlayerPrefs.GetInt("firstPlaceAchievedOfIndex2"));
        Menu.SingleRaceFinished(1);
        Assert.Equal(1, PlayerPrefs.GetInt("firstPlaceAchievedOfIndex2"));
        // The position was stored twice, first 3 and then 1, yet the total holds a single record
        // bonus.
        Assert.Equal(GlobalLeaderboardManager.BonusPerRecord, PlayerPrefs.GetInt(GlobalLeaderboardManager.playerTotalScoreKey));
    }

    [Fact]
    public void TheShippedCatalogueHasTheCampaignsNineteenEntriesInUnlockOrder()
    {
        var c = Menu.allMissions;
        Assert.Equal(19, c.Length);
        string[] rooms = { "Bedroom", "Kitchen", "Office" };
        for (int i = 1; i < c.Length; i++)
        {
            // Six tracks to a room, counted from entry 1: entry 8 gives 7 / 6 = 1, the Kitchen,
            // and 7 % 6 + 1 = 2, so 2KitchenTrack_2.
            Assert.Equal($"2{rooms[(i - 1) / 6]}Track_{(i - 1) % 6 + 1}", c[i].sceneToLoad);
            // Levels may stay equal but not drop from one entry to the next. Entry 1 is exempt
            // because the entry before it is the tutorial.
            Assert.True(c[i].playersPerfomanceLvl >= c[i - 1].playersPerfomanceLvl || i == 1, $"entry {i} is easier than entry {i - 1}");
            Assert.True(c[i].devBestLap > 0f);
        }
        // the built-in catalogue that stands in for a broken file is the same
        var builtIn = MissionCatalogue.BuiltIn();
        Assert.Equal(c.Length, builtIn.Length);
        // The bot levels are joined into text because a tuple compares arrays by reference, and
        // two separately built arrays would never be equal.
        for (int i = 0; i < c.Length; i++)
            Assert.Equal((c[i].sceneToLoad, c[i].numOfBots, c[i].playersPerfomanceLvl, string.Join(",", c[i].botsPerfomanceLvl), c[i].botsSteeringLvl, c[i].thisRespawnMode, c[i].negativeNumOfCheckPointBehindForPlayers, c[i].devBestLap),
                (builtIn[i].sceneToLoad, builtIn[i].numOfBots, builtIn[i].playersPerfomanceLvl, string.Join(",", builtIn[i].botsPerfomanceLvl), builtIn[i].botsSteeringLvl, builtIn[i].thisRespawnMode, builtIn[i].negativeNumOfCheckPointBehindForPlayers, builtIn[i].devBestLap));
    }
}
