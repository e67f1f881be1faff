/*
 * Fills the current engine with a fixed workload for timing frames, then keeps part of it moving.
 * Build runs once and creates the camera, sun, table, track, props and cars; from then on each
 * car's DriveRound recomputes its pose every Update. The two share no track object: both evaluate
 * the same wavy ellipse from TrackRadiusX and TrackRadiusZ, so a change to the curve in one must
 * be repeated in the other. Headlights is read during Build, so it has to be set beforehand.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Raylib.Tests.Rendering;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.RenderBench;

/// <summary>A race-sized scene: a table, a winding track, props, eight cars driving round with their headlights.</summary>
internal static class BenchScene
{
    public const float TrackRadiusX = 60f, TrackRadiusZ = 35f;
    /// <summary>How many of the cars' 16 headlights stay on.</summary>
    public static int Headlights = 16;

    public static void Build(Engine engine)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.55f, 0.7f, 0.85f);
        cam.transform.position = new Vector3(0, 70, -75);
        cam.transform.LookAt(new Vector3(0, 0, -5));
        cam.farClipPlane = 400;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.93f, 0.8f);
        sun.intensity = 1.2f;
        sun.transform.eulerAngles = new Vector3(45, -40, 0);

        Solid("Table", MeshBuilder.RoundedBox(new Vector3(180, 4, 120), 1f, 3), new Material("Wood", Color.white) { texture = ProceduralTexture.WoodGrain, textureScale = 4 }, new Vector3(0, -2, 0));

        // the track: a wavy loop with a detailed cross-section, 500 frames x 20 quads = 20,000 triangles
        var path = new List<Vector3>();
        for (int i = 0; i < 500; i++)
        {
            // Five waves per lap scale the radius between 0.88 and 1.12. Dividing by 500 stops one
            // step short of the full circle, because the closed extrusion joins the last frame to
            // the first.
            float a = MathF.PI * 2 * i / 500;
            float wobble = 1f + 0.12f * MathF.Sin(a * 5);
            path.Add(new Vector3(MathF.Cos(a) * TrackRadiusX * wobble, 0.05f, MathF.Sin(a) * TrackRadiusZ * wobble));
        }
        var profile = new List<Vector2>();
        // The inclusive bound gives 21 points from x = -5 to 5, hence 20 quads across.
        for (int i = 0; i <= 20; i++)
        {
            float x = -5f + 10f * i / 20;
            profile.Add(new Vector2(x, 0.02f * MathF.Cos(x)));
        }
        var road = MeshBuilder.Extrude(profile, MeshBuilder.FramesAlong(path, closed: true), closedPath: true, hardAngle: 60f, vPerUnit: 0.1f);
        Solid("Track", road, new Material("Asphalt", Color.white) { texture = ProceduralTexture.AsphaltLaneLines }, Vector3.Zero);

        // 200 props: blocks, drums and balls around the table
        var rng = new GameRandom(7);
        var meshes = new[] { MeshBuilder.Box(new Vector3(3, 3, 3)), MeshBuilder.Cylinder(1.2f, 4f, 16), MeshBuilder.Sphere(1.5f, 16, 10), MeshBuilder.RoundedBox(new Vector3(4, 2, 3), 0.4f, 2) };
        var colors = new[] { new Color(0.9f, 0.15f, 0.1f), new Color(0.1f, 0.4f, 0.95f), new Color(1f, 0.8f, 0.1f), new Color(0.2f, 0.8f, 0.3f), new Color(0.9f, 0.4f, 0.8f) };
        for (int i = 0; i < 200; i++)
        {
            Vector3 p;
            // Redraws until the point is clear of the road. The square root is 1 on the unwaved
            // ellipse, so (60, 0, 0) gives 0 and is redrawn, while (30, 0, 0) gives 0.5 and is
            // kept. Positions and rotations draw from one seeded sequence, so an extra draw moves
            // every later prop.
            do { p = new Vector3(rng.Range(-85f, 85f), 0, rng.Range(-55f, 55f)); }
            while (MathF.Abs(MathF.Sqrt(p.X * p.X / (TrackRadiusX * TrackRadiusX) + p.Z * p.Z / (TrackRadiusZ * TrackRadiusZ)) - 1f) < 0.25f);
            var m = meshes[i % meshes.Length];
            // Raised by half the mesh's height to rest on the table top at y = 0.
            var go = Solid("Prop", m, new Material("Prop", colors[i % colors.Length]), p + new Vector3(0, m.bounds.extents.Y, 0));
            go.transform.eulerAngles = new Vector3(0, rng.Range(0f, 360f), 0);
        }

        int lightsLeft = Headlights;
        for (int i = 0; i < 8; i++)
        {
            var car = RenderTestScene.ToyCar("Car " + (i + 1), colors[i % colors.Length]);
            car.transform.localScale = new Vector3(2.5f, 2.5f, 2.5f);
            var drive = car.AddComponent<DriveRound>();
            drive.angle = i * 8f;
            drive.lane = (i % 2 == 0 ? -2f : 2f);
            // The budget runs across cars in order: with Headlights at 5, the first five lights
            // found stay on and the rest are disabled.
            foreach (var l in car.GetComponentsInChildren<Light>()) if (--lightsLeft < 0) l.enabled = false;
        }
    }

    private static GameObject Solid(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        go.transform.position = position;
        return go;
    }
}

/// <summary>Drives its car round the bench track.</summary>
internal sealed class DriveRound : GameBehaviour
{
    public float angle, lane;
    public float degreesPerSecond = 20f;

    protected override void Update()
    {
        angle += degreesPerSecond * Time.DeltaTime;
        transform.position = At(angle);
        // One degree further along the same lane gives the heading.
        var ahead = At(angle + 1f);
        transform.LookAt(ahead);
    }

    /// <summary>
    /// Lane shifts the point along the ray from the track's centre, positive outward: at 0 degrees
    /// with lane 2, x is 60 + 2 = 62.
    /// </summary>
    private Vector3 At(float deg)
    {
        float a = deg * MathF.PI / 180f;
        float wobble = 1f + 0.12f * MathF.Sin(a * 5);
        var p = new Vector3(MathF.Cos(a) * BenchScene.TrackRadiusX * wobble, 0.05f, MathF.Sin(a) * BenchScene.TrackRadiusZ * wobble);
        var outward = Vector3.Normalize(new Vector3(p.X, 0, p.Z));
        return p + outward * lane;
    }
}
