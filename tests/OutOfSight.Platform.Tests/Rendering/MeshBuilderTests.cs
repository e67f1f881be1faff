/*
 * Checks the geometry that MeshBuilder produces: winding, normals, closed surfaces, vertex counts,
 * sizes, extruded profiles and combined parts. Most theories take a shape name and have Make build
 * the mesh, so a single list of names feeds several checks. The extrusion tests pass a 2D profile
 * and the frames from FramesAlong to Extrude. Computed positions are compared through the two
 * tolerance comparers at the end.
 */
using System.Numerics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Listed clockwise, so the outside is on the left of each side: the first runs upwards at x =
    /// -0.5 and faces -X. The road profile follows the same rule, where left to right faces up.
    /// </summary>
    private static readonly Vector2[] Square = { new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f) };

    /// <summary>
    /// Maps the names used in the test data to meshes; a name added there needs an arm here or the
    /// test throws. The short capsule is as high as its two round ends together, 2 * 0.5, which
    /// leaves no straight part between them.
    /// </summary>
    public static Mesh Make(string shape) => shape switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 1, 3)),
        "rounded box" => MeshBuilder.RoundedBox(new Vector3(2, 1, 3), 0.3f, 3),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, 12),
        "cone" => MeshBuilder.Cone(0.5f, 1f, 12),
        "sphere" => MeshBuilder.Sphere(1f, 16, 10),
        "capsule" => MeshBuilder.Capsule(0.5f, 2f, 16, 4),
        "short capsule" => MeshBuilder.Capsule(0.5f, 1f, 16, 4),
        "lathe" => MeshBuilder.Lathe(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.6f, 0.5f), new Vector2(0.8f, 1.2f), new Vector2(0, 1.2f) }, 10),
        "capped beam" => MeshBuilder.Extrude(Square, MeshBuilder.FramesAlong(new[] { new Vector3(0, 0, -1), new Vector3(0, 0, 0), new Vector3(0.5f, 0, 1) }), closedProfile: true, capEnds: true),
        "ring tube" => MeshBuilder.Extrude(Circle(0.2f, 8, clockwise: false), MeshBuilder.FramesAlong(Circle3(2f, 16), closed: true), closedProfile: true, closedPath: true, hardAngle: 60f),
        _ => throw new ArgumentException(shape),
    };

    public static TheoryData<string> ClosedShapes => new() { "box", "rounded box", "cylinder", "cone", "sphere", "capsule", "short capsule", "lathe", "capped beam", "ring tube" };
    /// <summary>
    /// Only shapes that have the origin inside them belong here, because the test that uses this
    /// list takes a vertex's position as its outward direction.
    /// </summary>
    public static TheoryData<string> ConvexShapes => new() { "box", "rounded box", "cylinder", "cone", "sphere", "capsule" };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void TrianglesWindClockwiseTowardsTheirUnitNormals(string shape)
    {
        var m = Make(shape);
        Assert.Equal(m.vertices.Length, m.normals.Length);
        Assert.Equal(m.vertices.Length, m.uv.Length);
        Assert.Equal(m.vertices.Length, m.colors.Length);
        foreach (var n in m.normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        var t = m.triangles;
        Assert.NotEmpty(t);
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = m.vertices[t[i]]; var b = m.vertices[t[i + 1]]; var c = m.vertices[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // Comes before the normalising below, which would turn a zero-length cross product
            // into NaN and blame the winding for what is a collapsed triangle.
            Assert.True(face.LengthSquared() > 0, $"degenerate triangle {i / 3}");
            // Smooth corners have normals that lean away from the flat face, so their sum is
            // compared instead of a single one. A dot product above 0.2 allows a lean of up to
            // about 78 degrees.
            var avg = m.normals[t[i]] + m.normals[t[i + 1]] + m.normals[t[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Normalize(face), Vector3.Normalize(avg)) > 0.2f, $"triangle {i / 3} of the {shape} faces away from its normals");
        }
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void ClosedShapesHaveEveryEdgeSharedByTwoConsistentlyWoundTriangles(string shape)
    {
        var m = Make(shape);
        // Vertices are doubled along hard edges and texture seams, so edges are matched by
        // position and not by index. Coordinates are rounded to steps of 0.0001, and points that
        // round alike share an id.
        var weld = new Dictionary<(int, int, int), int>();
        int Id(Vector3 p)
        {
            var k = ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
            // The count is read before the new entry goes in, so ids run 0, 1, 2 and so on.
            if (!weld.TryGetValue(k, out var id)) weld[k] = id = weld.Count;
            return id;
        }
        // Counts each edge by direction. On a closed surface wound one way, neighbours run along
        // their common edge in opposite directions, so a to b and b to a each appear once. A count
        // of 2 means a flipped or surplus triangle, a missing reverse means a hole.
        var directed = new Dictionary<(int, int), int>();
        var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
            for (int e = 0; e < 3; e++)
            {
                // The remainder leads the third corner back to the first: 0 to 1, 1 to 2, 2 to 0.
                var key = (Id(m.vertices[t[i + e]]), Id(m.vertices[t[i + (e + 1) % 3]]));
                directed[key] = directed.GetValueOrDefault(key) + 1;
            }
        foreach (var (edge, count) in directed)
        {
            Assert.True(count == 1, $"edge {edge} of the {shape} is used {count} times in one direction");
            Assert.True(directed.ContainsKey((edge.Item2, edge.Item1)), $"edge {edge} of the {shape} is open");
        }
    }

    [Theory]
    [MemberData(nameof(ConvexShapes))]
    public void NormalsOfConvexShapesPointAwayFromTheCentre(string shape)
    {
        var m = Make(shape);
        for (int i = 0; i < m.vertices.Length; i++)
            Assert.True(Vector3.Dot(m.normals[i], m.vertices[i]) > 0, $"vertex {i} of the {shape} has an inward normal");
    }

    /// <summary>
    /// A box has 6 faces of 4 vertices and 2 triangles. Round shapes with 12 segments have 13
    /// columns, since the first is repeated at the texture seam. The cylinder's 48 triangles are 24
    /// on the side and 12 on each cap; the cone's 24 are 12 on the side and 12 on the base.
    /// </summary>
    [Theory]
    [InlineData("box", 24, 12)]
    [InlineData("cylinder", 13 * 6, 12 * 4)]
    [InlineData("cone", 13 * 4, 12 * 2)]
    public void ShapesHaveTheExpectedVertexAndTriangleCounts(string shape, int vertices, int triangles)
    {
        var m = Make(shape);
        Assert.Equal(vertices, m.vertices.Length);
        Assert.Equal(triangles, m.TriangleCount);
    }

    /// <summary>
    /// The radius of 0.5 gives a width of 1, and the capsule's height of 2 includes its round ends.
    /// </summary>
    [Theory]
    [InlineData("box", 2f, 1f, 3f)]
    [InlineData("rounded box", 2f, 1f, 3f)]
    [InlineData("cylinder", 1f, 2f, 1f)]
    [InlineData("sphere", 2f, 2f, 2f)]
    [InlineData("capsule", 1f, 2f, 1f)]
    public void ShapesHaveTheirGivenSize(string shape, float x, float y, float z)
    {
        var b = Make(shape).bounds;
        Assert.Equal(new Vector3(x, y, z), b.size, new Vec3Tolerance(1e-3f));
        Assert.Equal(Vector3.Zero, b.center, new Vec3Tolerance(1e-3f));
    }

    [Fact]
    public void PlaneFacesUpWithAGridOfQuads()
    {
        // 4 by 2 cells need 5 * 3 = 15 vertices and 4 * 2 * 2 = 16 triangles.
        var m = MeshBuilder.Plane(4, 2, 4, 2, Color.red);
        Assert.Equal(15, m.vertices.Length);
        Assert.Equal(16, m.TriangleCount);
        Assert.All(m.normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(m.colors, c => Assert.Equal(Color.red, c));
        var t = m.triangles;
        var face = Vector3.Cross(m.vertices[t[1]] - m.vertices[t[0]], m.vertices[t[2]] - m.vertices[t[0]]);
        Assert.True(face.Y > 0);
        Assert.Equal(new Vector3(4, 0, 2), m.bounds.size);
    }

    [Fact]
    public void ARoadProfileListedLeftToRightFacesUpAndRunsAlongThePath()
    {
        var profile = new[] { new Vector2(-2, 0), new Vector2(0, 0), new Vector2(2, 0) };
        var points = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 5), new Vector3(0, 0, 10) };
        // Three profile points at three path points give 9 vertices, and 2 * 2 quads give 8
        // triangles. Vertices are stored row by row along the path, each row from left to right.
        var m = MeshBuilder.Extrude(profile, MeshBuilder.FramesAlong(points));
        Assert.Equal(9, m.vertices.Length);
        Assert.Equal(8, m.TriangleCount);
        Assert.All(m.normals, n => Assert.Equal(Vector3.UnitY, n, new Vec3Tolerance(1e-5f)));
        Assert.Equal(new Vector3(4, 0, 10), m.bounds.size, new Vec3Tolerance(1e-5f));
        // +X of the profile is the path's right: with the path along +Z that is world +X
        Assert.Equal(new Vector3(-2, 0, 0), m.vertices[0], new Vec3Tolerance(1e-5f));
        // u runs across the road, v is the distance along it
        Assert.Equal(new Vector2(0, 0), m.uv[0]);
        // Index 8 is the right end of the last row, so u is 1 and v is the path's full length of
        // 10.
        Assert.Equal(new Vector2(1, 10), m.uv[8], new Vec2Tolerance(1e-5f));
    }

    [Fact]
    public void AKerbStepGetsHardEdgesAndItsRiserFacesSideways()
    {
        // flat road, a step up at x = 1, a top at height 0.2
        var profile = new[] { new Vector2(-1, 0), new Vector2(1, 0), new Vector2(1, 0.2f), new Vector2(1.5f, 0.2f) };
        // Three segments with two columns each, at two path points, make the 12 vertices expected
        // below.
        var m = MeshBuilder.Extrude(profile, MeshBuilder.FramesAlong(new[] { Vector3.Zero, new Vector3(0, 0, 4) }));
        Assert.Equal(2 * 6, m.vertices.Length); // one column per segment end: corners are split
        Assert.Contains(m.normals, n => Vector3.Distance(n, -Vector3.UnitX) < 1e-4f);
        // The riser's two columns at both path points. It runs upwards in the profile, so it faces
        // left, towards the road.
        Assert.Equal(4, m.normals.Count(n => Vector3.Distance(n, -Vector3.UnitX) < 1e-4f));
    }

    [Fact]
    public void FramesAlongARightAngleKeepTheWidthThroughTheCorner()
    {
        var f = MeshBuilder.FramesAlong(new[] { Vector3.Zero, new Vector3(0, 0, 10), new Vector3(10, 0, 10) });
        Assert.Equal(Vector3.UnitX, f[0].right, new Vec3Tolerance(1e-5f));
        Assert.Equal(Vector3.UnitZ, f[0].forward, new Vec3Tolerance(1e-5f));
        // turning right (clockwise seen from above) at the corner: the mitre is at 45 degrees and stretched by sqrt 2
        Assert.Equal(Vector3.Normalize(new Vector3(1, 0, -1)), f[1].right, new Vec3Tolerance(1e-5f));
        Assert.Equal(MathF.Sqrt(2), f[1].widthScale, 4);
        // The last frame looks along +X, whose right is -Z, and its distance adds up both legs, 10
        // + 10.
        Assert.Equal(-Vector3.UnitZ, f[2].right, new Vec3Tolerance(1e-5f));
        Assert.Equal(20f, f[2].distance, 4);
    }

    [Fact]
    public void CombinePlacesPartsAndGroupsThemByMaterialSlot()
    {
        var box = MeshBuilder.Box(Vector3.One, Color.red);
        var wheel = MeshBuilder.Cylinder(0.3f, 0.2f, 8, Color.black);
        // In each wheel's matrix the rotation applies first, laying the cylinder's axis along X,
        // and the translation then moves it out to the side. In the other order the offset would
        // be rotated too.
        var m = MeshBuilder.Combine(
            new MeshPart(box, Matrix4x4.CreateTranslation(0, 1, 0), 0),
            new MeshPart(wheel, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(1, 0, 0), 1),
            new MeshPart(wheel, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(-1, 0, 0), 1));
        Assert.Equal(2, m.subMeshCount);
        Assert.Equal(12, m.GetTriangles(0).Length / 3);
        Assert.Equal(2 * wheel.TriangleCount, m.GetTriangles(1).Length / 3);
        // Parts are appended without merging vertices, in the order given, so the first colour is
        // the box's and the last a wheel's.
        Assert.Equal(box.vertices.Length + 2 * wheel.vertices.Length, m.vertices.Length);
        Assert.Equal(Color.red, m.colors[0]);
        Assert.Equal(Color.black, m.colors[^1]);
        // A wheel 0.2 thick at x = 1 ends at 1.1 and its radius of 0.3 reaches down to y = -0.3.
        // The box, raised by 1, sets the top at 1.5 and the depth of 0.5.
        Assert.Equal(new Vector3(1.1f, 1.5f, 0.5f), m.bounds.max, new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(-1.1f, -0.3f, -0.5f), m.bounds.min, new Vec3Tolerance(1e-4f));
    }

    [Fact]
    public void CombineKeepsFacesOutwardUnderAMirroringTransform()
    {
        // A scale of -1 on one axis reverses the winding, so Combine has to swap the corner order
        // to keep faces and normals agreeing.
        var m = MeshBuilder.Combine(new MeshPart(MeshBuilder.Box(Vector3.One), Matrix4x4.CreateScale(-1, 1, 1)));
        var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = m.vertices[t[i]];
            var face = Vector3.Cross(m.vertices[t[i + 1]] - a, m.vertices[t[i + 2]] - a);
            Assert.True(Vector3.Dot(face, m.normals[t[i]]) > 0);
            // The box is centred on the origin, so a vertex's position serves as its outward
            // direction.
            Assert.True(Vector3.Dot(m.normals[t[i]], a) > 0);
        }
    }

    /// <summary>
    /// The first point is not repeated at the end; the caller closes the loop with closedProfile.
    /// The points start on +X, and the quarter point is (0, r) or, when clockwise, (0, -r).
    /// </summary>
    private static Vector2[] Circle(float r, int n, bool clockwise)
    {
        var p = new Vector2[n];
        for (int i = 0; i < n; i++) { float a = (clockwise ? -1 : 1) * MathF.PI * 2 * i / n; p[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r); }
        return p;
    }

    /// <summary>
    /// A level path at y = 0 running from +X towards +Z, also without a repeated end point, for use
    /// with closed paths.
    /// </summary>
    private static Vector3[] Circle3(float r, int n)
    {
        var p = new Vector3[n];
        for (int i = 0; i < n; i++) { float a = MathF.PI * 2 * i / n; p[i] = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r); }
        return p;
    }
}

/// <summary>
/// Treats vectors as equal when the distance between them is within the tolerance, so the limit
/// holds for all three components together, not for each one.
/// </summary>
internal sealed class Vec3Tolerance : IEqualityComparer<Vector3>
{
    private readonly float tolerance;
    public Vec3Tolerance(float tolerance) => this.tolerance = tolerance;
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must have equal hashes, and nearby values could not be relied on
    /// for that, so all share one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

/// <summary>
/// The same comparison for texture coordinates, with a constant hash for the same reason.
/// </summary>
internal sealed class Vec2Tolerance : IEqualityComparer<Vector2>
{
    private readonly float tolerance;
    public Vec2Tolerance(float tolerance) => this.tolerance = tolerance;
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector2 v) => 0;
}
