/*
 * Plays short matches to their end and checks what the result leaves in the preferences, the
 * achievement store and the analytics events. The constructor swaps the process-wide preference
 * store and sink for a temporary file and an in-memory recorder, and Dispose puts the earlier ones
 * back. Each test calls Play for a running scene, sets scores, integrity or places by hand, calls
 * GameOver and runs two frames before it reads the records.
 */
using OutOfSight.Game.Match;
using OutOfSight.Game.Match.Modes;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Progression;
using OutOfSight.Game.Tests.Match;
using OutOfSight.Platform.Analytics;
using OutOfSight.Platform.Storage;
using static OutOfSight.Game.Match.GameManager;

namespace OutOfSight.Game.Tests.Menus;

/// <summary>What a match's result leaves in the records: the mission's score and unlock, the tutorial's unlock, a race's best place.</summary>
[Collection("process-wide")]
public sealed class ResultRecordsTests : IDisposable
{
    private readonly TempDir data = new("oos-results-");
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the sink below still capture
    /// the values from before the swap.
    /// </summary>
    private readonly PreferenceStore previousStore = PreferenceStore.Default;
    private readonly IAnalyticsSink previousSink = Analytics.Sink;
    private readonly MemoryAnalyticsSink events = new();
    private MatchScene? scene;

    public ResultRecordsTests()
    {
        PreferenceStore.Default = new PreferenceStore(Path.Combine(data.Path, "prefs.json"));
        Analytics.Sink = events;
    }

    public void Dispose()
    {
        // The scene goes first, while the temporary store and sink are still in place; the folder
        // goes last, once the default store no longer points into it.
        scene?.Dispose();
        PreferenceStore.Default = previousStore;
        Analytics.Sink = previousSink;
        data.Dispose();
    }

    /// <summary>
    /// The unlock count and current mission are set before RunToGo, so the match starts with them.
    /// The entry index also ends the preference keys the tests read: entry 1 gives "scoreOfIndex1".
    /// </summary>
    private MenuManager Play(int humans, int bots, GameMode mode, int entry, int unlocked)
    {
        scene = MatchScene.Build(humans, bots, mode);
        PlayerPrefs.SetInt(MenuManager.UnlockCountKey, unlocked);
        var menu = MenuManager.Current!;
        menu.currentMission = menu.allMissions[entry];
        scene.RunToGo();
        return menu;
    }

    [Fact]
    public void AWonMissionScoresEveryHumanCarsIntegrityAndUnlocksTheNext()
    {
        var menu = Play(humans: 2, bots: 1, GameMode.Mission, entry: 1, unlocked: 1);
        var cars = scene!.Cars;
        cars[0].playerImpactHandler!.integrityOfCar = 50f;
        cars[1].playerImpactHandler!.integrityOfCar = 0f;
        // Humans come first in Cars, so index 2 is the bot, which trails car 0 by 4 to 5.
        cars[0].thisScoreDisplay!.thisScore = 5;
        cars[2].thisScoreDisplay!.thisScore = 4;
        scene.gm.GameOver(cars[0]);
        scene.engine.RunFrames(2);
        Assert.Equal(150, PlayerPrefs.GetInt("scoreOfIndex1"));
        Assert.Equal(150, menu.justCompletedMissionScore);
        Assert.Equal(2, PlayerPrefs.GetInt(MenuManager.UnlockCountKey));
        Assert.Contains(events.Events, e => e.Kind == MetricsManager.LevelComplete && e.Name == "2BedroomTrack_1");
    }

    [Fact]
    public void ALostMissionUnlocksAndStoresNothingButIsLoggedAsAFail()
    {
        Play(humans: 1, bots: 1, GameMode.Mission, entry: 1, unlocked: 1);
        var cars = scene!.Cars;
        cars[1].thisScoreDisplay!.thisScore = 5;
        scene.gm.GameOver(cars[1]);
        scene.engine.RunFrames(2);
        // HasKey tells a score that was not stored from a stored zero, which GetInt could not.
        Assert.False(PlayerPrefs.HasKey("scoreOfIndex1"));
        Assert.Equal(1, PlayerPrefs.GetInt(MenuManager.UnlockCountKey));
        Assert.Contains(events.Events, e => e.Kind == MetricsManager.LevelFail && e.Name == "2BedroomTrack_1");
    }

    [Fact]
    public void AWonTutorialStoresTheUnlockInsteadOfAScore()
    {
        Play(humans: 1, bots: 1, GameMode.Mission, entry: 0, unlocked: 0);
        ModeRules.Current = ModeRules.Tutorial;
        var cars = scene!.Cars;
        cars[0].thisScoreDisplay!.thisScore = 5;
        scene.gm.GameOver(cars[0]);
        scene.engine.RunFrames(2);
        Assert.Equal(1, PlayerPrefs.GetInt(MenuManager.UnlockCountKey));
        Assert.False(PlayerPrefs.HasKey("scoreOfIndex0"));
        Assert.Contains(events.Events, e => e.Kind == MetricsManager.TutorialComplete);
    }

    [Theory]
    [InlineData(new[] { 2, 1 }, 2)]
    [InlineData(new[] { 1, 2 }, 1)]
    public void ASingleRaceStoresTheBestPlaceOfALocalPlayer(int[] places, int stored)
    {
        Play(humans: 1, bots: 1, GameMode.Race, entry: 1, unlocked: 3);
        var cars = scene!.Cars;
        for (int i = 0; i < places.Length; i++) cars[i].playerPositionHandler!.playerPosition = places[i];
        // Car 0 is passed in both cases, yet { 2, 1 } must store 2: the record follows the human's
        // playerPosition, not the car given here.
        scene.gm.GameOver(cars[0]);
        scene.engine.RunFrames(2);
        Assert.Equal(stored, PlayerPrefs.GetInt("firstPlaceAchievedOfIndex1"));
        // a win on the first mission's track is the first single-race achievement
        Assert.Equal(stored == 1, AchievementStore.IsUnlocked("LittleRacer"));
    }
}
