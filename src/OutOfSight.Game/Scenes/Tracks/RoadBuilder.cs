using System.Numerics;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Scenes.Tracks;

/// <summary>
/// The road of a track: a toy road surface with lane lines and red-and-white kerbs, swept along the course, its
/// gaps, the guard rails of its raised stretches and the posts that hold those stretches up.
/// </summary>
public static class RoadBuilder
{
    public const float SampleStep = 1.5f;
    public const float KerbWidth = 1.4f;
    public const float KerbHeight = 0.16f;
    public const float KerbStripe = 4f;
    public const float Thickness = 0.3f;
    public const float RailHeight = 1.6f;
    public const float RailWidth = 0.5f;
    /// <summary>Heights above this get posts underneath.</summary>
    public const float RaisedHeight = 1.2f;

    public static GameObject Build(TrackContext ctx, Transform parent, TrackMaterials mats)
    {
        var path = ctx.path;
        float w = ctx.roadWidth;
        var pieces = Pieces(ctx);
        bool closedLoop = pieces.Count == 1 && pieces[0].from == 0 && pieces[0].to >= path.length;

        var parts = new List<MeshPart>();
        var collisionParts = new List<MeshPart>();
        var surfaceProfile = new[] { new Vector2(-w / 2, 0), new Vector2(w / 2, 0) };
        var bodyProfile = new[] { new Vector2(-w / 2, -0.02f), new Vector2(w / 2, -0.02f), new Vector2(w / 2, -Thickness), new Vector2(-w / 2, -Thickness) };
        foreach (var (from, to) in pieces)
        {
            var frames = Frames(path, from, to, closedLoop, w);
            float closing = path.length / w;
            parts.Add(new MeshPart(MeshBuilder.Extrude(surfaceProfile, frames, closedPath: closedLoop, closingDistance: closing), Matrix4x4.Identity, 0));
            parts.Add(new MeshPart(MeshBuilder.Extrude(bodyProfile, frames, closedProfile: true, closedPath: closedLoop, capEnds: !closedLoop, closingDistance: closing), Matrix4x4.Identity, 3));
            if (ctx.definition.road.kerbs) AddKerbs(parts, path, from, to, w);
            if (mats.dark) AddLaneLines(parts, path, from, to, w);

            // What the cars touch: the road's outline, kerbs and all, swept through as few cross-sections as keep it
            // on the drawn road (long steps on straights, short ones in bends), without the stripes' end faces a car
            // could snag on or any face hidden inside the road.
            var coarse = CollisionFrames(path, from, to, closedLoop, w);
            collisionParts.Add(new MeshPart(MeshBuilder.Extrude(CollisionProfile(w, ctx.definition.road.kerbs), coarse, closedProfile: true, closedPath: closedLoop, capEnds: !closedLoop, closingDistance: closing), Matrix4x4.Identity, 0));
        }
        var mesh = MeshBuilder.Combine(parts);
        mesh.name = "road";
        var collisionMesh = MeshBuilder.Combine(collisionParts);
        collisionMesh.name = "road collision";

        var road = new GameObject("Road", parent) { tag = Tags.Floor };
        var renderer = road.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.materials = mats.dark
            ? new[] { mats.Road, mats.KerbRed, mats.KerbWhite, mats.RoadSide, mats.LaneLine }
            : new[] { mats.Road, mats.KerbRed, mats.KerbWhite, mats.RoadSide };
        var collider = road.AddComponent<MeshCollider>();
        collider.sharedMesh = collisionMesh;
        collider.sharedMaterial = mats.RoadGrip;

        BuildRails(ctx, road.transform, mats);
        BuildPosts(ctx, road.transform, mats);
        return road;
    }

    /// <summary>The stretches of road between the gaps, as distance intervals.</summary>
    public static List<(float from, float to)> Pieces(TrackContext ctx)
    {
        var holes = ctx.definition.holes.OrderBy(h => h.from).ToList();
        var result = new List<(float, float)>();
        float start = 0;
        foreach (var h in holes)
        {
            if (h.from > start) result.Add((start, h.from));
            start = Math.Max(start, h.to);
        }
        if (start < ctx.path.length) result.Add((start, ctx.path.length));
        return result;
    }

    /// <summary>Cross-section frames from one distance to another, every <see cref="SampleStep"/>; texture v in road widths.</summary>
    public static List<PathFrame> Frames(BezierPath path, float from, float to, bool closedLoop, float textureWidth, float step = SampleStep)
    {
        var frames = new List<PathFrame>();
        int n = Math.Max(1, (int)MathF.Ceiling((to - from) / step));
        int last = closedLoop ? n - 1 : n;
        for (int i = 0; i <= last; i++)
        {
            float d = from + (to - from) * i / n;
            frames.Add(FrameAt(path, d, textureWidth));
        }
        return frames;
    }

    /// <summary>Longest step between two cross-sections of the collision mesh.</summary>
    public const float CollisionMaxStep = 24f;
    /// <summary>How far the collision mesh may stray from the drawn road, at its centre and at either edge.</summary>
    public const float CollisionTolerance = 0.05f;
    private const float CollisionProbeStep = 0.5f;

    /// <summary>
    /// Cross-sections for the collision mesh, from <paramref name="from"/> to <paramref name="to"/>: each step as long as
    /// the road between its ends (probed every half metre, at the centre and both edges) stays within
    /// <see cref="CollisionTolerance"/> of the straight strip between them, the strip's two triangles stray no further
    /// from it where the road banks, and at most <see cref="CollisionMaxStep"/>.
    /// </summary>
    public static List<PathFrame> CollisionFrames(BezierPath path, float from, float to, bool closedLoop, float w)
    {
        var probes = Frames(path, from, to, false, w, CollisionProbeStep);
        var kept = new List<PathFrame> { probes[0] };
        int i = 0, last = probes.Count - 1;
        while (i < last)
        {
            int j = i + 1;
            while (j < last && Distance(probes[i], probes[j + 1]) <= CollisionMaxStep && Straight(probes, i, j + 1, w)) j++;
            kept.Add(probes[j]);
            i = j;
        }
        // a closed loop joins its last cross-section to the first, which stands where the path ends
        if (closedLoop && kept.Count > 2) kept.RemoveAt(kept.Count - 1);
        return kept;
    }

    private static float Distance(PathFrame a, PathFrame b) => Vector3.Distance(a.position, b.position);

    // the probes between i and j lie on the strip laid straight from i to j
    private static bool Straight(List<PathFrame> probes, int i, int j, float w)
    {
        var a = probes[i]; var b = probes[j];
        // a banking step is a twisted strip, which its two triangles cut across: a quarter of the width's turn off it
        var up = Vector3.Normalize(a.up + b.up);
        if (MathF.Abs(Vector3.Dot(b.right - a.right, up)) * w / 4 > CollisionTolerance) return false;
        for (int k = i + 1; k < j; k++)
        {
            float t = (float)(k - i) / (j - i);
            var p = probes[k];
            for (int side = -1; side <= 1; side++)
            {
                var expected = Vector3.Lerp(a.position + a.right * (side * w / 2), b.position + b.right * (side * w / 2), t);
                if (Vector3.DistanceSquared(expected, p.position + p.right * (side * w / 2)) > CollisionTolerance * CollisionTolerance) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The road's outline for the collision mesh, clockwise from the top left like the drawn body: the kerbs' tops and
    /// inner sides, the surface between them, the road's sides and its underside.
    /// </summary>
    public static Vector2[] CollisionProfile(float w, bool kerbs) => kerbs
        ? new[]
        {
            new Vector2(-w / 2, KerbHeight), new Vector2(-w / 2 + KerbWidth, KerbHeight), new Vector2(-w / 2 + KerbWidth, 0),
            new Vector2(w / 2 - KerbWidth, 0), new Vector2(w / 2 - KerbWidth, KerbHeight), new Vector2(w / 2, KerbHeight),
            new Vector2(w / 2, -Thickness), new Vector2(-w / 2, -Thickness),
        }
        : new[] { new Vector2(-w / 2, 0), new Vector2(w / 2, 0), new Vector2(w / 2, -Thickness), new Vector2(-w / 2, -Thickness) };

    public static PathFrame FrameAt(BezierPath path, float d, float textureWidth)
    {
        var q = path.GetRotationAtDistance(d, EndOfPathInstruction.Stop);
        var left = Vector3.Transform(Vector3.UnitY, q);
        var normal = Vector3.Transform(Vector3.UnitX, q);
        return new PathFrame(path.GetPointAtDistance(d, EndOfPathInstruction.Stop), -left, normal, d / textureWidth);
    }

    private static Vector2[][] KerbProfiles(float w) => new[]
    {
        new[] { new Vector2(w / 2 - KerbWidth, 0), new Vector2(w / 2, 0), new Vector2(w / 2, KerbHeight), new Vector2(w / 2 - KerbWidth, KerbHeight) },
        new[] { new Vector2(-w / 2, 0), new Vector2(-w / 2 + KerbWidth, 0), new Vector2(-w / 2 + KerbWidth, KerbHeight), new Vector2(-w / 2, KerbHeight) },
    };

    private static void AddKerbs(List<MeshPart> parts, BezierPath path, float from, float to, float w)
    {
        var profiles = KerbProfiles(w);
        var right = profiles[0];
        var left = profiles[1];
        int stripes = Math.Max(1, (int)MathF.Round((to - from) / KerbStripe));
        float len = (to - from) / stripes;
        for (int s = 0; s < stripes; s++)
        {
            float a = from + s * len, b = a + len;
            var frames = new List<PathFrame>();
            int n = Math.Max(1, (int)MathF.Ceiling(len / SampleStep));
            for (int i = 0; i <= n; i++) frames.Add(FrameAt(path, a + (b - a) * i / n, KerbWidth * 4));
            int slot = s % 2 == 0 ? 1 : 2;
            parts.Add(new MeshPart(MeshBuilder.Extrude(right, frames, closedProfile: true, capEnds: true), Matrix4x4.Identity, slot));
            parts.Add(new MeshPart(MeshBuilder.Extrude(left, frames, closedProfile: true, capEnds: true), Matrix4x4.Identity, slot));
        }
    }

    /// <summary>Height of the glowing lane lines over the road surface.</summary>
    public const float LaneLineLift = 0.02f;

    /// <summary>
    /// The centre dashes of the road texture as strips of their own, a hair above the painted ones, so that they
    /// can glow (material slot 4). The texture paints a dash over the first quarter of every half road width along
    /// the course, 3 % of the width wide.
    /// </summary>
    private static void AddLaneLines(List<MeshPart> parts, BezierPath path, float from, float to, float w)
    {
        float period = w / 2, dash = w / 4, half = w * 0.015f;
        var profile = new[] { new Vector2(-half, LaneLineLift), new Vector2(half, LaneLineLift) };
        for (float start = MathF.Floor(from / period) * period; start < to; start += period)
        {
            float a = Math.Max(from, start), b = Math.Min(to, start + dash);
            if (b - a < 0.05f) continue;
            var frames = new List<PathFrame>();
            int n = Math.Max(1, (int)MathF.Ceiling((b - a) / SampleStep));
            for (int i = 0; i <= n; i++) frames.Add(FrameAt(path, a + (b - a) * i / n, w));
            parts.Add(new MeshPart(MeshBuilder.Extrude(profile, frames), Matrix4x4.Identity, 4));
        }
    }

    private static void BuildRails(TrackContext ctx, Transform parent, TrackMaterials mats)
    {
        float w = ctx.roadWidth;
        foreach (var stretch in ctx.definition.rails)
        {
            var parts = new List<MeshPart>();
            foreach (var (from, to) in Pieces(ctx))
            {
                float a = Math.Max(from, stretch.from), b = Math.Min(to, stretch.to);
                if (b - a < 1) continue;
                var frames = Frames(ctx.path, a, b, false, 4f);
                var r = new[] { new Vector2(w / 2, -Thickness), new Vector2(w / 2 + RailWidth, -Thickness), new Vector2(w / 2 + RailWidth, RailHeight), new Vector2(w / 2, RailHeight) };
                var l = new[] { new Vector2(-w / 2 - RailWidth, -Thickness), new Vector2(-w / 2, -Thickness), new Vector2(-w / 2, RailHeight), new Vector2(-w / 2 - RailWidth, RailHeight) };
                parts.Add(new MeshPart(MeshBuilder.Extrude(r, frames, closedProfile: true, capEnds: true), Matrix4x4.Identity));
                parts.Add(new MeshPart(MeshBuilder.Extrude(l, frames, closedProfile: true, capEnds: true), Matrix4x4.Identity));
            }
            if (parts.Count == 0) continue;
            var mesh = MeshBuilder.Combine(parts);
            mesh.name = "rails";
            var rail = new GameObject($"Rails {stretch.from:0}-{stretch.to:0}", parent) { tag = Tags.FixedObjects };
            rail.AddComponent<MeshRenderer>().mesh = mesh;
            rail.GetComponent<MeshRenderer>()!.material = mats.Rail;
            rail.AddComponent<MeshCollider>().sharedMesh = mesh;
        }
    }

    /// <summary>Posts under the raised stretches, leaving out any that would stand on a lower part of the course.</summary>
    private static void BuildPosts(TrackContext ctx, Transform parent, TrackMaterials mats)
    {
        var path = ctx.path;
        float w = ctx.roadWidth;
        var lowSamples = new List<Vector3>();
        for (float d = 0; d < path.length; d += 2f) lowSamples.Add(path.GetPointAtDistance(d));
        const float spacing = 12f;
        foreach (var (from, to) in Pieces(ctx))
        {
            for (float d = from + 3; d < to - 1; d += spacing)
            {
                var p = path.GetPointAtDistance(d);
                // on a banked stretch the low side of the road dips towards the post: keep its corners below
                float bank = MathF.Abs(path.GetBankAtDistance(d)) * MathF.PI / 180f;
                float top = p.Y - Thickness - w * 0.3f * MathF.Sin(bank);
                if (top < RaisedHeight) continue;
                bool blocked = false;
                foreach (var s in lowSamples)
                    if (s.Y < top - 2f && Vector2.Distance(new Vector2(s.X, s.Z), new Vector2(p.X, p.Z)) < w * 0.5f + 4f) { blocked = true; break; }
                if (blocked) continue;
                var dir = path.GetDirectionAtDistance(d);
                var post = new GameObject("Post", parent) { tag = Tags.FixedObjects };
                post.transform.position = new Vector3(p.X, top / 2, p.Z);
                post.transform.rotation = OutOfSight.Platform.Mathematics.Angles.Euler(0, MathF.Atan2(dir.X, dir.Z) * OutOfSight.Platform.Mathematics.Angles.Rad2Deg, 0);
                var size = new Vector3(w * 0.55f, top, 3.2f);
                var r = post.AddComponent<MeshRenderer>();
                r.mesh = MeshBuilder.Box(size);
                r.material = mats.Post;
                post.AddComponent<BoxCollider>().size = size;
            }
        }
    }
}
