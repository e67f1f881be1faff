using System.Globalization;
using System.Text;

namespace OutOfSight.Leaderboard;

/// <summary>
/// What a path segment of a request may hold: percent-decoding to strict UTF-8, and the rules for a player name and a
/// score. Each check returns null when the value is fine, or the message the client gets with a 400.
/// </summary>
public static class NameRules
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Decodes one raw path segment ("%2F" stays inside the segment); null when it is not valid percent-encoded UTF-8.</summary>
    public static string? DecodeSegment(string raw)
    {
        if (raw.IndexOf('%') < 0) return IsAscii(raw) ? raw : null;
        var bytes = new byte[raw.Length];
        int n = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            if (c > 0x7F) return null; // a request line is ASCII: anything else arrives percent-encoded
            if (c != '%') { bytes[n++] = (byte)c; continue; }
            if (i + 2 >= raw.Length || !IsHex(raw[i + 1]) || !IsHex(raw[i + 2])) return null;
            bytes[n++] = (byte)(HexValue(raw[i + 1]) * 16 + HexValue(raw[i + 2]));
            i += 2;
        }
        try { return StrictUtf8.GetString(bytes, 0, n); }
        catch (DecoderFallbackException) { return null; }
    }

    private static bool IsAscii(string s)
    {
        foreach (char c in s) if (c > 0x7F) return false;
        return true;
    }

    private static bool IsHex(char c) => c is (>= '0' and <= '9') or (>= 'a' and <= 'f') or (>= 'A' and <= 'F');
    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

    /// <summary>
    /// A name is 1 to <see cref="LeaderboardOptions.MaxNameLength"/> characters of letters, marks, digits, punctuation,
    /// symbols and spaces; no control, format, private-use or unassigned characters, no line breaks. Compared as given
    /// (no change of case or trimming).
    /// </summary>
    public static string? CheckName(string name)
    {
        if (name.Length == 0) return "The name is empty.";
        int count = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            if (++count > LeaderboardOptions.MaxNameLength) return $"A name has at most {LeaderboardOptions.MaxNameLength} characters.";
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                    return $"A name cannot hold the character U+{rune.Value:X4}.";
            }
        }
        return null;
    }

    /// <summary>A score is a whole number in decimal digits from 0 to 2147483647.</summary>
    public static string? ParseScore(string text, out int score)
    {
        if (text.Length > 0 && text.Length <= 10 && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out score)) return null;
        score = 0;
        return "The score is a whole number from 0 to 2147483647, in decimal digits.";
    }
}
