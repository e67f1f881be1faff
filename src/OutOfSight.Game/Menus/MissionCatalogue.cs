using System.Globalization;
using System.Text.Json;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Menus;

/// <summary>
/// The ordered catalogue of tracks, read from Content/catalogue.json: entry 0 is the tutorial, every later
/// entry a mission on one track of one room. Reading never throws. A file with any problem (unreadable, too
/// large, not JSON, a wrong shape, an unknown or out-of-range field) is reported with its path and the first
/// problem, and the whole built-in catalogue is used instead: the stored records are keyed by catalogue index,
/// so dropping or defaulting a single entry would hand one track's records to another.
/// </summary>
public static class MissionCatalogue
{
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", "catalogue.json");

    /// <summary>A catalogue file larger than this is refused unread (the shipped one is under 2 KB).</summary>
    public const int MaxFileBytes = 256 * 1024;
    /// <summary>At most this many entries, the tutorial included.</summary>
    public const int MaxEntries = 100;
    public const int MaxBots = 7;
    public const int MinLevel = 1, MaxLevel = 14;
    public const int MaxTrackNumber = 99;
    public const int MaxCarsPerRow = 8;
    public const float MinSideDistance = 2f, MaxSideDistance = 15f;
    public const float MinRowDistance = 4f, MaxRowDistance = 30f;
    /// <summary>Limits of a track's reference lap, in seconds; an entry without one has none (0: it cannot be beaten).</summary>
    public const float MinDevBestLap = 1f, MaxDevBestLap = 600f;

    private static readonly string[] Fields =
    {
        "room", "number", "bots", "playersLevel", "botsLevels", "botsSteering", "playersBehind", "respawn",
        "carsPerRow", "sideDistance", "rowDistance", "devBestLap",
    };

    public static MissionData[] Load(string? path = null)
    {
        path ??= DefaultPath;
        var entries = TryLoad(path, out var problem);
        if (entries != null) return entries;
        Log.Error($"Catalogue {path}: {problem}; using the built-in catalogue.");
        return BuiltIn();
    }

    /// <summary>The catalogue of a file, or null with the first problem; never throws.</summary>
    public static MissionData[]? TryLoad(string path, out string? problem)
    {
        string json;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { problem = "the file does not exist"; return null; }
            if (info.Length > MaxFileBytes) { problem = $"the file has {info.Length} bytes; a catalogue has at most {MaxFileBytes}"; return null; }
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            problem = $"cannot be read ({e.Message})";
            return null;
        }
        return Parse(json, out problem);
    }

    /// <summary>The catalogue of a file's text, or null with the first problem; never throws.</summary>
    public static MissionData[]? Parse(string json, out string? problem)
    {
        if (json.Length > MaxFileBytes) { problem = $"the text has {json.Length} characters; a catalogue has at most {MaxFileBytes}"; return null; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { problem = $"not valid JSON ({e.Message})"; return null; }
        using (doc)
        {
            var entries = Entries(doc.RootElement, out problem);
            if (entries == null) return null;
            for (int i = 0; i < entries.Length; i++) entries[i].Derive(i);
            return entries;
        }
    }

    private static MissionData[]? Entries(JsonElement root, out string? problem)
    {
        if (root.ValueKind != JsonValueKind.Object) { problem = $"the root must be an object with a \"missions\" array (it is {Kind(root)})"; return null; }
        foreach (var p in root.EnumerateObject())
            if (p.Name != "missions") { problem = $"unknown field \"{Clip(p.Name)}\" (the root has only \"missions\")"; return null; }
        if (!root.TryGetProperty("missions", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            problem = "no \"missions\" array";
            return null;
        }
        int count = list.GetArrayLength();
        if (count > MaxEntries) { problem = $"the \"missions\" array has {count} entries; at most {MaxEntries} are allowed"; return null; }
        var result = new MissionData[count];
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            var m = Entry(e, i, out var why);
            if (m == null) { problem = $"mission {i}: {why}"; return null; }
            result[i++] = m;
        }
        if (count < 2) { problem = $"the \"missions\" array has {count} entries; the catalogue needs the tutorial and at least one mission"; return null; }
        problem = null;
        return result;
    }

    private static MissionData? Entry(JsonElement e, int i, out string? problem)
    {
        if (e.ValueKind != JsonValueKind.Object) { problem = $"the entry must be an object (it is {Kind(e)})"; return null; }
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(Fields, p.Name) < 0) { problem = $"unknown field \"{Clip(p.Name)}\"; the fields are {string.Join(", ", Fields)}"; return null; }

        var m = new MissionData();
        if (!e.TryGetProperty("room", out var roomValue) || roomValue.ValueKind != JsonValueKind.String) { problem = "\"room\" is missing or not text"; return null; }
        string room = roomValue.GetString()!;
        bool tutorial = i == 0 && room == "Tutorial";
        if (!tutorial && !RoomNamed(room, out m.thisAmbient))
        {
            problem = $"unknown room \"{Clip(room)}\" (Bedroom, Kitchen or Office{(i == 0 ? ", or Tutorial" : "")})";
            return null;
        }
        if (!Int(e, "number", tutorial ? 0 : 1, MaxTrackNumber, 1, out m.numOfThisTrackOnAmbient, out problem)
            || !Int(e, "bots", 0, MaxBots, 3, out m.numOfBots, out problem)
            || !Int(e, "playersLevel", MinLevel, MaxLevel, 1, out m.playersPerfomanceLvl, out problem)
            || !Int(e, "botsSteering", 0, 3, 1, out m.botsSteeringLvl, out problem)
            || !Int(e, "playersBehind", -50, 50, 0, out var behind, out problem)
            || !Int(e, "carsPerRow", 1, MaxCarsPerRow, m.numMaxOfCarsPerRow, out m.numMaxOfCarsPerRow, out problem)
            || !Float(e, "sideDistance", MinSideDistance, MaxSideDistance, m.sideDistBetweenCars, out m.sideDistBetweenCars, out problem)
            || !Float(e, "rowDistance", MinRowDistance, MaxRowDistance, m.distBetweenRows, out m.distBetweenRows, out problem)
            || !Float(e, "devBestLap", MinDevBestLap, MaxDevBestLap, 0f, out m.devBestLap, out problem))
            return null;
        m.negativeNumOfCheckPointBehindForPlayers = -Math.Abs(behind);

        if (e.TryGetProperty("botsLevels", out var bl))
        {
            if (bl.ValueKind != JsonValueKind.Array) { problem = $"\"botsLevels\" must be an array (it is {Kind(bl)})"; return null; }
            int n = bl.GetArrayLength();
            if (n > MaxBots) { problem = $"\"botsLevels\" has {n} levels; at most {MaxBots} (one per bot)"; return null; }
            var levels = new int[n];
            int k = 0;
            foreach (var l in bl.EnumerateArray())
            {
                if (!WholeNumber(l, out var v) || v < MinLevel || v > MaxLevel)
                {
                    problem = $"bot levels are whole numbers from {MinLevel} to {MaxLevel} (\"botsLevels\" {k} is {Clip(l.GetRawText())})";
                    return null;
                }
                levels[k++] = v;
            }
            m.botsPerfomanceLvl = levels;
        }
        // every bot needs a level: the missing ones take the last level given (or the players' level)
        m.botsPerfomanceLvl = m.BotLevelsFor(m.numOfBots);

        if (e.TryGetProperty("respawn", out var r))
        {
            string? mode = r.ValueKind == JsonValueKind.String ? r.GetString() : null;
            switch (mode)
            {
                case "DeathOrder": m.thisRespawnMode = 0; break;
                case "PlayersAlwaysBehind": m.thisRespawnMode = 1; break;
                default:
                    problem = $"unknown respawn mode {Clip(r.GetRawText())} (\"DeathOrder\" or \"PlayersAlwaysBehind\")";
                    return null;
            }
        }
        problem = null;
        return m;
    }

    private static bool RoomNamed(string room, out ambients value)
    {
        value = default;
        if (Array.IndexOf(Enum.GetNames<ambients>(), room) < 0) return false;
        value = Enum.Parse<ambients>(room);
        return true;
    }

    private static bool WholeNumber(JsonElement v, out int n)
    {
        n = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out n);
    }

    private static bool Int(JsonElement e, string name, int min, int max, int fallback, out int value, out string? problem)
    {
        problem = null;
        value = fallback;
        if (!e.TryGetProperty(name, out var v)) return true;
        if (WholeNumber(v, out value) && value >= min && value <= max) return true;
        problem = $"\"{name}\" must be a whole number from {min} to {max} (it is {Clip(v.GetRawText())})";
        return false;
    }

    private static bool Float(JsonElement e, string name, float min, float max, float fallback, out float value, out string? problem)
    {
        problem = null;
        value = fallback;
        if (!e.TryGetProperty(name, out var v)) return true;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && d >= min && d <= max)
        {
            value = (float)d;
            return true;
        }
        problem = $"\"{name}\" must be a number from {F(min)} to {F(max)} (it is {Clip(v.GetRawText())})";
        return false;
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    /// <summary>A value as it stands in the file, shortened for the message.</summary>
    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// The catalogue the game ships, built into the program: the same file as <c>Content/catalogue.json</c>, so a
    /// missing or broken file on disk still leaves the whole campaign. Read once.
    /// </summary>
    public static MissionData[] BuiltIn() => Copy(builtIn.Value);

    private static readonly Lazy<MissionData[]> builtIn = new(ReadBuiltIn);
    public const string BuiltInResource = "OutOfSight.Game.catalogue.json";

    private static MissionData[] ReadBuiltIn()
    {
        using var stream = typeof(MissionCatalogue).Assembly.GetManifestResourceStream(BuiltInResource);
        string? problem = "the program has no built-in catalogue";
        if (stream != null)
        {
            using var reader = new StreamReader(stream);
            if (Parse(reader.ReadToEnd(), out problem) is { } entries) return entries;
        }
        // Only a broken build gets here; the tutorial alone keeps the game playable.
        Log.Error($"Built-in catalogue: {problem}; only the tutorial is offered.");
        var tutorial = new MissionData { thisAmbient = ambients.Bedroom, numOfThisTrackOnAmbient = 0, numOfBots = 0, playersPerfomanceLvl = 1, botsPerfomanceLvl = new[] { 1 }, devBestLap = 26.72f };
        tutorial.Derive(0);
        return new[] { tutorial };
    }

    /// <summary>Fresh records, so a caller that changes one (the dark rule renames scenes) changes no one else's.</summary>
    private static MissionData[] Copy(MissionData[] source)
    {
        var copy = new MissionData[source.Length];
        for (int i = 0; i < copy.Length; i++) copy[i] = source[i].Clone();
        return copy;
    }
}
