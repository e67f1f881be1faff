using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Scenes;

/// <summary>
/// Builds the time attack of a track scene: the <see cref="TimeAttackHandler"/> with its panel in the top-right
/// corner (the running lap large, then the last lap, the best lap and the reference lap), its two sounds and the
/// ghost of the best lap. Every track scene has them; the handler hides the panel outside time attack.
/// </summary>
public static class TimeAttackBuilder
{
    public const string Name = "TimeAttackHandler";
    public const int SortingOrder = 6;
    public static readonly Vector2 PanelSize = new(360f, 250f);
    private static readonly Vector2 Margin = new(-28f, -28f);
    private const float LabelX = -165f, ValueX = 165f;

    public static TimeAttackHandler Build()
    {
        var canvas = UiFactory.CreateCanvas(Name, SortingOrder);
        var go = canvas.gameObject;
        go.SetActive(false);
        var handler = go.AddComponent<TimeAttackHandler>();

        var panel = UiFactory.CreateImage(go.transform, "TimeAttackUI", PanelSize, new Color(0.05f, 0.06f, 0.09f, 0.6f), ImageShape.RoundedRectangle, 18f);
        panel.raycastTarget = false;
        var rt = panel.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(1f, 1f);
        rt.anchoredPosition = Margin;
        handler.TimeAttackUI = panel.gameObject;

        handler.currentLapValueText = Row(panel.transform, "CurrentLap", "Lap", 80f, 54, Color.white);
        handler.lastLapValueText = Row(panel.transform, "LastLap", "Last", 15f, 34, Color.white);
        handler.bestLapValueText = Row(panel.transform, "BestLap", "Best", -40f, 34, new Color(1f, 0.85f, 0.3f));
        handler.devBestLapValueText = Row(panel.transform, "DevBestLap", "Record", -95f, 34, new Color(0.6f, 0.85f, 1f));

        handler.lapSound = Sound(go, TimeAttackSounds.Lap);
        handler.bestTimeLapSound = Sound(go, TimeAttackSounds.BestLap);
        handler.ghostCar = go.AddComponent<GhostCar>();
        go.SetActive(true);
        return handler;
    }

    /// <summary>A label on the left and its value on the right, the value's text popping with a <see cref="TextSFX"/>.</summary>
    private static Text Row(Transform panel, string name, string label, float y, int size, Color valueColor)
    {
        var l = UiFactory.CreateText(panel, name + "Label", label, Math.Min(size, 34), new Vector2(150f, 60f), TextAnchor.MiddleLeft, new Color(0.85f, 0.87f, 0.9f));
        l.rectTransform.pivot = new Vector2(0f, 0.5f);
        l.rectTransform.anchoredPosition = new Vector2(LabelX, y);
        l.raycastTarget = false;
        var v = UiFactory.CreateText(panel, name + "Value", TimeAttackHandler.Absent, size, new Vector2(190f, 64f), TextAnchor.MiddleRight, valueColor, FontStyle.Bold);
        v.rectTransform.pivot = new Vector2(1f, 0.5f);
        v.rectTransform.anchoredPosition = new Vector2(ValueX, y);
        v.raycastTarget = false;
        v.gameObject.AddComponent<TextSFX>();
        return v;
    }

    private static AudioSource Sound(GameObject go, AudioClip clip)
    {
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.playOnAwake = false;
        return source;
    }
}
