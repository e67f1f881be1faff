using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Scenes;

/// <summary>The track scenes: environment, waypoints, props, the camera rig and the race controller.</summary>
public static class TrackScenes
{
    public static void Register(Engine engine)
    {
    }
}
