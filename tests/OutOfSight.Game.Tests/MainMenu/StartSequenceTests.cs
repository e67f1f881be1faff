/*
 * Checks the screens before and around the menu in game time, and the command-line options that
 * decide whether the menu or a race opens. The scene tests use a MenuFixture that loads nothing by
 * itself, open a scene and run the engine until the active scene changes. The option tests need no
 * engine: they call LaunchOptions.Parse and look at the result and the error text, where a refusal
 * is a null result with a message.
 */
using OutOfSight.Game.Launch;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Splash;
using OutOfSight.Platform.Core;
using OutOfSight.Testing;

namespace OutOfSight.Game.Tests.MainMenu;

/// <summary>The framing screens' timings and the command line's way to the menu.</summary>
[Collection(TestCollections.ProcessWide)]
public class StartSequenceTests
{
    /// <summary>Game seconds from loading <paramref name="first"/> until the active scene is another one.</summary>
    private static float SecondsUntilSceneChanges(MenuFixture f, string first)
    {
        f.engine.Scenes.LoadScene(first);
        float start = f.engine.Time.Time;
        Assert.True(f.engine.RunUntil(() => f.engine.Scenes.ActiveScene.name != first, 60 * 30), $"{first} never changed scene");
        return f.engine.Time.Time - start;
    }

    [Theory]
    [InlineData(FramingScenes.SplashSceneName, 3f, FramingScenes.ManagersSceneName)]
    [InlineData(FramingScenes.CreditsSceneName, 12f, MenuManager.MenuSceneName)]
    public void EachFramingScreenFadesInStaysFadesOutAndMovesOn(string scene, float seconds, string next)
    {
        using var f = new MenuFixture(load: false);
        // The splash leads to the managers scene by itself, whereas the credits go straight to the
        // menu, so here the managers have to be set up beforehand.
        if (scene == FramingScenes.CreditsSceneName) FramingScenes.EnsureManagers();
        float took = SecondsUntilSceneChanges(f, scene);
        // The range is wider above than below: for 3 seconds it accepts 2.9 to 3.15.
        Assert.InRange(took, seconds - 0.1f, seconds + 0.15f);
        Assert.Equal(next, f.engine.Scenes.ActiveScene.name);
    }

    [Fact]
    public void TheSplashFixesTheFrameRateAndStepGrowsTheLogoAndLeadsThroughTheManagersToTheMenu()
    {
        using var f = new MenuFixture(load: false);
        // Both values are set to something other than what is expected later, so 30 and
        // 0.016666668 (a sixtieth of a second) can come only from the splash.
        f.engine.Time.TargetFrameRate = 60;
        f.engine.Time.FixedDeltaTime = 0.02f;
        Assert.True(GameStart.Open(f.engine, GameStart.Splash, out _));
        Assert.Equal(0, f.engine.Scenes.ActiveScene.buildIndex);
        f.engine.RunFrames(2);
        var splash = GameObject.FindObjectOfType<SplashTimer>()!;
        // The logo's scale is kept after two frames as the starting size; half a second later it
        // must have grown.
        float scale = splash.splashImage!.rectTransform.localScale2D.X;
        Assert.Equal(30, f.engine.Time.TargetFrameRate);
        Assert.Equal(0.016666668f, f.engine.Time.FixedDeltaTime);
        // Fading in: the black panel clears.
        f.engine.RunSeconds(0.5f);
        // Half a second in, the panel is about half transparent.
        Assert.InRange(splash.blackPanel!.color.a, 0.4f, 0.6f);
        Assert.True(splash.splashImage.rectTransform.localScale2D.X > scale);
        Assert.True(f.engine.RunUntil(() => f.engine.Scenes.ActiveScene.name == MenuManager.MenuSceneName, 60 * 10));
        Assert.Equal(1, f.engine.Scenes.IndexOf(FramingScenes.ManagersSceneName));
        Assert.Equal(2, f.engine.Scenes.IndexOf(MenuManager.MenuSceneName));
        f.engine.RunSeconds(1f);
        Assert.NotNull(GameObject.FindObjectOfType<BedroomSceneMenuManager>());
        Assert.NotNull(MenuManager.Current);
    }

    /// <summary>
    /// A menu opens when no arguments are given. A screenshot option on its own still means a race,
    /// although the same option is accepted together with --menu.
    /// </summary>
    [Fact]
    public void NoOptionsOpenTheSplashAndAnyRaceOptionStillStartsARace()
    {
        var none = LaunchOptions.Parse(Array.Empty<string>(), out var error)!;
        Assert.Null(error);
        Assert.True(none.Menu);
        Assert.Equal(GameStart.Splash, none.MenuState);
        var race = LaunchOptions.Parse(new[] { "--mode", "ffa", "--players", "2" }, out error)!;
        Assert.False(race.Menu);
        var shot = LaunchOptions.Parse(new[] { "--screenshot", "3", "a.png" }, out error)!;
        Assert.False(shot.Menu);
    }

    /// <summary>
    /// The state after --menu may be left out, which gives "race", and the window options may stand
    /// before or after it.
    /// </summary>
    [Theory]
    [InlineData("--menu", "race")]
    [InlineData("--menu settings", "settings")]
    [InlineData("--menu controls --window 1920x1080 --screenshot 2 a.png --quit-after 3", "controls")]
    [InlineData("--window 1920x1080 --menu splash", "splash")]
    public void MenuTakesAStateAndTheWindowOptions(string line, string state)
    {
        var o = LaunchOptions.Parse(line.Split(' '), out var error);
        Assert.Null(error);
        Assert.True(o!.Menu);
        Assert.Equal(state, o.MenuState);
    }

    /// <summary>
    /// An option following --menu is not taken for a state name: "--menu --mode ffa" is refused for
    /// its race options, not for an unknown state. The refusal does not depend on order, as the
    /// --track case shows. Just a key phrase of the message is compared, so the rest can be
    /// reworded.
    /// </summary>
    [Theory]
    [InlineData("--menu attic", "attic")]
    [InlineData("--menu --mode ffa", "race options")]
    [InlineData("--menu --headless", "race options")]
    [InlineData("--track 2KitchenTrack_1 --menu", "race options")]
    public void MenuRefusesUnknownStatesAndRaceOptions(string line, string said)
    {
        Assert.Null(LaunchOptions.Parse(line.Split(' '), out var error));
        Assert.Contains(said, error, StringComparison.Ordinal);
    }
}
