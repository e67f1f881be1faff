/*
 * Builds the kitchen's crockery, food and two moving set pieces from placements. Crockery, bottle
 * and board are fixed objects without a Body, while fruit, cereal, sugar, spoon and salt shaker
 * get one and can be knocked about. Cup and mug share CupShape, and apple and orange share Fruit,
 * differing only in the values passed in. The toaster and the hammers each put a trigger box
 * across the road and hand a component what it acts on: a toast template for one, an array of
 * mallets for the other. In builders that use count, zero or less selects a default.
 */
using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;
using static OutOfSight.Game.Props.PropBuilder;

namespace OutOfSight.Game.Props;

/// <summary>The kitchen's objects: crockery, fruit, the toaster, the hammers.</summary>
public static partial class PropLibrary
{
    private static GameObject Plate(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("Plate", at.position, at.rotation, Fixed);
        var china = b.Paint("Plate", Tint(at, "#F7F7F2"));
        // Points are radius and height, spun round the vertical axis. They run from the centre of
        // the underside out to the rim and back over the top to the centre, which gives the plate
        // its thickness.
        Visual(go, MeshBuilder.Lathe(new[] { new Vector2(0, 0), new Vector2(9 * s, 0), new Vector2(10 * s, 0.6f * s), new Vector2(15 * s, 1.6f * s), new Vector2(14.5f * s, 1.8f * s), new Vector2(9.5f * s, 0.9f * s), new Vector2(0, 0.9f * s) }, 40), china);
        b.Part(go, "Rim", MeshBuilder.Lathe(new[] { new Vector2(13.4f * s, 1.5f * s), new Vector2(13.7f * s, 1.62f * s) }, 40), b.Paint("Plate_Rim", Color.FromHex("#3C6FD1")), Vector3.Zero);
        var c = go.AddComponent<CapsuleCollider>();
        // A height of twice the radius leaves no straight section, so the capsule is a sphere of
        // radius 15. Its centre at -14.1 puts the top at 0.9, the height of the plate's inner
        // surface, and the dome sinks to floor level about 5 units from the middle. This gives a
        // gentle bump instead of a hard edge.
        c.radius = 15 * s; c.height = 2 * 15 * s; c.direction = 1; c.center = new Vector3(0, 0.9f * s - 15 * s, 0);
        return go;
    }

    private static GameObject Cup(PropBuilder b, PropPlacement at) => CupShape(b, at, "Cup", 5f, 9f, "#FFFFFF", "#6B3E1E");
    private static GameObject Mug(PropBuilder b, PropPlacement at) => CupShape(b, at, "Mug", 6.5f, 12f, "#E85D3F", "#4A2A12");

    /// <summary>
    /// Shared by cup and mug. The name serves as both object name and paint name; radius and height
    /// are multiplied by the scale here, so callers pass unscaled sizes.
    /// </summary>
    private static GameObject CupShape(PropBuilder b, PropPlacement at, string name, float radius, float height, string color, string drink)
    {
        float s = at.scale, r = radius * s, h = height * s;
        var go = b.Root(name, at.position, at.rotation, Fixed);
        var china = b.Paint(name, Tint(at, color));
        // Up the outside, over a lip a tenth of the radius wide, then down the inside to a floor
        // 0.6 thick. The inner wall narrows from 0.9 to 0.78 of the radius.
        Visual(go, MeshBuilder.Lathe(new[] { new Vector2(0, 0), new Vector2(r * 0.85f, 0), new Vector2(r, h), new Vector2(r * 0.9f, h), new Vector2(r * 0.78f, 0.6f * s), new Vector2(0, 0.6f * s) }, 32), china);
        // At 0.8 of the height the inner wall is at about 0.875 of the radius, so a disc of 0.88
        // just enters the china and leaves no gap.
        b.Part(go, "Drink", MeshBuilder.Cylinder(r * 0.88f, 0.2f, 32), b.Paint("Drink", Color.FromHex(drink)), new Vector3(0, h * 0.8f, 0));
        b.Part(go, "Handle", MeshBuilder.RoundedBox(new Vector3(1.4f * s, h * 0.6f, r * 0.9f), 0.6f * s), china, new Vector3(r + 1.2f * s, h * 0.5f, 0));
        // The box spans the rim's full width and leaves the handle out.
        Box(go, new Vector3(0, h / 2, 0), new Vector3(r * 2, h, r * 2));
        return go;
    }

    private static GameObject Bowl(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("Bowl", at.position, at.rotation, Fixed);
        Visual(go, MeshBuilder.Lathe(new[] { new Vector2(0, 0), new Vector2(5 * s, 0), new Vector2(10 * s, 4 * s), new Vector2(11 * s, 7 * s), new Vector2(10.3f * s, 7 * s), new Vector2(9.2f * s, 4.3f * s), new Vector2(0, 1 * s) }, 36), b.Paint("Bowl", Tint(at, "#F0E2C8")));
        // The middle fruit is orange and stands 3 units out of line with the two red ones. These
        // are plain meshes and cannot roll out.
        for (int i = 0; i < 3; i++)
            b.Part(go, "Fruit", MeshBuilder.Sphere(3.2f * s), b.Paint("Fruit", Color.FromHex(i == 1 ? "#F28A1C" : "#D9352A")), new Vector3((i - 1) * 4.2f * s, 5.5f * s, (i % 2) * 3 * s));
        Box(go, new Vector3(0, 3.5f * s, 0), new Vector3(20, 7, 20) * s);
        return go;
    }

    private static GameObject Toaster(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("Toaster", at.position, at.rotation, Fixed);
        var chrome = b.Paint("Toaster", Tint(at, "#C9CED6"));
        b.Part(go, "Body", MeshBuilder.RoundedBox(new Vector3(26, 16, 15) * s, 3 * s), chrome, new Vector3(0, 8 * s, 0));
        // Two slots at z -2.5 and 2.5. Centred at 16.05 and 0.4 thick, they stand a little above
        // the top face at 16 and so remain visible.
        for (int i = 0; i < 2; i++)
            b.Part(go, "Slot", MeshBuilder.Box(new Vector3(18, 0.4f, 2.4f) * s), b.mats.Hole, new Vector3(0, 16.05f * s, (i - 0.5f) * 5 * s));
        b.Part(go, "Lever", MeshBuilder.Box(new Vector3(2, 1.5f, 3) * s), b.Paint("Toaster_Lever", Color.FromHex("#222222")), new Vector3(13.5f * s, 11 * s, 0));
        Box(go, new Vector3(0, 8 * s, 0), new Vector3(26, 16, 15) * s);

        // the trigger lies across the road next to the toaster; the toasts fly over the course
        var trigger = b.Root("ToastLauncher", at.roadPoint, at.roadRotation, Tags.Untagged, go.transform);
        // Covers 24 across, 6 along the road and from the floor to 4 above it. These sizes do not
        // scale with the toaster.
        Box(trigger, new Vector3(0, 2, 0), new Vector3(24, 4, 6), trigger: true);
        var launcher = trigger.AddComponent<ToastLauncher>();
        launcher.toastPrefab = ToastTemplate(b, s);
        launcher.toaster = go.transform;
        // The offset is not normalised, so a toaster further away gets larger direction values: 30
        // units along x gives a directionX of 18. The height difference is left out.
        var toRoad = at.roadPoint - at.position;
        launcher.directionX = toRoad.X * 0.6f;
        launcher.directionZ = toRoad.Z * 0.6f;
        launcher.quantity = at.count > 0 ? at.count : 4;
        return go;
    }

    /// <summary>
    /// Makes the slice that the launcher uses as its prefab, with its own collider and Body, at the
    /// toaster's scale.
    /// </summary>
    private static GameObject ToastTemplate(PropBuilder b, float s)
    {
        var t = TemplateRoot("Toast", Small);
        Visual(t, MeshBuilder.RoundedBox(new Vector3(8, 8, 1) * s, 0.4f * s), b.Paint("Toast", Color.FromHex("#D89A4E")));
        // Wider than the bread but thinner, 8.6 against 8 and 0.8 against 1, so it shows only as a
        // border round the edge.
        b.Part(t, "Crust", MeshBuilder.RoundedBox(new Vector3(8.6f, 8.6f, 0.8f) * s, 0.4f * s), b.Paint("Toast_Crust", Color.FromHex("#8A5528")), Vector3.Zero);
        Box(t, Vector3.Zero, new Vector3(8, 8, 1) * s);
        Body(t, 0.3f, 0.5f, 0.5f);
        return t;
    }

    private static GameObject Apple(PropBuilder b, PropPlacement at) => Fruit(b, at, "Apple", "#D62A2A", 3.6f);
    private static GameObject OrangeFruit(PropBuilder b, PropPlacement at) => Fruit(b, at, "Orange", "#F28A1C", 4f);

    /// <summary>
    /// Lifts the root by the radius so that the fruit rests on the placement point. Mass depends on
    /// the scale alone, so apple and orange weigh the same at equal scale.
    /// </summary>
    private static GameObject Fruit(PropBuilder b, PropPlacement at, string name, string color, float radius)
    {
        float r = radius * at.scale;
        var go = b.Root(name, at.position + new Vector3(0, r, 0), at.rotation, Medium);
        Visual(go, MeshBuilder.Sphere(r), b.Paint(name, Tint(at, color)));
        b.Part(go, "Stalk", MeshBuilder.Cylinder(0.25f * at.scale, 1.5f * at.scale, 8), b.Paint("Stalk", Color.FromHex("#5A3A1A")), new Vector3(0, r, 0));
        Sphere(go, Vector3.Zero, r);
        Body(go, 2f * at.scale, 0.4f, 0.6f);
        return go;
    }

    private static GameObject Cereal(PropBuilder b, PropPlacement at)
    {
        var group = b.Root("Cereal", at.position, at.rotation, Tags.Untagged);
        int n = at.count > 0 ? at.count : 12;
        for (int i = 0; i < n; i++)
        {
            // Each piece turns about 137.5 degrees, the golden angle, and moves out with the
            // square root of its index, which spreads the pieces evenly without visible rows. The
            // first lies at the centre, the fifth 3.2 out and the twelfth about 5.3.
            float a = i * 2.39996f, rr = 1.6f * MathF.Sqrt(i) * at.scale;
            // Position and yaw are set in world space without the placement's rotation, so turning
            // the placement does not turn the spiral.
            var go = b.Root("Cereal", at.position + new Vector3(MathF.Cos(a) * rr, 0.5f * at.scale, MathF.Sin(a) * rr), Yaw(i * 47), Small, group.transform);
            // The profile stays between radius 0.5 and 1.1 and never reaches the axis, which
            // leaves the hole in the ring.
            Visual(go, MeshBuilder.Lathe(new[] { new Vector2(0.5f, -0.35f), new Vector2(1.1f, -0.35f), new Vector2(1.1f, 0.35f), new Vector2(0.5f, 0.35f) }.Select(v => v * at.scale).ToArray(), 14), b.Paint("Cereal", at.color ?? Color.FromHex(i % 3 == 0 ? "#E8B04A" : i % 3 == 1 ? "#E86A4A" : "#9FCB4A")));
            // A flat box as wide as the ring, 2.2 across, which also closes the hole for
            // collisions.
            Box(go, Vector3.Zero, new Vector3(2.2f, 0.7f, 2.2f) * at.scale);
            Body(go, 0.05f, 0.8f, 0.8f);
        }
        return group;
    }

    private static GameObject SugarCube(PropBuilder b, PropPlacement at)
    {
        var group = b.Root("SugarCubes", at.position, at.rotation, Tags.Untagged);
        int n = at.count > 0 ? at.count : 3;
        float e = 2f * at.scale;
        for (int i = 0; i < n; i++)
        {
            // Three to a row by remainder and whole division: i = 4 goes to x 3, z 3 before
            // scaling. The offset turns with the placement, and each cube is yawed 29 degrees more
            // than the last.
            var go = b.Root("SugarCube", at.position + Vector3.Transform(new Vector3((i % 3) * 3f, e / 2, (i / 3) * 3f) * at.scale, at.rotation), at.rotation * Yaw(i * 29), Small, group.transform);
            Visual(go, MeshBuilder.RoundedBox(new Vector3(e), e * 0.12f), b.Paint("Sugar", Color.FromHex("#FBFAF4"), ProceduralTexture.Paper, 2f));
            Box(go, Vector3.Zero, new Vector3(e));
            Body(go, 0.08f);
        }
        return group;
    }

    private static GameObject Spoon(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("Spoon", at.position + new Vector3(0, 0.4f * s, 0), at.rotation, Small);
        var steel = b.Paint("Steel", Tint(at, "#D5D9E0"));
        Visual(go, MeshBuilder.RoundedBox(new Vector3(1.4f, 0.5f, 16) * s, 0.2f * s), steel);
        b.Part(go, "Bowl", MeshBuilder.Sphere(2.4f * s, 16, 8), steel, new Vector3(0, 0.2f * s, 9.5f * s));
        // Handle and bowl together reach from z -8 to 11.9, so a box 20 long has its centre moved
        // 2 units towards the bowl to cover both.
        Box(go, new Vector3(0, 0, 2 * s), new Vector3(4.5f, 1, 20) * s);
        Body(go, 0.2f);
        return go;
    }

    private static GameObject Bottle(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("Bottle", at.position, at.rotation, Fixed);
        // Made directly, not through b.Paint, to set the transparent flag. A placement colour
        // replaces the green completely, alpha included.
        var glass = new Material("Bottle_Glass", at.color ?? new Color(0.35f, 0.7f, 0.45f, 0.75f)) { transparent = true };
        Visual(go, MeshBuilder.Lathe(new[] { new Vector2(0, 0), new Vector2(4.5f * s, 0), new Vector2(4.5f * s, 18 * s), new Vector2(1.6f * s, 24 * s), new Vector2(1.6f * s, 29 * s), new Vector2(0, 29 * s) }, 28), glass);
        b.Part(go, "Cap", MeshBuilder.Cylinder(1.8f * s, 1.6f * s), b.Paint("Cap", Color.FromHex("#C22A2A")), new Vector3(0, 29.5f * s, 0));
        // A radius of 4.6 against the glass's 4.5 keeps the label outside the bottle.
        b.Part(go, "Label", MeshBuilder.Cylinder(4.6f * s, 7 * s, 28), b.Paint("Label", Color.FromHex("#F4E8C8"), ProceduralTexture.Paper), new Vector3(0, 10 * s, 0));
        // As wide as the body all the way up, so the space beside the narrow neck is solid too.
        Box(go, new Vector3(0, 14 * s, 0), new Vector3(9, 28, 9) * s);
        return go;
    }

    private static GameObject SaltShaker(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        // The cylinder is 8 tall and centred on the root, so lifting it by 4 stands it on the
        // floor.
        var go = b.Root("SaltShaker", at.position + new Vector3(0, 4 * s, 0), at.rotation, Medium);
        Visual(go, MeshBuilder.Cylinder(2.2f * s, 8 * s, 16), new Material("Shaker_Glass", new Color(0.9f, 0.95f, 1f, 0.8f)) { transparent = true });
        b.Part(go, "Top", MeshBuilder.Sphere(2.3f * s, 16, 8), b.Paint("Steel", Color.FromHex("#D5D9E0")), new Vector3(0, 4 * s, 0));
        // Axis 1 is Y, so the capsule stands upright; rounded ends let the shaker tip over easily.
        Capsule(go, Vector3.Zero, 2.2f * s, 9 * s, 1);
        Body(go, 0.8f);
        return go;
    }

    private static GameObject CuttingBoard(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("CuttingBoard", at.position, at.rotation, Fixed);
        Visual(go, MeshBuilder.RoundedBox(new Vector3(44, 1.6f, 28) * s, 0.7f * s), b.Paint("CuttingBoard", Tint(at, "#D7A968"), ProceduralTexture.WoodGrain, 0.1f));
        // The board's mesh and collider are centred on the root, so the root rises by half the
        // thickness to bring the underside to the floor. Offsets for carrot and knife therefore
        // count from the board's middle, with its top face at 0.8.
        go.transform.position += new Vector3(0, 0.8f * s, 0);
        b.Part(go, "Carrot", MeshBuilder.Cone(1.6f * s, 12 * s, 12), b.Paint("Carrot", Color.FromHex("#F07A1A")), new Vector3(6 * s, 2.2f * s, 0), Euler(0, 30, 90));
        b.Part(go, "Knife", MeshBuilder.Box(new Vector3(3, 0.3f, 22) * s), b.Paint("Steel", Color.FromHex("#D5D9E0")), new Vector3(-10 * s, 1 * s, 0), Yaw(-12));
        // Only the board is solid; carrot and knife are decoration.
        Box(go, Vector3.Zero, new Vector3(44, 1.6f, 28) * s);
        return go;
    }

    private static GameObject Hammers(PropBuilder b, PropPlacement at)
    {
        // four meat mallets hung from a gantry across the road; each car that drives under makes the next one strike
        var go = b.Root("Hammers", at.roadPoint, at.roadRotation, Fixed);
        // The scale widens the gantry but leaves its height at 16, so the clearance under it does
        // not change.
        float span = 30 * at.scale, height = 16f;
        var metal = b.Paint("Gantry", Color.FromHex("#5B6270"));
        // the gantry stands across the road (local x), its posts beyond both kerbs
        b.Part(go, "PostL", MeshBuilder.Box(new Vector3(2, height, 2)), metal, new Vector3(-span / 2, height / 2, 0));
        b.Part(go, "PostR", MeshBuilder.Box(new Vector3(2, height, 2)), metal, new Vector3(span / 2, height / 2, 0));
        b.Part(go, "Beam", MeshBuilder.Box(new Vector3(span + 2, 2, 3)), metal, new Vector3(0, height, 0));
        // The colliders go on the post objects, whose own positions already hold the offset, hence
        // a centre of zero. Find goes by name: rename a post above without changing this and it
        // returns null, and the next access throws.
        Box(go.transform.Find("PostL")!.gameObject, Vector3.Zero, new Vector3(2, height, 2));
        Box(go.transform.Find("PostR")!.gameObject, Vector3.Zero, new Vector3(2, height, 2));
        var blocks = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            // Spreads the mallets evenly about the middle: with a span of 30 they hang at about
            // -10.7, -3.6, 3.6 and 10.7, inside the posts at 15.
            float x = (i - 1.5f) * span / 4.2f;
            var mallet = new GameObject($"Hammer{i + 1}", go.transform) { tag = Fixed };
            // The mallet's origin is at the beam's underside, and handle and head hang below it,
            // so moving or turning this object carries both. At rest the head's bottom is 8 units
            // above the road.
            mallet.transform.localPosition = new Vector3(x, height - 1, 0);
            b.Part(mallet, "Handle", MeshBuilder.Cylinder(0.6f, 3), b.Paint("Mallet_Handle", Color.FromHex("#A8773F"), ProceduralTexture.WoodGrain), new Vector3(0, -1.5f, 0));
            b.Part(mallet, "Head", MeshBuilder.RoundedBox(new Vector3(5, 4, 5), 0.8f), b.Paint("Mallet_Head", Color.FromHex(toyColors[i])), new Vector3(0, -5f, 0));
            // Only the head collides; the handle is just a mesh.
            Box(mallet, new Vector3(0, -5, 0), new Vector3(5, 4, 5));
            // Kinematic, so the mallets do not fall under gravity and move only when code moves
            // them.
            Kinematic(mallet);
            blocks[i] = mallet;
        }
        // On the same object as the challenge component, spanning the road from the surface to 4
        // up, below the resting heads. It overlaps a car without blocking it.
        Box(go, new Vector3(0, 2, 0), new Vector3(span, 4, 6), trigger: true);
        // The array runs from -x to +x, the order in which the loop made the mallets.
        go.AddComponent<Challenge_hammering>().blocks = blocks;
        return go;
    }
}
