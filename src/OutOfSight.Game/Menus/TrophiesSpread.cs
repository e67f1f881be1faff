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
        AchievementsPage.Clear(right);
        var look = new AchievementsPage.Look(MenuLook.Pencil, MenuLook.Ink, MenuLook.InkDim, HeadingSize, RowSize);
        AchievementsPage.Fill(left, look, out var rows);
        hooks.HidePlaceholder(MenuBook.Achievements);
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
        }
        MenuLook.ApplyFont(left.transform);
        MenuLook.ApplyFont(right.transform);
    }
}
