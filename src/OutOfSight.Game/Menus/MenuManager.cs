using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Menus;

/// <summary>The single persistent manager of the menus and the result view.</summary>
public class MenuManager : GameBehaviour
{
}
