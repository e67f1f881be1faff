using System.Collections;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Scheduling;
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
            EnsureBlinking();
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
    // frame). One routine, started when the arrow is enabled, toggles the images when due, so that a curve shown makes
    // nothing new. Switching the arrow off ends the blinking, and the arrow stays as it was left.
    [NonSerialized] private bool blinking;
    [NonSerialized] private int blinkFrame = -1;
    [NonSerialized] private double nextBlinkAt;
    [NonSerialized] private Coroutine? blinker;

    protected override void OnEnable()
    {
        blinking = false;
        EnsureBlinking();
    }

    private void EnsureBlinking()
    {
        if (blinker is { IsRunning: true }) return;
        blinking = false;
        blinker = StartCoroutine(BlinkWhenDue());
    }

    // toggles the images and sets when the next toggle is due
    private void Blink()
    {
        for (int i = 0; i < 3 && i < imagesArray.Length; i++) imagesArray[i].enabled = !imagesArray[i].enabled;
        float wait = BlinkWait(curveIndicatorProximityCoef);
        nextBlinkAt = wait > 0f ? Engine.Time.TimeExact + wait : -1.0;
    }

    private IEnumerator BlinkWhenDue()
    {
        while (true)
        {
            yield return null;
            if (!blinking || blinkFrame == Time.FrameCount) continue;
            if (nextBlinkAt >= 0.0 && Engine.Time.TimeExact < nextBlinkAt - 1e-6) continue;
            // the curve was passed meanwhile: the blinking ends
            if (!isIndicatingCurve) { blinking = false; continue; }
            blinkFrame = Time.FrameCount;
            Blink();
        }
    }
}
