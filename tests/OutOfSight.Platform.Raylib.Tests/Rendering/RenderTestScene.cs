/*
 * Builds a fixed scene that exercises many renderer features at once: textures, extruded meshes, a
 * mesh with several materials, sun shadows, point and spot lights, an unlit material and
 * particles. Register puts Build into the engine's scene list under Name. Build sets the ambient
 * colours, then makes the camera, sun, table top and everything on it, using Solid for
 * single-material objects and ToyCar for the car. After that only Orbit moves something from here,
 * setting the lamp's position on each update.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Raylib.Tests.Rendering;

/// <summary>
/// A small scene for looking at the renderer: a wooden table in warm sunlight with a sheet of paper, a loop of
/// road, a few toy blocks, a toy car with headlights and tyre smoke, and a lamp that circles the table. Test
/// support for the window tests; the render benchmark links this file.
/// </summary>
public static class RenderTestScene
{
    public const string Name = "RenderTest";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    public static void Build(Engine engine)
    {
        RenderSettings.ambientLight = new Color(0.42f, 0.45f, 0.55f);
        RenderSettings.groundAmbientLight = new Color(0.3f, 0.24f, 0.18f);

        var camGo = new GameObject("Main Camera") { tag = Tags.MainCamera };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.55f, 0.7f, 0.85f);
        cam.fieldOfView = 50f;
        camGo.transform.position = new Vector3(0, 7.5f, -11f);
        camGo.transform.LookAt(new Vector3(0, 0, 0.5f));

        var sunGo = new GameObject("Sun");
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.93f, 0.8f);
        sun.intensity = 1.25f;
        sun.shadows = true;
        // The positive X angle tilts the light downwards, 40 degrees below the horizon, so objects
        // on the table throw shadows somewhat longer than they are high.
        sunGo.transform.eulerAngles = new Vector3(40f, -60f, 0f);

        // the table top, its top face at y = 0
        var table = Solid("Table", MeshBuilder.RoundedBox(new Vector3(18f, 0.8f, 12f), 0.25f, 3), new Material("Wood", Color.white) { texture = ProceduralTexture.WoodGrain, textureScale = 2f });
        // Half the 0.8 thickness below zero puts the top face at y = 0, the level from which the
        // heights of the objects on the table are reckoned.
        table.transform.position = new Vector3(0, -0.4f, 0);

        var paper = Solid("Paper", MeshBuilder.Plane(4.2f, 3f), new Material("Paper", Color.white) { texture = ProceduralTexture.Paper });
        // Flat pieces lie slightly above the table, because two surfaces at the same depth would
        // flicker through each other. The paper is at 0.005, the checker at 0.01 and the road at
        // 0.02.
        paper.transform.position = new Vector3(-5.5f, 0.005f, 3f);
        paper.transform.eulerAngles = new Vector3(0, 12f, 0);

        // a road loop with kerbs
        var loop = new List<Vector3>();
        // The angle stops one step short of a full turn, at 47/48, so the first point is not
        // repeated; closed: true joins the last point to the first.
        for (int i = 0; i < 48; i++)
        {
            float a = MathF.PI * 2 * i / 48;
            loop.Add(new Vector3(MathF.Cos(a) * 5.5f, 0.02f, MathF.Sin(a) * 3.2f));
        }
        // Road and kerb are extruded along the same frames, so their edges meet all the way round:
        // the road profile ends at 0.9, where the kerb profile begins.
        var frames = MeshBuilder.FramesAlong(loop, closed: true);
        var road = MeshBuilder.Extrude(new[] { new Vector2(-0.9f, 0), new Vector2(0.9f, 0) }, frames, closedPath: true);
        Solid("Road", road, new Material("Asphalt", Color.white) { texture = ProceduralTexture.AsphaltLaneLines, textureScale = 1f });
        // The kerb is an open profile that goes up 0.08, across 0.2 and down again. It has no
        // underside, and it runs along one edge of the road only.
        var kerbProfile = new[] { new Vector2(0.9f, 0), new Vector2(0.9f, 0.08f), new Vector2(1.1f, 0.08f), new Vector2(1.1f, 0) };
        Solid("Kerb", MeshBuilder.Extrude(kerbProfile, frames, closedPath: true), new Material("Kerb", new Color(0.95f, 0.2f, 0.15f)));

        // Each solid is raised by half its height so that it stands on the table: 0.6 for the 1.2
        // block, 0.7 for the 1.4 drum.
        Solid("Red block", MeshBuilder.Box(new Vector3(1.2f, 1.2f, 1.2f)), new Material("Red", new Color(0.9f, 0.12f, 0.1f))).transform.position = new Vector3(0.3f, 0.6f, 0.2f);
        Solid("Blue ball", MeshBuilder.Sphere(0.6f), new Material("Blue", new Color(0.12f, 0.35f, 0.95f))).transform.position = new Vector3(2.2f, 0.6f, 0.6f);
        Solid("Yellow drum", MeshBuilder.Cylinder(0.45f, 1.4f), new Material("Yellow", new Color(1f, 0.8f, 0.1f))).transform.position = new Vector3(-2.2f, 0.7f, 0.4f);
        Solid("Green cone", MeshBuilder.Cone(0.5f, 1.2f), new Material("Green", new Color(0.2f, 0.8f, 0.3f))).transform.position = new Vector3(-1.1f, 0.6f, 1.7f);
        Solid("Checker", MeshBuilder.Plane(1.6f, 1.6f), new Material("Checker", Color.white) { texture = ProceduralTexture.Checker }).transform.position = new Vector3(5.9f, 0.01f, 3.8f);

        var car = ToyCar("Toy car", new Color(0.95f, 0.45f, 0.05f));
        // The road ellipse passes through (0, 0.02, -3.2) at three quarters of a turn, so the car
        // stands on its centre line. The 90 degree yaw turns it from +Z to +X, along the road at
        // that point.
        car.transform.position = new Vector3(0f, 0.02f, -3.2f);
        car.transform.eulerAngles = new Vector3(0, 90f, 0);

        // As a child of the car the emitter follows it. It sits just behind the tail, which ends
        // at z = -0.95, and its angles point it backwards and 30 degrees up.
        var smoke = new GameObject("Tyre smoke", car.transform);
        smoke.transform.localPosition = new Vector3(0.45f, 0.15f, -1.1f);
        smoke.transform.localEulerAngles = new Vector3(-30f, 180f, 0);
        ParticleEffects.Smoke(smoke).emissionRate = 20f;

        var lamp = new GameObject("Lamp");
        var lampLight = lamp.AddComponent<Light>();
        lampLight.type = LightType.Point;
        lampLight.color = new Color(0.4f, 0.8f, 1f);
        lampLight.intensity = 2f;
        lampLight.range = 4f;
        var bulb = Solid("Bulb", MeshBuilder.Sphere(0.15f, 12, 8), new Material("Bulb", new Color(0.6f, 0.9f, 1f)) { unlit = true });
        bulb.GetComponent<MeshRenderer>()!.castShadows = false;
        // The bulb hangs on the lamp object, so the visible sphere and the light travel together
        // when Orbit moves the lamp.
        bulb.transform.SetParent(lamp.transform, false);
        var orbit = lamp.AddComponent<Orbit>();
        // Orbit overwrites the lamp's position, so its height comes from this centre and no start
        // position is set. At 40 degrees a second one round takes 9 seconds.
        orbit.center = new Vector3(0, 1.4f, 0.5f);
        orbit.radius = 3.8f;
        orbit.degreesPerSecond = 40f;
    }

    /// <summary>A toy car of about 2 units long facing +Z: painted body, cabin, windows, wheels, headlights.</summary>
    public static GameObject ToyCar(string name, Color paint)
    {
        var glass = new Color(0.2f, 0.25f, 0.3f);
        var body = MeshBuilder.RoundedBox(new Vector3(1.0f, 0.35f, 1.9f), 0.12f, 3);
        var cabin = MeshBuilder.RoundedBox(new Vector3(0.8f, 0.3f, 0.9f), 0.1f, 3);
        // The window block is 0.02 wider than the cabin but shorter and lower, so the glass stands
        // out by 0.01 on each side and stays hidden inside the cabin at front and back.
        var window = MeshBuilder.RoundedBox(new Vector3(0.82f, 0.2f, 0.7f), 0.06f, 2);
        var wheel = MeshBuilder.Cylinder(0.2f, 0.16f, 16);
        var lightMesh = MeshBuilder.Cylinder(0.07f, 0.04f, 10);
        // Cylinders stand along Y; this quarter turn lays the wheel's axis along X. It is the left
        // factor in the products below, so the wheel is turned about its own centre before it is
        // moved into place.
        var side = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        // The last number of each part picks its entry in r.materials below: 0 paint, 1 glass, 2
        // rubber, 3 headlight. Reordering that array means renumbering the parts.
        var parts = new List<MeshPart>
        {
            new(body, Matrix4x4.CreateTranslation(0, 0.35f, 0), 0),
            new(cabin, Matrix4x4.CreateTranslation(0, 0.65f, -0.15f), 0),
            new(window, Matrix4x4.CreateTranslation(0, 0.67f, -0.15f), 1),
        };
        foreach (var (x, z) in new[] { (-0.5f, 0.6f), (0.5f, 0.6f), (-0.5f, -0.6f), (0.5f, -0.6f) })
            parts.Add(new MeshPart(wheel, side * Matrix4x4.CreateTranslation(x, 0.2f, z), 2));
        var front = Matrix4x4.CreateRotationX(MathF.PI / 2);
        parts.Add(new MeshPart(lightMesh, front * Matrix4x4.CreateTranslation(-0.3f, 0.4f, 0.95f), 3));
        parts.Add(new MeshPart(lightMesh, front * Matrix4x4.CreateTranslation(0.3f, 0.4f, 0.95f), 3));
        var mesh = MeshBuilder.Combine(parts);
        mesh.name = name;

        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.materials = new[]
        {
            new Material("Paint", paint),
            new Material("Glass", glass),
            new Material("Rubber", new Color(0.1f, 0.1f, 0.1f)),
            new Material("Headlight", new Color(1f, 1f, 0.85f)) { emissionColor = new Color(1f, 1f, 0.8f) },
        };
        foreach (var x in new[] { -0.3f, 0.3f })
        {
            // The spot lights are separate children, because the lenses in the mesh only glow.
            // They start at z = 1, clear of the lenses that end at 0.97, and dip 12 degrees to
            // light the ground ahead.
            var h = new GameObject("Headlight", go.transform);
            h.transform.localPosition = new Vector3(x, 0.4f, 1f);
            h.transform.localEulerAngles = new Vector3(12f, 0, 0);
            var l = h.AddComponent<Light>();
            l.type = LightType.Spot;
            l.color = new Color(1f, 0.95f, 0.8f);
            l.intensity = 2.5f;
            l.range = 8f;
            l.spotAngle = 50f;
        }
        return go;
    }

    private static GameObject Solid(string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        return go;
    }
}

/// <summary>Moves its object round a horizontal circle.</summary>
public sealed class Orbit : GameBehaviour
{
    public Vector3 center;
    public float radius = 1f;
    public float degreesPerSecond = 30f;
    public float angle;

    protected override void Update()
    {
        // Wrapping keeps the angle within one turn, so it does not grow over a long run and lose
        // float precision.
        angle = Angles.Wrap360(angle + degreesPerSecond * Time.DeltaTime);
        float a = angle * MathF.PI / 180f;
        // Angle 0 is at +Z from the centre and 90 at +X. The position is computed from the angle
        // rather than added to, so errors cannot build up and the radius holds.
        transform.position = center + new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius);
    }
}
