/*
 * Builds a full menu screen for the window tests: a settings panel on the left, a score dial, an
 * integrity bar and a wrapped note on the right. Build creates the widgets through UiFactory under
 * one canvas and keeps those that tests touch in fields. Offsets are measured from the parent's
 * centre with y upwards, so a change of size or position here can move the pixels that the tests
 * sample. The window tests create an Engine before they call Build.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Platform.Raylib.Tests.Ui;

/// <summary>A settings panel with every widget, and a score dial beside it, as a menu of the game would use them.</summary>
internal sealed class UiShowcase
{
    /// <summary>
    /// The null! fields are filled by Build; an instance made with the constructor alone still
    /// holds nulls.
    /// </summary>
    public Canvas canvas = null!;
    public Image dialFill = null!;
    public Text title = null!;
    public Button play = null!;
    public Toggle toggle = null!;
    public Slider slider = null!;
    public Dropdown dropdown = null!;
    public OptionList players = null!;
    public InputField nameField = null!;
    public ProgressBar integrity = null!;
    public Text richLine = null!;

    /// <summary>
    /// Shared with the tests, which compare screen pixels against it, so the dial and the expected
    /// colour change together.
    /// </summary>
    public static readonly Color DialColor = Color.FromBytes(36, 101, 125);

    public static UiShowcase Build()
    {
        var s = new UiShowcase();
        var theme = UiTheme.Default;
        s.canvas = UiFactory.CreateCanvas("Menu Canvas");
        var root = s.canvas.transform;

        var panel = UiFactory.CreatePanel(root, "Settings Panel", new Vector2(980, 900));
        panel.rectTransform.anchoredPosition = new Vector2(-380, 0);
        var p = panel.transform;

        s.title = UiFactory.CreateText(p, "Title", "Race settings", theme.titleSize, new Vector2(880, 80), TextAnchor.MiddleLeft, theme.text, FontStyle.Bold);
        s.title.rectTransform.anchoredPosition = new Vector2(0, 370);
        var sub = UiFactory.CreateText(p, "Subtitle", "Choose the players, the track and how it looks", theme.smallSize, new Vector2(880, 40),
            TextAnchor.MiddleLeft, theme.textDim);
        sub.rectTransform.anchoredPosition = new Vector2(0, 318);

        // Rows step down by 100 from here: players 230, camera 130, volume 30, lights -70, name
        // -170, bonus line -270. That keeps them between the title at 370 and the buttons at -370.
        float y = 230;
        Row(p, "Players", y);
        s.players = UiFactory.CreateOptionList(p, "Players Selector", new[] { "1", "2", "3", "4" }, new Vector2(420, 72));
        s.players.rectTransform.anchoredPosition = new Vector2(220, y);

        y -= 100;
        Row(p, "Camera", y);
        s.dropdown = UiFactory.CreateDropdown(p, "Camera Dropdown", new[] { "Top-down", "Chase" }, new Vector2(420, 72));
        s.dropdown.rectTransform.anchoredPosition = new Vector2(220, y);

        y -= 100;
        Row(p, "Master volume", y);
        s.slider = UiFactory.CreateSlider(p, "Volume Slider", new Vector2(420, 44), 0.7f);
        s.slider.rectTransform.anchoredPosition = new Vector2(220, y);

        y -= 100;
        // The toggle brings its own label and spans the full 880 width, so it needs no Row call.
        s.toggle = UiFactory.CreateToggle(p, "Lights Toggle", "Lights on", new Vector2(880, 60), true);
        s.toggle.rectTransform.anchoredPosition = new Vector2(0, y);

        y -= 100;
        Row(p, "Player name", y);
        s.nameField = UiFactory.CreateInputField(p, "Name Field", "Type your name", new Vector2(420, 72));
        s.nameField.rectTransform.anchoredPosition = new Vector2(220, y);

        y -= 100;
        // The tags are markup that the text must parse: a test counts green and red pixels inside
        // this box.
        s.richLine = UiFactory.CreateText(p, "Bonus Line", "Lights Out <Color=Green>+ 20%</Color>   Damage <Color=Red>-12%</Color>",
            theme.fontSize, new Vector2(880, 50), TextAnchor.MiddleLeft, theme.text);
        s.richLine.rectTransform.anchoredPosition = new Vector2(0, y);

        s.play = UiFactory.CreateButton(p, "Play Button", "PLAY", new Vector2(420, 88), primary: true);
        s.play.rectTransform.anchoredPosition = new Vector2(220, -370);
        // Back spans x -430 to -130 and Play 10 to 430, so their outer edges line up with the rows
        // above.
        var back = UiFactory.CreateButton(p, "Back Button", "Back", new Vector2(300, 88));
        back.rectTransform.anchoredPosition = new Vector2(-280, -370);

        // A score dial of five points with two scored, as the scoreboard shows it.
        var dial = UiFactory.CreateRect(root, "Score Dial", new Vector2(360, 360), new Vector2(560, 140));
        var ring = UiFactory.CreateImage(dial.transform, "Ring", new Vector2(360, 360), theme.panel, ImageShape.Ellipse);
        ring.rectTransform.Stretch();
        // The translucent fill covers 0.6 of a turn (216 degrees) and the solid one, created after
        // it, 0.4 (144 degrees). What shows of the translucent fill is therefore the part from 144
        // to 216 degrees.
        var aux = UiFactory.CreateImage(dial.transform, "Aux Fill", new Vector2(330, 330), DialColor.WithAlpha(120 / 255f), ImageShape.Ellipse);
        aux.type = ImageType.Filled; aux.fillAmount = 0.6f;
        s.dialFill = UiFactory.CreateImage(dial.transform, "Main Fill", new Vector2(330, 330), DialColor, ImageShape.Ellipse);
        s.dialFill.type = ImageType.Filled; s.dialFill.fillAmount = 0.4f;
        // This disc of radius 100 covers the middle of the fills of radius 165, leaving a coloured
        // band 65 wide. Pixel checks on the dial must sample inside that band.
        var centre = UiFactory.CreateImage(dial.transform, "Centre", new Vector2(200, 200), theme.panel, ImageShape.Ellipse);
        var lines = UiFactory.CreateRect(dial.transform, "Division Lines", new Vector2(360, 360));
        for (int i = 1; i <= 5; i++)
        {
            var line = UiFactory.CreateRect(lines.transform, "Line " + i, new Vector2(6, 360));
            line.localRotationDegrees = -360f * i / 5;
            var stroke = UiFactory.CreateImage(line.transform, "Stroke", new Vector2(6, 70), theme.panel);
            // A stroke 70 long centred at 145 runs from 110 to 180, from just outside the centre
            // disc to the ring's edge; the label at 210 sits beyond the ring.
            stroke.rectTransform.anchoredPosition = new Vector2(0, 145);
            var label = UiFactory.CreateText(line.transform, "Label", i.ToString(), theme.smallSize, new Vector2(60, 40), TextAnchor.MiddleCenter, theme.text, FontStyle.Bold);
            label.rectTransform.anchoredPosition = new Vector2(0, 210);
        }
        var score = UiFactory.CreateText(centre.transform, "Score", "2", 96, new Vector2(200, 120), TextAnchor.MiddleCenter, theme.text, FontStyle.Bold);

        s.integrity = UiFactory.CreateProgressBar(root, "Integrity Bar", new Vector2(420, 48), Color.FromBytes(0, 94, 0));
        s.integrity.rectTransform.anchoredPosition = new Vector2(560, -210);
        s.integrity.SetValue(72.3f);
        var caption = UiFactory.CreateText(root, "Integrity Caption", "Integrity", theme.smallSize, new Vector2(420, 40), TextAnchor.MiddleLeft, theme.textDim);
        caption.rectTransform.anchoredPosition = new Vector2(560, -160);

        var note = UiFactory.CreateText(root, "Note", "Two lines of text wrap inside their box and keep to its width, centred on each line.",
            theme.smallSize, new Vector2(420, 120), TextAnchor.UpperCenter, theme.textDim);
        note.rectTransform.anchoredPosition = new Vector2(560, -330);
        return s;
    }

    /// <summary>
    /// Adds the caption of a row. It spans x -430 to -10 and the control placed by Build at x 220
    /// spans 10 to 430, so the same y for both puts them side by side with a gap of 20.
    /// </summary>
    private static void Row(Transform panel, string label, float y)
    {
        var t = UiFactory.CreateText(panel, label + " Label", label, UiTheme.Default.fontSize, new Vector2(420, 60), TextAnchor.MiddleLeft, UiTheme.Default.text);
        t.rectTransform.anchoredPosition = new Vector2(-220, y);
    }
}
