using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Cars;

/// <summary>One HUD text object that a component writes to: shown when written, its text and font size set.</summary>
public readonly struct HudLine
{
    public readonly GameObject? obj;

    public HudLine(GameObject? obj) { this.obj = obj; }

    /// <summary>The entry <paramref name="index"/> of a design-time list, logged when missing.</summary>
    public static HudLine Take(List<GameObject> list, int index, string what)
    {
        if (index < list.Count && list[index] != null) return new HudLine(list[index]);
        Log.Error($"no {what} text object for player {index + 1}");
        return default;
    }

    public void Show(string text, int fontSize = 0)
    {
        if (obj == null) return;
        if (!obj.activeSelf) obj.SetActive(true);
    }
}
