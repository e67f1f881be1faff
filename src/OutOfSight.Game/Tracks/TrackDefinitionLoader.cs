using System.Globalization;
using System.Text.Json;
using OutOfSight.Game.Props;

namespace OutOfSight.Game.Tracks;

/// <summary>Reads and checks track definitions. Every problem is reported as one line naming the file.</summary>
public static class TrackDefinitionLoader
{
    public static readonly string[] Rooms = { "Bedroom", "Kitchen", "Office", "Tutorial" };
    public static readonly string[] Surfaces = { "wood", "tiles", "carpet", "chalk", "paper" };
    public static readonly string[] LiquidColors = { "red", "yellow", "blue", "green" };
    /// <summary>Loops need this many waypoints at least: respawn offsets of up to 14 wrap the loop only once.</summary>
    public const int MinWaypoints = 14;

    private static readonly JsonSerializerOptions options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads a definition file; on failure <paramref name="error"/> says which file and what is wrong.</summary>
    public static TrackDefinition? LoadFile(string file, out string? error)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{Path.GetFileName(file)}: cannot be read: {e.Message}";
            return null;
        }
        return Parse(text, Path.GetFileName(file), out error);
    }

    /// <summary>Parses and checks a definition; <paramref name="sourceName"/> names it in the error.</summary>
    public static TrackDefinition? Parse(string json, string sourceName, out string? error)
    {
        TrackDefinition? def;
        try { def = JsonSerializer.Deserialize<TrackDefinition>(json, options); }
        catch (JsonException e)
        {
            var where = e.LineNumber.HasValue ? $" (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1})" : "";
            error = $"{sourceName}: not a valid track definition{where}: {FirstSentence(e.Message)}";
            return null;
        }
        if (def == null) { error = $"{sourceName}: the file is empty (null)"; return null; }
        var problem = Check(def);
        if (problem != null) { error = $"{sourceName}: {problem}"; return null; }
        error = null;
        return def;
    }

    private static string FirstSentence(string message)
    {
        int i = message.IndexOf(". Path:", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message;
    }

    /// <summary>The first problem of a definition, or null when it can be built.</summary>
    public static string? Check(TrackDefinition def)
    {
        if (Array.IndexOf(Rooms, def.room) < 0) return $"room '{def.room}' is not one of {string.Join(", ", Rooms)}";
        if (def.room != "Tutorial" && def.number < 1) return $"number must be 1 or more (it is {def.number})";
        if (Array.IndexOf(Surfaces, def.surface) < 0) return $"surface '{def.surface}' is not one of {string.Join(", ", Surfaces)}";
        if (def.tableSize is not { Length: 2 } || !(def.tableSize[0] >= 50) || !(def.tableSize[1] >= 50)) return "tableSize must be two sizes of at least 50";
        var road = def.road;
        if (road == null) return "road is missing";
        if (!(road.width >= 8 && road.width <= 60)) return $"road.width must be between 8 and 60 (it is {F(road.width)})";
        if (!(road.checkPointsDistance >= 2)) return $"road.checkPointsDistance must be at least 2 (it is {F(road.checkPointsDistance)})";
        if (!(road.trackEdgeDistance >= 0)) return $"road.trackEdgeDistance must be 0 (no edges) or more (it is {F(road.trackEdgeDistance)})";
        if (road.trackEdgeDistance > 0 && road.trackEdgeDistance < 2) return $"road.trackEdgeDistance must be 0 or at least 2 (it is {F(road.trackEdgeDistance)})";
        if (!(road.smoothness > 0 && road.smoothness <= 2)) return $"road.smoothness must be above 0 and at most 2 (it is {F(road.smoothness)})";
        if (!TrackEdgeStyles.Exists(road.edgeStyle)) return $"road.edgeStyle '{road.edgeStyle}' is not one of {string.Join(", ", TrackEdgeStyles.Names)}";
        if (def.path == null || def.path.Count < 4) return $"path needs at least 4 points (it has {def.path?.Count ?? 0})";
        float halfX = def.tableSize[0] / 2, halfZ = def.tableSize[1] / 2;
        for (int i = 0; i < def.path.Count; i++)
        {
            var p = def.path[i];
            if (!float.IsFinite(p.x) || !float.IsFinite(p.y) || !float.IsFinite(p.z) || !float.IsFinite(p.bank)) return $"path point {i} is not a finite number";
            if (MathF.Abs(p.x) > halfX || MathF.Abs(p.z) > halfZ) return $"path point {i} ({F(p.x)}, {F(p.z)}) lies outside the table of {F(def.tableSize[0])} x {F(def.tableSize[1])}";
            if (p.y < 0 || p.y > 60) return $"path point {i} has height {F(p.y)}; heights go from 0 to 60";
            if (MathF.Abs(p.bank) > 35) return $"path point {i} has bank {F(p.bank)}; banking goes from -35 to 35 degrees";
            var q = def.path[(i + 1) % def.path.Count];
            if (MathF.Abs(p.x - q.x) + MathF.Abs(p.z - q.z) < 1) return $"path points {i} and {(i + 1) % def.path.Count} are at the same place";
        }
        BezierPath path;
        try { path = TrackLayout.PathOf(def); }
        catch (ArgumentException e) { return $"path cannot be drawn: {e.Message}"; }
        var (tightest, at) = TightestCurve(path);
        float needed = road.width / 2 + 3;
        if (tightest < needed) return $"the curve at distance {F(at)} turns on a radius of {F(tightest)}; a road {F(road.width)} wide needs at least {F(needed)}";
        int waypoints = TrackLayout.WaypointCount(path.length, road.checkPointsDistance);
        if (waypoints < MinWaypoints) return $"the course of length {F(path.length)} gives {waypoints} waypoints at a spacing of {F(road.checkPointsDistance)}; a loop needs at least {MinWaypoints}";
        if (def.room == "Tutorial" && waypoints < 99) return $"the tutorial course gives {waypoints} waypoints; its notes need at least 99";
        foreach (var s in def.rails) if (!(s.from >= 0 && s.to > s.from && s.to <= path.length)) return $"rail stretch {F(s.from)}..{F(s.to)} must lie within the course (0..{F(path.length)}) and run forwards";
        for (int i = 0; i < def.holes.Count; i++)
        {
            var h = def.holes[i];
            if (!(h.from > road.checkPointsDistance * 2 && h.to > h.from && h.to < path.length)) return $"hole {F(h.from)}..{F(h.to)} must lie within the course, after the start";
            if (h.to - h.from > 30) return $"hole {F(h.from)}..{F(h.to)} is longer than 30; cars cannot jump it";
        }
        foreach (var pit in def.pits) if (!(pit.sizeX > 0 && pit.sizeZ > 0)) return "a pit needs a size above 0";
        foreach (var l in def.liquids)
        {
            if (Array.IndexOf(LiquidColors, l.color) < 0) return $"liquid colour '{l.color}' is not one of {string.Join(", ", LiquidColors)}";
            if (!(l.radius > 0 && l.radius <= 30)) return $"liquid radius must be above 0 and at most 30 (it is {F(l.radius)})";
        }
        if (def.curves != null)
            foreach (var c in def.curves)
            {
                if (c.direction is not ("Left" or "Right")) return $"curve direction '{c.direction}' must be Left or Right";
                if (!(c.waypoints >= 1 && c.waypoints < waypoints)) return $"curve at {F(c.d)} warns over {F(c.waypoints)} waypoints; it must be 1 to {waypoints - 1}";
            }
        foreach (var p in def.props)
        {
            if (!PropLibrary.Exists(p.kind)) return $"prop kind '{p.kind}' is unknown; the kinds are {string.Join(", ", PropLibrary.Kinds)}";
            if (!(p.scale > 0 && p.scale <= 10)) return $"prop '{p.kind}' has scale {F(p.scale)}; scales go above 0 up to 10";
            if (p.color != null && !IsHexColor(p.color)) return $"prop '{p.kind}' has colour '{p.color}'; colours are written #RRGGBB";
        }
        if (!(def.camera.startHeight > 2 && def.camera.startHeight <= 400)) return $"camera.startHeight must be above 2 and at most 400 (it is {F(def.camera.startHeight)})";
        foreach (var (name, set) in new[] { ("day", def.lighting.day), ("dark", def.lighting.dark) })
        {
            if (set == null) return $"lighting.{name} is missing";
            foreach (var c in new[] { set.ambient, set.sun, set.background })
                if (!IsHexColor(c)) return $"lighting.{name} has colour '{c}'; colours are written #RRGGBB";
            if (!(set.sunIntensity >= 0 && set.sunIntensity <= 4)) return $"lighting.{name}.sunIntensity must be 0 to 4";
        }
        foreach (var lamp in def.lighting.lamps)
            if (!IsHexColor(lamp.color) || !(lamp.range > 0) || !(lamp.intensity >= 0)) return "a lamp needs a #RRGGBB colour, a range above 0 and an intensity of 0 or more";
        return null;
    }

    /// <summary>The smallest radius the course turns on (seen from above, over 6-unit steps) and where.</summary>
    public static (float radius, float distance) TightestCurve(BezierPath path)
    {
        const float step = 6f;
        float best = float.MaxValue, where = 0;
        for (float d = 0; d < path.length; d += 1f)
        {
            var a = path.GetDirectionAtDistance(d);
            var b = path.GetDirectionAtDistance(d + step);
            var ha = new System.Numerics.Vector2(a.X, a.Z);
            var hb = new System.Numerics.Vector2(b.X, b.Z);
            if (ha.LengthSquared() < 1e-6f || hb.LengthSquared() < 1e-6f) continue;
            float cos = Math.Clamp(System.Numerics.Vector2.Dot(System.Numerics.Vector2.Normalize(ha), System.Numerics.Vector2.Normalize(hb)), -1f, 1f);
            float angle = MathF.Acos(cos);
            if (angle < 1e-4f) continue;
            float r = step / angle;
            if (r < best) { best = r; where = d + step / 2; }
        }
        return (best, where);
    }

    public static bool IsHexColor(string? s)
    {
        if (s == null || s.Length is not (7 or 9) || s[0] != '#') return false;
        for (int i = 1; i < s.Length; i++) if (!Uri.IsHexDigit(s[i])) return false;
        return true;
    }

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
