using System.Numerics;
using OutOfSight.Game.Scenes.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Props;

/// <summary>
/// The objects that line both sides of a road, as templates for the track generator. The generator places each
/// 3 units above the road edge, so the visible object stands 3 units below its template's root, on the road.
/// </summary>
public static class TrackEdgeStyles
{
    public const float DropBelowRoot = 3f;
    // Rounded corners of two steps: these small pieces line every road by the hundred, and at the size they are
    // seen a finer curve changes no pixel but costs every view (and the shadow map) 2.8 times the vertices.
    private const int EdgeRounding = 2;
    private static readonly string[] toyColors = { "#E23B3B", "#2F6BDE", "#F4C21B", "#3FB24F", "#F28A1C", "#8C4FD1" };

    private static readonly Dictionary<string, Func<TrackMaterials, GameObject[]>> styles = new(StringComparer.Ordinal)
    {
        ["blocks"] = m => Each(toyColors, c => Template("EdgeBlock", MeshBuilder.RoundedBox(new Vector3(2.6f), 0.25f, EdgeRounding), m.Plain("ToyBlock", Color.FromHex(c)), new Vector3(2.6f), 1.3f)),
        ["cones"] = m => new[] { ConeTemplate(m) },
        ["crayons"] = m => Each(toyColors, c => Template("EdgeCrayon", MeshBuilder.Cylinder(0.9f, 3.2f, 12), m.Plain("Crayon", Color.FromHex(c)), new Vector3(1.8f, 3.2f, 1.8f), 1.6f)),
        ["cubes"] = m => new[] { Template("EdgeSugarCube", MeshBuilder.RoundedBox(new Vector3(2.2f), 0.25f, EdgeRounding), m.Plain("Sugar", Color.FromHex("#FBFAF4"), ProceduralTexture.Paper, 2f), new Vector3(2.2f), 1.1f) },
        ["erasers"] = m => Each(new[] { "#F28BA0", "#7FC8F8", "#FFFFFF" }, c => Template("EdgeEraser", MeshBuilder.RoundedBox(new Vector3(2.2f, 1.4f, 3.6f), 0.35f, EdgeRounding), m.Plain("Eraser", Color.FromHex(c)), new Vector3(2.2f, 1.4f, 3.6f), 0.7f)),
        ["chalk"] = m => Each(new[] { "#FFFFFF", "#FFD6E8", "#D6F0FF", "#FFF3B0" }, c => Template("EdgeChalk", MeshBuilder.Cylinder(0.8f, 2.4f, 12), m.Plain("ChalkStick", Color.FromHex(c), ProceduralTexture.Chalk), new Vector3(1.6f, 2.4f, 1.6f), 1.2f)),
    };

    public static IEnumerable<string> Names => styles.Keys;
    public static bool Exists(string style) => styles.ContainsKey(style);

    /// <summary>The edge templates of a style; an unknown style gives the toy blocks.</summary>
    public static GameObject[] Templates(string style, TrackMaterials mats)
        => (styles.TryGetValue(style, out var make) ? make : styles["blocks"])(mats);

    private static GameObject[] Each(string[] colors, Func<string, GameObject> make) => colors.Select(make).ToArray();

    private static GameObject Template(string name, Mesh mesh, Material material, Vector3 colliderSize, float halfHeight)
    {
        var root = GameObject.CreateTemplate(name);
        root.tag = PropLibrary.Fixed;
        var visual = new GameObject("Shape", root.transform) { tag = PropLibrary.Fixed };
        visual.transform.localPosition = new Vector3(0, -DropBelowRoot + halfHeight, 0);
        PropBuilder.Visual(visual, mesh, material);
        PropBuilder.Box(visual, Vector3.Zero, colliderSize);
        return root;
    }

    private static GameObject ConeTemplate(TrackMaterials m)
    {
        var root = GameObject.CreateTemplate("EdgeCone");
        root.tag = PropLibrary.Fixed;
        var visual = new GameObject("Shape", root.transform) { tag = PropLibrary.Fixed };
        visual.transform.localPosition = new Vector3(0, -DropBelowRoot, 0);
        var orange = m.Plain("Cone", Color.FromHex("#F2661C"));
        var b = new PropBuilder(m, root.transform);
        b.Part(visual, "Base", MeshBuilder.Box(new Vector3(2.6f, 0.3f, 2.6f)), orange, new Vector3(0, 0.15f, 0));
        b.Part(visual, "Cone", MeshBuilder.Cone(1.1f, 3.4f, 16), orange, new Vector3(0, 2f, 0));
        b.Part(visual, "Stripe", MeshBuilder.Cylinder(0.72f, 0.55f, 16), m.Plain("ConeStripe", Color.FromHex("#FFFFFF")), new Vector3(0, 2.2f, 0));
        PropBuilder.Box(visual, new Vector3(0, 1.8f, 0), new Vector3(2.2f, 3.6f, 2.2f));
        return root;
    }
}
