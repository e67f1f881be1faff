using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Menus;

/// <summary>
/// The look of the menu book and the framing screens: the rounded toy-box font, paper and ink colours, and the
/// small builders the pages share (ink text, paper buttons, stickers). Symbols the font lacks (arrows, the
/// dropdown mark) stay in the engine's default font.
/// </summary>
public static class MenuLook
{
    public const string FontFile = "Comfortaa-Regular.ttf";
    public const string BoldFontFile = "Comfortaa-Bold.ttf";

    public static UiFont? Font => UiFont.Find(FontFile) ?? UiFont.Default;
    public static UiFont? BoldFont => UiFont.Find(BoldFontFile) ?? UiFont.DefaultBold;

    public static readonly Color Paper = Color.FromHex("#FBF5E6");
    public static readonly Color PaperShade = Color.FromHex("#EADFC6");
    public static readonly Color PaperLine = Color.FromHex("#B9D3E866");
    public static readonly Color Margin = Color.FromHex("#E88A8A80");
    public static readonly Color Cover = Color.FromHex("#7A3B2E");
    public static readonly Color CoverDark = Color.FromHex("#4E2219");
    public static readonly Color Ink = Color.FromHex("#2B3A55");
    public static readonly Color InkDim = Color.FromHex("#6B7690");
    public static readonly Color Pencil = Color.FromHex("#D9662B");
    public static readonly Color PostIt = Color.FromHex("#FFE066");
    public static readonly Color PostItPink = Color.FromHex("#FF9EB5");
    public static readonly Color PostItGreen = Color.FromHex("#A8E6A1");
    public static readonly Color PostItBlue = Color.FromHex("#9FD3FF");
    public static readonly Color Sticker = Color.FromHex("#FFFFFF");

    /// <summary>The theme of the widgets drawn on paper: light controls, ink text, an orange pencil for focus.</summary>
    public static readonly UiTheme PaperTheme = new()
    {
        panel = Paper,
        panelBorder = PaperShade,
        shadow = Color.FromHex("#00000040"),
        surface = Color.FromHex("#EFE5CF"),
        surfaceHover = Color.FromHex("#F6D9B8"),
        surfacePressed = Color.FromHex("#E3C7A2"),
        surfaceDisabled = Color.FromHex("#EFE5CF80"),
        accent = Pencil,
        accentPressed = Color.FromHex("#B9501C"),
        text = Ink,
        textDim = InkDim,
        textOnAccent = Color.FromHex("#FFFFFF"),
        cornerRadius = 14f,
        controlRadius = 12f,
        titleSize = 54,
        fontSize = 32,
        smallSize = 24,
    };

    /// <summary>Ink text in the menu's font.</summary>
    public static Text InkText(Transform parent, string name, string text, int size, Vector2 box, Vector2 at, TextAnchor anchor = TextAnchor.MiddleLeft,
        Color? color = null, bool bold = false)
    {
        var t = UiFactory.CreateText(parent, name, text, size, box, anchor, color ?? Ink, bold ? FontStyle.Bold : FontStyle.Normal);
        t.font = bold ? BoldFont : Font;
        t.rectTransform.anchoredPosition = at;
        return t;
    }

    /// <summary>Gives every text under <paramref name="root"/> the menu's font, except symbols the font has no glyph for.</summary>
    public static void ApplyFont(Transform root)
    {
        var regular = Font; var bold = BoldFont;
        if (regular == null) return;
        foreach (var t in root.gameObject.GetComponentsInChildren<Text>(true))
        {
            if (t.font != null) continue;
            var f = t.fontStyle == FontStyle.Bold ? bold ?? regular : regular;
            if (!Covers(f, t.text)) continue;
            t.font = f;
        }
    }

    private static bool Covers(UiFont font, string text)
    {
        foreach (var c in text) if (!char.IsWhiteSpace(c) && !font.HasGlyph(c)) return false;
        return true;
    }

    /// <summary>A paper button: light card, ink label, the pencil colour when focused.</summary>
    public static Button PaperButton(Transform parent, string name, string label, Vector2 size, Vector2 at, bool primary = false)
    {
        var b = UiFactory.CreateButton(parent, name, label, size, primary, PaperTheme);
        b.rectTransform.anchoredPosition = at;
        var text = b.GetComponentInChildren<Text>(true)!;
        if (Font is { } f && Covers(f, label)) text.font = primary ? BoldFont : Font;
        return b;
    }
}
