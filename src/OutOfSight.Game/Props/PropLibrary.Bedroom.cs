/*
 * Builds the bedroom's furniture and toys from placements. Furniture, the teddy and the toy box
 * are single fixed objects with one simple collider and no Body, while blocks, bricks, crayons,
 * the ball and the slipper get a Body and can be pushed. Builders that make several loose items
 * put them under an untagged group and place each in world space, turning its offset by the
 * placement's rotation. BlockAt serves both the single block and the tower, and CrayonShape adds
 * only the meshes, leaving collider and Body to its caller.
 */
using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;
using static OutOfSight.Game.Props.PropBuilder;

namespace OutOfSight.Game.Props;

/// <summary>The bedroom's objects: the bed, the rug, toys, the nightstand.</summary>
public static partial class PropLibrary
{
    private static GameObject Bed(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("Bed", at.position, at.rotation, Fixed);
        var frame = new Vector3(90, 14, 150) * s;
        // Every layer is stacked from frame.Y. At scale 1 the frame ends at 14, the mattress fills
        // 14 to 26, and blanket and pillow lie on top of that. The head of the bed is at +Z.
        b.Part(go, "Frame", MeshBuilder.Box(frame), b.Paint("Bed_Wood", Color.FromHex("#9A6A3E"), ProceduralTexture.WoodGrain, 0.05f), new Vector3(0, frame.Y / 2, 0));
        b.Part(go, "Mattress", MeshBuilder.RoundedBox(new Vector3(86, 12, 140) * s, 3 * s), b.Paint("Mattress", Color.FromHex("#F3F1EA")), new Vector3(0, frame.Y + 6 * s, 0));
        b.Part(go, "Blanket", MeshBuilder.RoundedBox(new Vector3(90, 3, 96) * s, 1.5f * s), b.Paint("Blanket", Tint(at, "#4A78C9"), ProceduralTexture.Fabric, 0.08f), new Vector3(0, frame.Y + 12.5f * s, -20 * s));
        b.Part(go, "Pillow", MeshBuilder.RoundedBox(new Vector3(60, 8, 26) * s, 4 * s), b.Paint("Pillow", Color.FromHex("#FFFFFF"), ProceduralTexture.Fabric, 0.1f), new Vector3(0, frame.Y + 16 * s, 52 * s));
        b.Part(go, "Headboard", MeshBuilder.Box(new Vector3(92, 50, 5) * s), b.Paint("Bed_Wood", Color.FromHex("#9A6A3E"), ProceduralTexture.WoodGrain, 0.05f), new Vector3(0, 25 * s, 75 * s));
        // One box from the floor to 30 stands in for all the bedding; the headboard's upper part
        // rises above it.
        Box(go, new Vector3(0, 15 * s, 0), new Vector3(90, 30, 150) * s);
        return go;
    }

    /// <summary>
    /// Has no collider, so it is purely something to look at and cannot stop or lift a car. Only
    /// the radius scales; the thickness stays fixed.
    /// </summary>
    private static GameObject Rug(PropBuilder b, PropPlacement at)
    {
        var go = b.Root("Rug", at.position, at.rotation, Tags.Untagged);
        b.Part(go, "Rug", MeshBuilder.Cylinder(60 * at.scale, 0.12f, 48), b.Paint("Rug", Tint(at, "#C8506A")), new Vector3(0, 0.06f, 0));
        // Slightly thicker than the outer disc, with its top at 0.14 against 0.12, so that the
        // inner circle shows instead of being hidden inside it.
        b.Part(go, "Rug_Inner", MeshBuilder.Cylinder(42 * at.scale, 0.14f, 48), b.Paint("Rug_Inner", Color.FromHex("#F2D27A")), new Vector3(0, 0.07f, 0));
        return go;
    }

    /// <summary>
    /// Without a placement colour the block gets a random one, unlike the tower, which cycles
    /// through toyColors by index.
    /// </summary>
    private static GameObject ToyBlock(PropBuilder b, PropPlacement at) => BlockAt(b, at.position, at.rotation, 5 * at.scale, at.color ?? RandomToyColor());

    /// <summary>
    /// Takes the point where the block touches the floor. The mesh, collider and Body sit on a
    /// child raised by half the size, so physics moves the child while the root stays where it was
    /// placed.
    /// </summary>
    private static GameObject BlockAt(PropBuilder b, Vector3 position, Quaternion rotation, float size, Color color)
    {
        var go = b.Root("ToyBlock", position, rotation, Medium);
        var body = new GameObject("Block", go.transform) { tag = Medium };
        body.transform.localPosition = new Vector3(0, size / 2, 0);
        Visual(body, MeshBuilder.RoundedBox(new Vector3(size), size * 0.08f), b.Paint("ToyBlock", color));
        Box(body, Vector3.Zero, new Vector3(size));
        // Mass grows in line with the edge, not the volume: size 5 weighs 2.5 and size 10 weighs
        // 5.
        Body(body, 2.5f * size / 5);
        return go;
    }

    private static GameObject BlockTower(PropBuilder b, PropPlacement at)
    {
        var go = b.Root("BlockTower", at.position, at.rotation, Tags.Untagged);
        int n = at.count > 0 ? at.count : 4;
        float size = 5 * at.scale;
        for (int i = 0; i < n; i++)
        {
            // Even blocks shift 0.3 to one side and odd ones 0.3 to the other for an uneven stack.
            // Each starts exactly one size above the last, so they touch without overlapping.
            var offset = new Vector3((i % 2) * 0.6f - 0.3f, i * size, 0);
            // Each block is built at its world pose and then attached with true, which keeps that
            // pose; false would read it as local to the tower and displace it.
            BlockAt(b, at.position + Vector3.Transform(offset, at.rotation), at.rotation * Yaw(i * 17), size, at.color ?? Color.FromHex(toyColors[i % toyColors.Length]))
                .transform.SetParent(go.transform, true);
        }
        return go;
    }

    /// <summary>
    /// Made of spheres and facing -Z, the side where the muzzle and feet are.
    /// </summary>
    private static GameObject Teddy(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("Teddy", at.position, at.rotation, Fixed);
        var fur = b.Paint("Teddy_Fur", Tint(at, "#B9834F"), ProceduralTexture.Fabric, 0.2f);
        var light = b.Paint("Teddy_Muzzle", Color.FromHex("#E8C9A0"), ProceduralTexture.Fabric, 0.2f);
        b.Part(go, "Body", MeshBuilder.Sphere(9 * s), fur, new Vector3(0, 9 * s, 0));
        b.Part(go, "Head", MeshBuilder.Sphere(6.5f * s), fur, new Vector3(0, 21 * s, 1 * s));
        b.Part(go, "Muzzle", MeshBuilder.Sphere(2.6f * s), light, new Vector3(0, 20 * s, -5 * s));
        b.Part(go, "EarL", MeshBuilder.Sphere(2.4f * s), fur, new Vector3(-5 * s, 26 * s, 1 * s));
        b.Part(go, "EarR", MeshBuilder.Sphere(2.4f * s), fur, new Vector3(5 * s, 26 * s, 1 * s));
        b.Part(go, "ArmL", MeshBuilder.Sphere(3.4f * s), fur, new Vector3(-9 * s, 11 * s, -2 * s));
        b.Part(go, "ArmR", MeshBuilder.Sphere(3.4f * s), fur, new Vector3(9 * s, 11 * s, -2 * s));
        b.Part(go, "FootL", MeshBuilder.Sphere(3.6f * s), light, new Vector3(-5 * s, 3 * s, -7 * s));
        b.Part(go, "FootR", MeshBuilder.Sphere(3.6f * s), light, new Vector3(5 * s, 3 * s, -7 * s));
        // Follows the body only: radius 10 around the centre of the 9 unit body sphere. The head,
        // ears and limbs add no colliders.
        Sphere(go, new Vector3(0, 9 * s, 0), 10 * s);
        return go;
    }

    private static GameObject ToyBox(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("ToyBox", at.position, at.rotation, Fixed);
        var wood = b.Paint("ToyBox", Tint(at, "#3FA7D6"));
        // Width, depth, height and wall thickness. Walls are centred on the edge of the w by d
        // footprint, so half their thickness lies outside it.
        var w = 34 * s; var d = 24 * s; var h = 18 * s; var t = 1.5f * s;
        b.Part(go, "Bottom", MeshBuilder.Box(new Vector3(w, t, d)), wood, new Vector3(0, t / 2, 0));
        b.Part(go, "Front", MeshBuilder.Box(new Vector3(w, h, t)), wood, new Vector3(0, h / 2, -d / 2));
        b.Part(go, "Back", MeshBuilder.Box(new Vector3(w, h, t)), wood, new Vector3(0, h / 2, d / 2));
        b.Part(go, "Left", MeshBuilder.Box(new Vector3(t, h, d)), wood, new Vector3(-w / 2, h / 2, 0));
        b.Part(go, "Right", MeshBuilder.Box(new Vector3(t, h, d)), wood, new Vector3(w / 2, h / 2, 0));
        // The five toys run from x -12 to 12, alternating between z -4 and 4. Centred 2 below the
        // rim with radius 3.5, they poke out 1.5. The loop needs at least five entries in
        // toyColors.
        for (int i = 0; i < 5; i++)
            b.Part(go, "Toy", MeshBuilder.Sphere(3.5f * s), b.Paint("Toy", Color.FromHex(toyColors[i])), new Vector3((i - 2) * 6 * s, h - 2 * s, (i % 2 - 0.5f) * 8 * s));
        // The collider is a solid block, so nothing can fall in, and the toys inside are only
        // meshes.
        Box(go, new Vector3(0, h / 2, 0), new Vector3(w, h, d));
        return go;
    }

    private static GameObject Ball(PropBuilder b, PropPlacement at)
    {
        float r = 4 * at.scale;
        // Starts half a unit above the floor: with radius 4 the centre is at 4.5.
        var go = b.Root("Ball", at.position + new Vector3(0, r + 0.5f, 0), at.rotation, BallTag);
        Visual(go, MeshBuilder.Sphere(r, 24, 16), b.Paint("Ball", Tint(at, "#E23B3B"), ProceduralTexture.Checker, 0.5f));
        var c = Sphere(go, Vector3.Zero, r);
        c.sharedMaterial = b.mats.Bouncy;
        Body(go, 1.5f * at.scale, 0.3f, 0.3f);
        // Here count is a switch and not a number of balls: any positive value turns the random
        // force on.
        go.AddComponent<BallMovement>().randomForce = at.count > 0;
        return go;
    }

    private static GameObject Lego(PropBuilder b, PropPlacement at)
    {
        var group = b.Root("Bricks", at.position, at.rotation, Tags.Untagged);
        int n = at.count > 0 ? at.count : 1;
        float s = at.scale;
        for (int i = 0; i < n; i++)
        {
            // Drawn inside the loop, so each brick gets its own random colour unless the placement
            // sets one.
            var color = at.color ?? RandomToyColor();
            // Rows of three: the remainder picks the column and the whole division the row, so i =
            // 4 lands in the middle column of the second row, at (0, 0, 4.5).
            var offset = new Vector3((i % 3 - 1) * 4.5f, 0, (i / 3) * 4.5f) * s;
            // The lift of 0.7, half the brick's height, is added after the rotation, so it points
            // straight up in the world.
            var go = b.Root("Brick", at.position + Vector3.Transform(offset, at.rotation) + new Vector3(0, 0.7f * s, 0), at.rotation * Yaw(i * 37), Small, group.transform);
            var paint = b.Paint("Brick", color);
            Visual(go, MeshBuilder.Box(new Vector3(2.4f, 1.4f, 4.8f) * s), paint);
            // Two by two studs: k % 2 gives x of -0.6 or 0.6 and k / 2 gives z of -1.2 or 1.2.
            // Height 0.9 is the brick's top at 0.7 plus half a stud.
            for (int k = 0; k < 4; k++)
                b.Part(go, "Stud", MeshBuilder.Cylinder(0.42f * s, 0.4f * s, 12), paint, new Vector3((k % 2 - 0.5f) * 1.2f, 0.9f, (k / 2 - 0.5f) * 2.4f) * s);
            Box(go, Vector3.Zero, new Vector3(2.4f, 1.4f, 4.8f) * s);
            Body(go, 0.2f);
        }
        return group;
    }

    private static GameObject Crayon(PropBuilder b, PropPlacement at)
    {
        var group = b.Root("Crayons", at.position, at.rotation, Tags.Untagged);
        int n = at.count > 0 ? at.count : 1;
        for (int i = 0; i < n; i++)
        {
            // Dividing by 2f keeps the fraction for odd counts. Four crayons get x of -4.4, -2.2,
            // 0 and 2.2, and odd ones move 2 units along z.
            var offset = new Vector3((i - n / 2f) * 2.2f, 0, (i % 2) * 2f) * at.scale;
            var go = b.Root("Crayon", at.position + Vector3.Transform(offset, at.rotation) + new Vector3(0, 0.6f * at.scale, 0), at.rotation * Yaw(i * 23), Small, group.transform);
            CrayonShape(b, go, at.color ?? RandomToyColor(), at.scale);
            // The length of 8 is the 6.5 stick plus the 1.5 tip, along Z like the meshes.
            Capsule(go, Vector3.Zero, 0.6f * at.scale, 8 * at.scale, 2);
            Body(go, 0.15f);
        }
        return group;
    }

    /// <summary>
    /// Adds the meshes around the middle of the stick, with the tip towards +Z. The caller must
    /// supply the collider along the same axis.
    /// </summary>
    private static void CrayonShape(PropBuilder b, GameObject go, Color color, float s)
    {
        var paint = b.Paint("Crayon", color);
        var lying = Euler(90, 0, 0);
        b.Part(go, "Stick", MeshBuilder.Cylinder(0.6f * s, 6.5f * s, 12), paint, Vector3.Zero, lying);
        // The stick ends at 3.25 and half the tip is 0.75, so a centre of 4 makes them meet.
        b.Part(go, "Tip", MeshBuilder.Cone(0.6f * s, 1.5f * s, 12), paint, new Vector3(0, 0, 4 * s), lying);
        // A radius of 0.63 against the stick's 0.6 keeps the paper outside the wax.
        b.Part(go, "Wrap", MeshBuilder.Cylinder(0.63f * s, 3.5f * s, 12), b.Paint("Crayon_Wrap", Color.FromHex("#F5F0DC"), ProceduralTexture.Paper, 1f), new Vector3(0, 0, -0.8f * s), lying);
    }

    private static GameObject Nightstand(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("Nightstand", at.position, at.rotation, Fixed);
        var wood = b.Paint("Nightstand", Tint(at, "#C9A27A"), ProceduralTexture.WoodGrain, 0.08f);
        b.Part(go, "Cabinet", MeshBuilder.Box(new Vector3(34, 36, 30) * s), wood, new Vector3(0, 18 * s, 0));
        // The cabinet's front face is at z -15, so a drawer 1 thick centred at -15.5 sits flat
        // against it, with the knob in front.
        b.Part(go, "Drawer", MeshBuilder.Box(new Vector3(28, 10, 1) * s), b.Paint("Drawer", Color.FromHex("#B48D66"), ProceduralTexture.WoodGrain, 0.08f), new Vector3(0, 26 * s, -15.5f * s));
        b.Part(go, "Knob", MeshBuilder.Sphere(1.3f * s), b.Paint("Knob", Color.FromHex("#D9B54A")), new Vector3(0, 26 * s, -16.5f * s));
        b.Part(go, "LampBase", MeshBuilder.Cylinder(5 * s, 2 * s), b.Paint("LampBase", Color.FromHex("#EDE6D6")), new Vector3(0, 37 * s, 4 * s));
        b.Part(go, "LampStem", MeshBuilder.Cylinder(0.8f * s, 14 * s), b.Paint("LampBase", Color.FromHex("#EDE6D6")), new Vector3(0, 44 * s, 4 * s));
        // The profile is radius and height: 9 wide at the bottom, narrowing to 5.5 ten units up.
        b.Part(go, "LampShade", MeshBuilder.Lathe(new[] { new Vector2(9 * s, 0), new Vector2(5.5f * s, 10 * s) }), b.Paint("LampShade", Color.FromHex("#FFE3A8")), new Vector3(0, 48 * s, 4 * s));
        // Covers the cabinet alone; the lamp on top has no collider.
        Box(go, new Vector3(0, 18 * s, 0), new Vector3(34, 36, 30) * s);
        return go;
    }

    private static GameObject Slipper(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        // The root is raised by half the collider's height of 3.2, so the sole starts on the
        // floor.
        var go = b.Root("Slipper", at.position + new Vector3(0, 1.6f * s, 0), at.rotation, Medium);
        var fluff = b.Paint("Slipper", Tint(at, "#F29BB8"), ProceduralTexture.Fabric, 0.3f);
        Visual(go, MeshBuilder.RoundedBox(new Vector3(9, 3, 24) * s, 1.4f * s), fluff);
        b.Part(go, "Toe", MeshBuilder.Sphere(4.5f * s), fluff, new Vector3(0, 1.5f * s, -6 * s));
        b.Part(go, "Pompom", MeshBuilder.Sphere(2.2f * s), b.Paint("Pompom", Color.FromHex("#FFFFFF"), ProceduralTexture.Fabric, 0.3f), new Vector3(0, 5.5f * s, -6 * s));
        Box(go, Vector3.Zero, new Vector3(9, 3.2f, 24) * s);
        Body(go, 1.5f);
        // Sets forever, which the cone's GravityModifier leaves at its default.
        go.AddComponent<GravityModifier>().forever = true;
        return go;
    }
}
