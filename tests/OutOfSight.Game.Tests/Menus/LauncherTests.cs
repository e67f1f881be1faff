/*
 * Follows a launch from the menu to the loaded scene. A test prepares the MenuManager of
 * MenuFixture, calls a launcher, the play button, a restart or DirectLaunch, and then reads the
 * static GameManager and CheckPointManager settings, the analytics events and the active scene.
 * The settings are written during the call but the scene follows about a second later, so the
 * engine has to run before the scene is checked. The last two tests cover menu view navigation and
 * stepping through the scenes in build order.
 */
using OutOfSight.Game.Launch;
using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Analytics;
using OutOfSight.Platform.Core;
using static OutOfSight.Game.Match.GameManager;

namespace OutOfSight.Game.Tests.Menus;

/// <summary>The five launchers: the settings each writes, the level name it logs and the scene it loads.</summary>
[Collection("process-wide")]
public sealed class LauncherTests : IDisposable
{
    private readonly MenuFixture f = new();
    private MenuManager Menu => f.Menu;

    public void Dispose() => f.Dispose();

    /// <summary>Entry 2 with a grid of its own, so that the table's "entry's" and fixed values tell apart.</summary>
    private MissionData Entry()
    {
        // This is the catalogue's own object, not a copy, so the edits also show through
        // Menu.allMissions[2]. Each grid value differs from the defaults of 4, 4, 7.25, 0 and
        // DeathOrder, which the free-for-all row expects.
        var e = Menu.allMissions[2];
        e.numMaxOfCarsPerRow = 3; e.sideDistBetweenCars = 5f; e.distBetweenRows = 9f;
        e.negativeNumOfCheckPointBehindForPlayers = -1; e.thisRespawnMode = (int)RespawnMode.PlayersAlwaysBehind;
        return e;
    }

    /// <summary>Values a launcher that leaves a setting unchanged must keep.</summary>
    private static void Sentinels()
    {
        // Starts from the current settings and overwrites only the ones under watch, so Apply
        // leaves the rest as they were. The team mode is FFA so that a launcher meant to set COOP
        // fails the table if it writes nothing.
        var s = MatchSetup.FromCurrent();
        s.botsSteeringLvl = 2; s.carHeadlights = true; s.botsPerfomanceLvl = new[] { 9, 9, 9, 9, 9 }; s.pointsNeededToWin = 7;
        s.thisTeamMode = TeamMode.FFA;
        s.Apply();
    }

    public enum Launcher { Tutorial, Mission, FreeForAll, SingleRace, TimeAttack }

    /// <summary>
    /// The Tutorial row keeps the sentinel levels, steering and headlights, while the other rows
    /// overwrite all three. With 2 players chosen and 3 bots in the entry, the 1 player of Tutorial
    /// and TimeAttack and the 0 bots of FreeForAll and TimeAttack show what a launcher forces.
    /// </summary>
    [Theory]
    //                                  players bots team            mode                 levels      steer lights grid                respawn                            logged                 scene
    [InlineData(Launcher.Tutorial,   1, 3, TeamMode.COOP, GameMode.Mission,    "9,9,9,9,9", 2, true,  "3 5 9 -1", RespawnMode.DeathOrder,          "Tutorial",            "2TutorialTrack")]
    [InlineData(Launcher.Mission,    2, 3, TeamMode.COOP, GameMode.Mission,    "2,3,4",     1, false, "3 5 9 -1", RespawnMode.PlayersAlwaysBehind, "2BedroomTrack_2",     "2BedroomTrack_2")]
    [InlineData(Launcher.FreeForAll, 2, 0, TeamMode.FFA,  GameMode.Custom,     "2,3,4",     3, false, "4 4 7.25 0", RespawnMode.DeathOrder,        "FFA 2BedroomTrack_2", "2BedroomTrack_2")]
    [InlineData(Launcher.SingleRace, 2, 3, TeamMode.COOP, GameMode.Race,       "2,3,4",     3, false, "3 5 9 -1", RespawnMode.PlayersAlwaysBehind, "2BedroomTrack_2",     "2BedroomTrack_2")]
    [InlineData(Launcher.TimeAttack, 1, 0, TeamMode.COOP, GameMode.TimeAttack, "2,3,4",     3, false, "3 5 9 -1", RespawnMode.PlayersAlwaysBehind, "2BedroomTrack_2",     "2BedroomTrack_2")]
    public void EachLauncherWritesItsRowOfTheSettingsTable(Launcher launcher, int players, int bots, TeamMode team, GameMode mode, string levels,
        int steering, bool lights, string grid, RespawnMode respawn, string logged, string scene)
    {
        f.Unlocked = 5;
        Menu.currentMission = Entry();
        // Two players, so that a launcher that forces a single player can be told from one that
        // copies the menu's choice.
        Menu.currentNumOfPlayers = 2;
        Menu.cameraView = 1;
        Menu.autoThrottleSetting = false;
        // the tutorial takes its bots and grid from the current entry, here entry 2 (normally the tutorial's own)
        Sentinels();
        switch (launcher)
        {
            case Launcher.Tutorial: Menu.StartTutorial(); break;
            case Launcher.Mission: Menu.StartCurrentMission(); break;
            case Launcher.FreeForAll: Menu.StartCurrentFFARace(); break;
            case Launcher.SingleRace: Menu.StartCurrentSingleRace(); break;
            case Launcher.TimeAttack: Menu.StartCurrentTimeAttack(); break;
        }
        Assert.Equal((players, bots, team, mode), (numOfPlayersSelectedOnMenu, numOfBotsSelectedOnMenu, thisTeamMode, thisGameMode));
        Assert.Equal(levels, string.Join(",", botsPerfomanceLvl));
        Assert.Equal((steering, lights, false, 1), (botsSteeringLvl, carHeadlights, autoThrottleSetting, GameManager.cameraView));
        Assert.Equal(Menu.allMissions[2].playersPerfomanceLvl, playersPerfomanceLvl);
        Assert.Equal(7, pointsNeededToWin);
        Assert.Equal(grid, string.Join(" ", CheckPointManager.numMaxOfCarsPerRow, CheckPointManager.sideDistBetweenCars.ToString(System.Globalization.CultureInfo.InvariantCulture),
            CheckPointManager.distBetweenRows.ToString(System.Globalization.CultureInfo.InvariantCulture), CheckPointManager.negativeNumOfCheckPointBehindForPlayers));
        Assert.Equal(respawn, CheckPointManager.thisRespawnMode);
        // Assert.Single fails on no match as well as on two, so this also proves that a launch
        // logs its start exactly once.
        Assert.Equal(logged, Assert.Single(f.Events.Events, e => e.Channel == AnalyticsChannel.Progression && e.Kind == "start").Name);
        // the scene loads a second after the press, never before
        f.Engine.RunSeconds(0.5f);
        Assert.NotEqual(scene, f.Engine.Scenes.ActiveScene.name);
        Assert.True(f.RunUntilScene(scene));
    }

    [Theory]
    [InlineData(GameMode.Race)]
    [InlineData(GameMode.TimeAttack)]
    [InlineData(GameMode.Custom)]
    public void AFreshPlayerPressingPlayGetsTheTutorialWhateverTheMode(GameMode chosen)
    {
        var page = f.OpenMenu();
        page.numOfPlayersSelector!.SelectIndex(2);
        Menu.currentGameMode = chosen;
        Menu.currentMission = Menu.allMissions[1];
        Menu.PlayButtonPressed();
        // The selector index is zero-based, so index 2 means 3 players. The menu keeps that choice
        // although the tutorial match itself is set up for one.
        Assert.Equal(3, Menu.currentNumOfPlayers);
        Assert.Equal((1, GameMode.Mission), (numOfPlayersSelectedOnMenu, thisGameMode));
        Assert.IsType<OutOfSight.Game.Match.Modes.TutorialRules>(rules);
        Assert.True(f.RunUntilScene(MenuManager.TutorialSceneName));
    }

    [Theory]
    [InlineData(GameMode.Mission, "2BedroomTrack_1", 2)]
    [InlineData(GameMode.Race, "2BedroomTrack_1", 2)]
    [InlineData(GameMode.TimeAttack, "2BedroomTrack_1", 1)]
    [InlineData(GameMode.Custom, "2BedroomTrack_1", 2)]
    public void PlayLaunchesTheChosenModeOnceAMissionIsOpen(GameMode chosen, string scene, int players)
    {
        // Set before the menu opens: with index 1 unlocked the page opens on entry 1, which is why
        // no mission is chosen here and the scene is 2BedroomTrack_1.
        f.Unlocked = 1;
        var page = f.OpenMenu();
        page.numOfPlayersSelector!.SelectIndex(1);
        Menu.currentGameMode = chosen;
        Menu.PlayButtonPressed();
        Assert.Equal((players, chosen), (numOfPlayersSelectedOnMenu, thisGameMode));
        Assert.True(f.RunUntilScene(scene));
    }

    [Fact]
    public void ADarkMissionLogsThePlainNameLoadsTheDarkSceneAndRestartsOnIt()
    {
        f.Unlocked = 2;
        Menu.currentMission = Menu.allMissions[1];
        Menu.darkTrack = true;
        Menu.StartCurrentMission();
        Assert.True(carHeadlights);
        Assert.True(f.RunUntilScene("2BedroomTrack_1_dark"));
        Menu.ResetThisRaceInGameMenuButton();
        // The dark scene is already active when the restart is pressed, so its name alone would
        // satisfy the wait at once. Requiring a second start event makes the loop run until the
        // restart has really been launched.
        Assert.True(f.Engine.RunUntil(() => f.Engine.Scenes.ActiveScene.name == "2BedroomTrack_1_dark" && f.Events.Events.Count(e => e.Kind == "start") == 2, 300));
        var starts = f.Events.Events.Where(e => e.Channel == AnalyticsChannel.Progression && e.Kind == "start").Select(e => e.Name);
        // The first launch logs the plain name and adds the suffix only to the scene it loads; the
        // restart logs the name of the scene being replayed, suffix included.
        Assert.Equal(new[] { "2BedroomTrack_1", "2BedroomTrack_1_dark" }, starts);
        Assert.Equal("2BedroomTrack_1_dark", Menu.currentMission.sceneToLoad); // no second suffix
    }

    [Fact]
    public void ATutorialRestartsAsTheTutorial()
    {
        f.Unlocked = 3;
        Menu.currentMission = Menu.allMissions[0];
        Menu.StartCurrentMission();
        Assert.True(f.RunUntilScene(MenuManager.TutorialSceneName));
        // Leaves the tutorial scene first, so that the final wait has to see it loaded again by
        // the restart.
        f.Engine.Scenes.LoadScene("2BedroomTrack_1");
        Menu.ResetThisRaceInGameMenuButton();
        Assert.True(f.RunUntilScene(MenuManager.TutorialSceneName));
    }

    [Fact]
    public void ATrackTheGameLacksIsALoggedErrorThatLeavesThePlayerWhereTheyWere()
    {
        f.Unlocked = 5;
        f.Engine.Scenes.LoadScene(MenuManager.MenuSceneName);
        Sentinels();
        // an entry whose track this build lacks (a catalogue newer than the program)
        var lacking = Menu.allMissions[3].Clone();
        lacking.numOfThisTrackOnAmbient = 9;
        // Derive rebuilds the scene name from the changed track number, giving 2BedroomTrack_9,
        // which is not among the fixture's registered scenes. Without this call the clone would
        // still name its old track.
        lacking.Derive(3);
        Menu.allMissions[3] = lacking;
        Menu.currentMission = lacking;
        Menu.StartCurrentMission();
        Assert.True(f.LogSink.Contains("2BedroomTrack_9", LogLevel.Error));
        Assert.Equal((TeamMode.FFA, 2), (thisTeamMode, botsSteeringLvl)); // nothing written
        Assert.DoesNotContain(f.Events.Events, e => e.Kind == "start");
        // Twice the one-second launch delay, so a scene load that was wrongly scheduled would have
        // happened by now.
        f.Engine.RunSeconds(2f);
        Assert.Equal(MenuManager.MenuSceneName, f.Engine.Scenes.ActiveScene.name);
        Assert.Equal(5, f.Unlocked);
        Assert.Equal("2BedroomTrack_9", Menu.allMissions[3].sceneToLoad);
    }

    [Fact]
    public void TheCommandLineLaunchesThroughTheSameLauncher()
    {
        var o = LaunchOptions.Parse("--mode race --players 2 --bots 4 --track 2BedroomTrack_2 --dark --camera chase".Split(' '), out var error);
        Assert.NotNull(o);
        var scene = DirectLaunch.Launch(Menu, o!, Menu.allMissions[2]);
        Assert.Equal("2BedroomTrack_2_dark", scene);
        Assert.Equal((2, 4, GameMode.Race, 3, true, 1), (numOfPlayersSelectedOnMenu, numOfBotsSelectedOnMenu, thisGameMode, botsSteeringLvl, carHeadlights, GameManager.cameraView));
        // The entry has levels for three bots, 2, 3 and 4. The fourth bot asked for on the command
        // line repeats the last level.
        Assert.Equal(new[] { 2, 3, 4, 4 }, botsPerfomanceLvl);
        // The options are also written back to the menu's own choices, not just to the match
        // settings.
        Assert.Equal((2, GameMode.Race, true, 1), (Menu.currentNumOfPlayers, Menu.currentGameMode, Menu.darkTrack, Menu.cameraView));
        Assert.Equal("2BedroomTrack_2", Assert.Single(f.Events.Events, e => e.Kind == "start").Name);
        // the catalogue's own entry keeps its bots: the launch played a copy with the asked-for four
        Assert.Equal(3, Menu.allMissions[2].numOfBots);
    }

    [Fact]
    public void GraphNavigationShowsOnlyTheNamedMenuView()
    {
        var root = Platform.Ui.UiFactory.CreateCanvas("Menus");
        Platform.Ui.UiView View(string n)
        {
            var go = new GameObject(n, root.transform);
            var v = go.AddComponent<Platform.Ui.UiView>();
            v.viewCategory = MenuManager.MenuViewCategory; v.viewName = n;
            return v;
        }
        var (a, b) = (View("PageRaceSetup"), View("PageSettings"));
        f.Engine.RunFrames(1);
        Menu.GoToGraphNodeHidingAllOthers("PageSettings");
        f.Engine.RunSeconds(2f);
        Assert.False(a.IsVisible);
        Assert.True(b.IsVisible);
    }

    [Fact]
    public void NextAndPreviousSceneStepTheBuildOrder()
    {
        // The fixture registers StandInScenes in array order, and that order is the build order:
        // menu 0, credits 1, tutorial 2. Starting at 1 leaves room for one step forward and two
        // back before the index would become -1.
        f.Engine.Scenes.LoadScene(MenuManager.CreditsSceneName);
        Menu.NextScene();
        Assert.True(f.RunUntilScene(MenuFixture.StandInScenes[2]));
        Menu.PreviousScene();
        Assert.True(f.RunUntilScene(MenuFixture.StandInScenes[1]));
        Menu.PreviousScene();
        Assert.True(f.RunUntilScene(MenuFixture.StandInScenes[0]));
        // below the first scene there is none: logged, and the scene stays
        Menu.PreviousScene();
        f.Engine.RunFrames(10);
        Assert.Equal(MenuFixture.StandInScenes[0], f.Engine.Scenes.ActiveScene.name);
        Assert.True(f.LogSink.Contains("no scene at build index -1", LogLevel.Error));
    }
}
