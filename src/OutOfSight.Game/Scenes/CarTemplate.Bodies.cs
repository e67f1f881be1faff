using System.Numerics;
using OutOfSight.Game.Cars;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Scenes;

/// <summary>The car bodies: five tiers of proportions, each in nine shapes (the unpainted one and one per colour number).</summary>
public static partial class CarTemplate
{
    private readonly record struct BodyLook(string name, Color trim, float length, float width, float height, float cabinLength,
        float cabinOffset, float cabinHeight, float wing, bool scoop, bool fins, bool stripes);

    /// <summary>
    /// Five bodies that grow sleeker and sportier with the tier, in neutral shades so that the roof's paint, the player's colour,
    /// stands out on every one. Each is a little longer than the hull (4): the bumpers overhang it, and even the shortest car
    /// reads at least 40 pixels long at 1280×720 at the working zoom.
    /// </summary>
    private static readonly BodyLook[] looks =
    {
        new("Pebble", new Color(0.70f, 0.74f, 0.78f), 4.3f, 1.8f, 0.75f, 1.9f, -0.1f, 0.60f, 0f, false, false, false),
        new("Hatch", new Color(0.92f, 0.92f, 0.90f), 4.35f, 1.9f, 0.70f, 1.8f, -0.5f, 0.55f, 0.6f, false, false, false),
        new("Coupe", new Color(0.85f, 0.80f, 0.68f), 4.4f, 1.95f, 0.60f, 1.7f, -0.3f, 0.45f, 1.2f, false, false, true),
        new("Muscle", new Color(0.35f, 0.36f, 0.40f), 4.45f, 2.1f, 0.70f, 1.6f, -0.5f, 0.45f, 1.6f, true, false, true),
        new("Racer", new Color(0.12f, 0.12f, 0.15f), 4.5f, 2.1f, 0.45f, 1.3f, -0.2f, 0.40f, 2.0f, false, true, true),
    };

    /// <summary>The body shapes of colour numbers 1 to 8, in order.</summary>
    public static readonly string[] ShapeNames = { "Classic", "Wedge", "Bubble", "Muscle", "Jeep", "Formula", "HotRod", "Buggy" };

    private const float BaseY = 0.35f;

    private static GameObject BuildBody(int tier, int slot, Mesh[] shapes)
    {
        var look = looks[tier];
        var body = GameObject.CreateTemplate($"CarBody_{slot}_{look.name}");

        var chassis = new GameObject("Chassis", body.transform);
        var chassisRenderer = chassis.AddComponent<MeshRenderer>();
        chassisRenderer.mesh = shapes[0];
        chassisRenderer.materials = new[] { new Material("ToyCar_Body", look.trim), new Material("ToyCar_Trim", (look.trim * 0.45f).WithAlpha(1f)) };

        // The cabin carries the paint that marks the player's colour.
        var roof = new GameObject("Roof", body.transform);
        roof.transform.localPosition = new Vector3(0f, BaseY + look.height + look.cabinHeight * 0.5f - 0.05f, look.cabinOffset);
        var roofRenderer = roof.AddComponent<MeshRenderer>();
        roofRenderer.mesh = MeshBuilder.Combine(
            new MeshPart(MeshBuilder.RoundedBox(new Vector3(look.width * 0.78f, look.cabinHeight, look.cabinLength), 0.14f), Matrix4x4.Identity, 0),
            new MeshPart(MeshBuilder.Box(new Vector3(look.width * 0.7f, look.cabinHeight * 0.6f, 0.05f)), Matrix4x4.CreateTranslation(0f, 0f, look.cabinLength * 0.5f + 0.01f), 1));
        roofRenderer.materials = new[] { new Material(PaintMaterialName, Color.white), glass };

        var meshes = body.AddComponent<BodyMeshes>();
        meshes.bodyMeshes = shapes;
        meshes.roof = roofRenderer;
        return body;
    }

    /// <summary>The nine shapes of a tier: entry 0 the unpainted body, entry n the shape of colour number n.</summary>
    private static Mesh[] BodyShapes(int tier)
    {
        var look = looks[tier];
        var shapes = new Mesh[BodyMeshes.RequiredCount];
        for (int n = 0; n < shapes.Length; n++)
        {
            var parts = new List<MeshPart>();
            Hull(n, look, parts);
            Extras(n, look, parts);
            shapes[n] = MeshBuilder.Combine(parts);
            shapes[n].name = n == 0 ? $"{look.name}_Plain" : $"{look.name}_{ShapeNames[n - 1]}";
        }
        return shapes;
    }

    // Side silhouettes: (along the car from rear −0.5 to nose +0.5, height 0..1 of the body), swept across the width.
    private static readonly Vector2[][] silhouettes =
    {
        new Vector2[] { new(-0.5f, 0.15f), new(-0.47f, 0.85f), new(-0.42f, 1f), new(0.38f, 1f), new(0.5f, 0.75f), new(0.5f, 0.1f), new(0.45f, 0f), new(-0.45f, 0f) },
        new Vector2[] { new(-0.5f, 0.2f), new(-0.5f, 1.05f), new(-0.1f, 1f), new(0.5f, 0.3f), new(0.5f, 0.05f), new(0.45f, 0f), new(-0.45f, 0f) },
        Arch(10),
        new Vector2[] { new(-0.5f, 0.2f), new(-0.48f, 0.95f), new(-0.3f, 1f), new(0.05f, 1f), new(0.12f, 0.88f), new(0.5f, 0.8f), new(0.5f, 0.15f), new(0.45f, 0f), new(-0.45f, 0f) },
        new Vector2[] { new(-0.5f, 0f), new(-0.5f, 1.1f), new(0.42f, 1.1f), new(0.5f, 0.95f), new(0.5f, 0f) },
        new Vector2[] { new(-0.5f, 0.1f), new(-0.5f, 0.9f), new(-0.2f, 1f), new(0.1f, 0.9f), new(0.5f, 0.35f), new(0.5f, 0.1f) },
        new Vector2[] { new(-0.5f, 0.1f), new(-0.5f, 0.7f), new(-0.35f, 0.8f), new(0.15f, 1f), new(0.3f, 1.25f), new(0.5f, 1.25f), new(0.5f, 0.1f), new(0.45f, 0f), new(-0.45f, 0f) },
        new Vector2[] { new(-0.5f, 0.1f), new(-0.5f, 0.5f), new(-0.32f, 0.55f), new(-0.26f, 1f), new(0.16f, 1f), new(0.24f, 0.55f), new(0.5f, 0.45f), new(0.5f, 0.1f) },
    };

    /// <summary>Half an ellipse over a flat floor, <paramref name="steps"/> points over the top.</summary>
    private static Vector2[] Arch(int steps)
    {
        var pts = new Vector2[steps + 3];
        for (int i = 0; i <= steps; i++)
        {
            float a = MathF.PI * i / steps;
            pts[i] = new Vector2(-0.5f * MathF.Cos(a), 0.15f + 1.0f * MathF.Sin(a));
        }
        pts[steps + 1] = new Vector2(0.45f, 0f);
        pts[steps + 2] = new Vector2(-0.45f, 0f);
        return pts;
    }

    private static void Hull(int shape, BodyLook look, List<MeshPart> parts)
    {
        if (shape == 0)
        {
            parts.Add(new(MeshBuilder.RoundedBox(new Vector3(look.width, look.height, look.length), 0.18f), Matrix4x4.CreateTranslation(0f, BaseY + look.height * 0.5f, 0f), 0));
            return;
        }
        float width = shape == 6 ? look.width * 0.6f : look.width;
        parts.Add(new(SideShape(silhouettes[shape - 1], look.length, look.height, width), Matrix4x4.Identity, 0));
    }

    /// <summary>Sweeps a side silhouette (scaled to the body) across the car's width.</summary>
    private static Mesh SideShape(Vector2[] silhouette, float length, float height, float width)
    {
        var profile = new Vector2[silhouette.Length];
        for (int i = 0; i < profile.Length; i++) profile[i] = new Vector2(silhouette[i].X * length, BaseY + silhouette[i].Y * height);
        // frames face along −x, so that the profile's right axis is the car's forward (+z)
        var path = new[]
        {
            new PathFrame(new Vector3(width * 0.5f, 0f, 0f), Vector3.UnitZ, Vector3.UnitY, 0f),
            new PathFrame(new Vector3(-width * 0.5f, 0f, 0f), Vector3.UnitZ, Vector3.UnitY, width),
        };
        return MeshBuilder.Extrude(profile, path, closedProfile: true, capEnds: true);
    }

    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
    private static readonly Matrix4x4 AcrossX = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
    private static readonly Matrix4x4 AlongZ = Matrix4x4.CreateRotationX(MathF.PI / 2f);

    /// <summary>Bumpers, wings and the trimmings that make each shape its own.</summary>
    private static void Extras(int shape, BodyLook look, List<MeshPart> parts)
    {
        float l = look.length, w = look.width, h = look.height, top = BaseY + h;
        void Trim(Mesh m, Matrix4x4 at) => parts.Add(new(m, at, 1));

        if (shape is 0 or 1 or 4)
        {
            Trim(MeshBuilder.Box(new Vector3(w * 0.9f, 0.12f, 0.2f)), At(0f, BaseY + 0.2f, l * 0.5f));
            Trim(MeshBuilder.Box(new Vector3(w * 0.9f, 0.12f, 0.2f)), At(0f, BaseY + 0.2f, -l * 0.5f));
        }
        if (look.wing > 0f && shape != 6)
        {
            float wingY = top + 0.15f + look.wing * 0.15f;
            Trim(MeshBuilder.Box(new Vector3(w * 0.95f, 0.08f, 0.25f + look.wing * 0.15f)), At(0f, wingY, -l * 0.45f));
            float postBottom = BaseY + h * 0.5f;
            foreach (var s in new[] { -1f, 1f })
                Trim(MeshBuilder.Box(new Vector3(0.08f, wingY - postBottom, 0.15f)), At(s * w * 0.35f, (wingY + postBottom) * 0.5f, -l * 0.45f));
        }
        if (look.scoop && shape is 0 or 1 or 4)
            Trim(MeshBuilder.RoundedBox(new Vector3(0.6f, 0.2f, 0.9f), 0.06f, 2), At(0f, top + 0.08f, l * 0.25f));
        if (look.fins && shape is 0 or 1 or 2)
            foreach (var s in new[] { -1f, 1f })
                Trim(MeshBuilder.Box(new Vector3(0.06f, 0.45f, 1.1f)), At(s * w * 0.45f, top + 0.2f, -l * 0.3f));
        if (look.stripes && shape is 0 or 1)
            foreach (var s in new[] { -0.18f, 0.18f })
                Trim(MeshBuilder.Box(new Vector3(0.16f, 0.02f, l * 0.98f)), At(s, top + 0.005f, 0f));

        switch (shape)
        {
            case 2: // wedge: a lip across the tail and side skirts
                Trim(MeshBuilder.Box(new Vector3(w * 1.02f, 0.1f, 0.3f)), At(0f, BaseY + h * 1.05f, -l * 0.47f));
                foreach (var s in new[] { -1f, 1f }) Trim(MeshBuilder.Box(new Vector3(0.08f, 0.12f, l * 0.7f)), At(s * w * 0.5f, BaseY + 0.08f, 0f));
                break;
            case 3: // bubble: round fenders over the wheels and a round nose lamp
                foreach (var s in new[] { -1f, 1f })
                    foreach (var z in new[] { -1f, 1f })
                        Trim(MeshBuilder.Sphere(0.42f, 10, 6), Matrix4x4.CreateScale(0.5f, 0.8f, 1.1f) * At(s * w * 0.42f, BaseY + 0.35f, z * l * 0.32f));
                Trim(MeshBuilder.Sphere(0.2f, 10, 6), At(0f, BaseY + h * 0.45f, l * 0.48f));
                break;
            case 4: // muscle: a bulge on the long hood and side pipes
                Trim(MeshBuilder.RoundedBox(new Vector3(w * 0.35f, 0.16f, l * 0.3f), 0.05f, 2), At(0f, BaseY + h * 0.85f, l * 0.28f));
                foreach (var s in new[] { -1f, 1f }) Trim(MeshBuilder.Cylinder(0.08f, l * 0.55f, 8), AlongZ * At(s * w * 0.47f, BaseY + 0.12f, -l * 0.05f));
                break;
            case 5: // jeep: a bull bar, fender flares and the spare wheel on its back
                Trim(MeshBuilder.Box(new Vector3(w * 0.8f, 0.1f, 0.1f)), At(0f, BaseY + h * 0.8f, l * 0.54f));
                Trim(MeshBuilder.Box(new Vector3(w * 0.8f, 0.1f, 0.1f)), At(0f, BaseY + h * 0.3f, l * 0.54f));
                foreach (var s in new[] { -1f, 1f })
                {
                    Trim(MeshBuilder.Box(new Vector3(0.1f, h * 0.6f, 0.1f)), At(s * w * 0.3f, BaseY + h * 0.55f, l * 0.54f));
                    foreach (var z in new[] { -1f, 1f }) Trim(MeshBuilder.Box(new Vector3(0.2f, 0.12f, 1.1f)), At(s * w * 0.46f, BaseY + h * 0.75f, z * l * 0.32f));
                }
                Trim(MeshBuilder.Cylinder(0.4f, 0.25f, 12), AlongZ * At(0f, BaseY + h * 0.6f, -l * 0.5f - 0.12f));
                break;
            case 6: // formula: side pods, a front wing on the nose and a low rear wing
                foreach (var s in new[] { -1f, 1f })
                    Trim(MeshBuilder.RoundedBox(new Vector3(w * 0.2f, h * 0.55f, l * 0.4f), 0.08f, 2), At(s * w * 0.4f, BaseY + h * 0.3f, -l * 0.08f));
                Trim(MeshBuilder.Box(new Vector3(w * 0.95f, 0.06f, 0.35f)), At(0f, BaseY + 0.05f, l * 0.47f));
                foreach (var s in new[] { -1f, 1f }) Trim(MeshBuilder.Box(new Vector3(0.05f, 0.22f, 0.4f)), At(s * w * 0.47f, BaseY + 0.12f, l * 0.47f));
                Trim(MeshBuilder.Box(new Vector3(w * 0.85f, 0.07f, 0.35f)), At(0f, top + 0.3f, -l * 0.47f));
                Trim(MeshBuilder.Box(new Vector3(0.1f, 0.35f, 0.2f)), At(0f, top + 0.12f, -l * 0.47f));
                break;
            case 7: // hot rod: a chrome engine on the raised nose and two exhaust stacks
                Trim(MeshBuilder.RoundedBox(new Vector3(w * 0.45f, 0.3f, l * 0.18f), 0.06f, 2), At(0f, BaseY + h * 1.25f + 0.12f, l * 0.4f));
                foreach (var s in new[] { -1f, 1f }) Trim(MeshBuilder.Cylinder(0.07f, 0.5f, 8), At(s * w * 0.3f, BaseY + h * 1.25f + 0.2f, l * 0.28f));
                break;
            case 8: // buggy: roll bars over the seat and tube bumpers
                foreach (var z in new[] { -0.28f, 0.2f })
                {
                    foreach (var s in new[] { -1f, 1f }) Trim(MeshBuilder.Cylinder(0.06f, 0.9f, 8), At(s * w * 0.4f, top + 0.3f, z * l));
                    Trim(MeshBuilder.Cylinder(0.06f, w * 0.86f, 8), AcrossX * At(0f, top + 0.75f, z * l));
                }
                foreach (var z in new[] { -1f, 1f }) Trim(MeshBuilder.Cylinder(0.07f, w * 0.9f, 8), AcrossX * At(0f, BaseY + 0.25f, z * l * 0.52f));
                break;
        }
    }
}
