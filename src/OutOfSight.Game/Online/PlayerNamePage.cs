/*
 * Builds the player-name page in code and returns the manager that drives it. The editing and
 * display panels, the notice and the status line are all created under one root, then handed to a
 * manager component on that root, whose methods answer the two buttons. The page starts in its
 * editing state. Nothing already under the host is cleared, so a second call adds a second page.
 */
using System.Numerics;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Online;

/// <summary>Builds the menu's player-name page: the editing and display panels, the "taken" notice and the status line.</summary>
public static class PlayerNamePage
{
    /// <summary>The page inside <paramref name="host"/> (stretched to fill it), wired to a new <see cref="PlayerNameManager"/>.</summary>
    public static PlayerNameManager Build(RectTransform host, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        // The zero size is only a start: Stretch then fits the root to the host.
        var root = UiFactory.CreateRect(host.transform, "PlayerNamePage", Vector2.Zero);
        root.Stretch();

        var title = UiFactory.CreateText(root.transform, "Title", "Your name on the leaderboard", theme.fontSize, new Vector2(900, 60), TextAnchor.MiddleCenter, theme.text, FontStyle.Bold);
        title.rectTransform.anchoredPosition = new Vector2(0, 150);

        var editing = UiFactory.CreateRect(root.transform, "Editing", new Vector2(900, 90));
        var field = UiFactory.CreateInputField(editing.transform, "NameField", "Type a name", new Vector2(640, 80), theme);
        field.rectTransform.anchoredPosition = new Vector2(-120, 0);
        field.characterLimit = 24;
        var confirm = UiFactory.CreateButton(editing.transform, "Confirm", "OK", new Vector2(200, 80), primary: true, theme);
        confirm.rectTransform.anchoredPosition = new Vector2(330, 0);

        // Same panel size and child offsets as the editing panel (-120 for the text, 330 for the
        // button), so the row keeps its layout when one replaces the other.
        var display = UiFactory.CreateRect(root.transform, "Display", new Vector2(900, 90));
        var nameText = UiFactory.CreateText(display.transform, "Name", "Name: ", theme.fontSize, new Vector2(640, 80), TextAnchor.MiddleLeft, theme.text);
        nameText.rectTransform.anchoredPosition = new Vector2(-120, 0);
        var edit = UiFactory.CreateButton(display.transform, "Edit", "Edit", new Vector2(200, 80), theme: theme);
        edit.rectTransform.anchoredPosition = new Vector2(330, 0);
        // Hidden because both panels occupy the same place; only editing shows at first.
        display.gameObject.SetActive(false);

        var taken = UiFactory.CreateText(root.transform, "Taken", "This name is taken: try another", theme.smallSize, new Vector2(900, 50), TextAnchor.MiddleCenter, theme.accent);
        taken.rectTransform.anchoredPosition = new Vector2(0, -90);
        taken.gameObject.SetActive(false);
        // Stays active but empty, unlike the notice above, so setting its text is enough to show a
        // message.
        var status = UiFactory.CreateText(root.transform, "Status", "", theme.smallSize, new Vector2(900, 50), TextAnchor.MiddleCenter, theme.textDim);
        status.rectTransform.anchoredPosition = new Vector2(0, -140);

        // The references are assigned after AddComponent returns, so code the manager runs during
        // that call cannot rely on them.
        var manager = root.gameObject.AddComponent<PlayerNameManager>();
        manager.playerNameEdittingTransform = editing.gameObject;
        manager.playerNameDisplayTransform = display.gameObject;
        manager.playerNameDisplayText = nameText;
        manager._inputField = field;
        manager.playerNameUnvailableDisplay = taken.gameObject;
        manager.playerNameStatusText = status;
        confirm.onClick.AddListener(manager.SetPlayerName);
        edit.onClick.AddListener(manager.EditPlayerNameButton);
        return manager;
    }
}
