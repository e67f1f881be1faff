using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;
using static OutOfSight.Game.Props.PropBuilder;

namespace OutOfSight.Game.Props;

/// <summary>Where a prop goes: its base point and rotation, its size and colour, and the road point it belongs to.</summary>
public readonly record struct PropPlacement(Vector3 position, Quaternion rotation, float scale, Color? color, int count, Vector3 roadPoint, Quaternion roadRotation);

/// <summary>
/// Every household object a track can place, by kind. Fixed furniture and crockery are static obstacles tagged
/// "ObjetosImoveis"; loose toys and fruit are bodies tagged "ObjetosMedios"; crumbs, pens and bricks are light bodies
/// tagged "ObjetosMinusculos"; balls carry "Ball" and bounce.
/// </summary>
public static class PropLibrary
{
    public const string Fixed = Tags.FixedObjects, Medium = Tags.MediumObjects, Small = Tags.TinyObjects, BallTag = Tags.Ball;

    private static readonly string[] toyColors = { "#E23B3B", "#2F6BDE", "#F4C21B", "#3FB24F", "#F28A1C", "#8C4FD1" };

    private static readonly Dictionary<string, Func<PropBuilder, PropPlacement, GameObject>> kinds = new(StringComparer.Ordinal)
    {
        // ---- bedroom
        ["bed"] = Bed,
        ["rug"] = Rug,
        ["toyBlock"] = ToyBlock,
        ["blockTower"] = BlockTower,
        ["teddy"] = Teddy,
        ["toyBox"] = ToyBox,
        ["ball"] = Ball,
        ["lego"] = Lego,
        ["crayon"] = Crayon,
        ["nightstand"] = Nightstand,
        ["slipper"] = Slipper,
        // ---- kitchen
        ["plate"] = Plate,
        ["cup"] = Cup,
        ["bowl"] = Bowl,
        ["toaster"] = Toaster,
        ["apple"] = Apple,
        ["orange"] = OrangeFruit,
        ["cereal"] = Cereal,
        ["sugarCube"] = SugarCube,
        ["spoon"] = Spoon,
        ["bottle"] = Bottle,
        ["saltShaker"] = SaltShaker,
        ["cuttingBoard"] = CuttingBoard,
        ["hammers"] = Hammers,
        // ---- office
        ["book"] = Book,
        ["bookStack"] = BookStack,
        ["keyboard"] = Keyboard,
        ["monitor"] = Monitor,
        ["pencil"] = Pencil,
        ["pencilCup"] = PencilCup,
        ["eraser"] = Eraser,
        ["stapler"] = Stapler,
        ["paperStack"] = PaperStack,
        ["stickyNote"] = StickyNote,
        ["coin"] = Coin,
        ["printer"] = Printer,
        ["fan"] = Fan,
        ["deskLamp"] = DeskLamp,
        ["mug"] = Mug,
        // ---- anywhere
        ["marbleRun"] = MarbleRun,
        ["xylophone"] = Xylophone,
        ["cone"] = Cone,
        ["cardboardBox"] = CardboardBox,
        ["chalk"] = Chalk,
    };

    public static IEnumerable<string> Kinds => kinds.Keys;
    public static bool Exists(string kind) => kinds.ContainsKey(kind);

    /// <summary>Builds a prop of a known kind; returns null (and logs) for an unknown kind.</summary>
    public static GameObject? Create(string kind, PropBuilder b, PropPlacement at)
    {
        if (!kinds.TryGetValue(kind, out var make)) { Log.Error($"Unknown prop kind '{kind}'"); return null; }
        return make(b, at);
    }

    private static Color Tint(PropPlacement at, string fallback) => at.color ?? Color.FromHex(fallback);
    private static Color RandomToyColor() => Color.FromHex(toyColors[Rng.Range(0, toyColors.Length)]);

    // ------------------------------------------------------------------ bedroom

    private static GameObject Bed(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("Bed", at.position, at.rotation, Fixed);
        var frame = new Vector3(90, 14, 150) * s;
        b.Part(go, "Frame", MeshBuilder.Box(frame), b.Paint("Bed_Wood", Color.FromHex("#9A6A3E"), ProceduralTexture.WoodGrain, 0.05f), new Vector3(0, frame.Y / 2, 0));
        b.Part(go, "Mattress", MeshBuilder.RoundedBox(new Vector3(86, 12, 140) * s, 3 * s), b.Paint("Mattress", Color.FromHex("#F3F1EA")), new Vector3(0, frame.Y + 6 * s, 0));
        b.Part(go, "Blanket", MeshBuilder.RoundedBox(new Vector3(90, 3, 96) * s, 1.5f * s), b.Paint("Blanket", Tint(at, "#4A78C9"), ProceduralTexture.Fabric, 0.08f), new Vector3(0, frame.Y + 12.5f * s, -20 * s));
        b.Part(go, "Pillow", MeshBuilder.RoundedBox(new Vector3(60, 8, 26) * s, 4 * s), b.Paint("Pillow", Color.FromHex("#FFFFFF"), ProceduralTexture.Fabric, 0.1f), new Vector3(0, frame.Y + 16 * s, 52 * s));
        b.Part(go, "Headboard", MeshBuilder.Box(new Vector3(92, 50, 5) * s), b.Paint("Bed_Wood", Color.FromHex("#9A6A3E"), ProceduralTexture.WoodGrain, 0.05f), new Vector3(0, 25 * s, 75 * s));
        Box(go, new Vector3(0, 15 * s, 0), new Vector3(90, 30, 150) * s);
        return go;
    }

    private static GameObject Rug(PropBuilder b, PropPlacement at)
    {
        var go = b.Root("Rug", at.position, at.rotation, Tags.Untagged);
        b.Part(go, "Rug", MeshBuilder.Cylinder(60 * at.scale, 0.12f, 48), b.Paint("Rug", Tint(at, "#C8506A")), new Vector3(0, 0.06f, 0));
        b.Part(go, "Rug_Inner", MeshBuilder.Cylinder(42 * at.scale, 0.14f, 48), b.Paint("Rug_Inner", Color.FromHex("#F2D27A")), new Vector3(0, 0.07f, 0));
        return go;
    }

    private static GameObject ToyBlock(PropBuilder b, PropPlacement at) => BlockAt(b, at.position, at.rotation, 5 * at.scale, at.color ?? RandomToyColor());

    private static GameObject BlockAt(PropBuilder b, Vector3 position, Quaternion rotation, float size, Color color)
    {
        var go = b.Root("ToyBlock", position, rotation, Medium);
        var body = new GameObject("Block", go.transform) { tag = Medium };
        body.transform.localPosition = new Vector3(0, size / 2, 0);
        Visual(body, MeshBuilder.RoundedBox(new Vector3(size), size * 0.08f), b.Paint("ToyBlock", color));
        Box(body, Vector3.Zero, new Vector3(size));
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
            var offset = new Vector3((i % 2) * 0.6f - 0.3f, i * size, 0);
            BlockAt(b, at.position + Vector3.Transform(offset, at.rotation), at.rotation * Yaw(i * 17), size, at.color ?? Color.FromHex(toyColors[i % toyColors.Length]))
                .transform.SetParent(go.transform, true);
        }
        return go;
    }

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
        Sphere(go, new Vector3(0, 9 * s, 0), 10 * s);
        return go;
    }

    private static GameObject ToyBox(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("ToyBox", at.position, at.rotation, Fixed);
        var wood = b.Paint("ToyBox", Tint(at, "#3FA7D6"));
        var w = 34 * s; var d = 24 * s; var h = 18 * s; var t = 1.5f * s;
        b.Part(go, "Bottom", MeshBuilder.Box(new Vector3(w, t, d)), wood, new Vector3(0, t / 2, 0));
        b.Part(go, "Front", MeshBuilder.Box(new Vector3(w, h, t)), wood, new Vector3(0, h / 2, -d / 2));
        b.Part(go, "Back", MeshBuilder.Box(new Vector3(w, h, t)), wood, new Vector3(0, h / 2, d / 2));
        b.Part(go, "Left", MeshBuilder.Box(new Vector3(t, h, d)), wood, new Vector3(-w / 2, h / 2, 0));
        b.Part(go, "Right", MeshBuilder.Box(new Vector3(t, h, d)), wood, new Vector3(w / 2, h / 2, 0));
        for (int i = 0; i < 5; i++)
            b.Part(go, "Toy", MeshBuilder.Sphere(3.5f * s), b.Paint("Toy", Color.FromHex(toyColors[i])), new Vector3((i - 2) * 6 * s, h - 2 * s, (i % 2 - 0.5f) * 8 * s));
        Box(go, new Vector3(0, h / 2, 0), new Vector3(w, h, d));
        return go;
    }

    private static GameObject Ball(PropBuilder b, PropPlacement at)
    {
        float r = 4 * at.scale;
        var go = b.Root("Ball", at.position + new Vector3(0, r + 0.5f, 0), at.rotation, BallTag);
        Visual(go, MeshBuilder.Sphere(r, 24, 16), b.Paint("Ball", Tint(at, "#E23B3B"), ProceduralTexture.Checker, 0.5f));
        var c = Sphere(go, Vector3.Zero, r);
        c.sharedMaterial = b.mats.Bouncy;
        Body(go, 1.5f * at.scale, 0.3f, 0.3f);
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
            var color = at.color ?? RandomToyColor();
            var offset = new Vector3((i % 3 - 1) * 4.5f, 0, (i / 3) * 4.5f) * s;
            var go = b.Root("Brick", at.position + Vector3.Transform(offset, at.rotation) + new Vector3(0, 0.7f * s, 0), at.rotation * Yaw(i * 37), Small, group.transform);
            var paint = b.Paint("Brick", color);
            Visual(go, MeshBuilder.Box(new Vector3(2.4f, 1.4f, 4.8f) * s), paint);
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
            var offset = new Vector3((i - n / 2f) * 2.2f, 0, (i % 2) * 2f) * at.scale;
            var go = b.Root("Crayon", at.position + Vector3.Transform(offset, at.rotation) + new Vector3(0, 0.6f * at.scale, 0), at.rotation * Yaw(i * 23), Small, group.transform);
            CrayonShape(b, go, at.color ?? RandomToyColor(), at.scale);
            Capsule(go, Vector3.Zero, 0.6f * at.scale, 8 * at.scale, 2);
            Body(go, 0.15f);
        }
        return group;
    }

    private static void CrayonShape(PropBuilder b, GameObject go, Color color, float s)
    {
        var paint = b.Paint("Crayon", color);
        var lying = Euler(90, 0, 0);
        b.Part(go, "Stick", MeshBuilder.Cylinder(0.6f * s, 6.5f * s, 12), paint, Vector3.Zero, lying);
        b.Part(go, "Tip", MeshBuilder.Cone(0.6f * s, 1.5f * s, 12), paint, new Vector3(0, 0, 4 * s), lying);
        b.Part(go, "Wrap", MeshBuilder.Cylinder(0.63f * s, 3.5f * s, 12), b.Paint("Crayon_Wrap", Color.FromHex("#F5F0DC"), ProceduralTexture.Paper, 1f), new Vector3(0, 0, -0.8f * s), lying);
    }

    private static GameObject Nightstand(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("Nightstand", at.position, at.rotation, Fixed);
        var wood = b.Paint("Nightstand", Tint(at, "#C9A27A"), ProceduralTexture.WoodGrain, 0.08f);
        b.Part(go, "Cabinet", MeshBuilder.Box(new Vector3(34, 36, 30) * s), wood, new Vector3(0, 18 * s, 0));
        b.Part(go, "Drawer", MeshBuilder.Box(new Vector3(28, 10, 1) * s), b.Paint("Drawer", Color.FromHex("#B48D66"), ProceduralTexture.WoodGrain, 0.08f), new Vector3(0, 26 * s, -15.5f * s));
        b.Part(go, "Knob", MeshBuilder.Sphere(1.3f * s), b.Paint("Knob", Color.FromHex("#D9B54A")), new Vector3(0, 26 * s, -16.5f * s));
        b.Part(go, "LampBase", MeshBuilder.Cylinder(5 * s, 2 * s), b.Paint("LampBase", Color.FromHex("#EDE6D6")), new Vector3(0, 37 * s, 4 * s));
        b.Part(go, "LampStem", MeshBuilder.Cylinder(0.8f * s, 14 * s), b.Paint("LampBase", Color.FromHex("#EDE6D6")), new Vector3(0, 44 * s, 4 * s));
        b.Part(go, "LampShade", MeshBuilder.Lathe(new[] { new Vector2(9 * s, 0), new Vector2(5.5f * s, 10 * s) }), b.Paint("LampShade", Color.FromHex("#FFE3A8")), new Vector3(0, 48 * s, 4 * s));
        Box(go, new Vector3(0, 18 * s, 0), new Vector3(34, 36, 30) * s);
        return go;
    }

    private static GameObject Slipper(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("Slipper", at.position + new Vector3(0, 1.6f * s, 0), at.rotation, Medium);
        var fluff = b.Paint("Slipper", Tint(at, "#F29BB8"), ProceduralTexture.Fabric, 0.3f);
        Visual(go, MeshBuilder.RoundedBox(new Vector3(9, 3, 24) * s, 1.4f * s), fluff);
        b.Part(go, "Toe", MeshBuilder.Sphere(4.5f * s), fluff, new Vector3(0, 1.5f * s, -6 * s));
        b.Part(go, "Pompom", MeshBuilder.Sphere(2.2f * s), b.Paint("Pompom", Color.FromHex("#FFFFFF"), ProceduralTexture.Fabric, 0.3f), new Vector3(0, 5.5f * s, -6 * s));
        Box(go, Vector3.Zero, new Vector3(9, 3.2f, 24) * s);
        Body(go, 1.5f);
        return go;
    }

    // ------------------------------------------------------------------ kitchen

    private static GameObject Plate(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("Plate", at.position, at.rotation, Fixed);
        var china = b.Paint("Plate", Tint(at, "#F7F7F2"));
        Visual(go, MeshBuilder.Lathe(new[] { new Vector2(0, 0), new Vector2(9 * s, 0), new Vector2(10 * s, 0.6f * s), new Vector2(15 * s, 1.6f * s), new Vector2(14.5f * s, 1.8f * s), new Vector2(9.5f * s, 0.9f * s), new Vector2(0, 0.9f * s) }, 40), china);
        b.Part(go, "Rim", MeshBuilder.Lathe(new[] { new Vector2(13.4f * s, 1.5f * s), new Vector2(13.7f * s, 1.62f * s) }, 40), b.Paint("Plate_Rim", Color.FromHex("#3C6FD1")), Vector3.Zero);
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = 15 * s; c.height = 2 * 15 * s; c.direction = 1; c.center = new Vector3(0, 0.9f * s - 15 * s, 0);
        return go;
    }

    private static GameObject Cup(PropBuilder b, PropPlacement at) => CupShape(b, at, "Cup", 5f, 9f, "#FFFFFF", "#6B3E1E");
    private static GameObject Mug(PropBuilder b, PropPlacement at) => CupShape(b, at, "Mug", 6.5f, 12f, "#E85D3F", "#4A2A12");

    private static GameObject CupShape(PropBuilder b, PropPlacement at, string name, float radius, float height, string color, string drink)
    {
        float s = at.scale, r = radius * s, h = height * s;
        var go = b.Root(name, at.position, at.rotation, Fixed);
        var china = b.Paint(name, Tint(at, color));
        Visual(go, MeshBuilder.Lathe(new[] { new Vector2(0, 0), new Vector2(r * 0.85f, 0), new Vector2(r, h), new Vector2(r * 0.9f, h), new Vector2(r * 0.78f, 0.6f * s), new Vector2(0, 0.6f * s) }, 32), china);
        b.Part(go, "Drink", MeshBuilder.Cylinder(r * 0.88f, 0.2f, 32), b.Paint("Drink", Color.FromHex(drink)), new Vector3(0, h * 0.8f, 0));
        b.Part(go, "Handle", MeshBuilder.RoundedBox(new Vector3(1.4f * s, h * 0.6f, r * 0.9f), 0.6f * s), china, new Vector3(r + 1.2f * s, h * 0.5f, 0));
        Box(go, new Vector3(0, h / 2, 0), new Vector3(r * 2, h, r * 2));
        return go;
    }

    private static GameObject Bowl(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("Bowl", at.position, at.rotation, Fixed);
        Visual(go, MeshBuilder.Lathe(new[] { new Vector2(0, 0), new Vector2(5 * s, 0), new Vector2(10 * s, 4 * s), new Vector2(11 * s, 7 * s), new Vector2(10.3f * s, 7 * s), new Vector2(9.2f * s, 4.3f * s), new Vector2(0, 1 * s) }, 36), b.Paint("Bowl", Tint(at, "#F0E2C8")));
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
        for (int i = 0; i < 2; i++)
            b.Part(go, "Slot", MeshBuilder.Box(new Vector3(18, 0.4f, 2.4f) * s), b.mats.Hole, new Vector3(0, 16.05f * s, (i - 0.5f) * 5 * s));
        b.Part(go, "Lever", MeshBuilder.Box(new Vector3(2, 1.5f, 3) * s), b.Paint("Toaster_Lever", Color.FromHex("#222222")), new Vector3(13.5f * s, 11 * s, 0));
        Box(go, new Vector3(0, 8 * s, 0), new Vector3(26, 16, 15) * s);

        // the trigger lies across the road next to the toaster; the toasts fly over the course
        var trigger = b.Root("ToastLauncher", at.roadPoint, at.roadRotation, Tags.Untagged, go.transform);
        Box(trigger, new Vector3(0, 2, 0), new Vector3(24, 4, 6), trigger: true);
        var launcher = trigger.AddComponent<ToastLauncher>();
        launcher.toastPrefab = ToastTemplate(b, s);
        launcher.toaster = go.transform;
        var toRoad = at.roadPoint - at.position;
        launcher.directionX = toRoad.X * 0.6f;
        launcher.directionZ = toRoad.Z * 0.6f;
        launcher.quantity = at.count > 0 ? at.count : 4;
        return go;
    }

    private static GameObject ToastTemplate(PropBuilder b, float s)
    {
        var t = TemplateRoot("Toast", Small);
        Visual(t, MeshBuilder.RoundedBox(new Vector3(8, 8, 1) * s, 0.4f * s), b.Paint("Toast", Color.FromHex("#D89A4E")));
        b.Part(t, "Crust", MeshBuilder.RoundedBox(new Vector3(8.6f, 8.6f, 0.8f) * s, 0.4f * s), b.Paint("Toast_Crust", Color.FromHex("#8A5528")), Vector3.Zero);
        Box(t, Vector3.Zero, new Vector3(8, 8, 1) * s);
        Body(t, 0.3f, 0.5f, 0.5f);
        return t;
    }

    private static GameObject Apple(PropBuilder b, PropPlacement at) => Fruit(b, at, "Apple", "#D62A2A", 3.6f);
    private static GameObject OrangeFruit(PropBuilder b, PropPlacement at) => Fruit(b, at, "Orange", "#F28A1C", 4f);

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
            float a = i * 2.39996f, rr = 1.6f * MathF.Sqrt(i) * at.scale;
            var go = b.Root("Cereal", at.position + new Vector3(MathF.Cos(a) * rr, 0.5f * at.scale, MathF.Sin(a) * rr), Yaw(i * 47), Small, group.transform);
            Visual(go, MeshBuilder.Lathe(new[] { new Vector2(0.5f, -0.35f), new Vector2(1.1f, -0.35f), new Vector2(1.1f, 0.35f), new Vector2(0.5f, 0.35f) }.Select(v => v * at.scale).ToArray(), 14), b.Paint("Cereal", at.color ?? Color.FromHex(i % 3 == 0 ? "#E8B04A" : i % 3 == 1 ? "#E86A4A" : "#9FCB4A")));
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
        Box(go, new Vector3(0, 0, 2 * s), new Vector3(4.5f, 1, 20) * s);
        Body(go, 0.2f);
        return go;
    }

    private static GameObject Bottle(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("Bottle", at.position, at.rotation, Fixed);
        var glass = new Material("Bottle_Glass", at.color ?? new Color(0.35f, 0.7f, 0.45f, 0.75f)) { transparent = true };
        Visual(go, MeshBuilder.Lathe(new[] { new Vector2(0, 0), new Vector2(4.5f * s, 0), new Vector2(4.5f * s, 18 * s), new Vector2(1.6f * s, 24 * s), new Vector2(1.6f * s, 29 * s), new Vector2(0, 29 * s) }, 28), glass);
        b.Part(go, "Cap", MeshBuilder.Cylinder(1.8f * s, 1.6f * s), b.Paint("Cap", Color.FromHex("#C22A2A")), new Vector3(0, 29.5f * s, 0));
        b.Part(go, "Label", MeshBuilder.Cylinder(4.6f * s, 7 * s, 28), b.Paint("Label", Color.FromHex("#F4E8C8"), ProceduralTexture.Paper), new Vector3(0, 10 * s, 0));
        Box(go, new Vector3(0, 14 * s, 0), new Vector3(9, 28, 9) * s);
        return go;
    }

    private static GameObject SaltShaker(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("SaltShaker", at.position + new Vector3(0, 4 * s, 0), at.rotation, Medium);
        Visual(go, MeshBuilder.Cylinder(2.2f * s, 8 * s, 16), new Material("Shaker_Glass", new Color(0.9f, 0.95f, 1f, 0.8f)) { transparent = true });
        b.Part(go, "Top", MeshBuilder.Sphere(2.3f * s, 16, 8), b.Paint("Steel", Color.FromHex("#D5D9E0")), new Vector3(0, 4 * s, 0));
        Capsule(go, Vector3.Zero, 2.2f * s, 9 * s, 1);
        Body(go, 0.8f);
        return go;
    }

    private static GameObject CuttingBoard(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("CuttingBoard", at.position, at.rotation, Fixed);
        Visual(go, MeshBuilder.RoundedBox(new Vector3(44, 1.6f, 28) * s, 0.7f * s), b.Paint("CuttingBoard", Tint(at, "#D7A968"), ProceduralTexture.WoodGrain, 0.1f));
        go.transform.position += new Vector3(0, 0.8f * s, 0);
        b.Part(go, "Carrot", MeshBuilder.Cone(1.6f * s, 12 * s, 12), b.Paint("Carrot", Color.FromHex("#F07A1A")), new Vector3(6 * s, 2.2f * s, 0), Euler(0, 30, 90));
        b.Part(go, "Knife", MeshBuilder.Box(new Vector3(3, 0.3f, 22) * s), b.Paint("Steel", Color.FromHex("#D5D9E0")), new Vector3(-10 * s, 1 * s, 0), Yaw(-12));
        Box(go, Vector3.Zero, new Vector3(44, 1.6f, 28) * s);
        return go;
    }

    private static GameObject Hammers(PropBuilder b, PropPlacement at)
    {
        // four meat mallets hung from a gantry across the road; each car that drives under makes the next one strike
        var go = b.Root("Hammers", at.roadPoint, at.roadRotation, Fixed);
        float span = 30 * at.scale, height = 16f;
        var metal = b.Paint("Gantry", Color.FromHex("#5B6270"));
        // the gantry stands across the road (local x), its posts beyond both kerbs
        b.Part(go, "PostL", MeshBuilder.Box(new Vector3(2, height, 2)), metal, new Vector3(-span / 2, height / 2, 0));
        b.Part(go, "PostR", MeshBuilder.Box(new Vector3(2, height, 2)), metal, new Vector3(span / 2, height / 2, 0));
        b.Part(go, "Beam", MeshBuilder.Box(new Vector3(span + 2, 2, 3)), metal, new Vector3(0, height, 0));
        Box(go.transform.Find("PostL")!.gameObject, Vector3.Zero, new Vector3(2, height, 2));
        Box(go.transform.Find("PostR")!.gameObject, Vector3.Zero, new Vector3(2, height, 2));
        var blocks = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            float x = (i - 1.5f) * span / 4.2f;
            var mallet = new GameObject($"Hammer{i + 1}", go.transform) { tag = Fixed };
            mallet.transform.localPosition = new Vector3(x, height - 1, 0);
            b.Part(mallet, "Handle", MeshBuilder.Cylinder(0.6f, 3), b.Paint("Mallet_Handle", Color.FromHex("#A8773F"), ProceduralTexture.WoodGrain), new Vector3(0, -1.5f, 0));
            b.Part(mallet, "Head", MeshBuilder.RoundedBox(new Vector3(5, 4, 5), 0.8f), b.Paint("Mallet_Head", Color.FromHex(toyColors[i])), new Vector3(0, -5f, 0));
            Box(mallet, new Vector3(0, -5, 0), new Vector3(5, 4, 5));
            Kinematic(mallet);
            blocks[i] = mallet;
        }
        Box(go, new Vector3(0, 2, 0), new Vector3(span, 4, 6), trigger: true);
        go.AddComponent<Challenge_hammering>().blocks = blocks;
        return go;
    }

    // ------------------------------------------------------------------ office

    private static readonly string[] bookColors = { "#8E2B2B", "#2B4E8E", "#2E7A44", "#C58B22", "#5A2E7A", "#22707A" };

    private static GameObject Book(PropBuilder b, PropPlacement at) => BookAt(b, at.position, at.rotation, at.scale, at.color ?? Color.FromHex(bookColors[Rng.Range(0, bookColors.Length)]), b.parent);

    private static GameObject BookAt(PropBuilder b, Vector3 position, Quaternion rotation, float s, Color cover, Transform under)
    {
        var go = b.Root("Book", position, rotation, Fixed, under);
        var size = new Vector3(26, 4.5f, 36) * s;
        b.Part(go, "Cover", MeshBuilder.RoundedBox(size, 0.5f * s), b.Paint("BookCover", cover), new Vector3(0, size.Y / 2, 0));
        b.Part(go, "Pages", MeshBuilder.Box(new Vector3(25, 3.8f, 34.2f) * s), b.Paint("Pages", Color.FromHex("#F4EEDC"), ProceduralTexture.Paper, 0.2f), new Vector3(0.9f * s, size.Y / 2, 0));
        Box(go, new Vector3(0, size.Y / 2, 0), size);
        return go;
    }

    private static GameObject BookStack(PropBuilder b, PropPlacement at)
    {
        var go = b.Root("BookStack", at.position, at.rotation, Fixed);
        int n = at.count > 0 ? at.count : 3;
        for (int i = 0; i < n; i++)
            BookAt(b, at.position + new Vector3(0, i * 4.5f * at.scale, 0), at.rotation * Yaw((i * 37) % 25 - 12), at.scale * (1 - i * 0.06f), Color.FromHex(bookColors[(i + (int)MathF.Abs(at.position.X)) % bookColors.Length]), go.transform);
        return go;
    }

    private static GameObject Keyboard(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("Keyboard", at.position, at.rotation, Fixed);
        b.Part(go, "Base", MeshBuilder.RoundedBox(new Vector3(46, 2, 16) * s, 0.8f * s), b.Paint("Keyboard", Tint(at, "#2A2C31")), new Vector3(0, 1 * s, 0));
        var keyMesh = MeshBuilder.RoundedBox(new Vector3(2.5f, 1, 2.5f) * s, 0.3f * s);
        var keys = new List<MeshPart>();
        for (int row = 0; row < 5; row++)
            for (int col = 0; col < 15; col++)
            {
                if (row == 4 && col > 3 && col < 11) continue;
                keys.Add(new MeshPart(keyMesh, Matrix4x4.CreateTranslation(new Vector3((col - 7) * 2.9f, 2.3f, (row - 2) * 2.9f) * s)));
            }
        keys.Add(new MeshPart(MeshBuilder.RoundedBox(new Vector3(19, 1, 2.5f) * s, 0.3f * s), Matrix4x4.CreateTranslation(new Vector3(0, 2.3f, 5.8f) * s)));
        b.Part(go, "Keys", MeshBuilder.Combine(keys), b.Paint("Keys", Color.FromHex("#E6E7EA")), Vector3.Zero);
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
        b.Part(go, "Screen", MeshBuilder.Box(new Vector3(58, 32, 0.3f) * s), new Material("Screen", Color.FromHex("#3A7BD5")) { unlit = true, emissionColor = new Color(0.2f, 0.45f, 0.8f) }, new Vector3(0, 32 * s, -1.3f * s));
        Box(go, new Vector3(0, 8 * s, 1 * s), new Vector3(20, 16, 14) * s);
        return go;
    }

    private static GameObject Pencil(PropBuilder b, PropPlacement at)
    {
        var group = b.Root("Pencils", at.position, at.rotation, Tags.Untagged);
        int n = at.count > 0 ? at.count : 1;
        float s = at.scale;
        for (int i = 0; i < n; i++)
        {
            var go = b.Root("Pencil", at.position + Vector3.Transform(new Vector3((i - n / 2f) * 2.5f, 0.6f, (i % 2) * 3f) * s, at.rotation), at.rotation * Yaw(i * 19 - 10), Small, group.transform);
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
        Visual(go, MeshBuilder.Lathe(new[] { new Vector2(0, 0), new Vector2(4.5f * s, 0), new Vector2(4.5f * s, 11 * s), new Vector2(4 * s, 11 * s), new Vector2(4 * s, 0.6f * s), new Vector2(0, 0.6f * s) }, 24), b.Paint("PencilCup", Tint(at, "#3B3F4A")));
        for (int i = 0; i < 5; i++)
            b.Part(go, "Pencil", MeshBuilder.Cylinder(0.6f * s, 17 * s, 6), b.Paint("Pencil", Color.FromHex(toyColors[i])), new Vector3((i % 3 - 1) * 1.8f * s, 10 * s, (i / 3 - 0.5f) * 1.8f * s), Euler((i - 2) * 6, 0, (i % 2 - 0.5f) * 10));
        Box(go, new Vector3(0, 5.5f * s, 0), new Vector3(9, 11, 9) * s);
        return go;
    }

    private static GameObject Eraser(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("Eraser", at.position + new Vector3(0, 1 * s, 0), at.rotation, Small);
        Visual(go, MeshBuilder.RoundedBox(new Vector3(3.5f, 2, 6) * s, 0.5f * s), b.Paint("Eraser", Tint(at, "#F28BA0")));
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
        Box(go, new Vector3(0, 1 * s, 0), new Vector3(4, 4, 16) * s);
        Body(go, 2f);
        return go;
    }

    private static GameObject PaperStack(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("PaperStack", at.position, at.rotation, Fixed);
        var paper = b.Paint("Paper", Color.FromHex("#FAFAF5"), ProceduralTexture.Paper, 0.1f);
        int n = at.count > 0 ? at.count : 4;
        for (int i = 0; i < n; i++)
            b.Part(go, "Sheets", MeshBuilder.Box(new Vector3(21, 0.8f, 29.7f) * s), paper, new Vector3(0, (i + 0.5f) * 0.8f * s, 0), Yaw(i * 7 % 11 - 5));
        Box(go, new Vector3(0, n * 0.4f * s, 0), new Vector3(21, n * 0.8f, 29.7f) * s);
        return go;
    }

    private static GameObject StickyNote(PropBuilder b, PropPlacement at)
    {
        var go = b.Root("StickyNote", at.position, at.rotation, Tags.Untagged);
        b.Part(go, "Note", MeshBuilder.Box(new Vector3(7.6f, 0.08f, 7.6f) * at.scale), b.Paint("StickyNote", Tint(at, "#FFE45C"), ProceduralTexture.Paper, 0.5f), new Vector3(0, 0.06f, 0));
        return go;
    }

    private static GameObject Coin(PropBuilder b, PropPlacement at)
    {
        var group = b.Root("Coins", at.position, at.rotation, Tags.Untagged);
        int n = at.count > 0 ? at.count : 1;
        for (int i = 0; i < n; i++)
        {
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

        var trigger = b.Root("PaperLauncher", at.position + Vector3.Transform(new Vector3(0, 0, -18 * s), at.rotation), at.rotation, Tags.Untagged, go.transform);
        var toRoad = at.roadPoint - trigger.transform.position;
        toRoad.Y = 0;
        float reach = MathF.Max(14f, toRoad.Length() + 10f);
        Box(trigger, new Vector3(0, 2, -reach / 2), new Vector3(30, 4, reach), trigger: true);
        var launcher = trigger.AddComponent<PaperLauncher>();
        int n = at.count > 0 ? at.count : 3;
        launcher.papers = new GameObject[n];
        for (int i = 0; i < n; i++) launcher.papers[i] = PaperTemplate(b, s, i);
        launcher.velocity = 45f;
        launcher.position = 9 * s;
        // the papers fly out of the printer's front, towards the road
        launcher.rotation = OutOfSight.Platform.Mathematics.Angles.ToEuler(at.rotation).Y + 180f;
        return go;
    }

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
        var head = new GameObject("FanHead", go.transform);
        head.transform.localPosition = new Vector3(0, 19 * s, 0);
        head.transform.rotation = at.rotation;
        b.Part(head, "Motor", MeshBuilder.Capsule(3 * s, 9 * s), plastic, new Vector3(0, 0, 3 * s), Euler(90, 0, 0));
        b.Part(head, "Cage", MeshBuilder.Lathe(new[] { new Vector2(0, 0), new Vector2(9 * s, 0.5f * s), new Vector2(9.5f * s, 2 * s), new Vector2(9 * s, 3.5f * s), new Vector2(0, 4 * s) }, 28), new Material("FanCage", new Color(0.75f, 0.8f, 0.88f, 0.45f)) { transparent = true }, new Vector3(0, 0, -2 * s), Euler(90, 0, 0));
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
        b.Part(go, "Head", MeshBuilder.Lathe(new[] { new Vector2(2 * s, 0), new Vector2(7 * s, -8 * s) }, 24), metal, new Vector3(0, 31 * s, -12 * s), Euler(-30, 0, 0));
        b.Part(go, "Bulb", MeshBuilder.Sphere(2.2f * s), new Material("Bulb", Color.FromHex("#FFF2C4")) { unlit = true }, new Vector3(0, 27 * s, -13 * s));
        Box(go, new Vector3(0, 1 * s, 0), new Vector3(14, 2, 14) * s);
        return go;
    }

    // ------------------------------------------------------------------ anywhere

    private static GameObject MarbleRun(PropBuilder b, PropPlacement at)
    {
        // a tower that releases glass marbles down a chute; a gate at its foot holds each marble, then rolls it onto the road
        float s = at.scale;
        var go = b.Root("MarbleRun", at.position, at.rotation, Fixed);
        var frame = b.Paint("MarbleRun", Tint(at, "#F4C21B"));
        float height = 24 * s;
        b.Part(go, "Tower", MeshBuilder.Box(new Vector3(8, height, 8)), frame, new Vector3(0, height / 2, 0));
        Box(go, new Vector3(0, height / 2, 0), new Vector3(8, height, 8));
        var toRoad = at.roadPoint - at.position; toRoad.Y = 0;
        float dist = toRoad.Length();
        var chuteDir = dist > 1 ? toRoad / dist : Vector3.UnitZ;
        float chuteLength = MathF.Max(10f, dist - 6f);
        float yaw = MathF.Atan2(chuteDir.X, chuteDir.Z) * OutOfSight.Platform.Mathematics.Angles.Rad2Deg;
        float slope = MathF.Atan2(height - 3, chuteLength) * OutOfSight.Platform.Mathematics.Angles.Rad2Deg;
        var chute = new GameObject("Chute", go.transform) { tag = Tags.MarbleTrack };
        chute.transform.position = at.position + chuteDir * (chuteLength / 2 + 2) + new Vector3(0, (height + 3) / 2, 0);
        chute.transform.rotation = Euler(slope, yaw, 0);
        var chuteMat = b.Paint("Chute", Color.FromHex("#E23B3B"));
        b.Part(chute, "Floor", MeshBuilder.Box(new Vector3(4, 0.5f, chuteLength + 2)), chuteMat, Vector3.Zero);
        b.Part(chute, "WallL", MeshBuilder.Box(new Vector3(0.5f, 1.6f, chuteLength + 2)), chuteMat, new Vector3(-2, 0.8f, 0));
        b.Part(chute, "WallR", MeshBuilder.Box(new Vector3(0.5f, 1.6f, chuteLength + 2)), chuteMat, new Vector3(2, 0.8f, 0));
        Box(chute, Vector3.Zero, new Vector3(4, 0.5f, chuteLength + 2));
        Box(chute, new Vector3(-2, 0.8f, 0), new Vector3(0.5f, 1.6f, chuteLength + 2));
        Box(chute, new Vector3(2, 0.8f, 0), new Vector3(0.5f, 1.6f, chuteLength + 2));

        var spawner = new GameObject("MarbleSpawner", go.transform);
        spawner.transform.position = at.position + new Vector3(0, height + 3, 0) + chuteDir * 3;
        var sp = spawner.AddComponent<MarbleBallSpawner>();
        sp.marblePrefab = MarbleTemplate(b);
        sp.amount = at.count > 0 ? at.count : 12;
        sp.interval = 6f;
        sp.timeToMarbleWaitForNextImpulser = 12f;

        var gate = new GameObject("MarbleGate", go.transform);
        gate.transform.position = at.position + chuteDir * (chuteLength + 3) + new Vector3(0, 1.2f, 0);
        gate.transform.rotation = Yaw(yaw);
        Box(gate, Vector3.Zero, new Vector3(4, 3, 3), trigger: true);
        Kinematic(gate);
        var imp = gate.AddComponent<MarbleImpuseTrigger>();
        imp.willStopTheMarble = true;
        imp.timeToWait = 1f;
        imp.impulse = 6f;
        return go;
    }

    private static GameObject MarbleTemplate(PropBuilder b)
    {
        var t = TemplateRoot("Marble", Tags.MarbleBall);
        Visual(t, MeshBuilder.Sphere(0.5f, 20, 12), new Material("Marble_Glass", new Color(0.3f, 0.6f, 1f, 0.7f)) { transparent = true });
        Sphere(t, Vector3.Zero, 0.5f);
        Body(t, 1f, 0.1f, 0.05f);
        var pc = t.AddComponent<MarbleBallPhysicsCustomization>();
        pc.diameter = 2.4f;
        pc.density = 1.2f;
        pc.polishment = 1f;
        pc.bounciness = 0.4f;
        t.AddComponent<MarbleBall>();
        var rolling = Sound(t, "Rolling", GameSounds.MarbleRoll, loop: true);
        var movement = Sound(t, "Movement", GameSounds.MarbleRoll, loop: true);
        var impact = Sound(t, "Impact", null, loop: false);
        var audio = t.AddComponent<MarbleAudio>();
        audio.rollingAudioSource = rolling;
        audio.movementAudioSource = movement;
        audio.impactAudioSource = impact;
        audio.plasticImpact = GameSounds.MarbleHits[0];
        audio.metalImpact = GameSounds.MarbleHits[1];
        audio.concreteImpact = GameSounds.MarbleHits[2];
        return t;
    }

    private static AudioSource Sound(GameObject under, string name, AudioClip? clip, bool loop)
    {
        var go = new GameObject(name, under.transform);
        var src = go.AddComponent<AudioSource>();
        src.clip = clip;
        src.loop = loop;
        src.volume = 0;
        src.spatialBlend = 1;
        src.playOnAwake = loop;
        return src;
    }

    private static readonly float[] xylophoneNotes = { 72, 74, 76, 77, 79, 81, 83, 84 };
    private static readonly Lazy<AudioClip[]> xylophoneClips = new(() => xylophoneNotes.Select((n, i) =>
    {
        var buf = new SynthBuffer(0.9f);
        float f = Synth.MidiToHz(n);
        buf.Tone(0, 0.85f, f, 0.6f, Wave.Sine, attack: 0.002f, decay: 0.25f);
        buf.Tone(0, 0.4f, f * 3.9f, 0.15f, Wave.Sine, attack: 0.001f, decay: 0.06f);
        return buf.Normalize(0.8f).ToClip($"xylophone_{i}");
    }).ToArray(), LazyThreadSafetyMode.ExecutionAndPublication);

    private static GameObject Xylophone(PropBuilder b, PropPlacement at)
    {
        // rainbow bars laid across the road, each a trigger that plays its note when a car drives onto it
        var go = b.Root("Xylophone", at.roadPoint, at.roadRotation, Tags.Untagged);
        int n = at.count > 0 ? Math.Min(at.count, xylophoneNotes.Length) : 8;
        var colors = new[] { "#E23B3B", "#F28A1C", "#F4C21B", "#3FB24F", "#2FB5C9", "#2F6BDE", "#8C4FD1", "#E05BB5" };
        for (int i = 0; i < n; i++)
        {
            var bar = new GameObject($"Bar {i + 1}", go.transform);
            bar.transform.localPosition = new Vector3(0, 0.08f, (i - (n - 1) / 2f) * 2.6f);
            float len = 20f - i * 0.8f;
            b.Part(bar, "Key", MeshBuilder.RoundedBox(new Vector3(len, 0.16f, 2f), 0.06f), b.Paint("XylophoneBar", Color.FromHex(colors[i % colors.Length])), Vector3.Zero);
            Box(bar, new Vector3(0, 1f, 0), new Vector3(len, 2f, 2f), trigger: true);
            var src = bar.AddComponent<AudioSource>();
            src.clip = xylophoneClips.Value[i];
            src.spatialBlend = 0.5f;
            bar.AddComponent<XilophoneNotes>();
        }
        return go;
    }

    private static GameObject Cone(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("Cone", at.position, at.rotation, Medium);
        var orange = b.Paint("Cone", Tint(at, "#F2661C"));
        b.Part(go, "Base", MeshBuilder.Box(new Vector3(4, 0.4f, 4) * s), orange, new Vector3(0, 0.2f * s, 0));
        b.Part(go, "Cone", MeshBuilder.Cone(1.6f * s, 5 * s, 16), orange, new Vector3(0, 2.9f * s, 0));
        b.Part(go, "Stripe", MeshBuilder.Cylinder(1.05f * s, 0.8f * s, 16), b.Paint("ConeStripe", Color.FromHex("#FFFFFF")), new Vector3(0, 3.3f * s, 0));
        Box(go, new Vector3(0, 2.7f * s, 0), new Vector3(3.2f, 5.4f, 3.2f) * s);
        Body(go, 0.6f);
        return go;
    }

    private static GameObject CardboardBox(PropBuilder b, PropPlacement at)
    {
        float s = at.scale;
        var go = b.Root("CardboardBox", at.position, at.rotation, Fixed);
        var size = new Vector3(36, 24, 28) * s;
        b.Part(go, "Box", MeshBuilder.Box(size), b.Paint("Cardboard", Tint(at, "#C69C6D"), ProceduralTexture.Paper, 0.05f), new Vector3(0, size.Y / 2, 0));
        b.Part(go, "Tape", MeshBuilder.Box(new Vector3(5, 0.1f, 28.2f) * s), b.Paint("Tape", Color.FromHex("#D9C9A6")), new Vector3(0, size.Y + 0.05f, 0));
        Box(go, new Vector3(0, size.Y / 2, 0), size);
        return go;
    }

    private static GameObject Chalk(PropBuilder b, PropPlacement at)
    {
        var group = b.Root("Chalk", at.position, at.rotation, Tags.Untagged);
        int n = at.count > 0 ? at.count : 1;
        for (int i = 0; i < n; i++)
        {
            var go = b.Root("ChalkStick", at.position + Vector3.Transform(new Vector3(i * 2.4f, 0.8f, (i % 2) * 2f) * at.scale, at.rotation), at.rotation * Yaw(i * 41), Small, group.transform);
            b.Part(go, "Stick", MeshBuilder.Cylinder(0.8f * at.scale, 7 * at.scale, 12), b.Paint("ChalkStick", at.color ?? Color.FromHex(i % 3 == 0 ? "#FFFFFF" : i % 3 == 1 ? "#FFD6E8" : "#D6F0FF"), ProceduralTexture.Chalk), Vector3.Zero, Euler(90, 0, 0));
            Capsule(go, Vector3.Zero, 0.8f * at.scale, 7 * at.scale, 2);
            Body(go, 0.1f);
        }
        return group;
    }
}
