using System.Numerics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Ui;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold }

/// <summary>A character placed by the layout: its pen position on the baseline, in the element's space (y up).</summary>
public struct LaidGlyph
{
    public int codepoint;
    public float x, baseline, advance;
    public Color? color;
    public bool bold;
    public int line;
}

/// <summary>An underline stroke: from x0 to x1, its top at y, in the element's space.</summary>
public struct LaidUnderline
{
    public float x0, x1, y, thickness;
    public Color? color;
}

/// <summary>
/// Text in the game's TrueType font: size in canvas units (the em size), colour, alignment in its rectangle, word
/// wrapping, line breaks, underline and colour tags (<see cref="RichText"/>). The layout is computed headless from the
/// font's own metrics and is what the backend draws.
/// </summary>
public sealed class Text : Graphic
{
    private string textValue = "";
    public string text { get => textValue; set => textValue = value ?? ""; }
    /// <summary>The face; null uses the game's font (regular or bold by <see cref="fontStyle"/>).</summary>
    public UiFont? font;
    public int fontSize = 32;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing = 1f;
    public bool supportRichText = true;
    /// <summary>Underlines the whole text (tags can underline parts).</summary>
    public bool underline;

    [NonSerialized] private TextLayout? layout;

    /// <summary>The face used for plain characters.</summary>
    public UiFont? ResolvedFont => font ?? (fontStyle == FontStyle.Bold ? UiFont.DefaultBold : UiFont.Default);
    private UiFont? BoldFont => font ?? UiFont.DefaultBold;

    /// <summary>The layout for the current text and rectangle.</summary>
    public TextLayout Layout
    {
        get
        {
            layout ??= new TextLayout();
            var r = rectTransform.rect;
            var f = ResolvedFont;
            if (f != null)
                layout.Update(textValue, supportRichText, f, BoldFont ?? f, fontSize, r, alignment,
                    horizontalOverflow == HorizontalWrapMode.Wrap, verticalOverflow == VerticalWrapMode.Truncate, lineSpacing, underline);
            return layout;
        }
    }

    /// <summary>The width the text needs on one line per hard line break.</summary>
    public float preferredWidth
    {
        get
        {
            var f = ResolvedFont;
            if (f == null) return 0;
            var probe = new TextLayout();
            probe.Update(textValue, supportRichText, f, BoldFont ?? f, fontSize, new UiRect(0, 0, float.MaxValue / 4, 1e6f),
                TextAnchor.UpperLeft, false, false, lineSpacing, underline);
            return probe.ContentWidth;
        }
    }

    /// <summary>The height the text needs at the element's current width.</summary>
    public float preferredHeight => Layout.ContentHeight;

    /// <summary>A copy lays itself out on its own.</summary>
    protected override void OnCloned(Core.Component source) => layout = null;

    internal override void Emit(UiEmitter emitter, in Matrix3x2 toCanvas, float alpha)
    {
        var l = Layout;
        var f = ResolvedFont;
        if (f == null) return;
        var bf = BoldFont ?? f;
        var baseColor = color * tint;
        foreach (var u in l.Underlines)
        {
            var c = (u.color ?? color) * tint; c.a *= alpha;
            emitter.Quad(new Vector2(u.x0, u.y - u.thickness), new Vector2(u.x1, u.y), toCanvas, c);
        }
        foreach (var g in l.Glyphs)
        {
            var c = g.color.HasValue ? g.color.Value * tint : baseColor;
            c.a *= alpha;
            emitter.Glyph(g.bold ? bf : f, g.codepoint, fontSize, new Vector2(g.x, g.baseline), toCanvas, c);
        }
    }
}

/// <summary>Places the characters of a text in a rectangle: lines, wrapping, alignment, underlines.</summary>
public sealed class TextLayout
{
    public readonly List<LaidGlyph> Glyphs = new();
    public readonly List<LaidUnderline> Underlines = new();
    /// <summary>The widest line, in canvas units.</summary>
    public float ContentWidth { get; private set; }
    /// <summary>From the first line's ascender to the last line's descender.</summary>
    public float ContentHeight { get; private set; }
    public int LineCount { get; private set; }
    /// <summary>The text of each line as laid out (tags removed), for tests and tools.</summary>
    public readonly List<string> Lines = new();

    private readonly List<StyledChar> chars = new();
    private readonly List<(int start, int end, float width)> lines = new();
    private (string text, bool rich, UiFont font, UiFont bold, int size, UiRect rect, TextAnchor align, bool wrap, bool truncate, float spacing, bool underline) key;
    private bool valid;

    public void Update(string text, bool rich, UiFont font, UiFont bold, int size, UiRect rect, TextAnchor align, bool wrap,
        bool truncate, float spacing, bool underline)
    {
        var k = (text, rich, font, bold, size, rect, align, wrap, truncate, spacing, underline);
        if (valid && k.Equals(key)) return;
        key = k;
        valid = true;
        Glyphs.Clear(); Underlines.Clear(); Lines.Clear(); chars.Clear(); lines.Clear();
        RichText.Parse(text, rich, chars);
        float em = Math.Max(0, size);

        float Adv(int i) => chars[i].codepoint < 32 ? 0 : (chars[i].bold ? bold : font).Advance(chars[i].codepoint) * em;

        // Break into lines: hard breaks always; soft breaks at spaces when a line would pass the width.
        float maxWidth = wrap ? rect.width : float.MaxValue;
        int lineStart = 0;
        float width = 0;
        int lastSpace = -1;
        for (int i = 0; i < chars.Count; i++)
        {
            int cp = chars[i].codepoint;
            if (cp == '\r' && i + 1 < chars.Count && chars[i + 1].codepoint == '\n') continue;
            if (cp == '\n' || cp == '\r')
            {
                EndLine(lineStart, i);
                lineStart = i + 1; width = 0; lastSpace = -1;
                continue;
            }
            float a = Adv(i);
            if (cp == ' ') { lastSpace = i; width += a; continue; }
            if (width + a > maxWidth + 0.01f && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    EndLine(lineStart, lastSpace);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    EndLine(lineStart, i);
                    lineStart = i;
                }
                lastSpace = -1;
                width = 0;
                for (int j = lineStart; j < i; j++) width += Adv(j);
            }
            width += a;
        }
        EndLine(lineStart, chars.Count);

        void EndLine(int s, int e)
        {
            // Trailing spaces do not count for alignment.
            int end = e;
            while (end > s && (chars[end - 1].codepoint == ' ' || chars[end - 1].codepoint == '\r')) end--;
            float w = 0;
            for (int j = s; j < end; j++) w += Adv(j);
            lines.Add((s, end, w));
        }

        float asc = font.AscenderEm * em, desc = font.DescenderEm * em;
        float lineHeight = font.LineHeightEm * em * spacing;
        int n = lines.Count;
        if (truncate)
        {
            // Keep the lines that fit the height, at least one.
            int fit = 1;
            while (fit < n && asc - desc + fit * lineHeight <= rect.height + 0.01f) fit++;
            n = Math.Min(n, fit);
        }
        LineCount = n;
        float blockHeight = n == 0 ? 0 : asc - desc + (n - 1) * lineHeight;
        ContentHeight = blockHeight;
        int v = (int)align / 3, h = (int)align % 3;
        float top = v switch
        {
            0 => rect.yMax,
            1 => rect.y + (rect.height + blockHeight) * 0.5f,
            _ => rect.yMin + blockHeight,
        };
        ContentWidth = 0;
        var sb = new System.Text.StringBuilder();
        for (int li = 0; li < n; li++)
        {
            var (s, e, w) = lines[li];
            ContentWidth = Math.Max(ContentWidth, w);
            float baseline = top - asc - li * lineHeight;
            float x = h switch { 0 => rect.xMin, 1 => rect.x + (rect.width - w) * 0.5f, _ => rect.xMax - w };
            sb.Clear();
            float ulStart = 0; bool inUl = false; Color? ulColor = null;
            for (int j = s; j < e; j++)
            {
                var c = chars[j];
                float a = Adv(j);
                bool ul = underline || c.underline;
                if (ul && (!inUl || ulColor != c.color))
                {
                    if (inUl) AddUnderline(ulStart, x, baseline, ulColor);
                    inUl = true; ulStart = x; ulColor = c.color;
                }
                else if (!ul && inUl) { AddUnderline(ulStart, x, baseline, ulColor); inUl = false; }
                if (c.codepoint > 32)
                    Glyphs.Add(new LaidGlyph { codepoint = c.codepoint, x = x, baseline = baseline, advance = a, color = c.color, bold = c.bold, line = li });
                sb.Append(char.ConvertFromUtf32(c.codepoint));
                x += a;
            }
            if (inUl) AddUnderline(ulStart, x, baseline, ulColor);
            Lines.Add(sb.ToString());
        }

        void AddUnderline(float x0, float x1, float baseline, Color? c)
        {
            if (x1 <= x0) return;
            float thickness = Math.Max(1f, font.UnderlineThickness / (float)font.UnitsPerEm * em);
            float y = baseline + font.UnderlinePosition / (float)font.UnitsPerEm * em;
            Underlines.Add(new LaidUnderline { x0 = x0, x1 = x1, y = y, thickness = thickness, color = c });
        }
    }
}
