/*
 * Turns marked-up text into a list of characters that each carry their own colour, bold and
 * underline. Parse works in three passes: it cuts the source into plain runs and tags, pairs each
 * closing tag with an open one of its kind, then walks the pieces in order with the running style.
 * Pairing has to finish before any output, because only then is it known whether an opening tag is
 * markup or text to show. StripTags runs the same parse and keeps only the characters, so both
 * agree on what counts as a tag.
 */
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Ui;

/// <summary>One visible character of a text with the style its tags give it.</summary>
public struct StyledChar
{
    /// <summary>
    /// A full Unicode code point, so a surrogate pair in the source takes one entry, not two.
    /// </summary>
    public int codepoint;
    /// <summary>The colour a colour tag gives, or null for the text's own colour.</summary>
    public Color? color;
    public bool bold;
    public bool underline;
}

/// <summary>
/// Reads the markup of UI texts: <c>&lt;color=Red&gt;…&lt;/color&gt;</c> (a colour name or #RRGGBB / #RRGGBBAA, any case,
/// quotes allowed), <c>&lt;b&gt;…&lt;/b&gt;</c> and <c>&lt;u&gt;…&lt;/u&gt;</c>. Tags nest. A tag without its partner, or one
/// it does not know, is shown as plain text, so nothing the text holds is lost.
/// </summary>
public static class RichText
{
    private enum Kind { Color, Bold, Underline }

    private struct Token
    {
        public int start, length;   // in the source
        /// <summary>
        /// matched is set by the pairing pass; a tag left without it is printed as written.
        /// </summary>
        public bool isTag, closing, matched;
        public Kind kind;
        public Color color;
    }

    /// <summary>Appends the visible characters of <paramref name="text"/> to <paramref name="output"/>.</summary>
    public static void Parse(string text, bool richText, List<StyledChar> output)
    {
        // Appends without clearing output first. The default style here has a null colour and
        // neither bold nor underline.
        if (!richText || text.IndexOf('<') < 0) { AppendPlain(text, 0, text.Length, default, output); return; }
        var tokens = new List<Token>();
        int i = 0, plainStart = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // A '<' that starts no known tag is stepped over alone, so a real tag after it is
                // still found. In "a < b <b>x</b>" the first '<' yields the body "b <b", which is
                // refused, and the scan then reaches "<b>".
                if (close > i && TryTag(text, i + 1, close - i - 1, out var tag))
                {
                    if (i > plainStart) tokens.Add(new Token { start = plainStart, length = i - plainStart });
                    // The span includes both brackets, so an unmatched tag can be output from the
                    // source exactly.
                    tag.start = i; tag.length = close - i + 1;
                    tokens.Add(tag);
                    i = close + 1;
                    plainStart = i;
                    continue;
                }
            }
            i++;
        }
        if (plainStart < text.Length) tokens.Add(new Token { start = plainStart, length = text.Length - plainStart });

        // Pair every closing tag with the nearest open one of its kind.
        var open = new List<int>();
        for (int t = 0; t < tokens.Count; t++)
        {
            var tk = tokens[t];
            if (!tk.isTag) continue;
            if (!tk.closing) { open.Add(t); continue; }
            // Searches from the innermost open tag outwards and skips other kinds, so crossed tags
            // such as "<b><u>x</b></u>" still pair up.
            for (int o = open.Count - 1; o >= 0; o--)
            {
                if (tokens[open[o]].kind != tk.kind) continue;
                // Token is a struct and the list returns a copy, so the changed token must be
                // stored back.
                var op = tokens[open[o]]; op.matched = true; tokens[open[o]] = op;
                tk.matched = true; tokens[t] = tk;
                open.RemoveAt(o);
                break;
            }
        }

        // Colours need a stack because closing one brings back the one around it: in
        // "<color=red>A<color=blue>B</color>C</color>", C is red again. Bold and underline need
        // only a depth count.
        var colors = new List<Color>();
        int bold = 0, underline = 0;
        foreach (var tk in tokens)
        {
            if (tk.isTag && tk.matched)
            {
                switch (tk.kind)
                {
                    case Kind.Color: if (tk.closing) { if (colors.Count > 0) colors.RemoveAt(colors.Count - 1); } else colors.Add(tk.color); break;
                    case Kind.Bold: bold += tk.closing ? -1 : 1; break;
                    case Kind.Underline: underline += tk.closing ? -1 : 1; break;
                }
                continue;
            }
            // Unmatched tags also arrive here and take the style in force around them.
            var style = new StyledChar { color = colors.Count > 0 ? colors[^1] : null, bold = bold > 0, underline = underline > 0 };
            AppendPlain(text, tk.start, tk.length, style, output);
        }
    }

    /// <summary>The text without its tags (what the player reads).</summary>
    public static string StripTags(string text)
    {
        var list = new List<StyledChar>();
        Parse(text, true, list);
        var sb = new System.Text.StringBuilder(list.Count);
        foreach (var c in list) sb.Append(char.ConvertFromUtf32(c.codepoint));
        return sb.ToString();
    }

    private static void AppendPlain(string text, int start, int length, StyledChar style, List<StyledChar> output)
    {
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            int cp = text[i];
            // The end check keeps a pair from reaching past this run; the extra i++ skips the low
            // half already consumed.
            if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            style.codepoint = cp;
            output.Add(style);
        }
    }

    private static bool TryTag(string text, int start, int length, out Token tag)
    {
        tag = new Token { isTag = true };
        var body = text.AsSpan(start, length).Trim();
        if (body.Length == 0) return false;
        if (body[0] == '/')
        {
            tag.closing = true;
            var name = body[1..].Trim();
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) { tag.kind = Kind.Color; return true; }
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag.kind = Kind.Bold; return true; }
            if (name.Equals("u", StringComparison.OrdinalIgnoreCase)) { tag.kind = Kind.Underline; return true; }
            return false;
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag.kind = Kind.Bold; return true; }
        if (body.Equals("u", StringComparison.OrdinalIgnoreCase)) { tag.kind = Kind.Underline; return true; }
        int eq = body.IndexOf('=');
        if (eq < 0 || !body[..eq].Trim().Equals("color", StringComparison.OrdinalIgnoreCase)) return false;
        // Spaces are trimmed before the quotes, not inside them, so "Red" in quotes works but "
        // Red" is refused and its tag stays plain text.
        var value = body[(eq + 1)..].Trim().Trim('"').Trim('\'');
        if (!TryColor(value, out tag.color)) return false;
        tag.kind = Kind.Color;
        return true;
    }

    /// <summary>A colour name (red, green, blue, ... as the rich-text convention names them) or #RRGGBB / #RRGGBBAA.</summary>
    public static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        color = Color.white;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            // Digits are checked before conversion, so a bad value returns false with color left
            // white. A short form such as #F00 fails the length test above.
            foreach (var ch in hex) if (!Uri.IsHexDigit(ch)) return false;
            color = Color.FromHex(hex.ToString());
            return true;
        }
        foreach (var (name, hexValue) in Named)
            if (value.Equals(name, StringComparison.OrdinalIgnoreCase)) { color = Color.FromHex(hexValue); return true; }
        return false;
    }

    /// <summary>
    /// These values keep their '#', while the hex branch of TryColor passes bare digits, so
    /// Color.FromHex must accept both forms.
    /// </summary>
    private static readonly (string, string)[] Named =
    {
        ("red", "#FF0000"), ("green", "#008000"), ("blue", "#0000FF"), ("white", "#FFFFFF"), ("black", "#000000"),
        ("yellow", "#FFFF00"), ("cyan", "#00FFFF"), ("aqua", "#00FFFF"), ("magenta", "#FF00FF"), ("grey", "#808080"),
        ("gray", "#808080"), ("orange", "#FFA500"), ("purple", "#800080"), ("brown", "#A52A2A"), ("lime", "#00FF00"),
        ("navy", "#000080"), ("silver", "#C0C0C0"), ("maroon", "#800000"), ("olive", "#808000"), ("teal", "#008080"),
        ("darkblue", "#0000A0"), ("lightblue", "#ADD8E6"), ("fuchsia", "#FF00FF"),
    };
}
