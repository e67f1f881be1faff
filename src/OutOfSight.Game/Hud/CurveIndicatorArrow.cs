using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Hud;

/// <summary>One blinking curve arrow of a car's HUD.</summary>
public class CurveIndicatorArrow : GameBehaviour
{
    public float curveIndicatorProximityCoef;
    public bool isIndicatingCurve;

    public void DisplayCurveIndicator(bool state) { isIndicatingCurve = state; }
}
