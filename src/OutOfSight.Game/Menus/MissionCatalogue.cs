using System.Text.Json;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Menus;

/// <summary>
/// The ordered catalogue of tracks, read from Content/catalogue.json: entry 0 is the tutorial, every later
/// entry a mission on one track of one room. A file that cannot be read is reported and the built-in
/// catalogue is used instead.
/// </summary>
public static class MissionCatalogue
{
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", "catalogue.json");

    public static MissionData[] Load(string? path = null)
    {
        path ??= DefaultPath;
        try
        {
            var entries = Parse(File.ReadAllText(path));
            for (int i = 0; i < entries.Length; i++) entries[i].Derive(i);
            return entries;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            Log.Error($"Catalogue {path} could not be read ({e.Message}); using the built-in catalogue.");
            return BuiltIn();
        }
    }

    private static MissionData[] Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (!doc.RootElement.TryGetProperty("missions", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException("no \"missions\" array");
        var result = new List<MissionData>();
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            var m = new MissionData();
            string room = Text(e, "room", i);
            if (!Enum.TryParse<ambients>(room, ignoreCase: false, out m.thisAmbient) && !(i == 0 && room == "Tutorial"))
                throw new FormatException($"mission {i}: unknown room \"{room}\" (Bedroom, Kitchen or Office)");
            m.numOfThisTrackOnAmbient = Int(e, "number", i, 0, 99, 1);
            m.numOfBots = Int(e, "bots", i, 0, 7, 3);
            m.playersPerfomanceLvl = Int(e, "playersLevel", i, 1, 14, 1);
            m.botsSteeringLvl = Int(e, "botsSteering", i, 0, 3, 1);
            if (e.TryGetProperty("botsLevels", out var bl))
            {
                if (bl.ValueKind != JsonValueKind.Array) throw new FormatException($"mission {i}: \"botsLevels\" is not an array");
                var levels = new List<int>();
                foreach (var l in bl.EnumerateArray())
                {
                    if (!l.TryGetInt32(out var v) || v < 1 || v > 14) throw new FormatException($"mission {i}: bot levels are whole numbers from 1 to 14");
                    levels.Add(v);
                }
                m.botsPerfomanceLvl = levels.ToArray();
            }
            // Every bot needs a level: the missing ones take the last level given (or the players' level).
            m.botsPerfomanceLvl = m.BotLevelsFor(m.numOfBots);
            m.negativeNumOfCheckPointBehindForPlayers = -Math.Abs(Int(e, "playersBehind", i, -50, 50, 0));
            if (e.TryGetProperty("respawn", out var r))
            {
                m.thisRespawnMode = r.GetString() switch
                {
                    "DeathOrder" => 0, "PlayersAlwaysBehind" => 1,
                    var other => throw new FormatException($"mission {i}: unknown respawn mode \"{other}\""),
                };
            }
            result.Add(m);
            i++;
        }
        if (result.Count < 2) throw new FormatException("the catalogue needs the tutorial and at least one mission");
        return result.ToArray();
    }

    private static string Text(JsonElement e, string name, int i)
        => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"mission {i}: \"{name}\" is missing");

    private static int Int(JsonElement e, string name, int i, int min, int max, int fallback)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (!v.TryGetInt32(out var n) || n < min || n > max) throw new FormatException($"mission {i}: \"{name}\" must be a whole number from {min} to {max}");
        return n;
    }

    /// <summary>The catalogue the game ships with, for when the file is missing or broken.</summary>
    public static MissionData[] BuiltIn()
    {
        var list = new[]
        {
            new MissionData { thisAmbient = ambients.Bedroom, numOfThisTrackOnAmbient = 0, numOfBots = 1, playersPerfomanceLvl = 3, botsPerfomanceLvl = new[] { 1 }, botsSteeringLvl = 0 },
            new MissionData { thisAmbient = ambients.Bedroom, numOfThisTrackOnAmbient = 1, numOfBots = 3, playersPerfomanceLvl = 4, botsPerfomanceLvl = new[] { 2, 3, 3 }, botsSteeringLvl = 1 },
        };
        for (int i = 0; i < list.Length; i++) list[i].Derive(i);
        return list;
    }
}
