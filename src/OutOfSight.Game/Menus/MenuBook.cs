using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Menus;

/// <summary>
/// The menu book: its spreads, each a left page (the view named after the spread, in the category
/// <see cref="Category"/>) and a right page (the same name with <see cref="RightSuffix"/>). Turning to a spread
/// further on plays a forward page turn, to one before it a backward turn. Back (Esc, a controller's B) closes an
/// open pop-up first, then turns to the first spread, and from the first spread asks whether to quit.
/// </summary>
public class MenuBook : GameBehaviour
{
    public const string Category = "ZentorraMenu";
    public const string RightSuffix = "-Dir";
    public const string RaceSetup = "PageRaceSetup", Settings = "PageSettings", Controls = "PageControls",
        Achievements = "PageAchievements", Leaderboard = "PageLeaderboard", Name = "PageName", Online = "PageOnline";
    public static readonly string[] Spreads = { RaceSetup, Settings, Controls, Achievements, Leaderboard, Name, Online };

    public ChangeViewBehaviour? pageTurn;
    /// <summary>Pop-ups over the book, closed by back before anything else.</summary>
    public List<GameObject> popUps = new();
    public Hud.ExitConfimartionPanel? exitPanel;
    /// <summary>Raised with the spread's name when a turn to it starts.</summary>
    public UiEvent<string> onTurned = new();

    [NonSerialized] private string current = RaceSetup;
    [NonSerialized] private Action<GameObject?>? cancelHandler;

    public string CurrentSpread => current;

    public static UiView? Left(string spread) => UiViews.Find(Category, spread);
    public static UiView? Right(string spread) => UiViews.Find(Category, spread + RightSuffix);

    protected override void OnEnable()
    {
        cancelHandler ??= _ => Back();
        UiSystem.Current.onCancel.AddListener(cancelHandler);
    }

    protected override void OnDisable()
    {
        if (cancelHandler != null) UiSystem.Current.onCancel.RemoveListener(cancelHandler);
    }

    /// <summary>Shows both pages of a spread (without a page turn).</summary>
    public static void ShowSpread(string spread, bool instant = false)
    {
        Left(spread)?.Show(instant);
        Right(spread)?.Show(instant);
    }

    /// <summary>Turns the pages to <paramref name="spread"/>; nothing when it is already open.</summary>
    public void TurnTo(string spread)
    {
        int to = Array.IndexOf(Spreads, spread), from = Array.IndexOf(Spreads, current);
        if (to < 0) { Log.Warning($"{name}: the book has no spread '{spread}'"); return; }
        var left = Left(spread);
        if (spread == current && left != null && left.IsVisible) return;
        if (pageTurn != null)
        {
            pageTurn.goingBack = to < from;
            pageTurn.esqViewOut = Left(current);
            pageTurn.dirViewOut = Right(current);
            pageTurn.esqViewIn = left;
            pageTurn.dirViewIn = Right(spread);
            pageTurn.MakeChangesToViewBehaviours();
        }
        foreach (var v in UiViews.FindAll(Category))
            if (v.viewName != spread && v.viewName != spread + RightSuffix) v.Hide();
        current = spread;
        ShowSpread(spread);
        onTurned.Invoke(spread);
    }

    /// <summary>Back: an open pop-up closes, another spread turns back to the first, the first asks whether to quit.</summary>
    public void Back()
    {
        foreach (var p in popUps)
            if (p != null && p.activeSelf) { p.SetActive(false); FocusFirstOf(Left(current)); return; }
        if (exitPanel != null && exitPanel.IsOpen) { exitPanel.CancelExit(); return; }
        if (current != RaceSetup) { TurnTo(RaceSetup); return; }
        exitPanel?.Open();
    }

    public static void FocusFirstOf(UiView? view)
    {
        var b = view?.GetComponentInChildren<Selectable>();
        if (b != null && b.IsInteractable()) UiSystem.Current.SetSelectedGameObject(b.gameObject);
    }
}
