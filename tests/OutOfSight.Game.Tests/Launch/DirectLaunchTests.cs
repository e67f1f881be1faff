/*
 * Checks how a parsed command line becomes the static match settings a race starts from. The
 * launching tests share one path: LaunchOptions.Parse reads the line, DirectLaunch.EntryFor picks
 * the catalogue entry of the track, and DirectLaunch.Apply writes GameManager and
 * CheckPointManager and returns the scene name. Those settings are static and outlive a test, so
 * the launching tests reset them at the end, and the named collection keeps xUnit from running
 * this class beside others of the same collection. Two more tests load the mission catalogue
 * itself, once as shipped and once broken.
 */
using OutOfSight.Game.Launch;
using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tests.Launch;

[Collection("process-wide")]
public class DirectLaunchTests
{
    private static MissionData[] Catalogue() => MissionCatalogue.Load();

    [Fact]
    public void TheShippedCatalogueLoadsWithDerivedNames()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        MissionData[] c;
        // A bad catalogue is reported through the log and replaced, not thrown, so the empty sink
        // below is what shows that the data was accepted. The finally takes the sink off the
        // process-wide log even if loading throws.
        try { c = Catalogue(); } finally { Log.RemoveSink(sink); }
        Assert.Empty(sink.Entries);
        Assert.True(c.Length >= 7);
        Assert.Equal("Tutorial Track", c[0].trackNameToShow);
        Assert.Equal("2BedroomTrack_1", c[1].sceneToLoad);
        Assert.Equal("Bedroom Track 1", c[1].trackNameToShow);
        // The preference keys end in the entry's position in the array: entry 4 gives
        // scoreOfIndex4. Reordering the catalogue would tie stored scores to other tracks.
        Assert.Equal("scoreOfIndex4", c[4].playerPrefKeyForthisMissionScore);
        Assert.Equal("bestTimeLapOfIndex4", c[4].playerPrefKeyForthisMissionBestTimeLap);
        Assert.Equal("firstPlaceAchievedOfIndex4", c[4].playerPrefKeyForBestPositionOnThisSingleRace);
        Assert.All(c, m => Assert.True(m.botsPerfomanceLvl.Length >= m.numOfBots));
    }

    /// <summary>
    /// The last case has a valid first entry and a bad second one: a single wrong value rejects the
    /// whole file. That shows in c[1], which is the built-in bedroom track again and not the Office
    /// the file names there.
    /// </summary>
    [Theory]
    [InlineData("{\"missions\": [{\"room\": \"Attic\"}]}", "unknown room")]
    [InlineData("{\"missions\": 3}", "missions")]
    [InlineData("{ broken", "")]
    [InlineData("{\"missions\": [{\"room\": \"Tutorial\"}, {\"room\": \"Office\", \"playersLevel\": 40}]}", "playersLevel")]
    public void ABrokenCatalogueIsReportedAndTheBuiltInOneServes(string json, string problem)
    {
        // The unique name keeps parallel runs apart and lets the log check look for this very path
        // in the error.
        var file = Path.Combine(Path.GetTempPath(), $"catalogue-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, json);
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var c = MissionCatalogue.Load(file);
            Assert.Equal("2BedroomTrack_1", c[1].sceneToLoad);
            Assert.True(sink.Contains(file, LogLevel.Error));
            Assert.True(sink.Contains(problem, LogLevel.Error));
        }
        finally { Log.RemoveSink(sink); File.Delete(file); }
    }

    /// <summary>
    /// The first case names no bots, so its 3 come from the catalogue entry of the default track.
    /// Free-for-all is stored as game mode Custom with team mode FFA, while the other modes all use
    /// COOP.
    /// </summary>
    [Theory]
    [InlineData("--mode mission --players 2", GameManager.GameMode.Mission, GameManager.TeamMode.COOP, 2, 3)]
    [InlineData("--mode ffa --players 3", GameManager.GameMode.Custom, GameManager.TeamMode.FFA, 3, 0)]
    [InlineData("--mode race --players 2 --bots 4", GameManager.GameMode.Race, GameManager.TeamMode.COOP, 2, 4)]
    [InlineData("--mode timeattack", GameManager.GameMode.TimeAttack, GameManager.TeamMode.COOP, 1, 0)]
    [InlineData("--mode tutorial", GameManager.GameMode.Mission, GameManager.TeamMode.COOP, 1, 0)] // its bot joins at the race step
    public void EachModeWritesItsSettings(string line, GameManager.GameMode mode, GameManager.TeamMode team, int players, int bots)
    {
        // Clears what an earlier test left in the statics, so a value that Apply fails to write
        // can't pass by accident.
        GameManager.ResetMatchSettings();
        var o = LaunchOptions.Parse(line.Split(' '), out _)!;
        var c = Catalogue();
        var scene = DirectLaunch.Apply(o, DirectLaunch.EntryFor(c, o.Track)!);
        Assert.Equal(mode, GameManager.thisGameMode);
        Assert.Equal(team, GameManager.thisTeamMode);
        Assert.Equal(players, GameManager.numOfPlayersSelectedOnMenu);
        Assert.Equal(bots, GameManager.numOfBotsSelectedOnMenu);
        Assert.True(GameManager.botsPerfomanceLvl.Length >= bots);
        Assert.True(GameManager.autoThrottleSetting);
        Assert.Equal(o.Mode == LaunchMode.Tutorial ? "2TutorialTrack" : o.SceneName, scene);
        GameManager.ResetMatchSettings();
    }

    /// <summary>
    /// The first and fourth cases together show the cut: with 3 players 2OfficeTrack_1 brings its 5
    /// bots, 3 + 5 = 8, and nothing is logged; with 4 players the same entry would make 9 cars, so
    /// one bot is dropped and a warning is written. The kitchen's 4 bots fit beside 4 players
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData("--players 4 --track 2OfficeTrack_1", 4, true)]
    [InlineData("--players 4 --track 2OfficeTrack_2_dark", 4, true)]
    [InlineData("--mode race --players 4 --track 2OfficeTrack_2", 4, true)]
    [InlineData("--players 3 --track 2OfficeTrack_1", 5, false)]
    [InlineData("--players 4 --track 2KitchenTrack_1", 4, false)]
    [InlineData("--players 4 --bots 2 --track 2OfficeTrack_1", 2, false)]
    [InlineData("--players 4", 3, false)]
    [InlineData("--mode tutorial", 0, false)]
    public void TheCatalogueBotsAreCutToFitEightCars(string line, int bots, bool noted)
    {
        GameManager.ResetMatchSettings();
        var o = LaunchOptions.Parse(line.Split(' '), out var error)!;
        // Parsing succeeds even where the total will be too high, because the bots of the entry
        // are unknown until Apply sees it.
        Assert.Null(error);
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try { DirectLaunch.Apply(o, DirectLaunch.EntryFor(Catalogue(), o.Track)!); }
        finally { Log.RemoveSink(sink); }
        Assert.Equal(bots, GameManager.numOfBotsSelectedOnMenu);
        // The tutorial sits on the lower bound with one player and no bots.
        Assert.InRange(GameManager.numOfPlayersSelectedOnMenu + GameManager.numOfBotsSelectedOnMenu, 1, LaunchOptions.MaxCars);
        Assert.True(GameManager.botsPerfomanceLvl.Length >= bots);
        Assert.Equal(noted, sink.Contains("8 cars", LogLevel.Warning));
        GameManager.ResetMatchSettings();
    }

    [Fact]
    public void ADarkSceneNameLaunchesTheTrackOfItsEntryWithHeadlights()
    {
        GameManager.ResetMatchSettings();
        var c = Catalogue();
        var o = LaunchOptions.Parse("--track 2KitchenTrack_1_dark".Split(' '), out _)!;
        // The lookup works because Parse has already taken "_dark" off the track name; Apply puts
        // it back in the scene it returns.
        var entry = DirectLaunch.EntryFor(c, o.Track);
        Assert.NotNull(entry);
        var scene = DirectLaunch.Apply(o, entry!);
        Assert.Equal("2KitchenTrack_1_dark", scene);
        Assert.True(GameManager.carHeadlights);
        Assert.Equal(entry!.numOfBots, GameManager.numOfBotsSelectedOnMenu);
        GameManager.ResetMatchSettings();
    }

    [Theory]
    [InlineData("--mode timeattack --no-ghost", false)]
    [InlineData("--mode timeattack", true)]
    public void NoGhostTurnsTheGhostOffForThisRunAndLeavesTheStoredPreference(string line, bool ghost)
    {
        try
        {
            var o = LaunchOptions.Parse(line.Split(' '), out _)!;
            DirectLaunch.Apply(o, DirectLaunch.EntryFor(Catalogue(), o.Track)!);
            Assert.Equal(ghost, GhostCar.EnabledSetting);
            // The default of 1 lets a missing key count as enabled, so this holds whether or not
            // the preference was ever stored, and fails if the run had written 0.
            Assert.Equal(1, OutOfSight.Platform.Storage.PlayerPrefs.GetInt(GhostCar.GhostEnabledKey, 1));
        }
        finally { MatchSetup.Reset(); }
        // Checked after the reset: the override of the run must not leak into the next match.
        Assert.True(GhostCar.EnabledSetting);
    }

    [Fact]
    public void TheTutorialLeavesHeadlightsAndBotSteeringAsTheyWere()
    {
        GameManager.ResetMatchSettings();
        var c = Catalogue();
        var dark = LaunchOptions.Parse("--dark --track 2KitchenTrack_1".Split(' '), out _)!;
        DirectLaunch.Apply(dark, DirectLaunch.EntryFor(c, dark.Track)!);
        // No reset follows this launch on purpose. The tutorial has to meet headlights that are
        // already on, or leaving them alone would look the same as switching them off.
        Assert.True(GameManager.carHeadlights);
        int steering = GameManager.botsSteeringLvl;
        var tut = LaunchOptions.Parse("--mode tutorial".Split(' '), out _)!;
        DirectLaunch.Apply(tut, DirectLaunch.EntryFor(c, tut.Track)!);
        Assert.True(GameManager.carHeadlights);
        Assert.Equal(steering, GameManager.botsSteeringLvl);
        Assert.Equal(RespawnMode.DeathOrder, CheckPointManager.thisRespawnMode);
        GameManager.ResetMatchSettings();
    }

    [Fact]
    public void FreeForAllUsesTheStandardGrid()
    {
        var c = Catalogue();
        var o = LaunchOptions.Parse("--mode ffa --players 2 --track 2OfficeTrack_2".Split(' '), out _)!;
        DirectLaunch.Apply(o, DirectLaunch.EntryFor(c, o.Track)!);
        Assert.Equal(RespawnMode.DeathOrder, CheckPointManager.thisRespawnMode);
        Assert.Equal(0, CheckPointManager.negativeNumOfCheckPointBehindForPlayers);
        Assert.Equal((4, 4f, 7.25f), (CheckPointManager.numMaxOfCarsPerRow, CheckPointManager.sideDistBetweenCars, CheckPointManager.distBetweenRows));
        // The mission runs on top of the free-for-all settings without a reset, so it must
        // overwrite both the respawn mode and the checkpoint offset, here from 0 to -2.
        var m = LaunchOptions.Parse("--track 2OfficeTrack_2".Split(' '), out _)!;
        DirectLaunch.Apply(m, DirectLaunch.EntryFor(c, m.Track)!);
        Assert.Equal(RespawnMode.PlayersAlwaysBehind, CheckPointManager.thisRespawnMode);
        Assert.Equal(-2, CheckPointManager.negativeNumOfCheckPointBehindForPlayers);
        GameManager.ResetMatchSettings();
    }
}
