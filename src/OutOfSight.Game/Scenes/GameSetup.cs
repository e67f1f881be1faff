using OutOfSight.Game.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Scenes;

/// <summary>
/// What the game gives the engine before its scenes run: its sound bank, its font folder, and its car layers with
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
    }

    /// <summary>Installs into the engine running on this thread.</summary>
    public static void Install()
    {
        var engine = Engine.Current;
        if (engine == null) { Log.Error("GameSetup: no engine is running on this thread"); return; }
        Install(engine);
    }
}
