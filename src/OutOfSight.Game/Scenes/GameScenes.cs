using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Scenes;

/// <summary>Registers every scene of the game with an engine, in build order.</summary>
public static class GameScenes
{
    public static void RegisterAll(Engine engine)
    {
        GameSetup.Install(engine);
        // 0 the splash, 1 the managers, 2 the menu; then the tracks and the end credits.
        Splash.FramingScenes.RegisterSplashAndManagers(engine);
        Menus.BedroomMenuBuilder.Register(engine);
        TrackScenes.Register(engine);
        Splash.FramingScenes.RegisterCredits(engine);
    }
}
