using System.Numerics;
using OutOfSight.Game.Progression;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Menus;

/// <summary>
/// Writes the achievements into the book's trophies spread each time it opens: the rows the achievements page
/// makes, in the book's ink and font, the first half on the left page and the rest on the right one.
/// </summary>
public static class TrophiesSpread
{
    public const int RowSize = 18, HeadingSize = 28;

    public static void Fill(MenuPageHooks hooks)
    {
        if (hooks.achievementsContent is not { } left || hooks.achievementsContentRight is not { } right) return;
        foreach (var page in new[] { left, right })
            for (int i = page.transform.childCount - 1; i >= 0; i--) GameObject.DestroyImmediate(page.transform.GetChild(i).gameObject);
        AchievementsPage.Fill(left);
        hooks.HidePlaceholder(MenuBook.Achievements);
        var rows = new List<Text>();
        for (int i = 0; i < left.transform.childCount; i++)
            if (left.transform.GetChild(i).GetComponent<Text>() is { } t) rows.Add(t);
        int perPage = (rows.Count + 1) / 2;
        // Rows as tall as the left page allows for its half (the right page starts as high, beside it).
        float rowHeight = MathF.Min(AchievementsPage.RowHeight, left.sizeDelta.Y / Math.Max(1, perPage));
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var page = i < perPage ? left : right;
            if (page != left) row.transform.SetParent(page.transform, false);
            int slot = i < perPage ? i : i - perPage;
            row.rectTransform.sizeDelta = new Vector2(page.sizeDelta.X, rowHeight);
            row.rectTransform.anchoredPosition = new Vector2(0f, left.sizeDelta.Y / 2f - rowHeight * (slot + 0.5f));
            row.font = row.fontStyle == FontStyle.Bold ? MenuLook.BoldFont : MenuLook.Font;
            bool heading = i == 0;
            row.fontSize = heading ? HeadingSize : RowSize;
            row.color = heading ? MenuLook.Pencil : row.color == UiTheme.Default.text ? MenuLook.Ink : MenuLook.InkDim;
        }
    }
}
