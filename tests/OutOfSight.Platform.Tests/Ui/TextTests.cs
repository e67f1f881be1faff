/*
 * Checks text handling from the font file to the draw list: font metrics, colour and underline
 * tags, line wrapping, alignment and the glyphs finally drawn. Tests that lay text out create an
 * Engine first, build a Text with MakeText, then read its Layout. They change a property on the
 * live Text and read Layout again, so they also rely on the layout following such changes.
 * Expected widths come from the same font at size 40, so they follow the font's own advances.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Platform.Tests.Ui;

public class TextTests
{
    /// <summary>
    /// Throws when no font was found, so a missing font stops a test with a clear message and not
    /// with a null reference further on.
    /// </summary>
    private static UiFont Font => UiFont.Default ?? throw new InvalidOperationException("the game font was not found");

    [Fact]
    public void TheShippedFontIsReadWithItsMetricsAndAdvances()
    {
        var f = Font;
        Assert.EndsWith("DejaVuSans.ttf", f.Path);
        Assert.Equal(2048, f.UnitsPerEm);
        // The signs matter to the alignment test below, which adds both values to the baseline to
        // get the top and the bottom of a line.
        Assert.True(f.Ascender > 0 && f.Descender < 0);
        Assert.True(f.HasGlyph('A') && f.HasGlyph('ç') && f.HasGlyph('\u25B6'));
        // A wide letter is wider than a narrow one, and a run measures as the sum of its letters.
        Assert.True(f.Advance('W') > f.Advance('i'));
        // Equality with the sum, to three decimals, means the pair gets no kerning: each letter
        // adds its own advance.
        Assert.Equal(f.MeasureWidth("W", 40) + f.MeasureWidth("i", 40), f.MeasureWidth("Wi", 40), 3);
        Assert.NotSame(UiFont.Default, UiFont.DefaultBold);
    }

    [Fact]
    public void AFileThatIsNotAFontGivesALoggedErrorAndNoFont()
    {
        // The engine has to exist before the load, because the error is looked for in its log
        // sink.
        using var engine = new Engine();
        // The extension is right and the content wrong, so the refusal must come from reading the
        // data. The Guid keeps parallel runs from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"not-a-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllText(path, "hello");
        try
        {
            Assert.Null(UiFont.Load(path));
            Assert.True(engine.LogSink.Contains("could not be read", LogLevel.Error));
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// The third string holds one letter per visible character. In the nested case the inner
    /// closing tag returns to the outer colour, hence RGR. A tag that is unclosed, unopened or of
    /// unknown colour stays as text and its own characters count: "x&lt;Color=Red&gt;y" shows 1 +
    /// 11 + 1 = 13 characters, so 13 dashes.
    /// </summary>
    public static IEnumerable<object[]> TagCases() => new[]
    {
        // markup, visible text, colour name per visible character ('-' = the text's own colour)
        new object[] { "plain", "plain", "-----" },
        new object[] { "a<Color=Red>bc</Color>d", "abcd", "-RR-" },
        new object[] { "<color=green>ok</color>", "ok", "GG" },
        new object[] { "<COLOR=\"Red\">x</COLOR>", "x", "R" },
        new object[] { "<Color=Red>a<Color=Green>b</Color>c</Color>", "abc", "RGR" },
        new object[] { "<color=#00FF00>z</color>", "z", "L" },
        new object[] { "x<Color=Red>y", "x<Color=Red>y", "-------------" },
        new object[] { "x</Color>y", "x</Color>y", "----------" },
        new object[] { "<Color=Nope>q</Color>", "<Color=Nope>q</Color>", "---------------------" },
        new object[] { "1 < 2 > 0", "1 < 2 > 0", "---------" },
    };

    [Theory]
    [MemberData(nameof(TagCases))]
    public void ColourTagsColourTheirCharactersAndBrokenTagsShowAsText(string markup, string visible, string colours)
    {
        var chars = new List<StyledChar>();
        RichText.Parse(markup, true, chars);
        // Characters are held as code points, so they are turned back into strings before
        // comparing. This check also ensures that the index below fits both lists.
        Assert.Equal(visible, string.Concat(chars.Select(c => char.ConvertFromUtf32(c.codepoint))));
        for (int i = 0; i < chars.Count; i++)
        {
            // The cast on the first arm gives the switch a nullable type, so that null can stand
            // for the text's own colour. The name green is #008000, while #00FF00 has its own
            // letter.
            var expected = colours[i] switch
            {
                'R' => (Color?)Color.FromHex("#FF0000"),
                'G' => Color.FromHex("#008000"),
                'L' => Color.FromHex("#00FF00"),
                _ => null,
            };
            Assert.Equal(expected, chars[i].color);
        }
    }

    /// <summary>
    /// Needs a live engine, since the factory calls take none. The screen size is set before the
    /// canvas is made. The box is 400 high, so only the width varies between tests.
    /// </summary>
    private static Text MakeText(Engine engine, string s, float width, int size = 40)
    {
        engine.GetSystem<UiSystem>().ScreenSizeOverride = new Vector2(1920, 1080);
        var canvas = UiFactory.CreateCanvas("Canvas");
        return UiFactory.CreateText(canvas.transform, "Text", s, size, new Vector2(width, 400), TextAnchor.UpperLeft);
    }

    /// <summary>
    /// Widths are multiplied by the font size: 6.2 em is 248 px, where "alpha beta" fits but
    /// "gamma" does not, and 4 em is 160 px, one word a line. In the last case the tag itself takes
    /// no width and the wrap falls inside the coloured run.
    /// </summary>
    [Theory]
    // text, box width in em (40 px) units, expected lines
    [InlineData("alpha beta gamma", 100, new[] { "alpha beta gamma" })]
    [InlineData("alpha beta gamma", 6.2f, new[] { "alpha beta", "gamma" })]
    [InlineData("alpha beta gamma", 4f, new[] { "alpha", "beta", "gamma" })]
    [InlineData("one\ntwo\r\nthree", 100, new[] { "one", "two", "three" })]
    [InlineData("a<Color=Red> b c</Color>", 1.2f, new[] { "a", "b", "c" })]
    public void TextWrapsAtSpacesBreaksAtLineBreaksAndSplitsWordsLongerThanTheBox(string s, float widthEm, string[] lines)
    {
        using var engine = new Engine();
        var t = MakeText(engine, s, widthEm * 40);
        var layout = t.Layout;
        Assert.Equal(lines.Length, layout.LineCount);
        // Trailing spaces are trimmed before comparing, so a space kept at the end of a wrapped
        // line does not matter here.
        for (int i = 0; i < lines.Length; i++) Assert.Equal(lines[i], layout.Lines[i].TrimEnd());
        // No line passes the box.
        foreach (var g in layout.Glyphs) Assert.True(g.x + g.advance <= t.rectTransform.rect.xMax + 0.01f);
    }

    [Fact]
    public void AWordLongerThanTheBoxIsSplitWhereTheNextLetterWouldOverflow()
    {
        using var engine = new Engine();
        const string word = "Supercalifragilistic";
        var t = MakeText(engine, word, 160);
        var l = t.Layout;
        Assert.True(l.LineCount >= 3);
        // Compared without trimming: the split may neither lose a letter nor add a hyphen.
        Assert.Equal(word, string.Concat(l.Lines));
        // The last line is left out because no letter follows it to test against.
        for (int i = 0; i < l.LineCount - 1; i++)
        {
            Assert.True(Font.MeasureWidth(l.Lines[i], 40) <= 160.01f);
            // The next line's first letter would not have fitted, so each line was filled as far
            // as possible before the split.
            Assert.True(Font.MeasureWidth(l.Lines[i] + l.Lines[i + 1][0], 40) > 160f);
        }
    }

    [Fact]
    public void ThePreferredWidthIsExactlyTheWidthTheTextNeedsOnOneLine()
    {
        using var engine = new Engine();
        // The box starts at 10 px, far narrower than the text, so the preferred width cannot have
        // been taken from the wrapped lines.
        var t = MakeText(engine, "Tip win matches", 10);
        float w = t.preferredWidth;
        Assert.Equal(Font.MeasureWidth("Tip win matches", 40), w, 2);
        // A box of exactly the preferred width must not wrap through float rounding, and one unit
        // less must wrap. Together they bound the tolerance from both sides.
        t.rectTransform.sizeDelta = new Vector2(w, 400);
        Assert.Equal(1, t.Layout.LineCount);
        t.rectTransform.sizeDelta = new Vector2(w - 1, 400);
        Assert.Equal(2, t.Layout.LineCount);
    }

    /// <summary>
    /// The fractions say how much of the spare space lies left of and below the block. UpperLeft
    /// has 0 and 1: no space on the left and all of it underneath, as y grows upwards.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void AlignmentPlacesTheBlockInItsBox(TextAnchor anchor, float fx, float fy)
    {
        using var engine = new Engine();
        var t = MakeText(engine, "Score", 600);
        t.alignment = anchor;
        var r = t.rectTransform.rect;
        var l = t.Layout;
        // The text is a single line, so its first and last glyphs bound the block.
        float left = l.Glyphs[0].x, right = l.Glyphs[^1].x + l.Glyphs[^1].advance;
        float top = l.Glyphs[0].baseline + Font.AscenderEm * 40, bottom = l.Glyphs[0].baseline + Font.DescenderEm * 40;
        Assert.Equal(r.xMin + (r.width - (right - left)) * fx, left, 2);
        Assert.Equal(r.yMin + (r.height - (top - bottom)) * fy, bottom, 2);
    }

    [Fact]
    public void UnderlineRunsUnderTheWholeTextAndUnderTaggedWordsOnly()
    {
        using var engine = new Engine();
        var t = MakeText(engine, "Play now", 600);
        Assert.Empty(t.Layout.Underlines);
        t.underline = true;
        var u = Assert.Single(t.Layout.Underlines);
        Assert.Equal(t.Layout.Glyphs[0].x, u.x0, 3);
        Assert.Equal(Font.MeasureWidth("Play now", 40), u.x1 - u.x0, 2);
        Assert.True(u.y < t.Layout.Glyphs[0].baseline);

        // The flag is cleared first, or the whole text would be underlined and the tag would make
        // no difference.
        t.underline = false;
        t.text = "Play <u>now</u>";
        var part = Assert.Single(t.Layout.Underlines);
        Assert.Equal(Font.MeasureWidth("now", 40), part.x1 - part.x0, 2);
    }

    [Fact]
    public void TheDrawListCarriesEveryVisibleGlyphInTheTagColour()
    {
        using var engine = new Engine();
        var t = MakeText(engine, "+ <Color=Green>20%</Color>", 600);
        t.color = Color.white;
        var list = new UiDrawList();
        engine.GetSystem<UiSystem>().BuildDrawList(list);
        // Six characters are visible but four glyphs are listed: the two left out here would be
        // the space and nothing else, since "+ 20%" has five characters, of which the space draws
        // nothing.
        Assert.Equal(4, list.Glyphs.Count);
        Assert.Equal(Color.white, list.Glyphs[0].color);
        Assert.All(list.Glyphs.Skip(1), g => Assert.Equal(Color.FromHex("#008000"), g.color));
        // One canvas unit is one pixel at 1920x1080; glyphs run left to right along the screen's x axis.
        Assert.Equal(1f, list.Glyphs[0].axisX.X, 3);
        Assert.True(list.Glyphs[1].origin.X > list.Glyphs[0].origin.X);
    }
}
