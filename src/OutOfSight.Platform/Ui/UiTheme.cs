/*
 * Keeps a palette and sizes in writable fields and derives two sets of control state colours from
 * them. `ControlColors` starts from `surface`, `AccentColors` from `accent`. Both build a new
 * block on each read, so a changed field reaches the next block read, not one handed out earlier.
 */
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Ui;

/// <summary>The look the widget builders give: colours, corner radius, type sizes.</summary>
public sealed class UiTheme
{
    public Color panel = Color.FromHex("#1B2030EB");
    public Color panelBorder = Color.FromHex("#FFFFFF1F");
    public Color shadow = Color.FromHex("#00000080");
    public Color surface = Color.FromHex("#2A3147");
    public Color surfaceHover = Color.FromHex("#36405C");
    public Color surfacePressed = Color.FromHex("#222838");
    /// <summary>
    /// Repeats the digits of `surface` plus an alpha pair, 80 hex or 128/255, about half opaque;
    /// change both together.
    /// </summary>
    public Color surfaceDisabled = Color.FromHex("#2A314780");
    /// <summary>
    /// Also tints the focused state of ordinary controls, 35% of the way from `surface`. Accent
    /// buttons rest 12% darker and reach this exact colour when highlighted.
    /// </summary>
    public Color accent = Color.FromHex("#FFB347");
    public Color accentPressed = Color.FromHex("#E0902A");
    public Color text = Color.FromHex("#F5F1E8");
    public Color textDim = Color.FromHex("#A9B0C3");
    public Color textOnAccent = Color.FromHex("#1B2030");
    public float cornerRadius = 18f;
    public float controlRadius = 14f;
    public int titleSize = 56;
    public int fontSize = 34;
    public int smallSize = 26;

    /// <summary>
    /// One shared instance: writing to its fields changes the theme for everyone who reads it here.
    /// </summary>
    public static UiTheme Default { get; } = new();

    /// <summary>States of a control drawn on the panel: surface colours, the accent when focused.</summary>
    public ColorBlock ControlColors => new()
    {
        normalColor = surface,
        highlightedColor = surfaceHover,
        pressedColor = surfacePressed,
        selectedColor = Color.Lerp(surface, accent, 0.35f),
        disabledColor = surfaceDisabled,
        colorMultiplier = 1f,
        fadeDuration = 0.08f,
    };

    /// <summary>States of a primary (accent) button.</summary>
    public ColorBlock AccentColors => new()
    {
        normalColor = Color.Lerp(accent, Color.black, 0.12f),
        highlightedColor = accent,
        pressedColor = accentPressed,
        selectedColor = Color.Lerp(accent, Color.white, 0.2f),
        disabledColor = accent.WithAlpha(0.4f),
        colorMultiplier = 1f,
        fadeDuration = 0.08f,
    };
}
