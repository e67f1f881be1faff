using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Menus;

/// <summary>Builds the persistent menu manager with its result view, and the race-again screen.</summary>
public static class MenuBuilder
{
    public const int ResultSortingOrder = 80;

    /// <summary>The menu manager of this engine, made (with its result view) when there is none yet.</summary>
    public static MenuManager EnsureMenuManager()
    {
        var existing = MenuManager.Current;
        if (existing != null) return existing;
        var root = new GameObject("MenuManager");
        root.SetActive(false);
        var menu = root.AddComponent<MenuManager>();
        BuildResultView(menu, root.transform);
        root.SetActive(true);
        return menu;
    }

    /// <summary>The result view's dimmed backing: the race still shows through it, faintly, around the panel.</summary>
    public static readonly Color ResultBacking = new(0.02f, 0.02f, 0.05f, 0.82f);

    /// <summary>
    /// The result view: a backing over the whole window, a panel with the headline, one row per result line (a label
    /// on the left, its value on the right, a heading over the players' values) and a column of buttons that the
    /// keyboard and the controllers walk with up and down.
    /// </summary>
    private static void BuildResultView(MenuManager menu, Transform parent)
    {
        var canvasObject = new GameObject("ResultCanvas", parent);
        RectTransform.Of(canvasObject);
        canvasObject.AddComponent<Canvas>().sortingOrder = ResultSortingOrder;
        var view = new GameObject("ResultView", canvasObject.transform);
        RectTransform.Of(view).Stretch();
        menu.gameOverView = view;
        var backing = UiFactory.CreateImage(view.transform, "Backing", new Vector2(1920f, 1080f), ResultBacking);
        // Past the canvas on every side, so that no window shape leaves an edge uncovered.
        backing.rectTransform.Stretch(-400f, -400f, -400f, -400f);
        backing.raycastTarget = true;
        menu.gameOverBacking = backing;
        var panel = UiFactory.CreatePanel(view.transform, "ResultPanel", new Vector2(1500f, 860f));
        var t = panel.transform;
        var theme = UiTheme.Default;
        Text Line(string name, float x, float y, int size, TextAnchor anchor, Color? color = null, FontStyle style = FontStyle.Normal, float width = 380f)
        {
            var text = UiFactory.CreateText(t, name, "", size, new Vector2(width, 70f), anchor, color, style);
            text.rectTransform.anchoredPosition = new Vector2(x, y);
            return text;
        }
        const float labelX = -330f, valueX = 110f, row = 64f;
        Text Label(string name, float y, int size = 40) => Line(name, labelX, y, size, TextAnchor.MiddleLeft, theme.textDim);
        Text Value(string name, float y, int size = 44) => Line(name, valueX, y, size, TextAnchor.MiddleCenter);

        menu.gameOverHeadlineDisplay = Line("Headline", 0f, 335f, 76, TextAnchor.MiddleCenter, theme.accent, FontStyle.Bold, 1400f);
        float y = 220f;
        menu.gameOverPointsLabelDisplay = Label("PointsLabel", y);
        menu.gameOverPointsDisplay = Value("Points", y, 56);
        y -= row;
        menu.gameOverBaseScoreLabelDisplay = Label("ScoreLabel", y);
        menu.gameOverScoreFromPointsDisplay = Value("ScoreFromPoints", y);
        y -= row;
        menu.gameOverPlayersValueHeadingDisplay = Line("PlayersValueHeading", valueX, y, 34, TextAnchor.MiddleCenter, theme.textDim);
        for (int i = 0; i < 4; i++)
        {
            y -= row;
            menu.gameOverPlayersLabelDisplayArray[i] = Label($"PlayerLabel{i}", y);
            menu.gameOverPlayersHealthDisplayArray[i] = Value($"PlayerValue{i}", y, 40);
        }
        y -= row;
        menu.gameOverTotalDarkTrackLabel = Label("DarkTrackLabel", y);
        menu.gameOverDarkTrackBonus = Value("DarkTrackBonus", y, 40);
        y -= row + 8f;
        menu.gameOverTotalScoreLabelDisplay = Label("TotalScoreLabel", y, 44);
        menu.gameOverTotalScoreDisplay = Value("TotalScore", y, 56);

        Button Entry(string name, string label, float at, Action click)
        {
            var frame = UiFactory.CreateImage(t, name + "Focus", new Vector2(324f, 114f), theme.accent, ImageShape.RoundedRectangle, theme.controlRadius + 8f);
            frame.rectTransform.anchoredPosition = new Vector2(500f, at);
            frame.raycastTarget = false;
            frame.gameObject.SetActive(false);
            var b = UiFactory.CreateButton(t, name, label, new Vector2(300f, 90f));
            b.rectTransform.anchoredPosition = new Vector2(500f, at);
            b.onClick.AddListener(click);
            // The focused button stands in an accent frame, as well as taking its focused colour.
            b.onSelect.AddListener(() => frame.gameObject.SetActive(true));
            b.onDeselect.AddListener(() => frame.gameObject.SetActive(false));
            Audio.ClickSoundScript.AddTo(b);
            return b;
        }
        var restart = Entry("Restart", "Race again", 110f, menu.ResetThisRaceInGameMenuButton);
        var back = Entry("Back", "Menu", -10f, menu.BackMainMenuButton);
        var quit = Entry("Quit", "Quit", -130f, () => menu.Engine.Quit());
        menu.gameOverButtons = new[] { restart, back, quit };
        ChainVertically(menu.gameOverButtons);
        view.SetActive(false);
    }

    /// <summary>Up and down walk <paramref name="column"/> in order (stopping at its ends); left and right go nowhere.</summary>
    private static void ChainVertically(Button[] column)
    {
        for (int i = 0; i < column.Length; i++)
            column[i].navigation = new Navigation
            {
                mode = NavigationMode.Explicit,
                selectOnUp = i > 0 ? column[i - 1] : null,
                selectOnDown = i + 1 < column.Length ? column[i + 1] : null,
            };
    }

    /// <summary>The screen "back to the menu" leads to until the game has its menu: one button that starts the same race again.</summary>
    public static void BuildRaceAgainScreen()
    {
        var canvas = UiFactory.CreateCanvas("RaceAgainCanvas");
        UiFactory.CreateImage(canvas.transform, "Background", new Vector2(1920f, 1080f), new Color(0.08f, 0.09f, 0.12f));
        var title = UiFactory.CreateText(canvas.transform, "Title", "Out of Sight", 120, new Vector2(1200f, 200f), TextAnchor.MiddleCenter, Color.white, FontStyle.Bold);
        title.rectTransform.anchoredPosition = new Vector2(0f, 180f);
        var again = UiFactory.CreateButton(canvas.transform, "RaceAgain", "Race again", new Vector2(420f, 110f), primary: true);
        again.rectTransform.anchoredPosition = new Vector2(0f, -80f);
        var menu = EnsureMenuManager();
        again.onClick.AddListener(menu.ResetThisRaceInGameMenuButton);
    }
}
