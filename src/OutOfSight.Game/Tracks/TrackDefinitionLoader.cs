/*
 * Turns the JSON text of a track into a TrackDefinition that has passed a long list of range
 * checks, or into a one-line error. LoadFile reads the file and hands the text to Parse, which
 * deserializes it through the generated TrackDefinitionJson context and then calls Check. Check
 * works in stages: plain fields and path points first, then the course drawn from them, then what
 * is placed along it, because the later stages rely on numbers the earlier ones have bounded. It
 * stops at the first problem, so an author sees one at a time.
 */
using System.Globalization;
using System.Text.Json;
using OutOfSight.Game.Props;

namespace OutOfSight.Game.Tracks;

/// <summary>Reads and checks track definitions. Every problem is reported as one line naming the file.</summary>
public static class TrackDefinitionLoader
{
    /// <summary>
    /// Compared by exact case, so "bedroom" is refused. "Tutorial" is treated apart in Check: its
    /// number is not looked at, but its course needs more waypoints.
    /// </summary>
    public static readonly string[] Rooms = { "Bedroom", "Kitchen", "Office", "Tutorial" };
    public static readonly string[] Surfaces = { "wood", "tiles", "carpet", "chalk", "paper" };
    public static readonly string[] LiquidColors = { "red", "yellow", "blue", "green" };
    /// <summary>Loops need this many waypoints at least: respawn offsets of up to 14 wrap the loop only once.</summary>
    public const int MinWaypoints = 14;

    // Limits, far above what the shipped tracks use (tables of 480..540 x 340..380, 11..19 path points, courses of
    // about 600..1,400, 10..18 props with counts up to 14, 1..2 lamps of range up to 260), so that nothing a file says
    // can hang the build, take gigabytes or put a non-finite number into the physics.
    /// <summary>A definition file larger than this is refused unread (the shipped ones are under 4 KB).</summary>
    public const int MaxFileBytes = 1 << 20;
    public const int MaxTrackNumber = 999;
    public const float MinTableSize = 50, MaxTableSize = 2000;
    public const int MaxPathPoints = 200;
    /// <summary>
    /// Also caps the number of steps TightestCurve walks, so raising it lengthens that loop too.
    /// </summary>
    public const float MaxCourseLength = 8000;
    /// <summary>At most this many waypoints, and edge objects a side, along the course.</summary>
    public const int MaxWaypoints = 1000;
    /// <summary>The largest waypoint or edge spacing.</summary>
    public const float MaxSpacing = 200;
    public const int MaxStretches = 50;
    /// <summary>At most this many pits, boost pads and puddles, each.</summary>
    public const int MaxAreas = 50;
    public const float MinPitSize = 2, MaxPitSize = 200;
    public const int MaxProps = 200;
    /// <summary>The largest group of a prop kind that comes in groups.</summary>
    public const int MaxPropCount = 50;
    /// <summary>
    /// At most this many pieces over all props, a prop without a count counting as <see cref="DefaultGroup"/> (the
    /// largest group a kind makes of itself); the shipped tracks have under 200. Thousands of loose pieces slow the
    /// physics to a crawl.
    /// </summary>
    public const int MaxPropPieces = 600;
    /// <summary>
    /// With 600 pieces allowed, 50 props without a count just fit (50 x 12 = 600) and a 51st is
    /// refused.
    /// </summary>
    public const int DefaultGroup = 12;
    /// <summary>The renderer lights a frame with at most 16 lights.</summary>
    public const int MaxLamps = 16;
    public const float MaxLampRange = 1000, MaxLampIntensity = 20, MaxLampHeight = 400;
    /// <summary>How far a place may be lifted above (or sunk below) the surface.</summary>
    public const float MaxLift = 100;

    /// <summary>Reads a definition file; on failure <paramref name="error"/> says which file and what is wrong.</summary>
    public static TrackDefinition? LoadFile(string file, out string? error)
    {
        string text;
        try
        {
            var info = new FileInfo(file);
            // Length throws for a file that does not exist, so the size is asked only when it
            // does. A missing file goes on to ReadAllText, whose exception gives the error below.
            if (info.Exists && info.Length > MaxFileBytes)
            {
                error = $"{Path.GetFileName(file)}: the file has {info.Length} bytes; a track definition has at most {MaxFileBytes}";
                return null;
            }
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A missing file or folder lands here too, since both exceptions derive from
            // IOException. Exception types outside the filter pass on to the caller.
            error = $"{Path.GetFileName(file)}: cannot be read: {e.Message}";
            return null;
        }
        return Parse(text, Path.GetFileName(file), out error);
    }

    /// <summary>Parses and checks a definition; <paramref name="sourceName"/> names it in the error.</summary>
    public static TrackDefinition? Parse(string json, string sourceName, out string? error)
    {
        // Repeats the size limit for callers that bring their own text; here it counts characters,
        // where LoadFile counts bytes.
        if (json.Length > MaxFileBytes) { error = $"{sourceName}: the text has {json.Length} characters; a track definition has at most {MaxFileBytes}"; return null; }
        TrackDefinition? def;
        // The context's options decide what is tolerated: comments, trailing commas and any case
        // in property names are accepted, but an unknown property name throws, so a misspelt
        // setting is reported instead of silently keeping its default.
        try { def = JsonSerializer.Deserialize(json, TrackDefinitionJson.Default.TrackDefinition); }
        catch (JsonException e)
        {
            var where = e.LineNumber.HasValue ? $" (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1})" : "";
            error = $"{sourceName}: not a valid track definition{where}: {FirstSentence(e.Message)}";
            return null;
        }
        // A text consisting of the JSON literal null deserializes without an exception, so it
        // needs its own test before Check reads the object.
        if (def == null) { error = $"{sourceName}: the file is empty (null)"; return null; }
        var problem = Check(def);
        if (problem != null) { error = $"{sourceName}: {problem}"; return null; }
        error = null;
        return def;
    }

    /// <summary>
    /// Cuts the path and line details that the JSON reader appends to its message, as Parse already
    /// states the position in its own form. A message without that tail is returned whole.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int i = message.IndexOf(". Path:", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message;
    }

    /// <summary>The first problem of a definition, or null when it can be built. Never throws.</summary>
    public static string? Check(TrackDefinition def)
    {
        if (Array.IndexOf(Rooms, def.room) < 0) return $"room '{def.room}' is not one of {string.Join(", ", Rooms)}";
        if (def.room != "Tutorial" && !(def.number >= 1 && def.number <= MaxTrackNumber)) return $"number must be 1 to {MaxTrackNumber} (it is {def.number})";
        if (Array.IndexOf(Surfaces, def.surface) < 0) return $"surface '{def.surface}' is not one of {string.Join(", ", Surfaces)}";
        // The pattern refuses null and any length but two before the elements are indexed; the
        // order of these conditions matters.
        if (def.tableSize is not { Length: 2 } || !(def.tableSize[0] >= MinTableSize && def.tableSize[0] <= MaxTableSize) || !(def.tableSize[1] >= MinTableSize && def.tableSize[1] <= MaxTableSize))
            return $"tableSize must be two sizes from {MinTableSize} to {MaxTableSize}";
        var road = def.road;
        if (road == null) return "road is missing";
        // The range tests are written as "not inside" because comparisons with NaN are false: this
        // form refuses NaN, while "width < 8 || width > 60" would let it through. Keep the form
        // when changing a limit.
        if (!(road.width >= 8 && road.width <= 60)) return $"road.width must be between 8 and 60 (it is {F(road.width)})";
        if (!(road.checkPointsDistance >= 2 && road.checkPointsDistance <= MaxSpacing)) return $"road.checkPointsDistance must be 2 to {F(MaxSpacing)} (it is {F(road.checkPointsDistance)})";
        if (!(road.trackEdgeDistance >= 0 && road.trackEdgeDistance <= MaxSpacing)) return $"road.trackEdgeDistance must be 0 (no edges) to {F(MaxSpacing)} (it is {F(road.trackEdgeDistance)})";
        // Closes the gap the test above leaves: 0.5 lies within 0 to 200 but is neither "no edges"
        // nor a usable spacing.
        if (road.trackEdgeDistance > 0 && road.trackEdgeDistance < 2) return $"road.trackEdgeDistance must be 0 or at least 2 (it is {F(road.trackEdgeDistance)})";
        if (!(road.smoothness > 0 && road.smoothness <= 2)) return $"road.smoothness must be above 0 and at most 2 (it is {F(road.smoothness)})";
        if (road.edgeStyle == null || !TrackEdgeStyles.Exists(road.edgeStyle)) return $"road.edgeStyle '{road.edgeStyle}' is not one of {string.Join(", ", TrackEdgeStyles.Names)}";
        if (def.path == null || def.path.Count < 4) return $"path needs at least 4 points (it has {def.path?.Count ?? 0})";
        if (def.path.Count > MaxPathPoints) return $"path has {def.path.Count} points; at most {MaxPathPoints} are allowed";
        float sizeX = def.tableSize[0], sizeZ = def.tableSize[1];
        float halfX = sizeX / 2, halfZ = sizeZ / 2;
        // Runs over the whole list before the next loop, which reads the following point along
        // with the current one and would otherwise meet a null there.
        for (int i = 0; i < def.path.Count; i++)
            if (def.path[i] == null) return $"path point {i} is null";
        for (int i = 0; i < def.path.Count; i++)
        {
            var p = def.path[i];
            // Must come before the comparisons below: those are of the "greater than" kind, which
            // NaN would pass.
            if (!float.IsFinite(p.x) || !float.IsFinite(p.y) || !float.IsFinite(p.z) || !float.IsFinite(p.bank)) return $"path point {i} is not a finite number";
            // The table is centred on the origin, so a 400 x 300 table takes x from -200 to 200
            // and z from -150 to 150.
            if (MathF.Abs(p.x) > halfX || MathF.Abs(p.z) > halfZ) return $"path point {i} ({F(p.x)}, {F(p.z)}) lies outside the table of {F(sizeX)} x {F(sizeZ)}";
            if (p.y < 0 || p.y > 60) return $"path point {i} has height {F(p.y)}; heights go from 0 to 60";
            if (MathF.Abs(p.bank) > 35) return $"path point {i} has bank {F(p.bank)}; banking goes from -35 to 35 degrees";
            // The course is a closed loop, so the last point is compared with the first: of 11
            // points, point 10 is followed by point 0.
            var q = def.path[(i + 1) % def.path.Count];
            // Adds the x and z differences and leaves height out, so two points stacked above each
            // other count as the same place. Offsets of 0.4 and 0.5 make 0.9 and are refused.
            if (MathF.Abs(p.x - q.x) + MathF.Abs(p.z - q.z) < 1) return $"path points {i} and {(i + 1) % def.path.Count} are at the same place";
        }
        BezierPath path;
        // Drawn only now that the points are known to be present, finite and apart. An
        // ArgumentException from the drawing becomes an ordinary problem line.
        try { path = TrackLayout.PathOf(def); }
        catch (ArgumentException e) { return $"path cannot be drawn: {e.Message}"; }
        float length = path.length;
        if (!(length <= MaxCourseLength)) return $"the course is {F(length)} long; at most {F(MaxCourseLength)} is allowed";
        int waypoints = TrackLayout.WaypointCount(length, road.checkPointsDistance);
        if (waypoints > MaxWaypoints) return $"the course of length {F(length)} gives {waypoints} waypoints at a spacing of {F(road.checkPointsDistance)}; at most {MaxWaypoints} are allowed";
        // The first condition keeps a spacing of 0 (bare edges) out of the division. At a spacing
        // of 2, a course may be at most 2000 long.
        if (road.trackEdgeDistance > 0 && length / road.trackEdgeDistance > MaxWaypoints)
            return $"road.trackEdgeDistance {F(road.trackEdgeDistance)} gives {F(MathF.Ceiling(length / road.trackEdgeDistance))} edge objects a side; at most {MaxWaypoints} are allowed";
        var (tightest, at) = TightestCurve(path);
        // Half the road plus 3 keeps the inner edge from folding over itself: a road 18 wide needs
        // a radius of 12, which leaves its inner edge a radius of 3.
        float needed = road.width / 2 + 3;
        if (tightest < needed) return $"the curve at distance {F(at)} turns on a radius of {F(tightest)}; a road {F(road.width)} wide needs at least {F(needed)}";
        if (waypoints < MinWaypoints) return $"the course of length {F(length)} gives {waypoints} waypoints at a spacing of {F(road.checkPointsDistance)}; a loop needs at least {MinWaypoints}";
        if (def.room == "Tutorial" && waypoints < 99) return $"the tutorial course gives {waypoints} waypoints; its notes need at least 99";

        // The places checked from here on are held against this table and the measured course
        // length, which is why the path had to be drawn first.
        var bounds = new PlaceBounds(sizeX, sizeZ, length);
        string? problem;
        if ((problem = Sized(def.rails, "rails", MaxStretches)) != null) return problem;
        for (int i = 0; i < def.rails.Count; i++)
        {
            var s = def.rails[i];
            if (s == null) return $"rails {i} is null";
            // A stretch cannot run across the start: on a course of 600, from 590 to 10 is refused
            // and has to be written as two stretches, 590 to 600 and 0 to 10.
            if (!(s.from >= 0 && s.to > s.from && s.to <= length)) return $"rail stretch {F(s.from)}..{F(s.to)} must lie within the course (0..{F(length)}) and run forwards";
        }
        if ((problem = Sized(def.holes, "holes", MaxStretches)) != null) return problem;
        for (int i = 0; i < def.holes.Count; i++)
        {
            var h = def.holes[i];
            if (h == null) return $"holes {i} is null";
            // Both ends are exclusive, and the gap must begin more than two waypoint spacings in:
            // at a spacing of 9, beyond 18.
            if (!(h.from > road.checkPointsDistance * 2 && h.to > h.from && h.to < length)) return $"hole {F(h.from)}..{F(h.to)} must lie within the course, after the start";
            if (h.to - h.from > 30) return $"hole {F(h.from)}..{F(h.to)} is longer than 30; cars cannot jump it";
        }
        if ((problem = Sized(def.pits, "pits", MaxAreas)) != null) return problem;
        for (int i = 0; i < def.pits.Count; i++)
        {
            var pit = def.pits[i];
            if (pit == null) return $"pits {i} is null";
            // A pit is an AreaDefinition without height or yaw, so it uses the overload that takes
            // single numbers, with 0 for those two.
            if ((problem = bounds.Place($"pits {i}", pit.d, pit.side, pit.x, 0, pit.z, 0)) != null) return problem;
            if (!(pit.sizeX >= MinPitSize && pit.sizeX <= MaxPitSize && pit.sizeZ >= MinPitSize && pit.sizeZ <= MaxPitSize))
                return $"pits {i} has size {F(pit.sizeX)} x {F(pit.sizeZ)}; a pit is {F(MinPitSize)} to {F(MaxPitSize)} each way";
        }
        if ((problem = Sized(def.boostPads, "boostPads", MaxAreas)) != null) return problem;
        for (int i = 0; i < def.boostPads.Count; i++)
            if ((problem = bounds.Place(def.boostPads[i], $"boostPads {i}")) != null) return problem;
        if ((problem = Sized(def.liquids, "liquids", MaxAreas)) != null) return problem;
        for (int i = 0; i < def.liquids.Count; i++)
        {
            var l = def.liquids[i];
            // Place also refuses a null entry, so it has to run before the entry's own fields are
            // read.
            if ((problem = bounds.Place(l, $"liquids {i}")) != null) return problem;
            if (Array.IndexOf(LiquidColors, l.color) < 0) return $"liquid colour '{l.color}' is not one of {string.Join(", ", LiquidColors)}";
            if (!(l.radius > 0 && l.radius <= 30)) return $"liquid radius must be above 0 and at most 30 (it is {F(l.radius)})";
        }
        // Null is allowed here, unlike in the other lists, because it asks for automatic markers.
        // Sized would refuse it, so it is called only for a list that is given.
        if (def.curves != null)
        {
            if ((problem = Sized(def.curves, "curves", MaxWaypoints)) != null) return problem;
            for (int i = 0; i < def.curves.Count; i++)
            {
                var c = def.curves[i];
                if (c == null) return $"curves {i} is null";
                if (!(c.d >= 0 && c.d <= length)) return $"curves {i} stands at distance {F(c.d)}; it must lie within the course (0..{F(length)})";
                if (c.direction is not ("Left" or "Right")) return $"curve direction '{c.direction}' must be Left or Right";
                // The count must stay below the number of waypoints, or the warning would reach
                // back around the whole loop to the curve itself.
                if (!(c.waypoints >= 1 && c.waypoints < waypoints)) return $"curve at {F(c.d)} warns over {F(c.waypoints)} waypoints; it must be 1 to {waypoints - 1}";
            }
        }
        if ((problem = Sized(def.props, "props", MaxProps)) != null) return problem;
        for (int i = 0; i < def.props.Count; i++)
        {
            var p = def.props[i];
            if ((problem = bounds.Place(p, $"props {i}")) != null) return problem;
            if (p.kind == null || !PropLibrary.Exists(p.kind)) return $"prop kind '{p.kind}' is unknown; the kinds are {string.Join(", ", PropLibrary.Kinds)}";
            if (!(p.scale > 0 && p.scale <= 10)) return $"prop '{p.kind}' has scale {F(p.scale)}; scales go above 0 up to 10";
            if (p.color != null && !IsHexColor(p.color)) return $"prop '{p.kind}' has colour '{p.color}'; colours are written #RRGGBB";
            if (!(p.count >= 0 && p.count <= MaxPropCount)) return $"prop '{p.kind}' has count {p.count}; counts go from 0 (the kind's own) to {MaxPropCount}";
        }
        // Summed after each count has been bounded: at most 200 props of 50 make 10,000, so the
        // total cannot overflow.
        int pieces = 0;
        foreach (var p in def.props) pieces += p.count > 0 ? p.count : DefaultGroup;
        if (pieces > MaxPropPieces) return $"props make {pieces} pieces (a prop without a count counting as {DefaultGroup}); at most {MaxPropPieces} are allowed";
        if (def.camera == null) return "camera is missing";
        if (!(def.camera.startHeight > 2 && def.camera.startHeight <= 400)) return $"camera.startHeight must be above 2 and at most 400 (it is {F(def.camera.startHeight)})";
        if (def.camera.target != null && (problem = bounds.Place(def.camera.target, "camera.target")) != null) return problem;
        if (def.lighting == null) return "lighting is missing";
        // Both sets are checked whichever one a scene will use, and the name goes along so that
        // the message can say which is wrong.
        foreach (var (name, set) in new[] { ("day", def.lighting.day), ("dark", def.lighting.dark) })
        {
            if (set == null) return $"lighting.{name} is missing";
            foreach (var c in new[] { set.ambient, set.sun, set.background })
                if (!IsHexColor(c)) return $"lighting.{name} has colour '{c}'; colours are written #RRGGBB";
            if (!(set.sunIntensity >= 0 && set.sunIntensity <= 4)) return $"lighting.{name}.sunIntensity must be 0 to 4";
            if (!(MathF.Abs(set.sunPitch) <= 360 && MathF.Abs(set.sunYaw) <= 360)) return $"lighting.{name}: sunPitch and sunYaw must be -360 to 360 degrees";
        }
        if ((problem = Sized(def.lighting.lamps, "lighting.lamps", MaxLamps)) != null) return problem;
        for (int i = 0; i < def.lighting.lamps.Count; i++)
        {
            var lamp = def.lighting.lamps[i];
            if ((problem = bounds.Place(lamp, $"lighting.lamps {i}")) != null) return problem;
            // Four tests share one message that lists all the limits, so it does not tell which
            // value failed. An intensity or height of 0 is accepted, a range of 0 is not.
            if (!IsHexColor(lamp.color) || !(lamp.range > 0 && lamp.range <= MaxLampRange) || !(lamp.intensity >= 0 && lamp.intensity <= MaxLampIntensity) || !(lamp.height >= 0 && lamp.height <= MaxLampHeight))
                return $"lighting.lamps {i} needs a #RRGGBB colour, a range above 0 up to {F(MaxLampRange)}, an intensity of 0 to {F(MaxLampIntensity)} and a height of 0 to {F(MaxLampHeight)}";
        }
        return null;
    }

    /// <summary>A list that must be there (it may be empty) and hold at most <paramref name="max"/> entries.</summary>
    private static string? Sized<T>(List<T>? list, string name, int max)
    {
        // A property left out of the JSON keeps the empty list of its initializer; only an
        // explicit null gets here, hence the advice in the message.
        if (list == null) return $"{name} is null; leave it out or write []";
        if (list.Count > max) return $"{name} has {list.Count} entries; at most {max} are allowed";
        return null;
    }

    /// <summary>The table and the course a place must keep to: every number finite, on or beside the table, along the course.</summary>
    private readonly record struct PlaceBounds(float sizeX, float sizeZ, float length)
    {
        public string? Place(PlaceDefinition? p, string what)
            => p == null ? $"{what} is null" : Place(what, p.d, p.side, p.x, p.y, p.z, p.yaw);

        /// <summary>
        /// Tests both ways of placing, whichever is in use: x and z must be in range even when d is
        /// given, and side even when it is not.
        /// </summary>
        public string? Place(string what, float? d, float side, float x, float y, float z, float yaw)
        {
            if ((d is float dd && !float.IsFinite(dd)) || !float.IsFinite(side) || !float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z) || !float.IsFinite(yaw))
                return $"{what} has a number that is not finite";
            if (d is float along && !(along >= 0 && along <= length)) return $"{what} stands at distance {F(along)}; it must lie within the course (0..{F(length)})";
            // The offset may be as long as the table's longer side, whichever way the course runs:
            // 400 either way on a 400 x 300 table.
            float reach = MathF.Max(sizeX, sizeZ);
            if (!(MathF.Abs(side) <= reach)) return $"{what} has side {F(side)}; at most {F(reach)} either way";
            // Compares with the full sizes, not the halves used for path points, so on a table 400
            // wide a thing may stand up to 200 beyond the edge.
            if (!(MathF.Abs(x) <= sizeX && MathF.Abs(z) <= sizeZ)) return $"{what} at ({F(x)}, {F(z)}) lies too far from the table of {F(sizeX)} x {F(sizeZ)}";
            if (!(MathF.Abs(y) <= MaxLift)) return $"{what} has y {F(y)}; at most {F(MaxLift)} either way";
            if (!(MathF.Abs(yaw) <= 3600)) return $"{what} has yaw {F(yaw)}; at most 3600 degrees either way";
            return null;
        }
    }

    /// <summary>The smallest radius the course turns on (seen from above, over 6-unit steps) and where.</summary>
    public static (float radius, float distance) TightestCurve(BezierPath path)
    {
        // Long enough to even out small wobbles in direction, but a bend shorter than this is
        // averaged with what surrounds it.
        const float step = 6f;
        float best = float.MaxValue, where = 0;
        // whole steps counted, not summed: a float distance stops growing past 2^24
        int steps = (int)MathF.Min(MathF.Ceiling(path.length), MaxCourseLength);
        // One sample per unit of length: a course of 600.4 gives 601 steps, at distances 0 to 600.
        // Neighbouring samples overlap, as each looks 6 units ahead.
        for (int k = 0; k < steps; k++)
        {
            float d = k;
            var a = path.GetDirectionAtDistance(d);
            // Near the end of the course this asks for a distance beyond its length, up to almost
            // 6 units.
            var b = path.GetDirectionAtDistance(d + step);
            // Height is dropped, so a climb or a dip does not count as a turn.
            var ha = new System.Numerics.Vector2(a.X, a.Z);
            var hb = new System.Numerics.Vector2(b.X, b.Z);
            // A direction pointing almost straight up or down has no usable heading, and
            // normalizing a zero vector would give NaN.
            if (ha.LengthSquared() < 1e-6f || hb.LengthSquared() < 1e-6f) continue;
            // Rounding can push the dot product of two unit vectors just past 1, for which Acos
            // returns NaN.
            float cos = Math.Clamp(System.Numerics.Vector2.Dot(System.Numerics.Vector2.Normalize(ha), System.Numerics.Vector2.Normalize(hb)), -1f, 1f);
            float angle = MathF.Acos(cos);
            // A straight piece would divide by nearly zero. If no sample turns, the result stays
            // float.MaxValue at distance 0, which passes the radius check.
            if (angle < 1e-4f) continue;
            // Arc length is radius times angle, so a turn of 0.5 radians over 6 units means a
            // radius of 12.
            float r = step / angle;
            // The bend is reported at the middle of the step. Of equal radii the first one found
            // is kept.
            if (r < best) { best = r; where = d + step / 2; }
        }
        return (best, where);
    }

    public static bool IsHexColor(string? s)
    {
        // Takes '#' with six or eight hex digits, in either case; null gives false, so callers
        // need no test of their own.
        if (s == null || s.Length is not (7 or 9) || s[0] != '#') return false;
        for (int i = 1; i < s.Length; i++) if (!Uri.IsHexDigit(s[i])) return false;
        return true;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every system, as in the JSON
    /// itself: 12.5 gives "12.5" and 12 gives "12".
    /// </summary>
    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}

/// <summary>The definition's reader, made at build time: a track loads without reflecting over its types first.</summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow)]
[System.Text.Json.Serialization.JsonSerializable(typeof(TrackDefinition))]
internal partial class TrackDefinitionJson : System.Text.Json.Serialization.JsonSerializerContext;
