using System.Numerics;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Scenes;

/// <summary>The HUD of a race: each car's control panel and curve arrows, the name tags and the integrity row.</summary>
public static class HudBuilder
{
    public const int CarHudSortingOrder = 20;
    public const int RaceHudSortingOrder = 30;
    public static readonly Vector2 ControlSize = new(220f, 220f);

    /// <summary>The car's HUD: a screen canvas with the control panel (two round steering controls) and two curve arrows.</summary>
    public static PlayersUIManager BuildCarHud(GameObject car)
    {
        var hud = new GameObject("PlayerHUD", car.transform);
        RectTransform.Of(hud);
        hud.AddComponent<Canvas>().sortingOrder = CarHudSortingOrder;
        var ui = hud.AddComponent<PlayersUIManager>();

        var panel = UiFactory.CreateRect(hud.transform, "ControlPanel", new Vector2(700f, 260f));
        ui.playersUI.Add(panel.gameObject);
        ui.leftButton = SteeringControl(panel.transform, "LeftButton", new Vector2(-220f, 0f), "<");
        ui.rightButton = SteeringControl(panel.transform, "RightButton", new Vector2(220f, 0f), ">");

        // The curve arrows stand above the panel: a disc and a chevron of two bars, blinking towards the next sharp curve.
        foreach (var (side, x) in new[] { ("CurveArrowLeft", -1f), ("CurveArrowRight", 1f) })
        {
            var arrowRect = UiFactory.CreateRect(panel.transform, side, new Vector2(110f, 110f), new Vector2(120f * x, 170f));
            var disc = UiFactory.CreateImage(arrowRect.transform, "Disc", new Vector2(110f, 110f), Color.white, ImageShape.Ellipse);
            for (int bar = 0; bar < 2; bar++)
            {
                var stroke = UiFactory.CreateImage(arrowRect.transform, "Chevron" + bar, new Vector2(50f, 14f), new Color(1f, 1f, 1f, 0.95f), ImageShape.RoundedRectangle, 7f);
                stroke.rectTransform.anchoredPosition = new Vector2(-8f * x, bar == 0 ? 14f : -14f);
                stroke.rectTransform.localRotationDegrees = (bar == 0 ? -40f : 40f) * x;
                stroke.raycastTarget = false;
            }
            disc.raycastTarget = false;
            ui.curveArrowsArray.Add(arrowRect.gameObject.AddComponent<CurveIndicatorArrow>());
        }
        return ui;
    }

    private static GameObject SteeringControl(Transform parent, string name, Vector2 position, string glyph)
    {
        var image = UiFactory.CreateImage(parent, name, ControlSize, Color.white, ImageShape.Ellipse);
        image.rectTransform.anchoredPosition = position;
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.navigation = new Navigation { mode = NavigationMode.None };
        UiFactory.CreateText(image.transform, "Glyph", glyph, 120, ControlSize, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.9f), FontStyle.Bold);
        return image.gameObject;
    }

    /// <summary>The scene's HUD canvas: the name tags that follow the human cars and the row of integrity bars.</summary>
    public static Canvas BuildRaceHud()
    {
        var canvas = UiFactory.CreateCanvas("RaceHUD", RaceHudSortingOrder);

        var names = new GameObject("PlayerNamesUI", canvas.transform);
        RectTransform.Of(names).Stretch();
        var namesUI = names.AddComponent<PlayerNamesUI>();
        // A name tag: a rounded backing (the tags give it the car's colour and fit it to the text) under a white label.
        var tag = GameObject.CreateTemplate("PlayerNameTag");
        tag.AddComponent<RectTransform>().sizeDelta = new Vector2(76f, 58f);
        var tagBack = tag.AddComponent<Image>();
        tagBack.shape = ImageShape.RoundedRectangle;
        tagBack.cornerRadius = 16f;
        tagBack.color = new Color(0.1f, 0.1f, 0.12f, 0.88f);
        tagBack.raycastTarget = false;
        var tagLabel = new GameObject("Label", tag.transform);
        tagLabel.AddComponent<RectTransform>().Stretch();
        Label(tagLabel, 44, Color.white);
        namesUI.playerNamesTextPrefab = tag;

        var row = UiFactory.CreateRect(canvas.transform, "IntegrityOfPlayers", new Vector2(1200f, 80f));
        // Along the bottom edge, between the steering controls: the scoreboard pops up at the top during rounds.
        row.Pin(new Vector2(0.5f, 0f), new Vector2(0f, 44f));
        var holder = row.gameObject.AddComponent<IntegrityOfPlayersHolder>();
        var bar = GameObject.CreateTemplate("IntegrityOfPlayer");
        var barRect = bar.AddComponent<RectTransform>();
        barRect.sizeDelta = new Vector2(130f, 44f);
        var back = bar.AddComponent<Image>();
        back.shape = ImageShape.RoundedRectangle;
        back.cornerRadius = 22f;
        back.color = new Color(0.97f, 0.96f, 0.93f, 0.9f);
        back.raycastTarget = false;
        var progress = bar.AddComponent<ProgressBar>();
        var value = new GameObject("Value", bar.transform);
        var valueRect = value.AddComponent<RectTransform>();
        valueRect.Stretch();
        progress.valueText = Label(value, 32, new Color(0.16f, 0.16f, 0.2f));
        value.AddComponent<TextSFX>();
        holder.IntegrityOfPlayerPrefab = bar;
        BuildPauseMenu(canvas.transform);
        return canvas;
    }

    public const int PauseSortingOrder = 90;

    /// <summary>The pause view: a dimmed window with resume, restart and quit, and the question quit asks.</summary>
    private static PauseMenu BuildPauseMenu(Transform parent)
    {
        var holder = new GameObject("PauseMenu", parent);
        RectTransform.Of(holder).Stretch();
        var pause = holder.AddComponent<PauseMenu>();
        var viewObject = new GameObject("PauseCanvas", holder.transform);
        RectTransform.Of(viewObject).Stretch();
        viewObject.AddComponent<Canvas>().sortingOrder = PauseSortingOrder;
        Dim(viewObject.transform, "Dim", 0.55f);
        var panel = UiFactory.CreatePanel(viewObject.transform, "PausePanel", new Vector2(620f, 560f));
        pause.menuGroup = panel.gameObject.AddComponent<CanvasGroup>();
        var title = UiFactory.CreateText(panel.transform, "Title", "Paused", 72, new Vector2(560f, 110f), TextAnchor.MiddleCenter, null, FontStyle.Bold);
        title.rectTransform.anchoredPosition = new Vector2(0f, 190f);
        // Plain buttons alike, so that only the focused one stands out.
        pause.resumeButton = MenuButton(panel.transform, "Resume", "Resume", new Vector2(420f, 90f), new Vector2(0f, 60f), pause.Resume);
        MenuButton(panel.transform, "Restart", "Restart", new Vector2(420f, 90f), new Vector2(0f, -50f), pause.Restart);
        pause.quitButton = MenuButton(panel.transform, "Quit", "Quit", new Vector2(420f, 90f), new Vector2(0f, -160f), pause.Quit);
        pause.exitConfirmation = BuildExitConfirmation(viewObject);
        pause.pauseView = viewObject;
        return pause;
    }

    /// <summary>The question before quitting: a darker dim over the pause menu and a small panel with yes and no.</summary>
    private static ExitConfimartionPanel BuildExitConfirmation(GameObject host)
    {
        var confirm = host.AddComponent<ExitConfimartionPanel>();
        var view = new GameObject("ExitConfirmation", host.transform);
        RectTransform.Of(view).Stretch();
        Dim(view.transform, "Dim", 0.5f);
        var panel = UiFactory.CreatePanel(view.transform, "ExitConfimartionPanel", new Vector2(640f, 320f));
        var question = UiFactory.CreateText(panel.transform, "Question", "Are you sure you want to quit?", 44, new Vector2(580f, 120f), TextAnchor.MiddleCenter, null, FontStyle.Bold);
        question.rectTransform.anchoredPosition = new Vector2(0f, 70f);
        MenuButton(panel.transform, "Yes", "Yes", new Vector2(240f, 90f), new Vector2(-140f, -80f), confirm.CloseGame);
        confirm.cancelButton = MenuButton(panel.transform, "No", "No", new Vector2(240f, 90f), new Vector2(140f, -80f), confirm.CancelExit);
        confirm.panelView = view;
        view.SetActive(false);
        return confirm;
    }

    /// <summary>A translucent dark layer stretched over the whole window at any size; it takes the pointer from what lies below.</summary>
    private static void Dim(Transform parent, string name, float alpha)
    {
        var dim = UiFactory.CreateImage(parent, name, Vector2.Zero, new Color(0.02f, 0.02f, 0.05f, alpha));
        dim.rectTransform.Stretch();
    }

    private static Button MenuButton(Transform parent, string name, string label, Vector2 size, Vector2 at, Action click)
    {
        var b = UiFactory.CreateButton(parent, name, label, size);
        b.rectTransform.anchoredPosition = at;
        b.onClick.AddListener(click);
        Audio.ClickSoundScript.AddTo(b);
        return b;
    }

    private static Text Label(GameObject go, int size, Color color)
    {
        var t = go.AddComponent<Text>();
        t.fontSize = size;
        t.fontStyle = FontStyle.Bold;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = color;
        t.raycastTarget = false;
        return t;
    }
}
