using OutOfSight.Game.Menus;
using OutOfSight.Game.Scenes;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Game.Splash;

/// <summary>
/// The game's front door: the splash, then the menu, or the menu opened straight at one of its places (for tests
/// and screenshots): a spread of the book, the credits pop-up, the quit question or the end credits.
/// </summary>
public static class GameStart
{
    public const string Splash = "splash", Race = "race", Settings = "settings", Controls = "controls", Trophies = "trophies",
        Leaderboard = "leaderboard", Name = "name", CreditsPopUp = "credits-popup", Quit = "quit", EndCredits = "end-credits";

    /// <summary>Every state the menu can be opened at, in the order the usage lists them.</summary>
    public static readonly string[] States = { Splash, Race, Settings, Controls, Trophies, Leaderboard, Name, CreditsPopUp, Quit, EndCredits };

    /// <summary>The book's spread of a state, or null for a state that is not a spread.</summary>
    public static string? SpreadOf(string state) => state switch
    {
        Race => MenuBook.RaceSetup, Settings => MenuBook.Settings, Controls => MenuBook.Controls, Trophies => MenuBook.Achievements,
        Leaderboard => MenuBook.Leaderboard, Name => MenuBook.Name, _ => null,
    };

    /// <summary>Registers the scenes and loads the first one of <paramref name="state"/>; false with a message for an unknown state.</summary>
    public static bool Open(Engine engine, string state, out string? error)
    {
        error = null;
        if (Array.IndexOf(States, state) < 0) { error = $"--menu takes one of {string.Join(", ", States)}, not '{state}'"; return false; }
        engine.MakeCurrent();
        engine.GetSystem<PreferenceFlushSystem>();
        GameScenes.RegisterAll(engine);
        if (state == Splash) { engine.Scenes.LoadScene(FramingScenes.SplashSceneName); return true; }
        FramingScenes.EnsureManagers();
        if (state == EndCredits) { engine.Scenes.LoadScene(FramingScenes.CreditsSceneName); return true; }
        BedroomSceneMenuManager.openAt = state == Race ? null : state;
        engine.Scenes.LoadScene(MenuManager.MenuSceneName);
        return true;
    }
}
