using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Scenes;

/// <summary>Registers every scene of the game with an engine, in build order.</summary>
public static class GameScenes
{
    public static void RegisterAll(Engine engine)
    {
        GameSetup.Install(engine);
        TrackScenes.Register(engine);
    }
}
