using System.Collections;
using System.Numerics;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Scheduling;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Hud;

/// <summary>
/// The scoreboard of a survival match: one display per car (free-for-all) or per side (COOP), hidden while the cars
/// race, popping up in each scoring round, re-ranked after each point, the winner's display pulsing at the end.
/// Numeric look: coloured markers with the number, dividers between; dial look: dials filled as points come in.
/// </summary>
public class ScoreBoardManager : GameBehaviour
{
    public GameObject? singleScoreNumericalDisplayPrefab;
    public GameObject? scoreNumericalDivisorPrefab;
    public Transform? scoresHolder;
    public bool isScoreNumerical;
    [NonSerialized] public List<ScoreDisplayPrefabScript> scoresList = new();
    [NonSerialized] public float xOffset;
    [NonSerialized] public float yOffset;
    [NonSerialized] public int numOfcolumns;
    [NonSerialized] public int numOfScores;
    [NonSerialized] public List<GameObject> dividers = new();

    public const float NumericPitch = 130f, DialPitch = 275f, DialRowHalfGap = 120f, BoardMargin = 220f;
    public const int DialColumns = 4;

    protected override void Start()
    {
        if (scoresHolder != null) scoresHolder.localScale = new Vector3(0f, 0f, 1f);
    }

    /// <summary>The layout once every display exists: column pitch and rows, the dividers, the board's width.</summary>
    public void SetScoreBoardBackgound()
    {
        xOffset = isScoreNumerical ? NumericPitch : DialPitch;
        numOfScores = scoresList.Count;
        if (!isScoreNumerical && numOfScores > DialColumns) { yOffset = DialRowHalfGap; numOfcolumns = DialColumns; }
        else { yOffset = 0f; numOfcolumns = numOfScores; }
        foreach (var d in dividers) if (d != null) Destroy(d);
        dividers.Clear();
        if (isScoreNumerical && numOfScores >= 2 && scoreNumericalDivisorPrefab != null && scoresHolder != null)
        {
            for (int i = 0; i <= numOfScores - 2; i++)
            {
                var divider = Instantiate(scoreNumericalDivisorPrefab, scoresHolder);
                RectTransform.Of(divider).localPosition = new Vector2(xOffset * (i + 0.5f) - xOffset * (numOfcolumns - 1) / 2f, 0f);
                dividers.Add(divider);
            }
        }
        foreach (var d in scoresList) if (d != null) AnimationOf(d);
        var own = RectTransform.Of(gameObject);
        own.sizeDelta = new Vector2(xOffset * (numOfScores - 1) + BoardMargin, own.sizeDelta.Y);
    }

    /// <summary>The slot of display <paramref name="indexOfScore"/>: centred columns; in the dial look displays 4 to 7 form a second row.</summary>
    public Vector2 SetPositionOfThisScore(int indexOfScore, int numberOfColumns)
    {
        bool lowerRow = !isScoreNumerical && indexOfScore >= DialColumns;
        int column = lowerRow ? indexOfScore - DialColumns : indexOfScore;
        float x = xOffset * column - xOffset * (numberOfColumns - 1) / 2f;
        float y = indexOfScore >= DialColumns ? -yOffset : yOffset;
        return new Vector2(x, y);
    }

    public void ShowScore() => ScaleHolder(1f, 0.2f);
    public void HideScore() => ScaleHolder(-1f, 0.1f);

    /// <summary>Adds one point to <paramref name="scoreDisplayThatScored"/> at once and animates the board.</summary>
    public void UpdateScoreBoard(ScoreDisplayPrefabScript scoreDisplayThatScored)
    {
        if (!EnsureAnimating()) return;
        var scorer = scoreDisplayThatScored;
        scorer.thisScore++;
        if (isScoreNumerical) scorer.ShowNumber();
        foreach (var a in animations) a.slide.running = false;
        int points = Math.Max(1, GameManager.pointsNeededToWin);
        for (int i = 0; i < scoresList.Count; i++)
        {
            var d = scoresList[i];
            if (!isScoreNumerical) { d.SetMainFill((float)d.thisScore / points); d.SetAuxFill(0f); }
            d.Rect.localPosition = SetPositionOfThisScore(i, numOfcolumns);
        }
        if (!isScoreNumerical)
        {
            scorer.SetAuxFill((float)scorer.thisScore / points);
            scorer.PlayScoreEffect();
        }
        for (int a = scoresList.Count - 1; a >= 1; a--)
            if (scoresList[a - 1].thisScore < scoresList[a].thisScore) (scoresList[a - 1], scoresList[a]) = (scoresList[a], scoresList[a - 1]);
        var anim = AnimationOf(scorer);
        anim.pointPending = true;
        if (!anim.pulse.Begin(1.2f, 0.4f, scorer.transform, Time.FrameCount)) PointPulsed(anim);
    }

    /// <summary>The winner's display pulses until another scene becomes active.</summary>
    public void VictoryScoreEffect(ScoreDisplayPrefabScript winnerScore)
    {
        if (!EnsureAnimating()) return;
        var anim = AnimationOf(winnerScore);
        anim.victoryScene = Engine.Scenes.ActiveScene;
        anim.victoryWaiting = false;
        anim.victory = true;
        VictoryPulse(anim);
    }

    // ---- the board's animations ----
    // One routine, started when the board is enabled, moves every animation of the board a frame on, so that a point
    // makes nothing new: the showing or hiding of the displays, each display's pulse, fill and slide to its slot, and
    // the winner's pulses. Switching the board off ends them where they are.

    /// <summary>What moves one display: its pulse, its dial's fill, its slide to its slot and its pulses as the winner's.</summary>
    private sealed class DisplayAnimation
    {
        public ScoreDisplayPrefabScript display = null!;
        public readonly Pulse pulse = new();
        /// <summary>The slides and the fill start when the pulse of a point ends.</summary>
        public bool pointPending;
        public FrameRun fill, slide;
        public int fillPoints;
        public Vector2 slideFrom, slideTo;
        public readonly Pulse victoryPulse = new();
        public bool victory, victoryWaiting;
        public Scene? victoryScene;
        public double victoryResumeAt;
    }

    /// <summary>A display grows by a scale offset for half its length and shrinks back in the other half.</summary>
    private sealed class Pulse
    {
        private Transform? target;
        private float maxScaleOffset, half, t;
        private bool shrinking;
        private int startFrame;
        public bool running;

        public bool DueIn(int frame) => running && frame != startFrame;

        /// <summary>Starts at scale 1; false when it has already ended.</summary>
        public bool Begin(float maxOffset, float length, Transform on, int frame)
        {
            target = on;
            maxScaleOffset = maxOffset;
            half = length / 2f;
            t = 0f;
            shrinking = false;
            startFrame = frame;
            running = true;
            return Advance(0f, first: true);
        }

        /// <summary>One frame on; false (and back at scale 1) when the pulse has ended.</summary>
        public bool Advance(float dt, bool first = false)
        {
            var at = target!;
            if (!shrinking)
            {
                if (!first) t += dt;
                if (t < half) { SetScale(at, 1f + t / half * maxScaleOffset); return true; }
                shrinking = true;
                t = half;
                if (t > 0f) { SetScale(at, 1f + t / half * maxScaleOffset); return true; }
            }
            else
            {
                t -= dt;
                if (t > 0f) { SetScale(at, 1f + t / half * maxScaleOffset); return true; }
            }
            SetScale(at, 1f);
            running = false;
            return false;
        }
    }

    [NonSerialized] private Coroutine? animating;
    [NonSerialized] private readonly List<DisplayAnimation> animations = new();
    [NonSerialized] private FrameRun holderRun;
    [NonSerialized] private float holderFrom, holderOffset;

    /// <summary>Seconds between two pulses of the winner's display.</summary>
    public const float VictoryPulsePause = 1f;

    protected override void OnEnable() => EnsureAnimating();

    // false when the board is switched off (starting the routine then reports it)
    private bool EnsureAnimating()
    {
        if (animating is { IsRunning: true }) return true;
        holderRun.running = false;
        foreach (var a in animations)
        {
            a.pulse.running = a.victoryPulse.running = false;
            a.pointPending = a.victory = false;
            a.fill.running = a.slide.running = false;
        }
        animating = StartCoroutine(AnimateEveryFrame());
        return animating is { IsRunning: true };
    }

    /// <summary>The animation of <paramref name="display"/>, made once per display (the displays exist before the race).</summary>
    private DisplayAnimation AnimationOf(ScoreDisplayPrefabScript display)
    {
        foreach (var a in animations) if (a.display == display) return a;
        var made = new DisplayAnimation { display = display };
        animations.Add(made);
        return made;
    }

    private void ScaleHolder(float finalScaleOffset, float timeGrowing)
    {
        if (!EnsureAnimating() || scoresHolder == null) return;
        holderFrom = scoresHolder.localScale.X;
        holderOffset = finalScaleOffset;
        if (holderRun.Begin(timeGrowing, Time.FrameCount)) SetScale(scoresHolder, holderFrom);
        else SetScale(scoresHolder, holderFrom + holderOffset);
    }

    // The pulse of a point has ended: the dial fills up to the new point and every display slides to its slot.
    private void PointPulsed(DisplayAnimation scorer)
    {
        scorer.pointPending = false;
        int frame = Time.FrameCount;
        if (!isScoreNumerical)
        {
            scorer.fillPoints = Math.Max(1, GameManager.pointsNeededToWin);
            scorer.fill.Begin(1.3f, frame);
            FillStep(scorer);
        }
        for (int i = 0; i < scoresList.Count; i++)
        {
            var anim = AnimationOf(scoresList[i]);
            anim.slideFrom = anim.display.Rect.localPosition;
            anim.slideTo = SetPositionOfThisScore(i, numOfcolumns);
            anim.slide.Begin(0.4f, frame);
            SlideStep(anim);
        }
    }

    private static void FillStep(DisplayAnimation a)
    {
        var d = a.display;
        if (a.fill.running) d.SetMainFill((a.fill.Share + d.thisScore - 1) / a.fillPoints);
        else d.SetMainFill((float)d.thisScore / a.fillPoints);
    }

    private static void SlideStep(DisplayAnimation a)
    {
        var rect = a.display.Rect;
        if (!a.slide.running) { rect.localPosition = a.slideTo; return; }
        float k = a.slide.Share;
        var p0 = a.slideFrom;
        rect.localPosition = new Vector2(p0.X + k * (a.slideTo.X - p0.X), p0.Y + k * (a.slideTo.Y - p0.Y));
    }

    // A pulse of the winner's display while the scene it won in is active; the next comes a pause after it ends.
    private void VictoryPulse(DisplayAnimation a)
    {
        var winner = a.display;
        if (winner == null || winner.IsDestroyed || Engine.Scenes.ActiveScene != a.victoryScene) { a.victory = false; return; }
        if (!a.victoryPulse.Begin(0.2f, 1f, winner.transform, Time.FrameCount)) VictoryPause(a);
    }

    private void VictoryPause(DisplayAnimation a)
    {
        a.victoryWaiting = true;
        a.victoryResumeAt = Engine.Time.TimeExact + VictoryPulsePause;
    }

    private IEnumerator AnimateEveryFrame()
    {
        while (true)
        {
            yield return null;
            int frame = Time.FrameCount;
            float dt = Time.DeltaTime;
            if (holderRun.DueIn(frame) && scoresHolder != null)
                SetScale(scoresHolder, holderRun.Advance(dt) ? holderFrom + holderRun.Share * holderOffset : holderFrom + holderOffset);
            for (int i = 0; i < animations.Count; i++)
            {
                var a = animations[i];
                if (a.pulse.DueIn(frame) && !a.pulse.Advance(dt) && a.pointPending) PointPulsed(a);
            }
            for (int i = 0; i < animations.Count; i++)
            {
                var a = animations[i];
                if (a.fill.DueIn(frame)) { a.fill.Advance(dt); FillStep(a); }
                if (a.slide.DueIn(frame)) { a.slide.Advance(dt); SlideStep(a); }
            }
            for (int i = 0; i < animations.Count; i++)
            {
                var a = animations[i];
                if (!a.victory) continue;
                if (a.victoryPulse.DueIn(frame)) { if (!a.victoryPulse.Advance(dt)) VictoryPause(a); }
                else if (a.victoryWaiting && Engine.Time.TimeExact >= a.victoryResumeAt - 1e-6) { a.victoryWaiting = false; VictoryPulse(a); }
            }
        }
    }

    internal static void SetScale(Transform t, float s) => t.localScale = new Vector3(s, s, 1f);
}
