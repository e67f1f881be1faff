/*
 * Builds the office props out of simple meshes. The kinds table calls a builder with a placement;
 * the builder makes a root there, hangs painted parts and colliders on it and returns it. Lengths
 * are mostly written for scale 1 and multiplied by the placement's scale. Obstacles tagged Fixed
 * have their root on the surface and get no Body, while loose things have their root near the
 * middle of the shape and do get one. A count of zero or less selects the builder's own default.
 * The printer and the fan also use the road point, to make their trigger volumes reach the road.
 */
using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;
using static OutOfSight.Game.Props.PropBuilder;

namespace OutOfSight.Game.Props;

/// <summary>The office's objects: books, the keyboard and monitor, stationery, the printer, the fan.</summary>
public static partial class PropLibrary
{
    /// <summary>
    /// Book draws from these at random, while BookStack walks through them in order so that
    /// neighbours in a pile differ.
    /// </summary>
    private static readonly string[] bookColors = { "#8E2B2B", "#2B4E8E", "#2E7A44", "#C58B22", "#5A2E7A", "#22707A" };

    private static GameObject Book(PropBuilder b, PropPlacement at) => BookAt(b, at.position, at.rotation, at.scale, at.color ?? Color.FromHex(bookColors[Rng.Range(0, bookColors.Length)]), b.parent);

    /// <summary>
    /// Shared by Book and BookStack, which differ in how they choose the cover colour and in the
    /// parent they pass. The root is the middle of the underside, so parts and collider are lifted
    /// by half the thickness.
    /// </summary>
    private static GameObject BookAt(PropBuilder b, Vector3 position, Quaternion rotation, float s, Color cover, Transform under)
    {
        var go = b.Root("Book", position, rotation, Fixed, under);
        var size = new Vector3(26, 4.5f, 36) * s;
        b.Part(go, "Cover", MeshBuilder.RoundedBox(size, 0.5f * s), b.Paint("BookCover", cover), new Vector3(0, size.Y / 2, 0));
        // The pages are thinner and shorter than the cover but shifted 0.9 along x: their edge
        // lies at 12.5 + 0.9 = 13.4 against the cover's 13, so paper shows on that one side only,
        // like a book's open edge.
        b.Part(go, "Pages", MeshBuilder.Box(new Vector3(25, 3.8f, 34.2f) * s), b.Paint("Pages", Color.FromHex("#F4EEDC"), ProceduralTexture.Paper, 0.2f), new Vector3(0.9f * s, size.Y / 2, 0));
        Box(go, new Vector3(0, size.Y / 2, 0), size);
        return go;
    }

    private static GameObject BookStack(PropBuilder b, PropPlacement at)
    {
        var go = b.Root("BookStack", at.position, at.rotation, Fixed);
        int n = at.count > 0 ? at.count : 3;
        // Each book starts one full thickness higher, is 6% smaller and is turned by -12 to 12
        // degrees: -12, 0, 12, -1 for the first four. The first colour comes from the whole part
        // of the pile's x, so a pile at x = -8.7 starts at 8 % 6 = 2 and looks the same on each
        // build; Abs keeps the index from going negative. The placement's own colour is not used.
        for (int i = 0; i < n; i++)
            BookAt(b, at.position + new Vector3(0, i * 4.5f * at.scale, 0), at.rotation * Yaw((i * 37) % 25 - 12), at.scale * (1 - i * 0.06f), Color.FromHex(bookColors[(i + (int)MathF.Abs(at.position.X)) % bookColors.Length]), go.transform);
        return go;
    }

    private static GameObject Keyboard(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("Keyboard", at.position, at.rotation, Fixed);
        b.Part(go, "Base", MeshBuilder.RoundedBox(new Vector3(46, 2, 16) * s, 0.8f * s), b.Paint("Keyboard", Tint(at, "#2A2C31")), new Vector3(0, 1 * s, 0));
        // The keys share one small mesh, placed by a matrix per key and combined below, so the
        // whole keyboard needs just two parts.
        var keyMesh = MeshBuilder.RoundedBox(new Vector3(2.5f, 1, 2.5f) * s, 0.3f * s);
        var keys = new List<MeshPart>();
        for (int row = 0; row < 5; row++)
            for (int col = 0; col < 15; col++)
            {
                // Leaves out columns 4 to 10 of the front row, whose centres run from -8.7 to 8.7,
                // to make room for the 19 wide space bar added after the loop. Changing the bar's
                // width means changing this range too.
                if (row == 4 && col > 3 && col < 11) continue;
                keys.Add(new MeshPart(keyMesh, Matrix4x4.CreateTranslation(new Vector3((col - 7) * 2.9f, 2.3f, (row - 2) * 2.9f) * s)));
            }
        keys.Add(new MeshPart(MeshBuilder.RoundedBox(new Vector3(19, 1, 2.5f) * s, 0.3f * s), Matrix4x4.CreateTranslation(new Vector3(0, 2.3f, 5.8f) * s)));
        b.Part(go, "Keys", MeshBuilder.Combine(keys), b.Paint("Keys", Color.FromHex("#E6E7EA")), Vector3.Zero);
        // 2.8 high, because the keys' tops lie at 2.3 + 0.5 above the surface.
        Box(go, new Vector3(0, 1.4f * s, 0), new Vector3(46, 2.8f, 16) * s);
        return go;
    }

    private static GameObject Monitor(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("Monitor", at.position, at.rotation, Fixed);
        var plastic = b.Paint("Monitor", Tint(at, "#1E2026"));
        b.Part(go, "Foot", MeshBuilder.RoundedBox(new Vector3(20, 1.2f, 14) * s, 0.5f * s), plastic, new Vector3(0, 0.6f * s, 0));
        b.Part(go, "Neck", MeshBuilder.Box(new Vector3(3, 16, 2) * s), plastic, new Vector3(0, 9 * s, 2 * s));
        b.Part(go, "Frame", MeshBuilder.RoundedBox(new Vector3(62, 36, 2.5f) * s, 0.8f * s), plastic, new Vector3(0, 32 * s, 0));
        // Centred just in front of the frame's face at z = -1.25, so it stands out by 0.2 instead
        // of being buried in the plastic. The monitor therefore looks along its local -z.
        b.Part(go, "Screen", MeshBuilder.Box(new Vector3(58, 32, 0.3f) * s), new Material("Screen", Color.FromHex("#3A7BD5")) { unlit = true, emissionColor = new Color(0.2f, 0.45f, 0.8f) }, new Vector3(0, 32 * s, -1.3f * s));
        // Covers the foot and neck up to y = 16. The frame spans 14 to 50, so nearly all of it has
        // no collider.
        Box(go, new Vector3(0, 8 * s, 1 * s), new Vector3(20, 16, 14) * s);
        return go;
    }

    private static GameObject Pencil(PropBuilder b, PropPlacement at)
    {
        // The group only holds the pencils together and has neither collider nor body; each pencil
        // is a separate loose body below it.
        var group = b.Root("Pencils", at.position, at.rotation, Tags.Untagged);
        int n = at.count > 0 ? at.count : 1;
        float s = at.scale;
        for (int i = 0; i < n; i++)
        {
            // The offset is turned by the placement's rotation, so the row turns with it. Pencils
            // lie 2.5 apart, every second one 3 further along z, each yawed 19 degrees more than
            // the last. The lift of 0.6 is the pencil's radius, which lays it on the surface.
            var go = b.Root("Pencil", at.position + Vector3.Transform(new Vector3((i - n / 2f) * 2.5f, 0.6f, (i % 2) * 3f) * s, at.rotation), at.rotation * Yaw(i * 19 - 10), Small, group.transform);
            // Cylinders and cones stand along y; this turn lays them along z. Wood then fills -8
            // to 8, with the tip beyond one end and the eraser beyond the other.
            var lying = Euler(90, 0, 0);
            b.Part(go, "Wood", MeshBuilder.Cylinder(0.6f * s, 16 * s, 6), b.Paint("Pencil", at.color ?? Color.FromHex(i % 2 == 0 ? "#F4C21B" : "#2F6BDE")), Vector3.Zero, lying);
            b.Part(go, "Tip", MeshBuilder.Cone(0.6f * s, 2.2f * s, 6), b.Paint("PencilTip", Color.FromHex("#E8C99A")), new Vector3(0, 0, 9.1f * s), lying);
            b.Part(go, "Eraser", MeshBuilder.Cylinder(0.62f * s, 1.6f * s, 10), b.Paint("PencilEraser", Color.FromHex("#F28BA0")), new Vector3(0, 0, -8.8f * s), lying);
            Capsule(go, Vector3.Zero, 0.6f * s, 19 * s, 2);
            Body(go, 0.12f);
        }
        return group;
    }

    private static GameObject PencilCup(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("PencilCup", at.position, at.rotation, Fixed);
        // The profile runs up the outside, across the rim and down the inside to a floor at 0.6,
        // which gives a hollow cup with a wall 0.5 thick.
        Visual(go, MeshBuilder.Lathe(new[] { new Vector2(0, 0), new Vector2(4.5f * s, 0), new Vector2(4.5f * s, 11 * s), new Vector2(4 * s, 11 * s), new Vector2(4 * s, 0.6f * s), new Vector2(0, 0.6f * s) }, 24), b.Paint("PencilCup", Tint(at, "#3B3F4A")));
        // The integer division i / 3 puts three pencils in one row and two in the other, and the
        // tilts fan them out from -12 to 12 degrees. They have no colliders of their own; the
        // cup's box stands for the whole. The loop needs at least five toy colours.
        for (int i = 0; i < 5; i++)
            b.Part(go, "Pencil", MeshBuilder.Cylinder(0.6f * s, 17 * s, 6), b.Paint("Pencil", Color.FromHex(toyColors[i])), new Vector3((i % 3 - 1) * 1.8f * s, 10 * s, (i / 3 - 0.5f) * 1.8f * s), Euler((i - 2) * 6, 0, (i % 2 - 0.5f) * 10));
        Box(go, new Vector3(0, 5.5f * s, 0), new Vector3(9, 11, 9) * s);
        return go;
    }

    private static GameObject Eraser(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        // Mesh and collider are centred on the root, so the root is raised by half the eraser's
        // height to rest on the placement point.
        var go = b.Root("Eraser", at.position + new Vector3(0, 1 * s, 0), at.rotation, Small);
        Visual(go, MeshBuilder.RoundedBox(new Vector3(3.5f, 2, 6) * s, 0.5f * s), b.Paint("Eraser", Tint(at, "#F28BA0")));
        // Slightly wider and taller than the rubber, or its faces would be hidden inside it.
        b.Part(go, "Sleeve", MeshBuilder.Box(new Vector3(3.6f, 2.05f, 3) * s), b.Paint("EraserSleeve", Color.FromHex("#2F6BDE")), new Vector3(0, 0, 1.2f * s));
        Box(go, Vector3.Zero, new Vector3(3.5f, 2, 6) * s);
        Body(go, 0.25f);
        return go;
    }

    private static GameObject Stapler(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("Stapler", at.position + new Vector3(0, 1.5f * s, 0), at.rotation, Medium);
        Visual(go, MeshBuilder.RoundedBox(new Vector3(4, 2, 16) * s, 0.6f * s), b.Paint("StaplerBase", Color.FromHex("#25272C")));
        b.Part(go, "Top", MeshBuilder.RoundedBox(new Vector3(3.6f, 2.2f, 15) * s, 0.9f * s), b.Paint("Stapler", Tint(at, "#D63A3A")), new Vector3(0, 2 * s, 0.3f * s));
        // One box round base and top together: it spans -1 to 3 about the root, where the top ends
        // at 3.1.
        Box(go, new Vector3(0, 1 * s, 0), new Vector3(4, 4, 16) * s);
        Body(go, 2f);
        go.AddComponent<GravityModifier>();
        return go;
    }

    private static GameObject PaperStack(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("PaperStack", at.position, at.rotation, Fixed);
        var paper = b.Paint("Paper", Color.FromHex("#FAFAF5"), ProceduralTexture.Paper, 0.1f);
        int n = at.count > 0 ? at.count : 4;
        // Each part is a block 0.8 thick standing for many sheets. The yaw stays within -5 to 5
        // degrees and jumps about (-5, 2, -2, 5 for the first four), so the pile looks untidy
        // while the collider below stays straight.
        for (int i = 0; i < n; i++)
            b.Part(go, "Sheets", MeshBuilder.Box(new Vector3(21, 0.8f, 29.7f) * s), paper, new Vector3(0, (i + 0.5f) * 0.8f * s, 0), Yaw(i * 7 % 11 - 5));
        Box(go, new Vector3(0, n * 0.4f * s, 0), new Vector3(21, n * 0.8f, 29.7f) * s);
        return go;
    }

    private static GameObject StickyNote(PropBuilder b, PropPlacement at)
    {
        var go = b.Root("StickyNote", at.position, at.rotation, Tags.Untagged);
        // There is no collider, so nothing bumps into a note. The lift of 0.06 is not scaled; it
        // exceeds half the thickness, 0.04 at scale 1, and so keeps the note's underside off the
        // surface.
        b.Part(go, "Note", MeshBuilder.Box(new Vector3(7.6f, 0.08f, 7.6f) * at.scale), b.Paint("StickyNote", Tint(at, "#FFE45C"), ProceduralTexture.Paper, 0.5f), new Vector3(0, 0.06f, 0));
        return go;
    }

    private static GameObject Coin(PropBuilder b, PropPlacement at)
    {
        var group = b.Root("Coins", at.position, at.rotation, Tags.Untagged);
        int n = at.count > 0 ? at.count : 1;
        for (int i = 0; i < n; i++)
        {
            // Coins run along the world x axis in a zigzag, 3.1 apart with every second one 2.5
            // aside. That is more than their 2.8 diameter, so they start without overlapping.
            var go = b.Root("Coin", at.position + new Vector3(i * 3.1f * at.scale, 0.2f, (i % 2) * 2.5f * at.scale), Yaw(i * 31), Small, group.transform);
            Visual(go, MeshBuilder.Cylinder(1.4f * at.scale, 0.3f * at.scale, 20), b.Paint("Coin", Tint(at, "#D9B54A")));
            Box(go, Vector3.Zero, new Vector3(2.8f, 0.3f, 2.8f) * at.scale);
            Body(go, 0.1f);
        }
        return group;
    }

    private static GameObject Printer(PropBuilder b, PropPlacement at)
    {
        // a printer beside the road that shoots sheets of paper across it when a car passes
        float s = at.scale;
        var go = b.Root("Printer", at.position, at.rotation, Fixed);
        b.Part(go, "Body", MeshBuilder.RoundedBox(new Vector3(40, 16, 30) * s, 2 * s), b.Paint("Printer", Tint(at, "#E4E6EA")), new Vector3(0, 8 * s, 0));
        b.Part(go, "Tray", MeshBuilder.Box(new Vector3(24, 0.6f, 10) * s), b.Paint("PrinterTray", Color.FromHex("#34373D")), new Vector3(0, 6 * s, -17 * s));
        b.Part(go, "Slot", MeshBuilder.Box(new Vector3(26, 1.2f, 0.4f) * s), b.mats.Hole, new Vector3(0, 9 * s, -15.1f * s));
        b.Part(go, "Light", MeshBuilder.Sphere(0.8f * s), new Material("PrinterLed", Color.FromHex("#3CFF6A")) { unlit = true }, new Vector3(16 * s, 16 * s, -12 * s));
        Box(go, new Vector3(0, 8 * s, 0), new Vector3(40, 16, 30) * s);

        // The launch volume is a separate child 18 in front of the printer's middle, on the tray's
        // side, so its trigger stays apart from the solid body box.
        var trigger = b.Root("PaperLauncher", at.position + Vector3.Transform(new Vector3(0, 0, -18 * s), at.rotation), at.rotation, Tags.Untagged, go.transform);
        var toRoad = at.roadPoint - trigger.transform.position;
        toRoad.Y = 0;
        // Only the level distance to the road counts, not its direction, so the printer must be
        // placed with its front (-z) to the road. A road point 30 away gives a reach of 40: the
        // box is centred at z = -20 and ends 10 beyond that point. A printer close by still gets
        // 14.
        float reach = MathF.Max(14f, toRoad.Length() + 10f);
        Box(trigger, new Vector3(0, 2, -reach / 2), new Vector3(30, 4, reach), trigger: true);
        var launcher = trigger.AddComponent<PaperLauncher>();
        int n = at.count > 0 ? at.count : 3;
        launcher.papers = new GameObject[n];
        for (int i = 0; i < n; i++) launcher.papers[i] = PaperTemplate(b, s, i);
        launcher.velocity = 45f;
        // The height of the slot, so the sheets seem to come out of it.
        launcher.position = 9 * s;
        // the papers fly out of the printer's front, towards the road
        launcher.rotation = OutOfSight.Platform.Mathematics.Angles.ToEuler(at.rotation).Y + 180f;
        return go;
    }

    /// <summary>
    /// Makes one sheet for the launcher to throw; the second of every three is yellow. The collider
    /// is 0.4 thick against a visible 0.075, since a very thin shape can slip through others at
    /// speed.
    /// </summary>
    private static GameObject PaperTemplate(PropBuilder b, float s, int i)
    {
        var t = TemplateRoot("Paper", Small);
        Visual(t, MeshBuilder.Box(new Vector3(21, 0.15f, 29.7f) * s * 0.5f), b.Paint("Paper", Color.FromHex(i % 3 == 1 ? "#FFF3A0" : "#FAFAF5"), ProceduralTexture.Paper, 0.2f));
        Box(t, Vector3.Zero, new Vector3(10.5f, 0.4f, 14.8f) * s);
        Body(t, 0.05f, 2f, 2f);
        return t;
    }

    private static GameObject Fan(PropBuilder b, PropPlacement at)
    {
        // a desk fan beside the road, swinging across it and blowing the cars sideways
        float s = at.scale;
        var go = b.Root("Fan", at.position, at.rotation, Fixed);
        var plastic = b.Paint("Fan", Tint(at, "#F2F3F5"));
        b.Part(go, "Base", MeshBuilder.Cylinder(8 * s, 2 * s, 28), plastic, new Vector3(0, 1 * s, 0));
        b.Part(go, "Pole", MeshBuilder.Cylinder(1.2f * s, 16 * s), plastic, new Vector3(0, 9 * s, 0));
        Box(go, new Vector3(0, 8 * s, 0), new Vector3(16, 16, 16) * s);
        // The head is its own object so that it can swing while the base and its collider stay
        // still. Cage, motor, blades and wind volume hang on it and turn with it.
        var head = new GameObject("FanHead", go.transform);
        head.transform.localPosition = new Vector3(0, 19 * s, 0);
        head.transform.rotation = at.rotation;
        b.Part(head, "Motor", MeshBuilder.Capsule(3 * s, 9 * s), plastic, new Vector3(0, 0, 3 * s), Euler(90, 0, 0));
        b.Part(head, "Cage", MeshBuilder.Lathe(new[] { new Vector2(0, 0), new Vector2(9 * s, 0.5f * s), new Vector2(9.5f * s, 2 * s), new Vector2(9 * s, 3.5f * s), new Vector2(0, 4 * s) }, 28), new Material("FanCage", new Color(0.75f, 0.8f, 0.88f, 0.45f)) { transparent = true }, new Vector3(0, 0, -2 * s), Euler(90, 0, 0));
        // Each blade is a bar through the hub, so three bars 120 degrees apart show six tips. The
        // spin about y is applied first, then the 90 degree tilt stands the disc upright inside
        // the see-through cage.
        for (int i = 0; i < 3; i++)
            b.Part(head, "Blade", MeshBuilder.RoundedBox(new Vector3(3.2f, 0.3f, 7.5f) * s, 0.15f * s), b.Paint("FanBlade", Color.FromHex("#5AA6E8")), new Vector3(0, 0, 0), Euler(90, 0, 0) * Euler(0, i * 120, 0) * Euler(0, 0, 0));
        // the wind: a long volume in front of the head, swinging with it
        float reach = MathF.Max(50f, Vector3.Distance(at.position, at.roadPoint) + 30f);
        Box(head, new Vector3(0, -15 * s, reach / 2), new Vector3(16, 14, reach), trigger: true);
        Kinematic(head);
        // the swing starts pointing 40 degrees to one side so that it sweeps across the road
        head.transform.rotation = at.rotation * Yaw(-40);
        head.AddComponent<_Rotator_Fan>();
        return go;
    }

    private static GameObject DeskLamp(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("DeskLamp", at.position, at.rotation, Fixed);
        var metal = b.Paint("DeskLamp", Tint(at, "#2E6FD8"));
        b.Part(go, "Base", MeshBuilder.Cylinder(7 * s, 2 * s, 28), metal, new Vector3(0, 1 * s, 0));
        b.Part(go, "Arm1", MeshBuilder.Cylinder(0.8f * s, 24 * s), metal, new Vector3(0, 13 * s, 3 * s), Euler(-15, 0, 0));
        b.Part(go, "Arm2", MeshBuilder.Cylinder(0.8f * s, 20 * s), metal, new Vector3(0, 26 * s, -3 * s), Euler(60, 0, 0));
        // A two-point profile makes an open shade, 2 wide in radius at the top and 7 at the rim.
        b.Part(go, "Head", MeshBuilder.Lathe(new[] { new Vector2(2 * s, 0), new Vector2(7 * s, -8 * s) }, 24), metal, new Vector3(0, 31 * s, -12 * s), Euler(-30, 0, 0));
        // Unlit, so it looks bright whatever the scene's lighting; no light source is added here.
        b.Part(go, "Bulb", MeshBuilder.Sphere(2.2f * s), new Material("Bulb", Color.FromHex("#FFF2C4")) { unlit = true }, new Vector3(0, 27 * s, -13 * s));
        // Only the base is solid; arms and head have no collider.
        Box(go, new Vector3(0, 1 * s, 0), new Vector3(14, 2, 14) * s);
        return go;
    }
}
