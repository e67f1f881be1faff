using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Hud;

/// <summary>The per-player HUD: colours, on-screen controls, integrity bars, ranking.</summary>
public class PlayersUIManager : GameBehaviour
{
    public List<CurveIndicatorArrow> curveArrowsArray = new();

    public void InstantiateAndChangeColorOfIntegrityDisplay() { }
    public void ChangeColorOfPlayerPositionHolder() { }

    /// <summary>The eight car colours, by car index mod 8.</summary>
    public static readonly Color[] DefaultColors =
    {
        Color.FromBytes(36, 101, 125), Color.FromBytes(127, 39, 1), Color.FromBytes(177, 128, 0), Color.FromBytes(0, 94, 0),
        Color.FromBytes(71, 134, 126), Color.FromBytes(157, 105, 45), Color.FromBytes(103, 70, 116), Color.FromBytes(179, 109, 154),
    };
    public Color[] predefinedColorArray = (Color[])DefaultColors.Clone();
}
