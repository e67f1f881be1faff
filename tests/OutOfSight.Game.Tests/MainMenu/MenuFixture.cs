using System.Numerics;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Online;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Splash;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Inputs;
using OutOfSight.Platform.Storage;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Tests.MainMenu;

/// <summary>
/// The game's scenes in a headless engine, with a preference store of the test's own (seeded as asked), a scripted
/// input device and the menu scene loaded and started. Puts back what it changed of the process-wide state.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public readonly Engine engine = new();
    public readonly ScriptedInputDevice input;
    public readonly PreferenceStore store;
    private readonly PreferenceStore previousStore = PreferenceStore.Default;
    private readonly Action<string> previousOpener = ContactLinks.Opener;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "oos-menu-" + Guid.NewGuid().ToString("N"));
    public readonly List<string> opened = new();

    public MenuFixture(int unlocked = 0, Action<PreferenceStore>? seed = null, bool load = true)
    {
        Directory.CreateDirectory(folder);
        store = new PreferenceStore(Path.Combine(folder, "prefs.json"));
        PreferenceStore.Default = store;
        ContactLinks.Opener = opened.Add;
        BedroomSceneMenuManager.openAt = null;
        BedroomSceneMenuManager.restoreDisplaySettings = true;
        store.SetInt("missionUnlockCountPrefKey", unlocked);
        seed?.Invoke(store);
        engine.MakeCurrent();
        input = engine.GetSystem<InputSystem>().AddScriptedDevice();
        engine.GetSystem<PlayerControls>().LoadBindings(store);
        GameScenes.RegisterAll(engine);
        if (!load) return;
        FramingScenes.EnsureManagers();
        engine.Scenes.LoadScene(MenuManager.MenuSceneName);
        engine.RunFrames(1);
        var errors = engine.LogSink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        if (errors.Count > 0) throw new InvalidOperationException("the menu logged errors as it started:\n" + string.Join("\n", errors));
    }

    public BedroomSceneMenuManager Menu => GameObject.FindObjectOfType<BedroomSceneMenuManager>()!;
    public MenuManager Manager => MenuManager.Current!;
    public MenuBook Book => GameObject.FindObjectOfType<MenuBook>()!;
    public GameObject? Focused => UiSystem.Current.currentSelectedGameObject;

    /// <summary>The total score the dark tracks and tiers read, as if the player had earned it.</summary>
    /// <summary>Gives the player a total score: kept as a mission's best score, so the leaderboard's recount finds it too.</summary>
    public void GiveTotalScore(int score)
    {
        store.SetInt("scoreOfIndex1", score);
        GlobalLeaderboardManager.Instance.AddMissionKeyToPlayerPrefMissionsStringArray("scoreOfIndex1");
        GlobalLeaderboardManager.Instance.playerTotalScore = score;
    }

    /// <summary>Clicks a widget with the scripted mouse: move over it, press, release.</summary>
    public void Click(Selectable s)
    {
        var at = s.ScreenCenter;
        input.MovePointer(at);
        engine.RunFrames(1);
        input.SetMouseButton(MouseButton.Left, true);
        engine.RunFrames(1);
        input.SetMouseButton(MouseButton.Left, false);
        engine.RunFrames(2);
    }

    public void Tap(KeyCode key, int frames = 2)
    {
        input.Press(key);
        engine.RunFrames(1);
        input.Release(key);
        engine.RunFrames(frames);
    }

    public Button Bookmark(string label) => Find<Button>("Bookmark" + label);

    /// <summary>The first component of type T on an object of that name in the scene (hidden ones included).</summary>
    public static T Find<T>(string objectName) where T : Component
    {
        foreach (var c in Engine.Require().FindObjectsOfType<T>(true)) if (c.gameObject.name == objectName) return c;
        throw new InvalidOperationException($"no {typeof(T).Name} on an object named {objectName}");
    }

    public static Vector2 Centre(Selectable s) => s.ScreenCenter;

    public void Dispose()
    {
        engine.Dispose();
        PreferenceStore.Default = previousStore;
        ContactLinks.Opener = previousOpener;
        BedroomSceneMenuManager.openAt = null;
        BedroomSceneMenuManager.restoreDisplaySettings = true;
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
