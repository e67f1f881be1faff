using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Menus;

/// <summary>
/// Where other parts of the game fill the menu book: the achievements, leaderboard and player-name spreads, each
/// with its page object (shown while the spread is open) and an empty content area on each of its two pages (the
/// right page lies over the left one, so each page holds its own). Found with
/// <c>FindObjectOfType&lt;MenuPageHooks&gt;(true)</c> once the menu scene is built; whoever fills a spread calls
/// <see cref="HidePlaceholder"/> to take away its "nothing here yet" note.
/// </summary>
public class MenuPageHooks : GameBehaviour
{
    public GameObject? achievementsPage, leaderboardPage, namePage;
    public RectTransform? achievementsContent, leaderboardContent, nameContent;
    public RectTransform? achievementsContentRight, leaderboardContentRight, nameContentRight;
    /// <summary>The notes of each spread (a line on its left page, a sticker on its right page), by spread name.</summary>
    public readonly Dictionary<string, List<GameObject>> placeholders = new();

    public void HidePlaceholder(string spread)
    {
        if (!placeholders.TryGetValue(spread, out var notes)) { Log.Warning($"{name}: the book has no spread '{spread}' to fill"); return; }
        foreach (var n in notes) n.SetActive(false);
    }
}

/// <summary>The track picture's frame: the picture in its own colours when there is one, a pale empty frame when there is none.</summary>
public class ThumbnailFrame : GameBehaviour
{
    public Image? picture;
    public GameObject? emptyNote;
    public Platform.Rendering.Color emptyColour = MenuLook.PaperShade;

    protected override void LateUpdate()
    {
        if (picture == null) return;
        bool has = picture.sprite != null;
        picture.color = has ? Platform.Rendering.Color.white : emptyColour;
        emptyNote?.SetActive(!has);
    }
}
