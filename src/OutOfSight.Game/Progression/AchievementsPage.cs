using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Progression;

/// <summary>
/// Fills the menu's achievements page: one row per achievement, top to bottom, its title and line bright when it is
/// unlocked and dimmed while it is not, with the count unlocked above them.
/// </summary>
public static class AchievementsPage
{
    public const float RowHeight = 46f, Width = 900f;

    /// <summary>Replaces what <paramref name="content"/> holds with the rows; returns how many are unlocked.</summary>
    public static int Fill(RectTransform content)
    {
        for (int i = content.transform.childCount - 1; i >= 0; i--) GameObject.Destroy(content.transform.GetChild(i).gameObject);
        var theme = UiTheme.Default;
        int unlocked = 0;
        foreach (var a in AchievementStore.All) if (AchievementStore.IsUnlocked(a.Id)) unlocked++;
        var heading = UiFactory.CreateText(content.transform, "Count", $"{unlocked} of {AchievementStore.All.Count} unlocked", 34, new Vector2(Width, RowHeight), TextAnchor.MiddleLeft, theme.accent, FontStyle.Bold);
        heading.rectTransform.anchoredPosition = new Vector2(0f, 0f);
        float y = -RowHeight;
        foreach (var a in AchievementStore.All)
        {
            bool done = AchievementStore.IsUnlocked(a.Id);
            var row = UiFactory.CreateText(content.transform, a.Id, (done ? "[x] " : "[ ] ") + a.Title + " - " + a.Description, 26,
                new Vector2(Width, RowHeight), TextAnchor.MiddleLeft, done ? theme.text : theme.textDim);
            row.rectTransform.anchoredPosition = new Vector2(0f, y);
            y -= RowHeight;
        }
        return unlocked;
    }
}
