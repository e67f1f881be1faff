using System.Collections;
using System.Numerics;
using System.Reflection;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Scenes.Tracks;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Storage;

namespace OutOfSight.FileFuzz;

/// <summary>A kind of file the game reads: the files it ships (the seeds) and how one is fed to the game's own reader.</summary>
public abstract class Target
{
    public abstract string Name { get; }
    public abstract IReadOnlyList<(string name, string text)> Seeds { get; }

    /// <summary>
    /// Feeds one file to the reader. Returns null when all is well, else what is wrong (a non-finite value let
    /// through, a refusal that does not say why); an exception thrown out of here is a crash.
    /// </summary>
    public abstract string? Run(string seedName, string text);

    private int accepted;
    /// <summary>How many mutated files the reader took as good (the rest it refused with a reason).</summary>
    public int Accepted => accepted;
    protected void CountAccepted() => Interlocked.Increment(ref accepted);
}

/// <summary>The mission catalogue, Content/catalogue.json.</summary>
public sealed class CatalogueTarget : Target
{
    public override string Name => "catalogue";
    public override IReadOnlyList<(string, string)> Seeds { get; } = new[] { ("catalogue.json", File.ReadAllText(MissionCatalogue.DefaultPath)) };

    public override string? Run(string seedName, string text)
    {
        var catalogue = MissionCatalogue.Parse(text, out var problem);
        if (catalogue == null) return string.IsNullOrWhiteSpace(problem) ? "refused without saying why" : null;
        CountAccepted();
        foreach (var m in catalogue)
        {
            if (!(m.numOfBots >= 0 && m.numOfBots <= MissionCatalogue.MaxBots)) return $"entry {m.indexOfThisMissionOnArray} has {m.numOfBots} bots";
            if (m.botsPerfomanceLvl.Length < m.numOfBots) return $"entry {m.indexOfThisMissionOnArray} has fewer bot levels than bots";
            foreach (var l in m.botsPerfomanceLvl.Append(m.playersPerfomanceLvl))
                if (l < MissionCatalogue.MinLevel || l > MissionCatalogue.MaxLevel) return $"entry {m.indexOfThisMissionOnArray} has level {l}";
            if (!float.IsFinite(m.sideDistBetweenCars) || !float.IsFinite(m.distBetweenRows) || m.numMaxOfCarsPerRow < 1)
                return $"entry {m.indexOfThisMissionOnArray} has a grid of {m.numMaxOfCarsPerRow} x {m.sideDistBetweenCars} x {m.distBetweenRows}";
        }
        return null;
    }
}

/// <summary>The track definitions, Content/tracks/*.json: checked, and when accepted built into a scene that runs a few frames.</summary>
public sealed class TrackTarget : Target
{
    public override string Name => "track";
    public override IReadOnlyList<(string, string)> Seeds { get; } = Directory.GetFiles(TrackScenes.ContentFolder, "*.json")
        .OrderBy(f => f, StringComparer.Ordinal).Select(f => (Path.GetFileName(f), File.ReadAllText(f))).ToArray();

    public override string? Run(string seedName, string text)
    {
        var def = TrackDefinitionLoader.Parse(text, seedName, out var error);
        if (def == null) return error != null && error.StartsWith(seedName + ": ", StringComparison.Ordinal) ? null : $"refused without naming the file: {error}";
        CountAccepted();
        if (NonFinite(def, "") is string field) return $"accepted with {field} not finite";

        using var engine = new Engine();
        engine.MakeCurrent();
        var ctx = TrackSceneBuilder.BuildScene(Path.GetFileNameWithoutExtension(seedName), dark: false, def);
        if (!float.IsFinite(ctx.path.length)) return "the course has no finite length";
        engine.RunFrames(30);
        foreach (var t in GameObject.FindObjectsOfType<Transform>(includeInactive: true))
            if (!Finite(t.position)) return $"'{t.gameObject.name}' stands at {t.position}";
        foreach (var body in GameObject.FindObjectsOfType<Rigidbody>())
            if (!Finite(body.velocity)) return $"'{body.gameObject.name}' moves at {body.velocity}";
        foreach (var e in engine.LogSink.Entries)
            if (e.Level == LogLevel.Error && e.Message.Contains("Exception", StringComparison.Ordinal)) return $"an exception was logged: {FirstLine(e.Message)}";
        return null;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static string FirstLine(string s) => s.Split('\n')[0];

    /// <summary>The first float of a definition (its properties, lists and nested parts) that is not finite.</summary>
    private static string? NonFinite(object? value, string path)
    {
        switch (value)
        {
            case null or string or bool or int: return null;
            case float f: return float.IsFinite(f) ? null : path;
            case IEnumerable list:
            {
                int i = 0;
                foreach (var item in list) if (NonFinite(item, $"{path}[{i++}]") is string p) return p;
                return null;
            }
        }
        foreach (var prop in value.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (prop.GetIndexParameters().Length > 0 || prop.PropertyType == typeof(Vector3)) continue;
            if (NonFinite(prop.GetValue(value), path.Length == 0 ? prop.Name : $"{path}.{prop.Name}") is string p) return p;
        }
        return null;
    }
}

/// <summary>The preference file, read through the store's public constructor and getters.</summary>
public sealed class PreferenceTarget : Target
{
    private static readonly string[] Keys = { "missionUnlockCountPrefKey", "scoreOfIndex1", "bestTimeLapOfIndex1", "playerName", "volume", "missing" };

    public override string Name => "preferences";
    public override IReadOnlyList<(string, string)> Seeds { get; } = new[] { ("prefs.json", SeedText()) };

    /// <summary>A preference file as the store writes it, with a value of every kind.</summary>
    private static string SeedText()
    {
        var dir = Directory.CreateTempSubdirectory("filefuzz-seed-");
        try
        {
            var store = new PreferenceStore(Path.Combine(dir.FullName, "prefs.json"));
            store.SetInt("missionUnlockCountPrefKey", 3);
            store.SetInt("scoreOfIndex1", 1200);
            store.SetFloat("bestTimeLapOfIndex1", 41.25f);
            store.SetFloat("volume", 0.8f);
            store.SetString("playerName", "Player One");
            if (!store.Save()) throw new IOException("the seed preference file could not be written");
            return File.ReadAllText(store.FilePath);
        }
        finally { dir.Delete(recursive: true); }
    }

    public override string? Run(string seedName, string text)
    {
        var dir = Directory.CreateTempSubdirectory("filefuzz-prefs-");
        try
        {
            var file = Path.Combine(dir.FullName, seedName);
            File.WriteAllText(file, text);
            var store = new PreferenceStore(file);
            if (store.Keys.Count > 0) CountAccepted();
            foreach (var key in store.Keys.Concat(Keys))
            {
                store.HasKey(key);
                store.GetInt(key);
                store.GetString(key);
                float f = store.GetFloat(key);
                if (!float.IsFinite(f)) return $"GetFloat(\"{key}\") gives {f}";
            }
            return null;
        }
        finally { dir.Delete(recursive: true); }
    }
}
