using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Cars;

/// <summary>One HUD text object that a component writes to: shown when written, its text and font size set.</summary>
public readonly struct HudLine
{
    public readonly GameObject? obj;
    public readonly Text? text;

    public HudLine(GameObject? obj)
    {
        this.obj = obj;
        text = obj?.GetComponentInChildren<Text>(true);
        if (obj != null && text == null) Log.Error($"'{obj.name}' has no Text to write to");
    }

    /// <summary>The entry <paramref name="index"/> of a design-time list, logged when missing.</summary>
    public static HudLine Take(List<GameObject> list, int index, string what)
    {
        if (index < list.Count && list[index] != null) return new HudLine(list[index]);
        Log.Error($"no {what} text object for player {index + 1}");
        return default;
    }

    /// <summary>Shows the object with <paramref name="value"/>; a positive <paramref name="fontSize"/> sets the size too.</summary>
    public void Show(string value, int fontSize = 0)
    {
        if (obj == null) return;
        if (!obj.activeSelf) obj.SetActive(true);
        if (text == null) return;
        if (!ReferenceEquals(text.text, value)) text.text = value;
        if (fontSize > 0) text.fontSize = fontSize;
    }
}
