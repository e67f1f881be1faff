using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Online;

/// <summary>
/// The widgets of the menu's leaderboard page that <see cref="GlobalLeaderboardManager"/> fills: the total
/// ("Score: " and the number), the listing's two columns, the player's own row laid over them, and the loading
/// indicator. The first time the page is shown in a menu visit it asks the manager for a load.
/// </summary>
public class LeaderboardPage : GameBehaviour
{
    public Text? thisPlayerTotalScoreDisplay;
    public Text? globalNamesText, globalScoresText;
    public Text? thisPlayerNameScoreBoard, thisPlayerScoreScoreBoard;
    public GameObject? loadingScoreboardObject;
    /// <summary>A band behind the own row, covering the listing's line beneath it.</summary>
    public Image? ownRowBand;
    /// <summary>Whether showing the page loads the listing (the first time only).</summary>
    public bool loadWhenFirstShown = true;
    [NonSerialized] public bool loadedThisVisit;

    public bool HasAllTexts => globalNamesText != null && globalScoresText != null && thisPlayerNameScoreBoard != null && thisPlayerScoreScoreBoard != null;

    private bool started;

    protected override void Start()
    {
        started = true;
        LoadIfFirstShown();
    }

    protected override void OnEnable() => LoadIfFirstShown();

    private void LoadIfFirstShown()
    {
        if (!started || !loadWhenFirstShown || loadedThisVisit || !HasAllTexts) return;
        loadedThisVisit = true;
        GlobalLeaderboardManager.Instance.LoadAllGlobalScores();
    }

    public void SetTexts(string ownName, string ownScore, string names, string scores)
    {
        thisPlayerNameScoreBoard!.text = ownName;
        thisPlayerScoreScoreBoard!.text = ownScore;
        globalNamesText!.text = names;
        globalScoresText!.text = scores;
        PlaceOwnRowBand(ownName);
    }

    /// <summary>Puts the band on the own row's line (the row's text starts with one line break per line above it).</summary>
    private void PlaceOwnRowBand(string ownName)
    {
        if (ownRowBand == null) return;
        int line = 0;
        while (line < ownName.Length && ownName[line] == '\n') line++;
        bool shown = ownName.Length > line;
        ownRowBand.gameObject.SetActive(shown);
        if (!shown) return;
        var layout = thisPlayerNameScoreBoard!.Layout;
        float height = layout.LineCount > 0 ? layout.ContentHeight / layout.LineCount : thisPlayerNameScoreBoard.fontSize * 1.2f;
        var rt = ownRowBand.rectTransform;
        rt.anchoredPosition = new Vector2(0, -line * height + 4);
        rt.sizeDelta = new Vector2(16, height);
    }

    public void SetLoading(bool shown) => loadingScoreboardObject?.SetActive(shown);

    /// <summary>
    /// Builds the page inside <paramref name="host"/> (stretched to fill it): a title and the total at the top, the
    /// listing below with the own row in the accent colour over it, and a "Loading..." card over the listing.
    /// </summary>
    public static LeaderboardPage Build(RectTransform host, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var root = UiFactory.CreateRect(host.transform, "LeaderboardPage", Vector2.Zero);
        root.Stretch();
        var page = root.gameObject.AddComponent<LeaderboardPage>();

        var title = UiFactory.CreateText(root.transform, "Title", "Global leaderboard", theme.titleSize, Vector2.Zero, TextAnchor.MiddleLeft, theme.text, FontStyle.Bold);
        Band(title.rectTransform, 0, 80);
        page.thisPlayerTotalScoreDisplay = UiFactory.CreateText(root.transform, "TotalScore", "Score: ", theme.fontSize, Vector2.Zero, TextAnchor.MiddleRight, theme.accent, FontStyle.Bold);
        Band(page.thisPlayerTotalScoreDisplay.rectTransform, 0, 80);

        var list = UiFactory.CreateRect(root.transform, "Listing", Vector2.Zero);
        list.Stretch(0, 0, 0, 100);
        int size = theme.smallSize;
        page.globalNamesText = Column(list, "Names", size, theme.text, FontStyle.Normal, TextAnchor.UpperLeft, 0f, 0.75f);
        page.globalScoresText = Column(list, "Scores", size, theme.text, FontStyle.Normal, TextAnchor.UpperRight, 0.75f, 1f);
        page.ownRowBand = UiFactory.CreateImage(list.transform, "OwnRowBand", Vector2.Zero, theme.surface, ImageShape.RoundedRectangle, 8);
        page.ownRowBand.rectTransform.anchorMin = new Vector2(0, 1);
        page.ownRowBand.rectTransform.anchorMax = new Vector2(1, 1);
        page.ownRowBand.rectTransform.pivot = new Vector2(0.5f, 1);
        page.ownRowBand.raycastTarget = false;
        page.ownRowBand.gameObject.SetActive(false);
        page.thisPlayerNameScoreBoard = Column(list, "OwnName", size, theme.accent, FontStyle.Bold, TextAnchor.UpperLeft, 0f, 0.75f);
        page.thisPlayerScoreScoreBoard = Column(list, "OwnScore", size, theme.accent, FontStyle.Bold, TextAnchor.UpperRight, 0.75f, 1f);

        var loading = UiFactory.CreatePanel(list.transform, "Loading", new Vector2(360, 110), theme);
        loading.rectTransform.anchorMin = loading.rectTransform.anchorMax = new Vector2(0.5f, 0.6f);
        var loadingText = UiFactory.CreateText(loading.transform, "Text", "Loading...", theme.fontSize, Vector2.Zero, TextAnchor.MiddleCenter, theme.textDim);
        loadingText.rectTransform.Stretch();
        page.loadingScoreboardObject = loading.gameObject;
        loading.gameObject.SetActive(false);
        return page;
    }

    /// <summary>A band across the top of its parent, <paramref name="top"/> below the top edge, <paramref name="height"/> high.</summary>
    private static void Band(RectTransform rt, float top, float height)
    {
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(0, -top);
        rt.sizeDelta = new Vector2(0, height);
    }

    private static Text Column(RectTransform list, string name, int size, Color color, FontStyle style, TextAnchor align, float from, float to)
    {
        var t = UiFactory.CreateText(list.transform, name, "", size, Vector2.Zero, align, color, style);
        t.rectTransform.anchorMin = new Vector2(from, 0);
        t.rectTransform.anchorMax = new Vector2(to, 1);
        t.rectTransform.sizeDelta = Vector2.Zero;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.verticalOverflow = VerticalWrapMode.Truncate;
        t.supportRichText = false;
        return t;
    }
}
