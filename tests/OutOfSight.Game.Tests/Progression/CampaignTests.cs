using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Progression;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Analytics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Game.Tests.Progression;

/// <summary>
/// A campaign played headless from a fresh store by the autopilot through the menu manager's own path: play, the
/// result, back, the tracks menu set-up choosing the next track. The tutorial first, then the missions in order, each
/// played again until it is won; the unlocked index and the stored scores grow one mission at a time.
/// </summary>
[Collection("process-wide")]
public sealed class CampaignTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly TempDir data = new("oos-campaign-");
    private readonly PreferenceStore previousStore = PreferenceStore.Default;
    private readonly IAnalyticsSink previousSink = Analytics.Sink;
    private readonly MemoryAnalyticsSink events = new();
    private readonly MemoryLogSink log = new();
    private const int MaxTries = 5;
    private const int MatchFrameLimit = 60 * 1800;

    public CampaignTests()
    {
        PreferenceStore.Default = new PreferenceStore(Path.Combine(data.Path, "prefs.json"));
        Analytics.Sink = events;
        INIWorker.Reset(Path.Combine(data.Path, INIWorker.FileName));
        Log.AddSink(log);
        engine.MakeCurrent();
        engine.Random.InitState(7);
        GameScenes.RegisterAll(engine);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        engine.Dispose();
        PreferenceStore.Default = previousStore;
        Analytics.Sink = previousSink;
        INIWorker.Reset(Path.Combine(QuietProgressionFiles.Folder, INIWorker.FileName));
        AutomaticMemoryCollection.Enable();
        MatchSetup.Reset();
        GameManager.ResetMatchSettings();
        CheckPointManager.ResetGridSettings();
        data.Dispose();
    }

    private static int Unlocked => PlayerPrefs.GetInt(MenuManager.UnlockCountKey);

    /// <summary>Presses play and runs the match it launches to its result; whether the humans won.</summary>
    private bool PlayOnce(MenuManager menu, string expectedScene)
    {
        var before = GameObject.FindObjectOfType<GameManager>();
        menu.PlayButtonPressed();
        Assert.True(engine.RunUntil(() => GameObject.FindObjectOfType<GameManager>() is { } g && g != before, 60 * 10), "the launch loaded no race");
        Assert.Equal(expectedScene, engine.Scenes.ActiveScene.name);
        var race = GameObject.FindObjectOfType<GameManager>()!;
        Assert.True(engine.RunUntil(() => race.isGameOver, MatchFrameLimit), $"the match on {expectedScene} did not end");
        engine.RunSeconds(1f);
        bool won = race.humanWin;
        // back to the menu, whose tracks set-up chooses the next entry
        menu.BackMainMenuButton();
        Assert.True(engine.RunUntil(() => engine.Scenes.ActiveScene.name == MenuManager.MenuSceneName, 60 * 5));
        engine.RunFrames(2);
        return won;
    }

    [Fact]
    public void TheAutopilotPlaysTheTutorialThenTheMissionsInOrder()
    {
        var menu = MenuBuilder.EnsureMenuManager();
        engine.RunFrames(1);
        CarControls.autopilot = true;
        Assert.Equal(0, Unlocked);
        Assert.Equal(0, menu.GetCurrentMission()!.indexOfThisMissionOnArray);

        // a fresh player gets the tutorial, whatever mode is chosen
        menu.currentGameMode = GameManager.GameMode.Race;
        int tries = 0;
        while (!PlayOnce(menu, MenuManager.TutorialSceneName)) Assert.True(++tries < MaxTries, "the tutorial was never won");
        Assert.Equal(1, Unlocked);
        Assert.False(PlayerPrefs.HasKey("scoreOfIndex0"));
        Assert.Equal(1, menu.GetCurrentMission()!.indexOfThisMissionOnArray);

        menu.currentGameMode = GameManager.GameMode.Mission;
        int total = 0;
        foreach (var (index, track) in new[] { (1, "2BedroomTrack_1"), (2, "2BedroomTrack_2"), (3, "2BedroomTrack_3") })
        {
            tries = 1;
            while (!PlayOnce(menu, track))
            {
                Assert.Equal(index, Unlocked);
                Assert.True(++tries <= MaxTries, $"{track} was never won");
            }
            Assert.Equal(index + 1, Unlocked);
            int score = PlayerPrefs.GetInt("scoreOfIndex" + index);
            Assert.True(score > 0, $"no score stored for {track}");
            Assert.Equal(tries.ToString(System.Globalization.CultureInfo.InvariantCulture), INIWorker.IniReadValue($"### {track} ###", MetricsManager.TriesKey));
            Assert.Equal("true", INIWorker.IniReadValue($"### {track} ###", MetricsManager.SuccessKey));
            total += score;
            Assert.Equal(total, PlayerPrefs.GetInt(Online.GlobalLeaderboardManager.playerTotalScoreKey));
            // the menu opens on the mission just unlocked
            Assert.Equal(index + 1, menu.GetCurrentMission()!.indexOfThisMissionOnArray);
        }

        Assert.Equal(4, Unlocked);
        Assert.Equal(total, PlayerPrefs.GetInt("scoreOfIndex1") + PlayerPrefs.GetInt("scoreOfIndex2") + PlayerPrefs.GetInt("scoreOfIndex3"));
    }
}
