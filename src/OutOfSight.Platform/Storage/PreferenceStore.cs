using System.Globalization;
using System.Text;
using System.Text.Json;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Storage;

/// <summary>
/// A key-value store of ints, floats and texts kept in one JSON file. Writes go to a temporary file that
/// replaces the old one, so a crash in the middle of a write leaves the last complete store in place.
/// Whatever the file holds, the store opens: a file that cannot be read whole (not JSON, not UTF-8, a folder or a
/// pipe, unreadable, too large) is set aside as "&lt;file&gt;.bad-N" with one warning and the store starts empty; a
/// single bad value is dropped with a warning, the rest kept, and the file as it was kept beside it.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>The largest preference file read; anything longer is not a file this game wrote.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;
    /// <summary>How long a save that failed waits before the end-of-frame flush tries again.</summary>
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(2);

    private enum Kind : byte { Int, Float, Text }
    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> warnedKeys = new(StringComparer.Ordinal);
    private readonly object gate = new();
    /// <summary>Set when a file that could not be read could not be set aside either: it is never written over.</summary>
    private bool savesBlocked;
    private bool saveFailing;
    private long retryAt;

    public string FilePath { get; }
    /// <summary>True when something changed since the last save.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Opens the store kept at <paramref name="filePath"/>. Never throws and never blocks, whatever lies there.</summary>
    public PreferenceStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    /// <summary>
    /// The store of this device, in the persistent data folder, opened at the first use. Tests may replace it;
    /// set to null, the next use opens the data folder's store again.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static PreferenceStore Default
    {
        get { lock (defaultGate) return defaultStore ??= new PreferenceStore(System.IO.Path.Combine(DataFolder.Path, "prefs.json")); }
        set { lock (defaultGate) defaultStore = value; }
    }
    private static PreferenceStore? defaultStore;
    private static readonly object defaultGate = new();

    public int GetInt(string key, int defaultValue = 0)
    {
        Entry e;
        lock (gate)
        {
            if (!values.TryGetValue(key, out e)) return defaultValue;
            if (e.Kind == Kind.Int) return e.I;
            if (e.Kind == Kind.Float) return (int)e.F;
        }
        WrongKind(key, e, "a whole number", defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        Entry e;
        lock (gate)
        {
            if (!values.TryGetValue(key, out e)) return defaultValue;
            if (e.Kind == Kind.Float) return e.F;
            if (e.Kind == Kind.Int) return e.I;
        }
        WrongKind(key, e, "a number", defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        Entry e;
        lock (gate)
        {
            if (!values.TryGetValue(key, out e)) return defaultValue;
            if (e.Kind == Kind.Text) return e.S ?? "";
        }
        WrongKind(key, e, "a text", $"\"{defaultValue}\"");
        return defaultValue;
    }

    /// <summary>A key read as another kind than it holds gives the default, with one warning per key.</summary>
    private void WrongKind(string key, Entry e, string wanted, string fallback)
    {
        if (FirstWarning(key))
            Log.Warning($"Preference \"{Shown(key)}\" in {FilePath} holds {Describe(e.Kind)} but is read as {wanted}; {fallback} is used instead.");
    }

    private bool FirstWarning(string key) { lock (gate) return warnedKeys.Add(key); }

    private static string Describe(Kind kind) => kind switch { Kind.Int => "a whole number", Kind.Float => "a number", _ => "a text" };

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    /// <summary>Stores a number; NaN and the infinities are no setting and are refused with a warning.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            if (FirstWarning(key)) Log.Warning($"Preference \"{Shown(key)}\" was given {value.ToString(CultureInfo.InvariantCulture)}; it keeps its stored value.");
            return;
        }
        Set(key, new Entry(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, 0, value ?? ""));

    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    public void DeleteKey(string key) { lock (gate) if (values.Remove(key)) IsDirty = true; }

    public void DeleteAll() { lock (gate) { if (values.Count > 0) IsDirty = true; values.Clear(); } }

    public IReadOnlyCollection<string> Keys { get { lock (gate) return values.Keys.ToArray(); } }
    /// <summary>How many values the store holds.</summary>
    public int Count { get { lock (gate) return values.Count; } }

    private void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old == e) return;
            values[key] = e;
            IsDirty = true;
        }
    }

    /// <summary>True when the end-of-frame flush should save: something changed, and a failed save has waited its delay.</summary>
    public bool SaveDue
    {
        get { lock (gate) return IsDirty && !savesBlocked && (!saveFailing || System.Diagnostics.Stopwatch.GetTimestamp() >= retryAt); }
    }

    /// <summary>
    /// Writes the store if it changed: to "&lt;file&gt;.tmp", flushed to disk, then renamed over the file, so the file
    /// is always one complete store. Never throws; a failed write is logged once and retried at a later save.
    /// </summary>
    public bool Save()
    {
        byte[] bytes;
        lock (gate)
        {
            if (savesBlocked) return false;
            if (!IsDirty && File.Exists(FilePath)) return true;
            bytes = Serialize();
            IsDirty = false;
        }
        try { StoredFile.WriteReplacing(FilePath, bytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            bool first;
            lock (gate)
            {
                IsDirty = true;
                first = !saveFailing;
                saveFailing = true;
                retryAt = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(RetryDelay.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
            }
            if (first) Log.Error($"Could not save preferences to {FilePath}: {ex.Message}; they stay in memory and saving is tried again.");
            return false;
        }
        bool recovered;
        lock (gate) { recovered = saveFailing; saveFailing = false; }
        if (recovered) Log.Info($"Preferences saved to {FilePath} again.");
        return true;
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var (key, e) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.I); break;
                    case Kind.Float: w.WriteString("float", e.F.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("text", e.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        // A temporary file left by a crash is an unfinished write: the last renamed file is the truth.
        try { if (File.Exists(FilePath + ".tmp")) File.Delete(FilePath + ".tmp"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        string? problem;
        byte[]? bytes = null;
        var dropped = new List<string>();
        try
        {
            problem = StoredFile.TryReadAll(FilePath, MaxFileBytes, out bytes);
            if (problem == null && bytes == null) return;
            problem ??= Parse(bytes!, dropped);
        }
        catch (Exception ex)
        {
            // Nothing in the file may stop the game: anything unforeseen counts as a file that cannot be read.
            problem = $"could not be read ({ex.GetType().Name}: {ex.Message})";
        }
        if (problem != null)
        {
            values.Clear();
            var aside = StoredFile.SetAside(FilePath, out var failure);
            if (aside != null)
                Log.Warning($"Preference file {FilePath} {problem}; it is set aside as {aside} and the game starts with default preferences.");
            else
            {
                savesBlocked = true;
                Log.Warning($"Preference file {FilePath} {problem}, and could not be set aside ({failure}); the game starts with default preferences and saves none, so the file is left as it is.");
            }
            return;
        }
        if (dropped.Count == 0) return;
        // The cleaned store is written at the next save; the file as it was stays beside it.
        IsDirty = true;
        var copy = StoredFile.KeepCopy(FilePath, bytes!, out var copyFailure);
        const int listed = 10;
        var list = string.Join("; ", dropped.Take(listed)) + (dropped.Count > listed ? $"; and {dropped.Count - listed} more" : "");
        Log.Warning($"Preference file {FilePath}: {dropped.Count} bad value{(dropped.Count == 1 ? "" : "s")} dropped ({list}); the other {values.Count} kept; "
                    + (copy != null ? $"the file as it was is kept as {copy}." : $"the file as it was could not be copied ({copyFailure})."));
    }

    /// <summary>Reads a whole file's text into the store; the reason when the file as a whole cannot be used.</summary>
    private string? Parse(byte[] bytes, List<string> dropped)
    {
        ReadOnlyMemory<byte> text = bytes;
        if (text.Span.StartsWith(Utf8Bom)) text = text[Utf8Bom.Length..];
        if (!System.Text.Unicode.Utf8.IsValid(text.Span)) return "is not valid UTF-8 text";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException ex) { return $"is not valid JSON ({ex.Message})"; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var vals) || vals.ValueKind != JsonValueKind.Object)
                return "holds no \"values\" object";
            foreach (var p in vals.EnumerateObject())
            {
                string name;
                try { name = p.Name; }
                catch (InvalidOperationException) { dropped.Add("a key that is not valid text"); continue; }
                if (!IsWellFormed(name)) { dropped.Add("a key that is not valid text"); continue; }
                var problem = ReadEntry(p.Value, out var entry);
                if (problem == null) values[name] = entry;
                else { values.Remove(name); dropped.Add($"\"{Shown(name)}\" {problem}"); }
            }
        }
        return null;
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>One stored value: {"int": n}, {"float": "x"} (or a plain number) or {"text": "s"}; the reason when it is none of them.</summary>
    private static string? ReadEntry(JsonElement v, out Entry entry)
    {
        entry = default;
        if (v.ValueKind != JsonValueKind.Object) return $"is {Shape(v)}, not an object holding an int, float or text";
        if (v.TryGetProperty("int", out var i))
        {
            if (i.ValueKind != JsonValueKind.Number) return $"has an int that is {Shape(i)}";
            if (!i.TryGetInt32(out var iv)) return $"has an int that is not a whole number in range ({Raw(i)})";
            entry = new Entry(Kind.Int, iv, 0, null);
            return null;
        }
        if (v.TryGetProperty("float", out var f))
        {
            float fv;
            if (f.ValueKind == JsonValueKind.String)
            {
                if (!float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out fv)) return $"has a float that is no number ({Raw(f)})";
            }
            else if (f.ValueKind == JsonValueKind.Number && f.TryGetDouble(out var dv)) fv = (float)dv;
            else return $"has a float that is {Shape(f)}";
            if (!float.IsFinite(fv)) return $"has a float that is not finite ({Raw(f)})";
            entry = new Entry(Kind.Float, 0, fv, null);
            return null;
        }
        if (v.TryGetProperty("text", out var s))
        {
            if (s.ValueKind != JsonValueKind.String) return $"has a text that is {Shape(s)}";
            string sv;
            try { sv = s.GetString() ?? ""; }
            catch (InvalidOperationException) { return "has a text that is not valid text (a lone surrogate)"; }
            if (!IsWellFormed(sv)) return "has a text that is not valid text (a lone surrogate)";
            entry = new Entry(Kind.Text, 0, 0, sv);
            return null;
        }
        return "has no int, float or text";
    }

    private static string Shape(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"a string ({Raw(e)})",
        JsonValueKind.Number => $"a number ({Raw(e)})",
        JsonValueKind.True or JsonValueKind.False => $"{Raw(e)}",
        _ => "null",
    };

    /// <summary>A value's JSON text as it stands in the file, cut short for a log line.</summary>
    private static string Raw(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "…";
    }

    /// <summary>A key as a log line shows it: cut short, control characters escaped.</summary>
    private static string Shown(string key)
    {
        var sb = new StringBuilder(Math.Min(key.Length, 60));
        foreach (var c in key.Length <= 60 ? key : key[..60])
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? $"\\u{(int)c:x4}" : c);
        if (key.Length > 60) sb.Append('…');
        return sb.ToString();
    }

    /// <summary>False when a text holds a surrogate without its pair (it cannot be written as UTF-8).</summary>
    private static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            return false;
        }
        return true;
    }
}

/// <summary>The preference store of the device, as the game reads and writes it.</summary>
public static class PlayerPrefs
{
    private static PreferenceStore S => PreferenceStore.Default;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}

/// <summary>Saves the preference store at the end of any frame that changed it, and on quit.</summary>
public sealed class PreferenceFlushSystem : EngineSystem
{
    protected override void OnAttached() => Engine.Quitting += () => PreferenceStore.Default.Save();
    protected override void EndOfFrame() { var s = PreferenceStore.Default; if (s.SaveDue) s.Save(); }
    protected override void Shutdown() { var s = PreferenceStore.Default; if (s.IsDirty) s.Save(); }
}
