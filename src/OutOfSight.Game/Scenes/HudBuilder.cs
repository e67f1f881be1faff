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

    /// <summary>The pause view: a dimmed screen with resume, restart and quit.</summary>
    private static PauseMenu BuildPauseMenu(Transform parent)
    {
        var holder = new GameObject("PauseMenu", parent);
        RectTransform.Of(holder).Stretch();
        var pause = holder.AddComponent<PauseMenu>();
        var viewObject = new GameObject("PauseCanvas", holder.transform);
        RectTransform.Of(viewObject);
        viewObject.AddComponent<Canvas>().sortingOrder = PauseSortingOrder;
        var dim = UiFactory.CreateImage(viewObject.transform, "Dim", new Vector2(1920f, 1080f), new Color(0.02f, 0.02f, 0.05f, 0.55f));
        dim.rectTransform.Stretch(-400f, -400f, -400f, -400f);
        var panel = UiFactory.CreatePanel(viewObject.transform, "PausePanel", new Vector2(620f, 560f));
        var title = UiFactory.CreateText(panel.transform, "Title", "Paused", 72, new Vector2(560f, 110f), TextAnchor.MiddleCenter, null, FontStyle.Bold);
        title.rectTransform.anchoredPosition = new Vector2(0f, 190f);
        Button Entry(string name, string label, float y, bool primary, Action click)
        {
            var b = UiFactory.CreateButton(panel.transform, name, label, new Vector2(420f, 90f), primary);
            b.rectTransform.anchoredPosition = new Vector2(0f, y);
            b.onClick.AddListener(click);
            Audio.ClickSoundScript.AddTo(b);
            return b;
        }
        pause.resumeButton = Entry("Resume", "Resume", 60f, true, pause.Resume);
        Entry("Restart", "Restart", -50f, false, pause.Restart);
        Entry("Quit", "Quit", -160f, false, pause.Quit);
        pause.pauseView = viewObject;
        return pause;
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
