using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Hud;

/// <summary>The per-player HUD: colours, on-screen controls, integrity bars, ranking.</summary>
public class PlayersUIManager : GameBehaviour
{
}
