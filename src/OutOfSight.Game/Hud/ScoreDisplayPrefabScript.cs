/*
 * Keeps the points of one car or side and draws them in one of two looks, chosen by the scoreboard
 * found in Awake: a number beside colour markers, or a dial with two fills and division lines. The
 * board drives it from outside by raising thisScore, then calling ShowNumber or setting the fills
 * and PlayScoreEffect. That effect loads three reusable ring slots, which a single coroutine moves
 * through growing, fading and reset. Awake has to run before SetThisScoreColor, because the look
 * decides whether a colour adds a marker or tints the dial.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Scheduling;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Hud;

/// <summary>One display of the scoreboard: the points of a car or a side, as a coloured marker with a number or as a dial.</summary>
public class ScoreDisplayPrefabScript : GameBehaviour
{
    public const byte DefaultAlphaOfScoreCenter = 255, DefaultAlphaOfScoreVisualIndicatorAux = 120;
    public static readonly Vector2 FirstMarkerPosition = new(3.75f, 18f);
    public const float MarkerStep = 12.75f;

    /// <summary>
    /// Changing this draws nothing by itself; ShowNumber or a fill setter has to follow.
    /// </summary>
    [NonSerialized] public int thisScore;
    /// <summary>0: the centre (dial) or the colour marker (numeric); 1: the dial's main fill; 2: its auxiliary fill.</summary>
    public Image?[] imagesToChangeColor = new Image?[3];
    public Image?[] imagesFromScoreEffect = new Image?[3];
    public GameObject? originalDivisionLine;
    public Transform? divisionLinesParentTransform;
    public Text? numberText;
    /// <summary>
    /// Both alphas run from 0 to 255 and take effect at the next SetThisScoreColor on a dial, where
    /// 120 becomes about 0.47.
    /// </summary>
    public byte alphaOfScoreCenter = DefaultAlphaOfScoreCenter;
    public byte alphaOfScoreVisualIndicatorAux = DefaultAlphaOfScoreVisualIndicatorAux;
    [NonSerialized] public ScoreBoardManager? scoreBoardManager;
    /// <summary>
    /// Counted in the numeric look only; it tells the first colour from later ones and sets how far
    /// down the next marker goes.
    /// </summary>
    [NonSerialized] public int numOfCarsInThisDisplay;
    [NonSerialized] public List<Image> extraMarkers = new();

    public RectTransform Rect => RectTransform.Of(gameObject);
    /// <summary>
    /// Without a board this is false, so the display falls back to the dial look.
    /// </summary>
    private bool Numeric => scoreBoardManager != null && scoreBoardManager.isScoreNumerical;

    protected override void Awake()
    {
        // The board comes first because Numeric reads it in both checks below.
        scoreBoardManager = GetComponentInParent<ScoreBoardManager>() ?? FindObjectOfType<ScoreBoardManager>();
        if (!Numeric) SetDivisionLines();
        if (Numeric) ShowNumber();
    }

    /// <summary>The dial's n division lines, labelled 1 to n clockwise, the line labelled n at the top.</summary>
    public void SetDivisionLines()
    {
        if (originalDivisionLine == null || divisionLinesParentTransform == null) return;
        // At least 1, so the angle division below is valid; with n = 1 only the original line
        // remains.
        int n = Math.Max(1, GameManager.pointsNeededToWin);
        SetLabel(originalDivisionLine, n);
        for (int i = 1; i <= n - 1; i++)
        {
            var line = Instantiate(originalDivisionLine, divisionLinesParentTransform);
            // Negative angles turn clockwise. With n = 4 the copies labelled 1, 2 and 3 stand at
            // -90, -180 and -270 degrees, while the unrotated original keeps label 4.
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
            // The first colour tints the marker already present, so one car needs no copy.
            if (numOfCarsInThisDisplay == 0)
            {
                numOfCarsInThisDisplay = 1;
                marker.color = newColor;
                return;
            }
            // Each further car gets a copy one step lower, measured from FirstMarkerPosition: the
            // second at 18 - 12.75 = 5.25, the third at -7.5.
            var copy = Instantiate(marker.gameObject, transform).GetComponent<Image>()!;
            copy.color = newColor;
            copy.rectTransform.localPosition = new Vector2(FirstMarkerPosition.X, FirstMarkerPosition.Y - MarkerStep * numOfCarsInThisDisplay);
            extraMarkers.Add(copy);
            numOfCarsInThisDisplay++;
            return;
        }
        // A dial holds one colour, so a later call replaces the earlier one.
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
        // Offsets add to a scale of 1, spin is in degrees per second and times are in seconds.
        // Ring 1 grows to 7 in 0.3 s, then to 10 over a 0.7 s fade, turning about 56 degrees. Ring
        // 0 has no first growth and goes on to its fade.
        BeginRing(0, 0f, 9f, 40f, 0f, 0.4f);
        BeginRing(1, 6f, 3f, 80f, 0.3f, 0.7f);
        BeginRing(2, 5f, 2f, 150f, 0.4f, 1.2f);
    }

    // The rings of a point, each with its clock: growing fast, then fading while it spins. One routine, started when
    // the display is enabled, moves them every frame, so that a point makes nothing new.
    private struct Ring
    {
        public Image image;
        public float firstGrow, secondGrow, spin, fadeLength;
        public FrameRun run;
        public bool fading;
        public Color colour;
    }

    [NonSerialized] private readonly Ring[] rings = new Ring[3];
    [NonSerialized] private Coroutine? ringing;

    protected override void OnEnable() => EnsureRinging();

    // false when the display is switched off (starting the routine then reports it)
    private bool EnsureRinging()
    {
        if (ringing is { IsRunning: true }) return true;
        // Runs left over from a stopped routine are dropped, or the new routine would resume them
        // halfway.
        for (int i = 0; i < rings.Length; i++) rings[i].run.running = false;
        ringing = StartCoroutine(MoveRingsEveryFrame());
        return ringing is { IsRunning: true };
    }

    private void BeginRing(int i, float scaleOffsetAtFirstGrow, float scaleOffsetAtSndGrow, float rotVelCoef,
        float timerToGrowFastAndStartRotate, float timerToFadeOut)
    {
        var image = imagesFromScoreEffect[i];
        if (image == null || !EnsureRinging()) return;
        // Ring is a struct, so it is taken by reference; a plain local would change only a copy.
        ref var ring = ref rings[i];
        ring.image = image;
        ring.firstGrow = scaleOffsetAtFirstGrow;
        ring.secondGrow = scaleOffsetAtSndGrow;
        ring.spin = rotVelCoef;
        ring.fadeLength = timerToFadeOut;
        ring.fading = false;
        if (ring.run.Begin(timerToGrowFastAndStartRotate, Time.FrameCount)) ScoreBoardManager.SetScale(image.transform, 1f + ring.run.Share * ring.firstGrow);
        else BeginFade(ref ring);
    }

    private static void BeginFade(ref Ring ring)
    {
        // Sets the exact end of the first growth, since the last frame may have stopped short of
        // it.
        ScoreBoardManager.SetScale(ring.image.transform, 1f + ring.firstGrow);
        // The fade starts from this stored colour each frame and replaces only its alpha.
        ring.colour = ring.image.color;
        ring.fading = true;
        if (ring.run.Begin(ring.fadeLength, Time.FrameCount)) Fade(ref ring);
        else EndRing(ref ring);
    }

    private static void Fade(ref Ring ring)
    {
        var image = ring.image;
        // Halfway through its fade ring 1 has scale 1 + 6 + 0.5 * 3 = 8.5 and alpha 0.5.
        ScoreBoardManager.SetScale(image.transform, 1f + ring.firstGrow + ring.run.Share * ring.secondGrow);
        image.rectTransform.localRotationDegrees -= ring.spin * Time.DeltaTime;
        image.color = ring.colour.WithAlpha(1f - ring.run.Share);
    }

    private static void EndRing(ref Ring ring)
    {
        var image = ring.image;
        // Undoes fade, growth and spin, so the next point starts from an opaque, unrotated ring at
        // scale 1.
        image.color = ring.colour.WithAlpha(1f);
        ScoreBoardManager.SetScale(image.transform, 1f);
        image.rectTransform.localRotationDegrees = 0f;
    }

    private IEnumerator MoveRingsEveryFrame()
    {
        while (true)
        {
            yield return null;
            int frame = Time.FrameCount;
            float dt = Time.DeltaTime;
            for (int i = 0; i < rings.Length; i++)
            {
                ref var ring = ref rings[i];
                // This also passes over slots that were never begun, whose image is still null.
                if (!ring.run.DueIn(frame)) continue;
                bool more = ring.run.Advance(dt);
                // The same clock serves both phases: when growth ends, BeginFade restarts it with
                // the fade's length.
                if (!ring.fading)
                {
                    if (more) ScoreBoardManager.SetScale(ring.image.transform, 1f + ring.run.Share * ring.firstGrow);
                    else BeginFade(ref ring);
                }
                else if (more) Fade(ref ring);
                else EndRing(ref ring);
            }
        }
    }
}
