using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Hud;

/// <summary>One arrow of a car's HUD that blinks before a sharp curve, faster as the curve comes nearer.</summary>
public class CurveIndicatorArrow : GameBehaviour
{
    /// <summary>0 to 1: how near the curve is; sets the blink rate.</summary>
    public float curveIndicatorProximityCoef;
    [NonSerialized] public Image[] imagesArray = Array.Empty<Image>();
    [NonSerialized] public bool isIndicatingCurve;

    /// <summary>The wait between two toggles: 0.4 s far from the curve, none at it.</summary>
    public static float BlinkWait(float proximity) => 0.4f - proximity / 2.5f;

    protected override void Start()
    {
        imagesArray = GetComponentsInChildren<Image>(includeInactive: true);
        DisplayCurveIndicator(false);
    }

    public void DisplayCurveIndicator(bool state)
    {
        if (state)
        {
            if (isIndicatingCurve || !gameObject.activeInHierarchy) return;
            isIndicatingCurve = true;
            blinking = true;
            blinkFrame = Time.FrameCount;
            Blink();
            return;
        }
        isIndicatingCurve = false;
        for (int i = 0; i < 3 && i < imagesArray.Length; i++) imagesArray[i].enabled = false;
        curveIndicatorProximityCoef = 0f;
    }

    // The blinking: whether it runs, the frame of the last toggle and when the next one is due (negative: the next
    // frame). The arrow's own frame update toggles the images when due, so that a curve shown makes nothing new, and
    // switching the arrow off and on again (a car put back) makes nothing either. Switching it off ends the blinking,
    // and the arrow stays as it was left.
    [NonSerialized] private bool blinking;
    [NonSerialized] private int blinkFrame = -1;
    [NonSerialized] private double nextBlinkAt;

    protected override void OnEnable() => blinking = false;

    // toggles the images and sets when the next toggle is due
    private void Blink()
    {
        for (int i = 0; i < 3 && i < imagesArray.Length; i++) imagesArray[i].enabled = !imagesArray[i].enabled;
        float wait = BlinkWait(curveIndicatorProximityCoef);
        nextBlinkAt = wait > 0f ? Engine.Time.TimeExact + wait : -1.0;
    }

    protected override void Update()
    {
        if (!blinking || blinkFrame == Time.FrameCount) return;
        if (nextBlinkAt >= 0.0 && Engine.Time.TimeExact < nextBlinkAt - 1e-6) return;
        // the curve was passed meanwhile: the blinking ends
        if (!isIndicatingCurve) { blinking = false; return; }
        blinkFrame = Time.FrameCount;
        Blink();
    }
}
