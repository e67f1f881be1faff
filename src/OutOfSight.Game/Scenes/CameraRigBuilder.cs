using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Scenes;

/// <summary>Builds the camera rig of a track scene: cameras, elimination and zoom volumes, shake.</summary>
public static class CameraRigBuilder
{
}
