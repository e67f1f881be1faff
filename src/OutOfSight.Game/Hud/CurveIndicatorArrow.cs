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
            StartCoroutine(BlinkRoutine());
            return;
        }
        isIndicatingCurve = false;
        for (int i = 0; i < 3 && i < imagesArray.Length; i++) imagesArray[i].enabled = false;
        curveIndicatorProximityCoef = 0f;
    }

    // one wait serves every blink: its length is read when it is yielded
    [NonSerialized] private readonly WaitForSeconds blinkWait = new(0f);

    private IEnumerator BlinkRoutine()
    {
        while (isIndicatingCurve)
        {
            for (int i = 0; i < 3 && i < imagesArray.Length; i++) imagesArray[i].enabled = !imagesArray[i].enabled;
            float wait = BlinkWait(curveIndicatorProximityCoef);
            if (wait > 0f) { blinkWait.Seconds = wait; yield return blinkWait; }
            else yield return null;
        }
    }
}
