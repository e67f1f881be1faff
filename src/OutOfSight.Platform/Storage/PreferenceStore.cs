using System.Globalization;
using System.Text;
using System.Text.Json;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Storage;

/// <summary>
/// A key-value store of ints, floats and texts kept in one JSON file. Writes go to a temporary file that
/// replaces the old one, so a crash in the middle of a write leaves the last complete store in place.
/// A file that cannot be read is set aside (renamed with a ".corrupt-…" suffix) with a warning, and the
/// store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind : byte { Int, Float, Text }
    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly object gate = new();

    public string FilePath { get; }
    /// <summary>True when something changed since the last save.</summary>
    public bool IsDirty { get; private set; }

    public PreferenceStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    /// <summary>The store of this device, in the persistent data folder. Tests may replace it.</summary>
    public static PreferenceStore Default
    {
        get { lock (defaultGate) return defaultStore ??= new PreferenceStore(System.IO.Path.Combine(DataFolder.Path, "prefs.json")); }
        set { lock (defaultGate) defaultStore = value; }
    }
    private static PreferenceStore? defaultStore;
    private static readonly object defaultGate = new();

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            if (!values.TryGetValue(key, out var e)) return defaultValue;
            return e.Kind switch { Kind.Int => e.I, Kind.Float => (int)e.F, _ => defaultValue };
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            if (!values.TryGetValue(key, out var e)) return defaultValue;
            return e.Kind switch { Kind.Float => e.F, Kind.Int => e.I, _ => defaultValue };
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.S ?? "" : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, 0, value ?? ""));

    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    public void DeleteKey(string key) { lock (gate) if (values.Remove(key)) IsDirty = true; }

    public void DeleteAll() { lock (gate) { if (values.Count > 0) IsDirty = true; values.Clear(); } }

    public IReadOnlyCollection<string> Keys { get { lock (gate) return values.Keys.ToArray(); } }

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

    /// <summary>Writes the store if it changed. Never throws; a failed write is logged and retried at the next save.</summary>
    public bool Save()
    {
        byte[] bytes;
        lock (gate)
        {
            if (!IsDirty && File.Exists(FilePath)) return true;
            bytes = Serialize();
            IsDirty = false;
        }
        try
        {
            var dir = System.IO.Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = FilePath + ".tmp";
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            lock (gate) IsDirty = true;
            Log.Error($"Could not save preferences to {FilePath}: {ex.Message}");
            return false;
        }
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
        try { if (File.Exists(FilePath + ".tmp")) File.Delete(FilePath + ".tmp"); } catch (IOException) { }
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var vals) || vals.ValueKind != JsonValueKind.Object)
                throw new FormatException("no \"values\" object");
            foreach (var p in vals.EnumerateObject())
            {
                var v = p.Value;
                if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"key \"{p.Name}\" is not an object");
                if (v.TryGetProperty("int", out var i) && i.TryGetInt32(out var iv)) values[p.Name] = new Entry(Kind.Int, iv, 0, null);
                else if (v.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.String
                         && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var fv)) values[p.Name] = new Entry(Kind.Float, 0, fv, null);
                else if (v.TryGetProperty("text", out var s) && s.ValueKind == JsonValueKind.String) values[p.Name] = new Entry(Kind.Text, 0, 0, s.GetString());
                else throw new FormatException($"key \"{p.Name}\" has no int, float or text value");
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or DecoderFallbackException)
        {
            values.Clear();
            var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException) { aside = "(could not be moved: " + moveEx.Message + ")"; }
            Log.Warning($"Preference file {FilePath} is unreadable ({ex.Message}); set aside as {aside}, starting with empty preferences.");
        }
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
    protected override void EndOfFrame() { var s = PreferenceStore.Default; if (s.IsDirty) s.Save(); }
    protected override void Shutdown() { var s = PreferenceStore.Default; if (s.IsDirty) s.Save(); }
}
