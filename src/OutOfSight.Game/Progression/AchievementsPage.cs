using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Progression;

/// <summary>
/// Fills the menu's achievements page: one row per achievement, top to bottom, its title and line bright when it is
/// unlocked and dimmed while it is not, with the count unlocked above them.
/// </summary>
public static class AchievementsPage
{
    public const float RowHeight = 46f, Width = 900f;

    /// <summary>The colours and sizes of the page: the heading's, an unlocked row's and a locked row's.</summary>
    public sealed record Look(Color Heading, Color Unlocked, Color Locked, int HeadingSize, int RowSize)
    {
        public static Look Default => new(UiTheme.Default.accent, UiTheme.Default.text, UiTheme.Default.textDim, 34, 26);
    }

    /// <summary>Replaces what <paramref name="content"/> holds with the rows; returns how many are unlocked.</summary>
    public static int Fill(RectTransform content, Look? look = null) => Fill(content, look ?? Look.Default, out _);

    /// <summary>
    /// Replaces what <paramref name="content"/> holds with the heading and one row per achievement, in the colours and
    /// sizes of <paramref name="look"/>; <paramref name="rows"/> are the texts made, heading first. Returns how many are unlocked.
    /// </summary>
    public static int Fill(RectTransform content, Look look, out List<Text> rows)
    {
        Clear(content);
        var done = new HashSet<string>(AchievementStore.Unlocked(), StringComparer.Ordinal);
        int unlocked = AchievementStore.All.Count(a => done.Contains(a.Id));
        var size = new Vector2(Width, RowHeight);
        var heading = UiFactory.CreateText(content.transform, "Count", $"{unlocked} of {AchievementStore.All.Count} unlocked", look.HeadingSize, size, TextAnchor.MiddleLeft, look.Heading, FontStyle.Bold);
        heading.rectTransform.anchoredPosition = new Vector2(0f, 0f);
        rows = new List<Text> { heading };
        float y = -RowHeight;
        foreach (var a in AchievementStore.All)
        {
            bool isDone = done.Contains(a.Id);
            var row = UiFactory.CreateText(content.transform, a.Id, (isDone ? "[x] " : "[ ] ") + a.Title + " - " + a.Description, look.RowSize,
                size, TextAnchor.MiddleLeft, isDone ? look.Unlocked : look.Locked);
            row.rectTransform.anchoredPosition = new Vector2(0f, y);
            rows.Add(row);
            y -= RowHeight;
        }
        return unlocked;
    }

    /// <summary>Removes everything <paramref name="content"/> holds, at once.</summary>
    public static void Clear(RectTransform content)
    {
        for (int i = content.transform.childCount - 1; i >= 0; i--) GameObject.DestroyImmediate(content.transform.GetChild(i).gameObject);
    }
}
