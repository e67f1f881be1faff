using System.Text;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Game.Progression;

/// <summary>
/// The user-data file "ZentorraUserData.ini" in the data folder: sections of "key = value" lines, kept in memory in
/// order of first insertion and written whole after every change. The file is UTF-8 without a byte-order mark; it
/// is written to a temporary file that then replaces it, so a write cut short leaves the previous file whole. A file
/// that cannot be read or written is logged and play goes on with the table in memory.
/// </summary>
public static class INIWorker
{
    public enum Sections { Section01 = 0 }
    public enum Keys { Key01 = 0, Key02 = 1, Key03 = 2 }

    public const string FileName = "ZentorraUserData.ini";
    /// <summary>A file larger than this is not read (the game's own stays a few kilobytes).</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// The file's full path: in the data folder as it is now (a run that moves the folder gets a new table, read
    /// from the file there), or the file <see cref="Reset"/> named.
    /// </summary>
    public static string path => fixedPath ?? Path.Combine(DataFolder.Path, FileName);
    /// <summary>Section → (key → value), each in order of first insertion.</summary>
    public static OrderedTable IniDictionary = new();
    public static bool Initialized;

    private static string? fixedPath;
    /// <summary>The file the table was read from.</summary>
    private static string? readFrom;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Forgets the table and reads <paramref name="file"/> (default: the data folder's) on the next use.</summary>
    public static void Reset(string? file = null)
    {
        fixedPath = file;
        IniDictionary = new OrderedTable();
        Initialized = false;
    }

    /// <summary>Reads the file into the table unless that is done for the file at <see cref="path"/>.</summary>
    private static void EnsureRead()
    {
        if (Initialized && readFrom == path) return;
        if (Initialized) IniDictionary = new OrderedTable();
        FirstRead();
    }

    public static void IniWriteValue(string section, string key, string value) => IniWriteValues(section, (key, value));

    /// <summary>Sets several keys of one section and writes the file once.</summary>
    public static void IniWriteValues(string section, params (string key, string value)[] pairs)
    {
        EnsureRead();
        foreach (var (key, value) in pairs) PopulateIni(section, key, value);
        WriteIni();
    }

    public static void IniWriteValue(Sections section, Keys key, string value) => IniWriteValue(section.ToString(), key.ToString(), value);

    /// <summary>The value, or null when the section or the key is missing.</summary>
    public static string? IniReadValue(string section, string key)
    {
        EnsureRead();
        return IniDictionary.TryGet(section, key, out var value) ? value : null;
    }

    public static string? IniReadValue(Sections section, Keys key) => IniReadValue(section.ToString(), key.ToString());

    /// <summary>Merges the file into the table (once). A file that cannot be read is set aside and logged, so the next write loses nothing of it.</summary>
    public static void FirstRead()
    {
        Initialized = true;
        readFrom = path;
        // An empty entry holds nothing to merge, and is never opened (a pipe would block): the next write renames
        // a whole file over it.
        if (new FileInfo(path) is { Exists: true, Length: 0, LinkTarget: null }) return;
        var problem = StoredFile.TryReadAll(path, MaxFileBytes, out var bytes);
        if (problem != null)
        {
            var aside = StoredFile.SetAside(path, out var failure);
            Log.Error($"User data file {path} {problem}; " + (aside != null ? $"it was moved to {aside} and a new one is begun" : $"it could not be set aside ({failure})"));
            return;
        }
        if (bytes == null) return;
        int skipped = Parse(Utf8NoBom.GetString(StripBom(bytes)), IniDictionary);
        if (skipped > 0) Log.Warning($"User data file {path}: {skipped} line(s) with neither a [section] nor a key = value were skipped");
    }

    private static byte[] StripBom(byte[] b) => b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b[3..] : b;

    /// <summary>
    /// Reads the text into <paramref name="table"/>; stops at the first empty line. A key line is split at its "="
    /// signs: the key is the first piece and the value the second, further pieces ignored; a key that begins with "="
    /// signs (the game writes "== success") keeps them, the split starting after them. Returns the lines skipped for
    /// having no "=" at all.
    /// </summary>
    public static int Parse(string text, OrderedTable table)
    {
        string section = "";
        int skipped = 0;
        using var reader = new StringReader(text);
        string? raw;
        while ((raw = reader.ReadLine()) != null)
        {
            if (raw.Length == 0) break;
            var line = raw.Trim();
            if (line.StartsWith('[') && line.EndsWith(']') && line.Length >= 2) { section = line[1..^1]; continue; }
            if (!SplitKeyLine(line, out var key, out var value)) { if (line.Length > 0) skipped++; continue; }
            if (section.Length > 0 && key.Length > 0 && value.Length > 0) table.Set(section, key, value);
        }
        return skipped;
    }

    /// <summary>Key and value of a "key = value" line; false for a line without "=".</summary>
    public static bool SplitKeyLine(string line, out string key, out string value)
    {
        key = value = "";
        int lead = 0;
        while (lead < line.Length && line[lead] == '=') lead++;
        int eq = line.IndexOf('=', lead);
        if (eq < 0)
        {
            if (lead == 0) return false;
            // only leading "=" signs: the plain reading (first piece empty) is what the file says
            eq = 0;
            lead = 0;
        }
        int next = line.IndexOf('=', eq + 1);
        key = line[..eq].Trim();
        value = (next < 0 ? line[(eq + 1)..] : line[(eq + 1)..next]).Trim();
        return true;
    }

    public static void PopulateIni(string section, string key, string value) => IniDictionary.Set(section, key, value);

    /// <summary>The table as the file holds it.</summary>
    public static string Format(OrderedTable table)
    {
        var nl = Environment.NewLine;
        var sb = new StringBuilder();
        foreach (var (section, entries) in table.Sections)
        {
            sb.Append('[').Append(section).Append(']').Append(nl);
            foreach (var (key, value) in entries)
                sb.Append(key).Append(" = ").Append(OneLine(value)).Append(nl);
        }
        return sb.ToString();
    }

    /// <summary>
    /// The value with every line break replaced by one space. A Windows line end goes first, so that on a platform
    /// whose own terminator is a line feed it still gives one space and leaves no carriage return behind.
    /// </summary>
    public static string OneLine(string value)
    {
        var v = value.Replace("\r\n", " ").Replace(Environment.NewLine, " ");
        return v.Replace('\n', ' ').Replace('\r', ' ');
    }

    /// <summary>Writes the whole table; a failure is logged and the file on disk stays as it was.</summary>
    public static void WriteIni()
    {
        try { StoredFile.WriteReplacing(path, Utf8NoBom.GetBytes(Format(IniDictionary))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Error($"User data file {path} could not be written ({e.Message}); the game goes on and tries again at the next write");
        }
    }
}

/// <summary>Sections of keys and values, each kept in order of first insertion.</summary>
public sealed class OrderedTable
{
    private readonly List<(string section, List<(string key, string value)> entries)> sections = new();

    public IEnumerable<(string section, IReadOnlyList<(string key, string value)> entries)> Sections
    {
        get { foreach (var (s, e) in sections) yield return (s, e); }
    }

    public int Count => sections.Count;

    /// <summary>Replaces the key's value in place, or adds the key at the end of its section, or a new section at the end.</summary>
    public void Set(string section, string key, string value)
    {
        foreach (var (s, entries) in sections)
        {
            if (s != section) continue;
            for (int i = 0; i < entries.Count; i++)
                if (entries[i].key == key) { entries[i] = (key, value); return; }
            entries.Add((key, value));
            return;
        }
        sections.Add((section, new List<(string, string)> { (key, value) }));
    }

    public bool TryGet(string section, string key, out string value)
    {
        value = "";
        foreach (var (s, entries) in sections)
        {
            if (s != section) continue;
            foreach (var (k, v) in entries) if (k == key) { value = v; return true; }
            return false;
        }
        return false;
    }
}
