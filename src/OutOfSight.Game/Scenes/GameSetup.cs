using OutOfSight.Game.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Scenes;

/// <summary>
/// What the game gives the engine before its scenes run: its sound bank, its font folder, its menu's page turns, and its car layers with
/// the rule of what they meet in the engine's physics world. Installing again changes nothing, so every place the
/// game sets itself up (registering the scenes, building a track scene, building the car) installs it.
/// </summary>
public static class GameSetup
{
    /// <summary>The fonts shipped in the game's content folder beside the program.</summary>
    public static string FontFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Fonts");

    public static void Install(Engine engine)
    {
        GameSoundBank.Install();
        UiFont.AddFolder(FontFolder);
        CarTemplate.DefineLayers(engine.GetSystem<PhysicsWorld>());
        RegisterPageTurns();
    }

    /// <summary>The menu book's page turns, by the names its views ask for: the right page turns about the spine on its left.</summary>
    public static readonly (string name, string pivot)[] PageTurns =
    {
        ("PagDir-avancando", "AboutLeftEdge"), ("PagDir-voltando", "AboutLeftEdge"),
        ("PagEsq-avancando", "AboutRightEdge"), ("PagEsq-voltando", "AboutRightEdge"),
    };

    private static void RegisterPageTurns()
    {
        foreach (var (name, pivot) in PageTurns)
        {
            var turn = UiAnimationPresets.Get("Flip", pivot);
            if (turn != null) UiAnimationPresets.Register("Flip", name, turn);
        }
    }

    /// <summary>Installs into the engine running on this thread.</summary>
    public static void Install()
    {
        var engine = Engine.Current;
        if (engine == null) { Log.Error("GameSetup: no engine is running on this thread"); return; }
        Install(engine);
    }
}
