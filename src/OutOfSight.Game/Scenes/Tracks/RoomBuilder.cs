/*
 * Builds the surroundings of a track in table coordinates, with the driving surface at y = 0 and
 * everything else placed relative to it. Build works out the pit rectangles first, because
 * BuildTop needs them to cut the surface and its colliders, then adds the scenery of one room and
 * the trigger volumes below. It also writes to the shared context: the table bounds, the pit
 * volumes and the edge shredder volumes. The context needs its path beforehand if a pit is placed
 * by distance along the course.
 */
using System.Numerics;
using OutOfSight.Game.Props;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Scenes.Tracks;

/// <summary>
/// The room around a track: the surface the road lies on (a table top, or the bedroom floor), with holes cut for
/// the pits, the legs and the floor below, and the furniture that frames the picture.
/// </summary>
public static class RoomBuilder
{
    public const float TableThickness = 4f;
    /// <summary>
    /// Distance from the driving surface down to the room's floor, so furniture on that floor has
    /// its root at y = -76. The bedroom does not use it, as its surface lies almost on the floor.
    /// </summary>
    public const float TableHeight = 76f;
    private const float SlabGap = 0.25f;

    public static void Build(TrackContext ctx, Transform parent, TrackMaterials mats)
    {
        var def = ctx.definition;
        float sx = def.tableSize[0], sz = def.tableSize[1];
        // The centre lies half a thickness down, so the bounds run from y = -4 to exactly 0, the
        // driving surface.
        ctx.table = new Bounds(new Vector3(0, -TableThickness / 2, 0), new Vector3(sx, TableThickness, sz));
        var room = new GameObject("Room", parent);
        bool onFloor = def.room == "Bedroom";

        var (surface, surfaceTile) = Surface(def.surface, mats);
        // Pit outlines in the x-z plane, kept parallel to the axes even where the road beside them
        // runs at an angle. A pit centred on (50, 20) with sizes 30 and 10 becomes 35 to 65 in x
        // and 15 to 25 in z.
        var pitRects = new List<(float x0, float z0, float x1, float z1)>();
        foreach (var pit in def.pits)
        {
            var c = PitCentre(pit, ctx);
            pitRects.Add((c.X - pit.sizeX / 2, c.Z - pit.sizeZ / 2, c.X + pit.sizeX / 2, c.Z + pit.sizeZ / 2));
        }
        BuildTop(room.transform, sx, sz, pitRects, surface, surfaceTile, mats.Plain("TableEdge", EdgeColour(def.surface)));
        if (mats.dark) BuildRim(room.transform, sx, sz, mats.Outline(RimMaterialName, Color.Lerp(EdgeColour(def.surface), Color.white, 0.5f), TrackMaterials.RimGlow));

        var b = new PropBuilder(mats, room.transform);
        // An unknown room name ends up in the classroom, which is also what the tutorial gets.
        switch (def.room)
        {
            case "Bedroom": Bedroom(b, sx, sz); break;
            case "Kitchen": Kitchen(b, sx, sz, mats); break;
            case "Office": Office(b, sx, sz, mats); break;
            default: Classroom(b, sx, sz, mats); break;
        }

        // what falls off the table lands on the floor below, in volumes that put cars back and clear debris
        float below = onFloor ? -40f : -TableHeight + 6f;
        // With a table the volume is centred on -70 and 20 high, so it spans -80 to -60 and
        // reaches 16 units above the floor at -76. In the bedroom it spans -50 to -30.
        var catchPit = new GameObject("ShredderAbismo_Below", room.transform);
        catchPit.transform.position = new Vector3(0, below, 0);
        PropBuilder.Box(catchPit, Vector3.Zero, new Vector3(sx * 4, 20, sz * 4), trigger: true);
        ctx.pits.Add(catchPit);
        // Same place and size as the catch pit, but a separate object, because the context keeps
        // the two kinds of volume in separate lists.
        var sweeper = new GameObject("TrackEdgeShredder_Below", room.transform);
        sweeper.transform.position = new Vector3(0, below, 0);
        PropBuilder.Box(sweeper, Vector3.Zero, new Vector3(sx * 4, 20, sz * 4), trigger: true);
        ctx.edgeShredders.Add(sweeper);

        // each pit: a dark well under its hole in the table, and the volume that catches a car falling in
        for (int i = 0; i < def.pits.Count; i++)
        {
            var pit = def.pits[i];
            var c = PitCentre(pit, ctx);
            var well = new GameObject($"Pit {i + 1}", room.transform) { tag = PropLibrary.Fixed };
            well.transform.position = new Vector3(c.X, -TableThickness - 6f, c.Z);
            PropBuilder.Visual(well, MeshBuilder.Box(new Vector3(pit.sizeX, 1f, pit.sizeZ)), mats.Hole);
            // A solid bottom as large as the hole, with its top at y = -9.5.
            PropBuilder.Box(well, Vector3.Zero, new Vector3(pit.sizeX, 1f, pit.sizeZ));
            var volume = new GameObject($"ShredderAbismo {i + 1}", room.transform);
            // from just above the surface down into the well: a car dropping in meets it at once, on a table or on the floor
            volume.transform.position = new Vector3(c.X, -2f, c.Z);
            // Spans y = -4.5 to 0.5. The part above the surface matters in the bedroom, where the
            // wooden floor runs on under the pits at -0.5 and stops a car before it gets deep. The
            // sides are drawn in by half a unit each, so touching the rim of the hole is not yet a
            // fall.
            PropBuilder.Box(volume, Vector3.Zero, new Vector3(pit.sizeX - 1, 5f, pit.sizeZ - 1), trigger: true);
            ctx.pits.Add(volume);
        }
    }

    /// <summary>
    /// A pit with a distance is placed beside the course at that point, otherwise its own x and z
    /// count. Positive side values move it to the left of the driving direction: heading along +z,
    /// left is -x, so side = 10 lowers x by 10. The height follows the path in the first case, but
    /// Build uses only x and z of the result.
    /// </summary>
    public static Vector3 PitCentre(AreaDefinition pit, TrackContext ctx)
    {
        if (pit.d is float d)
        {
            var p = ctx.path.GetPointAtDistance(d);
            var dir = ctx.path.GetDirectionAtDistance(d);
            var left = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY));
            return p + left * pit.side;
        }
        return new Vector3(pit.x, 0, pit.z);
    }

    /// <summary>
    /// The number beside each material is how many world units one repeat of its texture covers;
    /// BuildTop divides by it, so it must not be zero. Unknown names give wood.
    /// </summary>
    private static (Material material, float tile) Surface(string surface, TrackMaterials mats) => surface switch
    {
        "tiles" => (mats.Plain("Surface_Tiles", Color.FromHex("#E9E4DA"), ProceduralTexture.Tiles), 24f),
        "carpet" => (mats.Plain("Surface_Carpet", Color.FromHex("#7FA3C9"), ProceduralTexture.Fabric), 40f),
        "chalk" => (mats.Plain("Surface_Chalkboard", Color.FromHex("#6F9F84"), ProceduralTexture.Chalk), 90f),
        "paper" => (mats.Plain("Surface_Paper", Color.FromHex("#F4F1E6"), ProceduralTexture.Paper), 60f),
        _ => (mats.Plain("Surface_Wood", Color.FromHex("#B9844F"), ProceduralTexture.WoodGrain), 240f),
    };

    private static Color EdgeColour(string surface) => surface switch
    {
        "chalk" => Color.FromHex("#7A5434"),
        "carpet" => Color.FromHex("#5E7FA3"),
        _ => Color.FromHex("#8C5E35"),
    };

    /// <summary>The top as rectangles around the pits, with texture coordinates in world units so that the grain runs on.</summary>
    private static void BuildTop(Transform parent, float sx, float sz, List<(float x0, float z0, float x1, float z1)> holes, Material surface, float tile, Material edge)
    {
        var top = new GameObject("TableTop", parent) { tag = Tags.Floor };
        // With no pits this is a single rectangle covering the whole top.
        var pieces = Subtract(-sx / 2, -sz / 2, sx / 2, sz / 2, holes);
        var parts = new List<MeshPart>();
        var slabs = new List<MeshPart>();
        foreach (var (x0, z0, x1, z1) in pieces)
        {
            var plane = MeshBuilder.Plane(x1 - x0, z1 - z0);
            var centre = new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2);
            // The plane's vertices are relative to its own centre, so the centre is added for the
            // texture lookup only; the mesh itself is moved by the translation below. Neighbouring
            // pieces thus get equal coordinates along a shared edge: at x = -60 with a tile of
            // 240, both have u = -0.25.
            for (int i = 0; i < plane.vertices.Length; i++)
            {
                var v = plane.vertices[i] + centre;
                plane.uv[i] = new Vector2(v.X / tile, v.Z / tile);
            }
            parts.Add(new MeshPart(plane, Matrix4x4.CreateTranslation(centre)));
            // the body of the top stays clear of the surface, so that the two never fight over the same depth
            var slab = new Vector3(x1 - x0, TableThickness - SlabGap, z1 - z0);
            slabs.Add(new MeshPart(MeshBuilder.Box(slab), Matrix4x4.CreateTranslation(centre - new Vector3(0, SlabGap + slab.Y / 2, 0)), 1));
            // One collider per piece, at the full thickness from y = 0 down to -4, leaves the pits
            // open to falling cars as well as to the eye.
            var c = top.AddComponent<BoxCollider>();
            c.center = centre - new Vector3(0, TableThickness / 2, 0);
            c.size = new Vector3(x1 - x0, TableThickness, z1 - z0);
        }
        // Planes use material slot 0 and slabs slot 1, which must match the order of the materials
        // array below.
        parts.AddRange(slabs);
        var mesh = MeshBuilder.Combine(parts);
        mesh.name = "table top";
        var r = top.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.materials = new[] { surface, edge };
    }

    public const string RimMaterialName = "TableRim";
    public const float RimWidth = 1.2f;

    /// <summary>At night a faintly glowing trim runs round the top's edge, so the players see where the table ends.</summary>
    private static void BuildRim(Transform parent, float sx, float sz, Material rim)
    {
        var go = new GameObject("TableRim", parent);
        const float h = 0.1f;
        var parts = new List<MeshPart>();
        // The two strips along x take the full width and the two along z are shortened by a rim
        // width at both ends, so they meet at the corners without overlapping. On a 420 by 300 top
        // the latter are 297.6 long.
        foreach (var (x, z, w, d) in new[] { (0f, sz / 2 - RimWidth / 2, sx, RimWidth), (0f, -sz / 2 + RimWidth / 2, sx, RimWidth), (sx / 2 - RimWidth / 2, 0f, RimWidth, sz - 2 * RimWidth), (-sx / 2 + RimWidth / 2, 0f, RimWidth, sz - 2 * RimWidth) })
            parts.Add(new MeshPart(MeshBuilder.Box(new Vector3(w, h, d)), Matrix4x4.CreateTranslation(x, h / 2, z)));
        var mesh = MeshBuilder.Combine(parts);
        mesh.name = "table rim";
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = rim;
        r.castShadows = false;
    }

    /// <summary>A rectangle minus holes, as rectangles: strips between the holes' x edges, split along z.</summary>
    public static List<(float x0, float z0, float x1, float z1)> Subtract(float x0, float z0, float x1, float z1, List<(float x0, float z0, float x1, float z1)> holes)
    {
        // The sorted set puts the cut lines in order and drops equal ones. A 420 by 300 top with a
        // hole from -10 to 10 in x and -20 to 20 in z is cut at -210, -10, 10 and 210, which gives
        // four rectangles: a full strip on either side and two pieces in the middle, z -150 to -20
        // and 20 to 150.
        var xs = new SortedSet<float> { x0, x1 };
        foreach (var h in holes) { xs.Add(Math.Clamp(h.x0, x0, x1)); xs.Add(Math.Clamp(h.x1, x0, x1)); }
        var edges = xs.ToArray();
        var result = new List<(float, float, float, float)>();
        for (int i = 0; i + 1 < edges.Length; i++)
        {
            float a = edges[i], b = edges[i + 1];
            // Strips thinner than a thousandth come from nearly equal hole edges and would only
            // add sliver geometry.
            if (b - a < 1e-3f) continue;
            float mid = (a + b) / 2;
            // Every hole edge inside the top is also a strip edge, so testing the middle of the
            // strip tells whether a hole spans its width. The cuts must be sorted by their start
            // for the sweep below.
            var cuts = holes.Where(h => h.x0 < mid && h.x1 > mid).Select(h => (Math.Max(z0, h.z0), Math.Min(z1, h.z1))).OrderBy(c => c.Item1).ToList();
            float z = z0;
            foreach (var (c0, c1) in cuts)
            {
                if (c0 > z + 1e-3f) result.Add((a, z, b, c0));
                // Taking the larger value keeps the sweep from stepping back when a hole lies
                // inside or overlaps an earlier one.
                z = Math.Max(z, c1);
            }
            if (z1 > z + 1e-3f) result.Add((a, z, b, z1));
        }
        return result;
    }

    // ------------------------------------------------------------------ rooms

    private static void Legs(PropBuilder b, float sx, float sz, Material wood)
    {
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            // Leg centres stand 12 units in from both edges; as a leg is 10 wide, its outer faces
            // are 7 units inside the edge. The part is 72 high, filling the space from the floor
            // at -76 to the underside of the top at -4.
            var leg = b.Root("TableLeg", new Vector3(x * (sx / 2 - 12), -TableHeight, z * (sz / 2 - 12)), Quaternion.Identity, PropLibrary.Fixed);
            b.Part(leg, "Leg", MeshBuilder.Box(new Vector3(10, TableHeight - TableThickness, 10)), wood, new Vector3(0, (TableHeight - TableThickness) / 2, 0));
        }
    }

    private static void Floor(PropBuilder b, float y, float size, Material material, float tile)
    {
        var floor = b.Root("Floor", new Vector3(0, y, 0), Quaternion.Identity, Tags.Floor);
        var plane = MeshBuilder.Plane(size, size);
        for (int i = 0; i < plane.uv.Length; i++) plane.uv[i] = new Vector2(plane.vertices[i].X / tile, plane.vertices[i].Z / tile);
        PropBuilder.Visual(floor, plane, material);
        // The collider is 2 thick and centred 1 below the root, so its top is level with the
        // visible floor.
        PropBuilder.Box(floor, new Vector3(0, -1, 0), new Vector3(size, 2, size));
    }

    private static void Bedroom(PropBuilder b, float sx, float sz)
    {
        // the play area is a rug-blue carpet on a wooden floor; the bed and the shelves stand around it
        Floor(b, -0.5f, Math.Max(sx, sz) * 3, b.Paint("Floor_Wood", Color.FromHex("#C89A64"), ProceduralTexture.WoodGrain), 90f);
        PropLibrary.Create("bed", b, At(new Vector3(sx / 2 + 60, 0, sz / 4), 0));
        PropLibrary.Create("nightstand", b, At(new Vector3(sx / 2 + 40, 0, sz / 4 + 100), 0));
        PropLibrary.Create("toyBox", b, At(new Vector3(-sx / 2 - 40, 0, -sz / 3), 90, 1.6f));
        PropLibrary.Create("cardboardBox", b, At(new Vector3(-sx / 2 - 50, 0, sz / 3), 15, 1.5f));
        var wall = b.Paint("Wall_Bedroom", Color.FromHex("#E6D3F0"));
        // The only wall stands beyond the +z edge. Boxes are centred on their position, so each
        // part is raised by half its height to stand at y = 0.
        var w = b.Root("Wall", new Vector3(0, 0, sz / 2 + 130), Quaternion.Identity, PropLibrary.Fixed);
        b.Part(w, "Wall", MeshBuilder.Box(new Vector3(sx * 3, 200, 6)), wall, new Vector3(0, 100, 0));
        // One unit deeper than the wall and shifted by half a unit, so it sticks out on the track
        // side and stays level with the wall behind.
        b.Part(w, "Skirting", MeshBuilder.Box(new Vector3(sx * 3, 8, 7)), b.Paint("Skirting", Color.FromHex("#FFFFFF")), new Vector3(0, 4, -0.5f));
    }

    private static void Kitchen(PropBuilder b, float sx, float sz, TrackMaterials mats)
    {
        Floor(b, -TableHeight, Math.Max(sx, sz) * 4, b.Paint("Floor_Tiles", Color.FromHex("#D9D2C3"), ProceduralTexture.Tiles), 30f);
        Legs(b, sx, sz, b.Paint("TableLeg", Color.FromHex("#8C5E35"), ProceduralTexture.WoodGrain));
        // Two chairs on each side along x. The chair's back is at local z = -20, so those on the
        // +z side are turned by 180 degrees to face the table too.
        foreach (var (x, z, yaw) in new[] { (-sx / 4, -sz / 2 - 30, 0f), (sx / 4, -sz / 2 - 30, 0f), (-sx / 4, sz / 2 + 30, 180f), (sx / 4, sz / 2 + 30, 180f) })
        {
            var chair = b.Root("Chair", new Vector3(x, -TableHeight, z), PropBuilder.Yaw(yaw), PropLibrary.Fixed);
            var wood = b.Paint("Chair", Color.FromHex("#A8773F"), ProceduralTexture.WoodGrain, 0.1f);
            b.Part(chair, "Seat", MeshBuilder.Box(new Vector3(44, 4, 42)), wood, new Vector3(0, 46, 0));
            b.Part(chair, "Back", MeshBuilder.Box(new Vector3(44, 50, 4)), wood, new Vector3(0, 72, -20));
            foreach (var (lx, lz) in new[] { (-19, -18), (19, -18), (-19, 18), (19, 18) })
                b.Part(chair, "Leg", MeshBuilder.Box(new Vector3(4, 44, 4)), wood, new Vector3(lx, 22, lz));
        }
        // The worktop ends 94 units above the floor, 18 above the driving surface, so the counter
        // shows behind the table.
        var counter = b.Root("Counter", new Vector3(0, -TableHeight, sz / 2 + 170), Quaternion.Identity, PropLibrary.Fixed);
        b.Part(counter, "Cabinets", MeshBuilder.Box(new Vector3(sx * 2, 90, 60)), b.Paint("Cabinets", Color.FromHex("#7FB3A8")), new Vector3(0, 45, 0));
        b.Part(counter, "Worktop", MeshBuilder.Box(new Vector3(sx * 2, 4, 64)), b.Paint("Worktop", Color.FromHex("#EDEAE3")), new Vector3(0, 92, 0));
    }

    private static void Office(PropBuilder b, float sx, float sz, TrackMaterials mats)
    {
        Floor(b, -TableHeight, Math.Max(sx, sz) * 4, b.Paint("Floor_Carpet", Color.FromHex("#5F6670"), ProceduralTexture.Fabric), 40f);
        Legs(b, sx, sz, b.Paint("DeskLeg", Color.FromHex("#3A3D44")));
        var chair = b.Root("OfficeChair", new Vector3(0, -TableHeight, -sz / 2 - 50), Quaternion.Identity, PropLibrary.Fixed);
        var fabric = b.Paint("ChairFabric", Color.FromHex("#2C3A55"), ProceduralTexture.Fabric, 0.1f);
        b.Part(chair, "Seat", MeshBuilder.RoundedBox(new Vector3(50, 8, 48), 3), fabric, new Vector3(0, 50, 0));
        b.Part(chair, "Back", MeshBuilder.RoundedBox(new Vector3(48, 60, 8), 3), fabric, new Vector3(0, 90, -24));
        b.Part(chair, "Pole", MeshBuilder.Cylinder(3, 44), b.Paint("Chrome", Color.FromHex("#C9CED6")), new Vector3(0, 24, 0));
        var bin = b.Root("Bin", new Vector3(sx / 2 + 40, -TableHeight, -sz / 4), Quaternion.Identity, PropLibrary.Fixed);
        // The profile is radius and height, traced along the underside, up the outside to the lip
        // at 36, then down the inside to a bottom at height 1. That gives an open bin with real
        // wall thickness instead of a solid plug.
        b.Part(bin, "Bin", MeshBuilder.Lathe(new[] { new Vector2(0, 0), new Vector2(14, 0), new Vector2(17, 36), new Vector2(16, 36), new Vector2(13, 1), new Vector2(0, 1) }, 28), b.Paint("Bin", Color.FromHex("#3E4450")), Vector3.Zero);
    }

    private static void Classroom(PropBuilder b, float sx, float sz, TrackMaterials mats)
    {
        Floor(b, -TableHeight, Math.Max(sx, sz) * 4, b.Paint("Floor_Wood", Color.FromHex("#C89A64"), ProceduralTexture.WoodGrain), 90f);
        Legs(b, sx, sz, b.Paint("DeskLeg", Color.FromHex("#6B7F99")));
        var frame = b.Paint("BoardFrame", Color.FromHex("#9A6A3E"), ProceduralTexture.WoodGrain, 0.05f);
        // The strips along x are 12 longer than the board, which covers the corners, so the other
        // two need only the board's own depth. Each is 6 wide with its centre 3 outside the edge,
        // so it touches the board without covering it.
        foreach (var (x, z, w, d) in new[] { (0f, sz / 2 + 3, sx + 12, 6f), (0f, -sz / 2 - 3, sx + 12, 6f), (sx / 2 + 3, 0f, 6f, sz), (-sx / 2 - 3, 0f, 6f, sz) })
        {
            var rim = b.Root("BoardFrame", new Vector3(x, 0, z), Quaternion.Identity, PropLibrary.Fixed);
            b.Part(rim, "Frame", MeshBuilder.Box(new Vector3(w, 3, d)), frame, new Vector3(0, 0.5f, 0));
            // The collider matches the visible frame, y = -1 to 2, so a car at the edge meets a
            // solid lip 2 units high.
            PropBuilder.Box(rim, new Vector3(0, 0.5f, 0), new Vector3(w, 3, d));
        }
    }

    /// <summary>
    /// The placement takes a position and a rotation twice; both pairs get the same values here.
    /// </summary>
    private static PropPlacement At(Vector3 position, float yaw, float scale = 1f)
        => new(position, PropBuilder.Yaw(yaw), scale, null, 0, position, PropBuilder.Yaw(yaw));
}
