using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Menus;

/// <summary>
/// Where other parts of the game fill the menu book: the achievements, leaderboard and player-name spreads, each
/// with its page object (shown while the spread is open) and an empty content area laid over both its pages.
/// Found with <c>FindObjectOfType&lt;MenuPageHooks&gt;(true)</c> once the menu scene is built.
/// </summary>
public class MenuPageHooks : GameBehaviour
{
    public GameObject? achievementsPage, leaderboardPage, namePage;
    public RectTransform? achievementsContent, leaderboardContent, nameContent;
    /// <summary>The "nothing here yet" notes of the three spreads; whoever fills a spread hides its note.</summary>
    public GameObject? achievementsPlaceholder, leaderboardPlaceholder, namePlaceholder;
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
