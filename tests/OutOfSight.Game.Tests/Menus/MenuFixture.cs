using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Analytics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Tests.Menus;

/// <summary>
/// An engine with the menu manager on the shipped catalogue, a fresh preference store, analytics kept in memory and
/// empty stand-in scenes for the names the launchers load (every track of entries 0 to 2 and the menu), so that a
/// launch can be followed to the scene it loads. The menu page's widgets are made on demand.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public readonly Engine Engine = new();
    public readonly MenuManager Menu;
    public readonly MemoryAnalyticsSink Events = new();
    public readonly MemoryLogSink LogSink = new();
    private readonly TempDir data = new("oos-menu-");
    private readonly PreferenceStore previousStore = PreferenceStore.Default;
    private readonly IAnalyticsSink previousSink = Analytics.Sink;

    public static readonly string[] StandInScenes =
    {
        MenuManager.MenuSceneName, MenuManager.CreditsSceneName, MenuManager.TutorialSceneName,
        "2BedroomTrack_1", "2BedroomTrack_1_dark", "2BedroomTrack_2", "2BedroomTrack_2_dark",
    };

    public MenuFixture(IEnumerable<string>? scenes = null)
    {
        PreferenceStore.Default = new PreferenceStore(Path.Combine(data.Path, "prefs.json"));
        Analytics.Sink = Events;
        Log.AddSink(LogSink);
        Engine.MakeCurrent();
        foreach (var s in scenes ?? StandInScenes) Engine.Scenes.Register(s, _ => { });
        Menu = MenuBuilder.EnsureMenuManager();
        Engine.RunFrames(1);
    }

    public int Unlocked
    {
        get => PlayerPrefs.GetInt(MenuManager.UnlockCountKey);
        set => PlayerPrefs.SetInt(MenuManager.UnlockCountKey, value);
    }

    /// <summary>The menu scene's page with the widgets the tracks menu writes.</summary>
    public BedroomSceneMenuManager BuildPage()
    {
        var canvas = UiFactory.CreateCanvas("MenuCanvas");
        var page = canvas.gameObject.AddComponent<BedroomSceneMenuManager>();
        var t = canvas.transform;
        var size = new System.Numerics.Vector2(200f, 50f);
        page.trackSelector = UiFactory.CreateOptionList(t, "Tracks", Array.Empty<string>(), size);
        page.numOfPlayersSelector = UiFactory.CreateOptionList(t, "Players", new[] { "1", "2", "3", "4" }, size);
        Text Txt(string n) => UiFactory.CreateText(t, n, "", 20, size);
        page.versionDisplay = Txt("Version");
        page.bestScoreOfTrackDisplay = Txt("Score");
        page.bestLapOfTrackDisplay = Txt("Lap");
        page.bestPositionOfTrackDisplay = Txt("Position");
        page.developerBestTimeBittenLabel = new GameObject("DevBeaten", t);
        page.fisrtPositionWinLabel = new GameObject("FirstPlace", t);
        page.trackImageDisplay = UiFactory.CreateImage(t, "Thumbnail", size, Platform.Rendering.Color.white);
        page.postItTeamMode = new GameObject("PostIt", t);
        page.numOfPlayersGroup = new GameObject("PlayersGroup", t);
        page.darkTrackToogle = UiFactory.CreateToggle(t, "Dark", "Dark", size);
        return page;
    }

    /// <summary>Sets up the tracks menu on a fresh page, as the menu scene does when it starts.</summary>
    public BedroomSceneMenuManager OpenMenu()
    {
        var page = BuildPage();
        Menu.OnBedroomMenuLoaded();
        Engine.RunFrames(2);
        return page;
    }

    /// <summary>Runs frames until the scene <paramref name="name"/> is loaded (at most 5 s).</summary>
    public bool RunUntilScene(string name) => Engine.RunUntil(() => Engine.Scenes.ActiveScene.name == name, 300);

    public void Dispose()
    {
        Log.RemoveSink(LogSink);
        Engine.Dispose();
        PreferenceStore.Default = previousStore;
        Analytics.Sink = previousSink;
        MatchSetup.Reset();
        CarControls.autopilot = false;
        GameManager.ResetMatchSettings();
        CheckPointManager.ResetGridSettings();
        data.Dispose();
    }
}
