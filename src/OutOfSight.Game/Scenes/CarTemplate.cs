using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Scenes;

/// <summary>The toy car template every race instantiates.</summary>
public static class CarTemplate
{
}
