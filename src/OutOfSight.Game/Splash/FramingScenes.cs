using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Online;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Splash;

/// <summary>
/// The scenes that frame the game: the splash (first in the build), the managers' scene after it (which makes the
/// persistent managers and goes on to the menu) and the end credits.
/// </summary>
public static class FramingScenes
{
    public const string SplashSceneName = "0Splash";
    public const string ManagersSceneName = "0_1Managers";
    public const string CreditsSceneName = Menus.MenuManager.CreditsSceneName;

    public static readonly Color Night = Color.FromHex("#120C10");

    public static void RegisterSplashAndManagers(Engine engine)
    {
        if (!engine.Scenes.Exists(SplashSceneName)) engine.Scenes.Register(SplashSceneName, _ => BuildSplash());
        if (!engine.Scenes.Exists(ManagersSceneName)) engine.Scenes.Register(ManagersSceneName, _ => BuildManagers());
    }

    public static void RegisterCredits(Engine engine)
    {
        if (!engine.Scenes.Exists(CreditsSceneName)) engine.Scenes.Register(CreditsSceneName, _ => BuildCredits());
    }

    /// <summary>A camera that clears the window to a colour (the screens are pure UI).</summary>
    private static void Backdrop(Color colour)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.AddComponent<Camera>().backgroundColor = colour;
    }

    private static Image BlackPanel(Transform canvas)
    {
        var black = UiFactory.CreateImage(canvas, "BlackPanel", new Vector2(1920f, 1080f), Color.black);
        // Past the canvas on every side, so that no window shape leaves an edge uncovered.
        black.rectTransform.Stretch(-600f, -600f, -600f, -600f);
        black.raycastTarget = false;
        return black;
    }

    public static SplashTimer BuildSplash()
    {
        Backdrop(Night);
        var canvas = UiFactory.CreateCanvas("SplashCanvas");
        var glow = UiFactory.CreateImage(canvas.transform, "Glow", new Vector2(1500f, 1100f), Color.FromHex("#F4A34033"), ImageShape.Ellipse);
        glow.softness = 400f;
        var logo = GameLogo.Build(canvas.transform);
        var black = BlackPanel(canvas.transform);
        var timer = canvas.gameObject.AddComponent<SplashTimer>();
        timer.splashImage = logo;
        timer.blackPanel = black;
        return timer;
    }

    /// <summary>The persistent managers, made once; the scene then hands over to the menu.</summary>
    public static void BuildManagers()
    {
        Backdrop(Night);
        var menu = EnsureManagers();
        // The manager goes on to the menu when it starts.
        menu.openMenuOnStart = true;
    }

    /// <summary>The managers that outlive scenes: the menu manager (with its result view), the total score and the music.</summary>
    public static MenuManager EnsureManagers()
    {
        var menu = MenuBuilder.EnsureMenuManager();
        _ = GlobalLeaderboardManager.Instance;
        if (GameObject.FindObjectOfType<MusicManager>(true) == null)
        {
            var go = new GameObject("MusicManager");
            go.SetActive(false);
            go.AddComponent<AudioSource>();
            var music = go.AddComponent<MusicManager>();
            music.menuSong = GameSounds.MenuSong;
            go.SetActive(true);
        }
        return menu;
    }

    public static readonly (string role, string who)[] Credits =
    {
        ("A game by", "the Out of Sight team"),
        ("Cars, tracks, menus and sounds", "made for this game"),
        ("Typeface", "Comfortaa, by Johan Aakerlund (SIL Open Font License)"),
        ("Symbols", "DejaVu fonts (Bitstream Vera licence)"),
        ("Window and drawing", "raylib and Raylib-cs (zlib licence)"),
        ("Physics", "Jitter2 (MIT licence)"),
        ("Networking", "LiteNetLib (MIT licence)"),
    };

    public static CreditsTimer BuildCredits()
    {
        Backdrop(Night);
        var canvas = UiFactory.CreateCanvas("CreditsCanvas");
        var t = canvas.transform;
        var logo = GameLogo.Build(t, 520f);
        logo.rectTransform.anchoredPosition = new Vector2(0f, 330f);
        MenuLook.InkText(t, "Thanks", "Thank you for playing!", 56, new Vector2(1400f, 80f), new Vector2(0f, 110f), TextAnchor.MiddleCenter, GameLogo.Badge, bold: true);
        float y = 20f;
        foreach (var (role, who) in Credits)
        {
            MenuLook.InkText(t, "Role", role, 28, new Vector2(700f, 50f), new Vector2(-480f, y), TextAnchor.MiddleRight, Color.FromHex("#C9B8A8"));
            MenuLook.InkText(t, "Who", who, 30, new Vector2(900f, 50f), new Vector2(370f, y), TextAnchor.MiddleLeft, GameLogo.Frame, bold: true);
            y -= 62f;
        }
        var black = BlackPanel(t);
        var timer = canvas.gameObject.AddComponent<CreditsTimer>();
        timer.blackPanel = black;
        return timer;
    }
}
