using System.Collections;
using System.Globalization;
using System.Numerics;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Hud;

/// <summary>One display of the scoreboard: the points of a car or a side, as a coloured marker with a number or as a dial.</summary>
public class ScoreDisplayPrefabScript : GameBehaviour
{
    public const byte DefaultAlphaOfScoreCenter = 255, DefaultAlphaOfScoreVisualIndicatorAux = 120;
    public static readonly Vector2 FirstMarkerPosition = new(3.75f, 18f);
    public const float MarkerStep = 12.75f;

    [NonSerialized] public int thisScore;
    /// <summary>0: the centre (dial) or the colour marker (numeric); 1: the dial's main fill; 2: its auxiliary fill.</summary>
    public Image?[] imagesToChangeColor = new Image?[3];
    public Image?[] imagesFromScoreEffect = new Image?[3];
    public GameObject? originalDivisionLine;
    public Transform? divisionLinesParentTransform;
    public Text? numberText;
    public byte alphaOfScoreCenter = DefaultAlphaOfScoreCenter;
    public byte alphaOfScoreVisualIndicatorAux = DefaultAlphaOfScoreVisualIndicatorAux;
    [NonSerialized] public ScoreBoardManager? scoreBoardManager;
    [NonSerialized] public int numOfCarsInThisDisplay;
    [NonSerialized] public List<Image> extraMarkers = new();

    public RectTransform Rect => RectTransform.Of(gameObject);
    private bool Numeric => scoreBoardManager != null && scoreBoardManager.isScoreNumerical;

    protected override void Awake()
    {
        scoreBoardManager = GetComponentInParent<ScoreBoardManager>() ?? FindObjectOfType<ScoreBoardManager>();
        if (!Numeric) SetDivisionLines();
        if (Numeric) ShowNumber();
    }

    /// <summary>The dial's n division lines, labelled 1 to n clockwise, the line labelled n at the top.</summary>
    public void SetDivisionLines()
    {
        if (originalDivisionLine == null || divisionLinesParentTransform == null) return;
        int n = Math.Max(1, GameManager.pointsNeededToWin);
        SetLabel(originalDivisionLine, n);
        for (int i = 1; i <= n - 1; i++)
        {
            var line = Instantiate(originalDivisionLine, divisionLinesParentTransform);
            line.transform.localRotation = Platform.Mathematics.Angles.Euler(0f, 0f, -360f * i / n);
            SetLabel(line, i);
        }
    }

    private static void SetLabel(GameObject line, int value)
    {
        var text = line.GetComponentInChildren<Text>(true);
        if (text != null) text.text = value.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowNumber()
    {
        if (numberText != null) numberText.text = thisScore.ToString(CultureInfo.InvariantCulture);
    }

    public void SetThisScoreColor(Color newColor)
    {
        if (Numeric)
        {
            var marker = imagesToChangeColor[0];
            if (marker == null) return;
            if (numOfCarsInThisDisplay == 0)
            {
                numOfCarsInThisDisplay = 1;
                marker.color = newColor;
                return;
            }
            var copy = Instantiate(marker.gameObject, transform).GetComponent<Image>()!;
            copy.color = newColor;
            copy.rectTransform.localPosition = new Vector2(FirstMarkerPosition.X, FirstMarkerPosition.Y - MarkerStep * numOfCarsInThisDisplay);
            extraMarkers.Add(copy);
            numOfCarsInThisDisplay++;
            return;
        }
        if (imagesToChangeColor[1] != null) imagesToChangeColor[1]!.color = newColor;
        foreach (var ring in imagesFromScoreEffect) if (ring != null) ring.color = newColor;
        if (imagesToChangeColor[0] != null) imagesToChangeColor[0]!.color = newColor.WithAlpha(alphaOfScoreCenter / 255f);
        if (imagesToChangeColor[2] != null) imagesToChangeColor[2]!.color = newColor.WithAlpha(alphaOfScoreVisualIndicatorAux / 255f);
    }

    public void SetMainFill(float fill) { if (imagesToChangeColor[1] != null) imagesToChangeColor[1]!.fillAmount = fill; }
    public void SetAuxFill(float fill) { if (imagesToChangeColor[2] != null) imagesToChangeColor[2]!.fillAmount = fill; }

    /// <summary>The three rings of a point: each grows, then fades while it spins.</summary>
    public void PlayScoreEffect()
    {
        if (imagesFromScoreEffect[0] != null) StartCoroutine(PlayScoreEffectRoutine(imagesFromScoreEffect[0]!, 0f, 9f, 40f, 0f, 0.4f));
        if (imagesFromScoreEffect[1] != null) StartCoroutine(PlayScoreEffectRoutine(imagesFromScoreEffect[1]!, 6f, 3f, 80f, 0.3f, 0.7f));
        if (imagesFromScoreEffect[2] != null) StartCoroutine(PlayScoreEffectRoutine(imagesFromScoreEffect[2]!, 5f, 2f, 150f, 0.4f, 1.2f));
    }

    public IEnumerator PlayScoreEffectRoutine(Image imageEffect, float scaleOffsetAtFirstGrow, float scaleOffsetAtSndGrow, float rotVelCoef,
        float timerToGrowFastAndStartRotate, float timerToFadeOut)
    {
        var t0 = imageEffect.transform;
        for (float t = 0f; t < timerToGrowFastAndStartRotate; t += Time.DeltaTime)
        {
            ScoreBoardManager.SetScale(t0, 1f + t / timerToGrowFastAndStartRotate * scaleOffsetAtFirstGrow);
            yield return null;
        }
        ScoreBoardManager.SetScale(t0, 1f + scaleOffsetAtFirstGrow);
        var colour = imageEffect.color;
        for (float t = 0f; t < timerToFadeOut; t += Time.DeltaTime)
        {
            ScoreBoardManager.SetScale(t0, 1f + scaleOffsetAtFirstGrow + t / timerToFadeOut * scaleOffsetAtSndGrow);
            imageEffect.rectTransform.localRotationDegrees -= rotVelCoef * Time.DeltaTime;
            imageEffect.color = colour.WithAlpha(1f - t / timerToFadeOut);
            yield return null;
        }
        imageEffect.color = colour.WithAlpha(1f);
        ScoreBoardManager.SetScale(t0, 1f);
        imageEffect.rectTransform.localRotationDegrees = 0f;
    }
}
