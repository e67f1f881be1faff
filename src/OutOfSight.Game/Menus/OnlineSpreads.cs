using System.Numerics;
using OutOfSight.Game.Online;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Menus;

/// <summary>
/// Fills the book's leaderboard and name spreads with the leaderboard's own pages, in the book's paper look: a line of
/// explanation on each left page, the listing and the name form on the right pages. The listing loads the first time
/// its spread opens (<see cref="BedroomSceneMenuManager.LeaderboardPageActivated"/>).
/// </summary>
public static class OnlineSpreads
{
    public const string LeaderboardNote = "The best players of the world by total score: every mission's best score, plus 1000 for each reference lap beaten and each single race won.";
    public const string NameNote = "The name the leaderboard shows for you: 1 to 24 characters. Your total is published once a name is registered.";
    /// <summary>The name form is laid out for a wider panel than a page; it is drawn at this scale.</summary>
    public const float NameFormScale = 0.78f;

    public static void Fill(MenuPageHooks hooks)
    {
        if (hooks.leaderboardContent is { } boardNote && hooks.leaderboardContentRight is { } board)
        {
            var page = LeaderboardPage.Build(board, MenuLook.PaperTheme);
            page.loadWhenFirstShown = false;
            MenuLook.ApplyFont(board.transform);
            Note(boardNote, LeaderboardNote);
            hooks.HidePlaceholder(MenuBook.Leaderboard);
        }
        if (hooks.nameContent is { } nameNote && hooks.nameContentRight is { } name)
        {
            PlayerNamePage.Build(name, MenuLook.PaperTheme);
            if (name.transform.childCount > 0 && name.transform.GetChild(name.transform.childCount - 1).GetComponent<RectTransform>() is { } form)
                form.localScale2D = new Vector2(NameFormScale, NameFormScale);
            MenuLook.ApplyFont(name.transform);
            Note(nameNote, NameNote);
            hooks.HidePlaceholder(MenuBook.Name);
        }
    }

    private static void Note(RectTransform page, string text)
        => MenuLook.InkText(page.transform, "Note", text, 28, new Vector2(page.sizeDelta.X, 300f), new Vector2(0f, page.sizeDelta.Y / 2f - 260f), TextAnchor.UpperLeft, MenuLook.InkDim);
}
