using System.Diagnostics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Game.Menus;

/// <summary>
/// The addresses the menu's contact links open, and how they are opened. Each address is a setting: the value
/// stored under its preference key ("ContactLink" + the link's name) wins over the built-in one, so a build or a
/// player can point a link elsewhere. Opening hands the address to the system (its browser, or its mail program
/// for a mailto: address); an address that cannot be opened is logged and the menu goes on.
/// </summary>
public static class ContactLinks
{
    public const string PrivacyPolicy = "PrivacyPolicy", Facebook = "Facebook", Instagram = "Instagram", Twitter = "Twitter", Email = "Email", Discord = "Discord";
    public const string PreferencePrefix = "ContactLink";

    public static readonly IReadOnlyDictionary<string, string> Defaults = new Dictionary<string, string>
    {
        [PrivacyPolicy] = "https://outofsight.game/privacy",
        [Facebook] = "https://www.facebook.com/outofsightgame",
        [Instagram] = "https://www.instagram.com/outofsightgame",
        [Twitter] = "https://twitter.com/outofsightgame",
        [Email] = "mailto:hello@outofsight.game?subject=Out%20of%20Sight",
        [Discord] = "https://discord.gg/outofsight",
    };

    /// <summary>Opens an address; replaced by tests to see what would be opened.</summary>
    public static Action<string> Opener = OpenWithSystem;

    /// <summary>The address of a link: the stored one when set, else the built-in one.</summary>
    public static string AddressOf(string link)
    {
        var stored = PlayerPrefs.GetString(PreferencePrefix + link);
        if (!string.IsNullOrWhiteSpace(stored)) return stored.Trim();
        return Defaults.TryGetValue(link, out var address) ? address : "";
    }

    /// <summary>
    /// Opens a link; when <paramref name="logEvent"/> (the menu page's links; the credits pop-up's send nothing), the
    /// analytics contact-link event is sent with its name.
    /// </summary>
    public static void Open(string link, bool logEvent)
    {
        var address = AddressOf(link);
        if (address.Length == 0) { Log.Error($"contact link '{link}' has no address"); return; }
        if (logEvent)
        {
            Progression.MetricsManager.Instance.LogContactLinkClick(link);
        }
        try { Opener(address); }
        catch (Exception e) { Log.Error($"the address {address} could not be opened: {e.Message}"); }
    }

    private static void OpenWithSystem(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http" or "mailto"))
        {
            Log.Error($"'{address}' is not a web or mail address; it is not opened");
            return;
        }
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows()) start = new ProcessStartInfo(address) { UseShellExecute = true };
        else start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { address } };
        using var p = Process.Start(start);
    }
}
