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

        // The curve arrows stand above the panel: they blink on the side the next curve turns to.
        foreach (var (side, x) in new[] { ("CurveArrowLeft", -120f), ("CurveArrowRight", 120f) })
        {
            var arrowImage = UiFactory.CreateImage(panel.transform, side, new Vector2(90f, 90f), Color.white, ImageShape.Ellipse);
            arrowImage.rectTransform.anchoredPosition = new Vector2(x, 150f);
            arrowImage.raycastTarget = false;
            UiFactory.CreateText(arrowImage.transform, "Glyph", x < 0 ? "<" : ">", 64, new Vector2(90f, 90f), TextAnchor.MiddleCenter, Color.white, FontStyle.Bold);
            var arrow = arrowImage.gameObject.AddComponent<CurveIndicatorArrow>();
            ui.curveArrowsArray.Add(arrow);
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
        var tag = GameObject.CreateTemplate("PlayerNameTag");
        var tagText = tag.AddComponent<RectTransform>();
        tagText.sizeDelta = new Vector2(160f, 70f);
        var t = tag.AddComponent<Text>();
        t.fontSize = 48;
        t.fontStyle = FontStyle.Bold;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = Color.white;
        t.raycastTarget = false;
        namesUI.playerNamesTextPrefab = tag;

        var row = UiFactory.CreateRect(canvas.transform, "IntegrityOfPlayers", new Vector2(1200f, 80f));
        row.Pin(new Vector2(0.5f, 1f), new Vector2(0f, -60f));
        var holder = row.gameObject.AddComponent<IntegrityOfPlayersHolder>();
        var bar = GameObject.CreateTemplate("IntegrityOfPlayer");
        var barRect = bar.AddComponent<RectTransform>();
        barRect.sizeDelta = new Vector2(130f, 44f);
        var back = bar.AddComponent<Image>();
        back.shape = ImageShape.RoundedRectangle;
        back.cornerRadius = 22f;
        back.color = new Color(0.08f, 0.09f, 0.12f, 0.78f);
        back.raycastTarget = false;
        var progress = bar.AddComponent<ProgressBar>();
        var value = new GameObject("Value", bar.transform);
        var valueRect = value.AddComponent<RectTransform>();
        valueRect.Stretch();
        var valueText = value.AddComponent<Text>();
        valueText.fontSize = 32;
        valueText.fontStyle = FontStyle.Bold;
        valueText.alignment = TextAnchor.MiddleCenter;
        valueText.color = Color.white;
        valueText.raycastTarget = false;
        progress.valueText = valueText;
        holder.IntegrityOfPlayerPrefab = bar;
        return canvas;
    }
}
