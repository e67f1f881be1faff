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

    public void ShowScore() => StartCoroutine(ShowOrHideScoreRoutine(1f, 0.2f));
    public void HideScore() => StartCoroutine(ShowOrHideScoreRoutine(-1f, 0.1f));

    public IEnumerator ShowOrHideScoreRoutine(float finalScaleOffset, float timeGrowing)
    {
        if (scoresHolder == null) yield break;
        float s0 = scoresHolder.localScale.X;
        for (float t = 0f; t < timeGrowing; t += Time.DeltaTime)
        {
            SetScale(scoresHolder, s0 + t / timeGrowing * finalScaleOffset);
            yield return null;
        }
        SetScale(scoresHolder, s0 + finalScaleOffset);
    }

    /// <summary>Adds one point to <paramref name="scoreDisplayThatScored"/> at once and animates the board.</summary>
    public void UpdateScoreBoard(ScoreDisplayPrefabScript scoreDisplayThatScored) => StartCoroutine(UpdateScoreBoardRoutune(scoreDisplayThatScored));

    private readonly List<Coroutine?> slides = new();

    public IEnumerator UpdateScoreBoardRoutune(ScoreDisplayPrefabScript scoreDisplayThatScored)
    {
        var scorer = scoreDisplayThatScored;
        scorer.thisScore++;
        if (isScoreNumerical) scorer.ShowNumber();
        foreach (var slide in slides) StopCoroutine(slide);
        slides.Clear();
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
        yield return GrowSizeSmoothlyRoutine(1.2f, 0.4f, scorer);
        if (!isScoreNumerical) StartCoroutine(IncreaseScoreSmoothlyRoutine(1.3f, scorer));
        for (int i = 0; i < scoresList.Count; i++)
        {
            var slot = SetPositionOfThisScore(i, numOfcolumns);
            slides.Add(StartCoroutine(MoveScoreSmoothlyRoutine(0.4f, slot.X, slot.Y, scoresList[i].Rect)));
        }
    }

    public IEnumerator IncreaseScoreSmoothlyRoutine(float timerToIncreasePoint, ScoreDisplayPrefabScript scoreDisplayThatScored)
    {
        int points = Math.Max(1, GameManager.pointsNeededToWin);
        for (float t = 0f; t < timerToIncreasePoint; t += Time.DeltaTime)
        {
            scoreDisplayThatScored.SetMainFill((t / timerToIncreasePoint + scoreDisplayThatScored.thisScore - 1) / points);
            yield return null;
        }
        scoreDisplayThatScored.SetMainFill((float)scoreDisplayThatScored.thisScore / points);
    }

    public IEnumerator GrowSizeSmoothlyRoutine(float maxScaleOffset, float timerToGrowAndShrink, ScoreDisplayPrefabScript scoreDisplayThatScored)
    {
        var t0 = scoreDisplayThatScored.transform;
        float h = timerToGrowAndShrink / 2f;
        float t = 0f;
        for (; t < h; t += Time.DeltaTime) { SetScale(t0, 1f + t / h * maxScaleOffset); yield return null; }
        for (t = h; t > 0f; t -= Time.DeltaTime) { SetScale(t0, 1f + t / h * maxScaleOffset); yield return null; }
        SetScale(t0, 1f);
    }

    public IEnumerator MoveScoreSmoothlyRoutine(float timerToMove, float xPos, float yPos, RectTransform thisRectTransform)
    {
        var p0 = thisRectTransform.localPosition;
        for (float t = 0f; t < timerToMove; t += Time.DeltaTime)
        {
            float k = t / timerToMove;
            thisRectTransform.localPosition = new Vector2(p0.X + k * (xPos - p0.X), p0.Y + k * (yPos - p0.Y));
            yield return null;
        }
        thisRectTransform.localPosition = new Vector2(xPos, yPos);
    }

    /// <summary>The winner's display pulses until another scene becomes active.</summary>
    public void VictoryScoreEffect(ScoreDisplayPrefabScript winnerScore) => StartCoroutine(VictoryScoreEffectRoutine(winnerScore));

    private static readonly WaitForSeconds pulsePause = new(1f);

    public IEnumerator VictoryScoreEffectRoutine(ScoreDisplayPrefabScript winnerScore)
    {
        var scene = Engine.Scenes.ActiveScene;
        while (Engine.Scenes.ActiveScene == scene && winnerScore != null && !winnerScore.IsDestroyed)
        {
            yield return GrowSizeSmoothlyRoutine(0.2f, 1f, winnerScore);
            yield return pulsePause;
        }
    }

    internal static void SetScale(Transform t, float s) => t.localScale = new Vector3(s, s, 1f);
}
