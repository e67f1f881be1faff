/*
 * Assembles widgets as small trees of game objects and returns the component that drives them. The
 * widget builders make their parts through CreateImage, CreateText and the private Control helper,
 * which in turn rest on CreateRect. A builder creates the parts, places them with Stretch, Pin or
 * anchors, and assigns them to the widget's fields; a starting value or option list goes in last,
 * once the parts that show it are in place. The class holds no state, and a null theme means
 * UiTheme.Default.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Ui;

/// <summary>
/// Builds ready-made widgets in the theme's look: rounded panels, labelled buttons, toggles, sliders, dropdowns,
/// option lists, input fields and progress bars. Each returns its component; positions are set on its rect transform.
/// Works under templates too (pass a template's transform as the parent).
/// </summary>
public static class UiFactory
{
    /// <summary>A screen canvas at the reference resolution (1920×1080).</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        RectTransform.Of(go);
        // The render mode stays at the component's default here; CreateWorldCanvas is the one that
        // changes it.
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A world canvas of <paramref name="size"/> canvas units, each <paramref name="unitsPerWorldUnit"/>-th of a world unit.</summary>
    public static Canvas CreateWorldCanvas(string name, Vector2 size, float worldUnitsPerCanvasUnit, Transform? parent = null)
    {
        var go = parent == null ? new GameObject(name) : new GameObject(name, parent);
        var rt = RectTransform.Of(go);
        rt.sizeDelta = size;
        // The factor is a multiplier, the world length of one canvas unit: a size of 400 × 200 at
        // 0.01 covers 4 × 2 world units, before a parent's own scale.
        go.transform.localScale = new Vector3(worldUnitsPerCanvasUnit, worldUnitsPerCanvasUnit, worldUnitsPerCanvasUnit);
        var c = go.AddComponent<Canvas>();
        c.renderMode = RenderMode.WorldSpace;
        return c;
    }

    /// <summary>An empty rectangle under <paramref name="parent"/>, centred, of the given size.</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2 size, Vector2? position = null)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// Takes no position: the image starts at its parent's anchored zero, and callers move it
    /// afterwards through its rect transform. raycastTarget keeps the component's default, so
    /// decorative parts must switch it off themselves.
    /// </summary>
    public static Image CreateImage(Transform parent, string name, Vector2 size, Color color, ImageShape shape = ImageShape.Rectangle, float radius = 0)
    {
        var rt = CreateRect(parent, name, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.shape = shape;
        img.cornerRadius = radius;
        return img;
    }

    /// <summary>A rounded panel with a faint rim and a soft shadow.</summary>
    public static Image CreatePanel(Transform parent, string name, Vector2 size, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        // The rim is the root and the returned image, so recolouring the result changes the border
        // and not the fill. Its radius is 2 larger because the fill is inset by 2, which keeps
        // both corner curves concentric: a theme radius of 12 gives 14 outside and 12 inside.
        var rim = CreateImage(parent, name, size, theme.panelBorder, ImageShape.RoundedRectangle, theme.cornerRadius + 2);
        rim.raycastTarget = true;
        // The zero size is only a start; Stretch then ties the shadow to the rim's edges, so it
        // follows when the panel is resized.
        var shadow = CreateImage(rim.transform, "Shadow", Vector2.Zero, theme.shadow, ImageShape.RoundedRectangle, theme.cornerRadius);
        shadow.rectTransform.Stretch(6, -6, 6, 18);
        shadow.softness = 26;
        shadow.raycastTarget = false;
        var fill = CreateImage(rim.transform, "Fill", Vector2.Zero, theme.panel, ImageShape.RoundedRectangle, theme.cornerRadius);
        fill.rectTransform.Stretch(2, 2, 2, 2);
        // Shadow and fill ignore the pointer, which leaves the rim as the panel's single hit
        // target.
        fill.raycastTarget = false;
        return rim;
    }

    /// <summary>
    /// A missing colour comes from UiTheme.Default, not from a theme the caller may hold, so
    /// builders with their own theme pass the colour explicitly. Text ignores the pointer, which
    /// lets a press on a label reach the control behind it.
    /// </summary>
    public static Text CreateText(Transform parent, string name, string text, int fontSize, Vector2 size, TextAnchor alignment = TextAnchor.MiddleCenter,
        Color? color = null, FontStyle style = FontStyle.Normal)
    {
        var rt = CreateRect(parent, name, size);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color ?? UiTheme.Default.text;
        t.fontStyle = style;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A rounded control background carrying the widget <typeparamref name="T"/>, tinted by the theme's control colours.</summary>
    private static T Control<T>(Transform parent, string name, Vector2 size, UiTheme theme) where T : Selectable, new()
    {
        // The background is plain white because its visible colour is left to the widget's state
        // colours, set below.
        var bg = CreateImage(parent, name, size, Color.white, ImageShape.RoundedRectangle, theme.controlRadius);
        var w = bg.gameObject.AddComponent<T>();
        // Must be set: the dropdown, option list and input field builders read targetGraphic back
        // as a non-null parent for their own children.
        w.targetGraphic = bg;
        w.colors = theme.ControlColors;
        return w;
    }

    /// <summary>A rounded button with a centred label; <paramref name="primary"/> gives it the accent colour.</summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2 size, bool primary = false, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var b = Control<Button>(parent, name, size, theme);
        // Replaces the neutral colours that Control has just assigned; the label's colour and
        // weight switch with it below, to stay readable on the accent.
        if (primary) b.colors = theme.AccentColors;
        var t = CreateText(b.transform, "Label", label, theme.fontSize, Vector2.Zero, TextAnchor.MiddleCenter,
            primary ? theme.textOnAccent : theme.text, primary ? FontStyle.Bold : FontStyle.Normal);
        t.rectTransform.Stretch(16, 4, 16, 4);
        return b;
    }

    /// <summary>A rounded check box with a label to its right.</summary>
    public static Toggle CreateToggle(Transform parent, string name, string label, Vector2 size, bool isOn = true, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        // The toggle sits on a fully transparent row of the whole size, so the box and the label
        // both lie within the widget and not beside it.
        var row = CreateImage(parent, name, size, Color.white.WithAlpha(0f), ImageShape.RoundedRectangle, theme.controlRadius);
        var toggle = row.gameObject.AddComponent<Toggle>();
        // The box is as high as the row but at most 56: a height of 40 gives a box of 40 and a
        // mark of 22.4, while a height of 80 gives 56 and 31.36.
        float box = Math.Min(size.Y, 56);
        var boxImg = CreateImage(row.transform, "Box", new Vector2(box, box), Color.white, ImageShape.RoundedRectangle, theme.controlRadius * 0.7f);
        boxImg.rectTransform.Pin(new Vector2(0, 0.5f));
        var check = CreateImage(boxImg.transform, "Checkmark", new Vector2(box * 0.56f, box * 0.56f), theme.accent, ImageShape.RoundedRectangle, theme.controlRadius * 0.45f);
        check.raycastTarget = false;
        // State colours go to the box, since the row is invisible, and the mark is the graphic
        // that stands for the on state.
        toggle.targetGraphic = boxImg;
        toggle.graphic = check;
        toggle.colors = theme.ControlColors;
        var t = CreateText(row.transform, "Label", label, theme.fontSize, Vector2.Zero, TextAnchor.MiddleLeft, theme.text);
        // The left margin is the box's width plus a gap of 24, so the label clears the box at
        // whatever size was chosen above.
        t.rectTransform.Stretch(box + 24, 0, 0, 0);
        // Runs after the mark is assigned, so that the starting state has a graphic to act on.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider: a rounded track, an accent fill and a round handle.</summary>
    public static Slider CreateSlider(Transform parent, string name, Vector2 size, float value = 0.5f, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var root = CreateRect(parent, name, size);
        var slider = root.gameObject.AddComponent<Slider>();
        // The track is 28% of the height but never thinner than 8: a height of 40 gives 11.2, and
        // a height of 20 gives 8 instead of 5.6. Half of it as the radius makes the ends round.
        float trackH = Math.Max(8, size.Y * 0.28f);
        var track = CreateImage(root.transform, "Background", new Vector2(0, trackH), theme.surface, ImageShape.RoundedRectangle, trackH * 0.5f);
        track.rectTransform.anchorMin = new Vector2(0, 0.5f); track.rectTransform.anchorMax = new Vector2(1, 0.5f);
        // With the anchors spanning the parent's width, a negative sizeDelta shortens the track by
        // one handle width, half at each end. A slider of 300 × 40 gets a track of 260.
        track.rectTransform.sizeDelta = new Vector2(-size.Y, trackH);
        // Has the same span as the track, so a full fill ends exactly where the track does.
        var fillArea = CreateRect(root.transform, "Fill Area", new Vector2(-size.Y, trackH));
        fillArea.anchorMin = new Vector2(0, 0.5f); fillArea.anchorMax = new Vector2(1, 0.5f);
        var fill = CreateImage(fillArea.transform, "Fill", Vector2.Zero, theme.accent, ImageShape.RoundedRectangle, trackH * 0.5f);
        fill.rectTransform.sizeDelta = Vector2.Zero;
        fill.raycastTarget = false;
        // Shortened by the same amount, so the handle's centre travels the length of the track and
        // its outer edge just meets the slider's edge at either extreme.
        var handleArea = CreateRect(root.transform, "Handle Slide Area", new Vector2(-size.Y, 0));
        handleArea.anchorMin = Vector2.Zero; handleArea.anchorMax = Vector2.One;
        var handle = CreateImage(handleArea.transform, "Handle", new Vector2(size.Y, size.Y), Color.white, ImageShape.Ellipse);
        handle.rectTransform.sizeDelta = new Vector2(size.Y, 0);
        // A hit area over the whole slider, so a press anywhere on it moves the value.
        var hit = root.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        // The state colours act on the handle, not on the track, so the slider needs its own
        // block: the text colour at rest and the accent when selected.
        slider.targetGraphic = handle;
        slider.colors = new ColorBlock
        {
            normalColor = theme.text, highlightedColor = Color.white, pressedColor = theme.accentPressed,
            selectedColor = theme.accent, disabledColor = theme.textDim.WithAlpha(0.5f), colorMultiplier = 1, fadeDuration = 0.08f,
        };
        // Comes after fillRect and handleRect are assigned, because those are the parts that show
        // the value.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A dropdown: a rounded box with the chosen option and a ▾ mark; pressing it opens the list.</summary>
    public static Dropdown CreateDropdown(Transform parent, string name, IEnumerable<string> options, Vector2 size, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var dd = Control<Dropdown>(parent, name, size, theme);
        var bg = dd.targetGraphic!;
        dd.theme = theme;
        var caption = CreateText(bg.transform, "Label", "", theme.fontSize, Vector2.Zero, TextAnchor.MiddleLeft, theme.text);
        // The right margin of 64 keeps long captions off the arrow, which takes up 48 plus its
        // offset of 12, or 60.
        caption.rectTransform.Stretch(24, 0, 64, 0);
        var arrow = CreateText(bg.transform, "Arrow", "\u25BE", theme.fontSize, new Vector2(48, size.Y), TextAnchor.MiddleCenter, theme.accent);
        arrow.rectTransform.Pin(new Vector2(1, 0.5f), new Vector2(-12, 0));
        // Assigned before the options are added, so the caption is already there when they arrive.
        dd.captionText = caption;
        dd.AddOptions(options);
        return dd;
    }

    /// <summary>An option list: ◀ and ▶ arrows (its first and second buttons) around the current option's text.</summary>
    public static OptionList CreateOptionList(Transform parent, string name, IEnumerable<string> options, Vector2 size, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var list = Control<OptionList>(parent, name, size, theme);
        var bg = list.targetGraphic!;
        // Leaves 6 units around each arrow, matching the Pin offsets below: a height of 60 gives
        // arrows of 48. The height must be above 12 for the arrows to have a size.
        float arrow = size.Y - 12;
        // Created before the right arrow, which makes it the first of the list's buttons, as the
        // summary promises.
        var left = CreateButton(bg.transform, "Previous", "\u25C0", new Vector2(arrow, arrow), false, theme);
        left.rectTransform.Pin(new Vector2(0, 0.5f), new Vector2(6, 0));
        var right = CreateButton(bg.transform, "Next", "\u25B6", new Vector2(arrow, arrow), false, theme);
        right.rectTransform.Pin(new Vector2(1, 0.5f), new Vector2(-6, 0));
        foreach (var b in new[] { left, right })
        {
            // CreateButton always adds a Text child, so the lookup finds one. The label is
            // stretched again without margins because the usual 16 on both sides would leave only
            // 16 of a 48-unit arrow.
            var l = b.GetComponentInChildren<Text>()!;
            l.fontSize = theme.smallSize;
            l.color = theme.accent;
            l.rectTransform.Stretch();
            // Takes the arrows out of directional navigation, so focus stops at the list itself
            // and not at its parts.
            b.navigation = new Navigation { mode = NavigationMode.None };
        }
        var label = CreateText(bg.transform, "Label", "", theme.fontSize, Vector2.Zero, TextAnchor.MiddleCenter, theme.text, FontStyle.Bold);
        // With arrows of 48 the margin is 60: 6 outside the arrow, 48 for it and 6 between arrow
        // and text.
        label.rectTransform.Stretch(arrow + 12, 0, arrow + 12, 0);
        list.label = label;
        list.previousButton = left;
        list.nextButton = right;
        // Needs both button fields set above. Refresh comes last because the options are added
        // straight to the list, after the label was created empty.
        list.WireArrows();
        list.options.AddRange(options);
        list.Refresh();
        return list;
    }

    /// <summary>A one-line input field with a dim placeholder and a caret.</summary>
    public static InputField CreateInputField(Transform parent, string name, string placeholder, Vector2 size, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var field = Control<InputField>(parent, name, size, theme);
        var bg = field.targetGraphic!;
        var ph = CreateText(bg.transform, "Placeholder", placeholder, theme.fontSize, Vector2.Zero, TextAnchor.MiddleLeft, theme.textDim);
        ph.rectTransform.Stretch(24, 0, 24, 0);
        var t = CreateText(bg.transform, "Text", "", theme.fontSize, Vector2.Zero, TextAnchor.MiddleLeft, theme.text);
        // Has the same margins and alignment as the placeholder, so typed text begins exactly
        // where the hint stood.
        t.rectTransform.Stretch(24, 0, 24, 0);
        // Overflow keeps a long entry on one line, and without rich text any typed tags stay
        // visible as ordinary characters.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.supportRichText = false;
        // A child of the text, so it shares the text's coordinate space. It starts disabled, and
        // the field receives it through its caret property.
        var caret = CreateImage(t.transform, "Caret", new Vector2(3, theme.fontSize), theme.accent);
        caret.raycastTarget = false;
        caret.enabled = false;
        field.textComponent = t;
        field.placeholder = ph;
        field.caret = caret;
        return field;
    }

    /// <summary>A horizontal bar filled to its value, with the value written in it.</summary>
    public static ProgressBar CreateProgressBar(Transform parent, string name, Vector2 size, Color? fillColor = null, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var bg = CreateImage(parent, name, size, theme.surface, ImageShape.RoundedRectangle, size.Y * 0.5f);
        var bar = bg.gameObject.AddComponent<ProgressBar>();
        var fill = CreateImage(bg.transform, "Fill", Vector2.Zero, fillColor ?? theme.accent, ImageShape.RoundedRectangle, size.Y * 0.5f);
        // The fill covers the whole bar and is cut by its fill amount instead of being resized, so
        // its rounded left end keeps its shape at low values.
        fill.rectTransform.Stretch();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.raycastTarget = false;
        var t = CreateText(bg.transform, "Value", "", theme.smallSize, Vector2.Zero, TextAnchor.MiddleCenter, theme.text, FontStyle.Bold);
        t.rectTransform.Stretch();
        bar.fillImage = fill;
        bar.valueText = t;
        // The bar starts full. This needs fillImage and valueText to be assigned first, since they
        // display the value.
        bar.SetValue(bar.maxValue);
        return bar;
    }
}
