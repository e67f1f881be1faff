using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Progression;

/// <summary>
/// The HUD's note of a newly unlocked achievement: a small panel at the top of the window with its title, for a few
/// seconds of real time (a paused race still shows it); notes that come together are shown one after another.
/// </summary>
public class AchievementNotification : GameBehaviour
{
    public const float ShowSeconds = 3f;
    public const int SortingOrder = 95;
    public const string Heading = "Achievement unlocked";

    public GameObject? panel;
    public Text? titleText;
    [NonSerialized] private readonly Queue<Achievement> waiting = new();
    [NonSerialized] private float shownFor = -1f;

    /// <summary>The achievement shown now, or null.</summary>
    [NonSerialized] public Achievement? showing;

    /// <summary>The notification's canvas and panel, made once under <paramref name="parent"/>.</summary>
    public static AchievementNotification Build(Transform parent)
    {
        var canvas = UiFactory.CreateCanvas("AchievementCanvas", SortingOrder);
        canvas.transform.SetParent(parent, false);
        var note = canvas.gameObject.AddComponent<AchievementNotification>();
        var box = UiFactory.CreatePanel(canvas.transform, "AchievementPanel", new Vector2(720f, 130f));
        box.rectTransform.anchoredPosition = new Vector2(0f, 440f);
        UiFactory.CreateText(box.transform, "Heading", Heading, 30, new Vector2(680f, 44f), TextAnchor.MiddleCenter, UiTheme.Default.textDim)
            .rectTransform.anchoredPosition = new Vector2(0f, 30f);
        note.titleText = UiFactory.CreateText(box.transform, "Title", "", 44, new Vector2(680f, 60f), TextAnchor.MiddleCenter, UiTheme.Default.accent, FontStyle.Bold);
        note.titleText.rectTransform.anchoredPosition = new Vector2(0f, -22f);
        note.panel = box.gameObject;
        box.gameObject.SetActive(false);
        return note;
    }

    public void Show(Achievement achievement)
    {
        waiting.Enqueue(achievement);
        if (showing == null) Next();
    }

    private void Next()
    {
        if (waiting.Count == 0)
        {
            showing = null;
            shownFor = -1f;
            panel?.SetActive(false);
            return;
        }
        showing = waiting.Dequeue();
        shownFor = 0f;
        if (titleText != null) titleText.text = showing.Title;
        panel?.SetActive(true);
    }

    protected override void Update()
    {
        if (showing == null) return;
        shownFor += Time.UnscaledDeltaTime;
        if (shownFor >= ShowSeconds) Next();
    }
}
