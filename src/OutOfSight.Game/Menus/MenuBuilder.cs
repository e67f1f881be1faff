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

    private static void BuildResultView(MenuManager menu, Transform parent)
    {
        var canvasObject = new GameObject("ResultCanvas", parent);
        RectTransform.Of(canvasObject);
        canvasObject.AddComponent<Canvas>().sortingOrder = ResultSortingOrder;
        var panel = UiFactory.CreatePanel(canvasObject.transform, "ResultView", new Vector2(900f, 720f));
        menu.gameOverView = panel.gameObject;
        var t = panel.transform;
        Text Line(string name, Vector2 at, int size, TextAnchor anchor = TextAnchor.MiddleCenter)
        {
            var text = UiFactory.CreateText(t, name, "", size, new Vector2(380f, 70f), anchor);
            text.rectTransform.anchoredPosition = at;
            return text;
        }
        menu.gameOverBaseScoreLabelDisplay = Line("ScoreLabel", new Vector2(-200f, 290f), 44, TextAnchor.MiddleLeft);
        menu.gameOverPointsDisplay = Line("Points", new Vector2(200f, 290f), 56);
        menu.gameOverScoreFromPointsDisplay = Line("ScoreFromPoints", new Vector2(200f, 220f), 44);
        for (int i = 0; i < 4; i++)
        {
            menu.gameOverPlayersLabelDisplayArray[i] = Line($"PlayerLabel{i}", new Vector2(-200f, 140f - 70f * i), 40, TextAnchor.MiddleLeft);
            menu.gameOverPlayersHealthDisplayArray[i] = Line($"PlayerValue{i}", new Vector2(200f, 140f - 70f * i), 40);
        }
        menu.gameOverTotalDarkTrackLabel = Line("DarkTrackLabel", new Vector2(-200f, -160f), 40, TextAnchor.MiddleLeft);
        menu.gameOverDarkTrackBonus = Line("DarkTrackBonus", new Vector2(200f, -160f), 40);
        menu.gameOverTotalScoreLabelDisplay = Line("TotalScoreLabel", new Vector2(-200f, -230f), 44, TextAnchor.MiddleLeft);
        menu.gameOverTotalScoreDisplay = Line("TotalScore", new Vector2(200f, -230f), 56);

        var restart = UiFactory.CreateButton(t, "Restart", "Race again", new Vector2(260f, 80f), primary: true);
        restart.rectTransform.anchoredPosition = new Vector2(-280f, -310f);
        restart.onClick.AddListener(menu.ResetThisRaceInGameMenuButton);
        var back = UiFactory.CreateButton(t, "Back", "Menu", new Vector2(260f, 80f));
        back.rectTransform.anchoredPosition = new Vector2(0f, -310f);
        back.onClick.AddListener(menu.BackMainMenuButton);
        var quit = UiFactory.CreateButton(t, "Quit", "Quit", new Vector2(260f, 80f));
        quit.rectTransform.anchoredPosition = new Vector2(280f, -310f);
        quit.onClick.AddListener(() => menu.Engine.Quit());
        panel.gameObject.SetActive(false);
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
