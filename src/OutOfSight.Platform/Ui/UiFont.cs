using System.Buffers.Binary;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Ui;

/// <summary>
/// A TrueType font read without a window: metrics and glyph advances come straight from the file's tables, so
/// text is measured and laid out headless exactly as the backend later draws it (the backend rasterises the same
/// file and places each glyph where the layout says).
/// </summary>
public sealed class UiFont
{
    public const string RegularFileName = "DejaVuSans.ttf";
    public const string BoldFileName = "DejaVuSans-Bold.ttf";

    /// <summary>Where the font came from; the backend loads the same file.</summary>
    public string Path { get; }
    public byte[] Data { get; }
    public string Name { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative: below the baseline.</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int UnderlinePosition { get; }
    public int UnderlineThickness { get; }

    private readonly ushort[] advances;
    private readonly Dictionary<int, int> glyphOfCodepoint = new();
    private readonly float[] asciiAdvance = new float[128];

    private UiFont(string path, byte[] data)
    {
        Path = path;
        Data = data;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        var tables = ReadTableDirectory(data);
        if (!tables.TryGetValue("head", out var head) || !tables.TryGetValue("hhea", out var hhea)
            || !tables.TryGetValue("hmtx", out var hmtx) || !tables.TryGetValue("cmap", out var cmap))
            throw new InvalidDataException("missing one of the head, hhea, hmtx or cmap tables");
        UnitsPerEm = U16(data, head + 18);
        if (UnitsPerEm <= 0) throw new InvalidDataException("unitsPerEm is 0");
        Ascender = S16(data, hhea + 4);
        Descender = S16(data, hhea + 6);
        LineGap = S16(data, hhea + 8);
        int numberOfHMetrics = U16(data, hhea + 34);
        if (tables.TryGetValue("post", out var post))
        {
            UnderlinePosition = S16(data, post + 8);
            UnderlineThickness = S16(data, post + 10);
        }
        if (UnderlineThickness <= 0) { UnderlineThickness = Math.Max(1, UnitsPerEm / 20); UnderlinePosition = -UnitsPerEm / 10; }
        advances = new ushort[Math.Max(1, numberOfHMetrics)];
        for (int i = 0; i < numberOfHMetrics; i++) advances[i] = U16(data, hmtx + i * 4);
        ReadCmap(data, cmap);
        for (int c = 0; c < 128; c++) asciiAdvance[c] = AdvanceUnitsSlow(c) / (float)UnitsPerEm;
    }

    /// <summary>Reads a font file; a file that is missing or not a usable TrueType font gives null and a logged error.</summary>
    public static UiFont? Load(string path)
    {
        try
        {
            return new UiFont(path, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            Log.Error($"font '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    private static readonly object cacheLock = new();
    private static readonly List<string> folders = new();
    private static UiFont? regular, bold;
    private static bool regularTried, boldTried;

    /// <summary>The system's DejaVu folder, searched after the folders the host adds.</summary>
    public const string SystemFolder = "/usr/share/fonts/truetype/dejavu";

    /// <summary>The regular face, found in the font folders; null (and a logged error) when it is missing.</summary>
    public static UiFont? Default
    {
        get { lock (cacheLock) { if (!regularTried) { regularTried = true; regular = Find(RegularFileName); } return regular; } }
    }

    /// <summary>The bold face; the regular face when the bold file is missing.</summary>
    public static UiFont? DefaultBold
    {
        get { lock (cacheLock) { if (!boldTried) { boldTried = true; bold = Find(BoldFileName); } return bold ?? Default; } }
    }

    /// <summary>The folders searched for font files, in the order the host added them (the system folder comes after them).</summary>
    public static IReadOnlyList<string> Folders { get { lock (cacheLock) return folders.ToArray(); } }

    /// <summary>
    /// Adds a folder to search for font files, after those added before (the host's content folder, say). Adding
    /// a folder again changes nothing; a default face not found so far is looked for again.
    /// </summary>
    public static void AddFolder(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) { Log.Error("UiFont.AddFolder: the folder is empty"); return; }
        var full = System.IO.Path.GetFullPath(folder);
        lock (cacheLock)
        {
            if (folders.Contains(full)) return;
            folders.Add(full);
            if (regular == null) regularTried = false;
            if (bold == null) boldTried = false;
        }
    }

    /// <summary>Finds a font file in the folders the host added, then in the system's DejaVu folder.</summary>
    public static UiFont? Find(string fileName)
    {
        var candidates = new List<string>();
        lock (cacheLock) foreach (var f in folders) candidates.Add(System.IO.Path.Combine(f, fileName));
        candidates.Add(System.IO.Path.Combine(SystemFolder, fileName));
        foreach (var c in candidates)
            if (File.Exists(c)) return Load(c);
        Log.Error($"font file '{fileName}' was not found in the font folders ({string.Join(", ", candidates.Select(System.IO.Path.GetDirectoryName))})");
        return null;
    }

    /// <summary>True when the font has a glyph for the character.</summary>
    public bool HasGlyph(int codepoint) => glyphOfCodepoint.ContainsKey(codepoint);

    /// <summary>The glyph index the font maps a character to (0, the missing-glyph box, when it has none).</summary>
    public int GlyphIndex(int codepoint) => glyphOfCodepoint.TryGetValue(codepoint, out var g) ? g : 0;

    /// <summary>Horizontal advance of a character in ems (multiply by the font size in pixels).</summary>
    public float Advance(int codepoint)
    {
        if ((uint)codepoint < 128) return asciiAdvance[codepoint];
        return AdvanceUnitsSlow(codepoint) / (float)UnitsPerEm;
    }

    private int AdvanceUnitsSlow(int codepoint)
    {
        int g = GlyphIndex(codepoint);
        return advances[Math.Min(g, advances.Length - 1)];
    }

    public float AscenderEm => Ascender / (float)UnitsPerEm;
    public float DescenderEm => Descender / (float)UnitsPerEm;
    /// <summary>Baseline-to-baseline distance in ems.</summary>
    public float LineHeightEm => (Ascender - Descender + LineGap) / (float)UnitsPerEm;

    /// <summary>Width in pixels of a plain run of characters at a font size (no tags, no line breaks).</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            w += Advance(cp);
        }
        return w * fontSize;
    }

    /// <summary>Every character the font maps, for backends that build a glyph atlas.</summary>
    public IEnumerable<int> Codepoints => glyphOfCodepoint.Keys;

    // ---------------- table reading ----------------

    private static Dictionary<string, int> ReadTableDirectory(byte[] d)
    {
        if (d.Length < 12) throw new InvalidDataException("file too short");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(0));
        if (version != 0x00010000 && version != 0x74727565 /* 'true' */ && version != 0x4F54544F /* 'OTTO' */)
            throw new InvalidDataException("not a TrueType/OpenType font");
        int numTables = U16(d, 4);
        var result = new Dictionary<string, int>();
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 12));
            if (offset < 0 || offset + length > d.Length) throw new InvalidDataException($"table {tag} lies outside the file");
            result[tag] = offset;
        }
        return result;
    }

    private void ReadCmap(byte[] d, int cmap)
    {
        int n = U16(d, cmap + 2);
        int best4 = -1, best12 = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
            int format = U16(d, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12) best12 = sub;
            else if (format == 4 && best4 < 0) best4 = sub;
        }
        if (best12 >= 0) ReadFormat12(d, best12);
        else if (best4 >= 0) ReadFormat4(d, best4);
        else throw new InvalidDataException("no Unicode character map");
    }

    private void ReadFormat4(byte[] d, int sub)
    {
        int segX2 = U16(d, sub + 6);
        int segs = segX2 / 2;
        int endCodes = sub + 14, startCodes = endCodes + segX2 + 2, deltas = startCodes + segX2, rangeOffsets = deltas + segX2;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(d, endCodes + s * 2), start = U16(d, startCodes + s * 2);
            int delta = S16(d, deltas + s * 2);
            int roAddr = rangeOffsets + s * 2;
            int ro = U16(d, roAddr);
            if (start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int g;
                if (ro == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    int addr = roAddr + ro + (c - start) * 2;
                    g = U16(d, addr);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0) glyphOfCodepoint[c] = g;
            }
        }
    }

    private void ReadFormat12(byte[] d, int sub)
    {
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(sub + 12));
        for (uint i = 0; i < groups; i++)
        {
            int rec = sub + 16 + (int)i * 12;
            uint start = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec));
            uint end = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
            for (uint c = start; c <= end && c < 0x110000; c++) glyphOfCodepoint[(int)c] = (int)(glyph + (c - start));
        }
    }

    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    private static short S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));

    public override string ToString() => Name;
}
