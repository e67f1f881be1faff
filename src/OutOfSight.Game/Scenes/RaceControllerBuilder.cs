using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Scenes;

/// <summary>Builds the race controller of a track scene: GameManager, countdown, pools, music.</summary>
public static class RaceControllerBuilder
{
}
