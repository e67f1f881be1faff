using System.Numerics;
using OutOfSight.Platform.Mathematics;

namespace OutOfSight.Game.Tracks;

/// <summary>How a lookup treats a distance beyond the end of a path (or before its start).</summary>
public enum EndOfPathInstruction { Loop, Reverse, Stop }

/// <summary>
/// A path of cubic Bezier segments through anchor points, closed or open, measured by arc length.
/// For a distance along the path it gives a point and an orientation whose forward axis runs along the course
/// and whose up axis lies across it, pointing to the course's left side (tilted by the bank angle).
/// </summary>
public sealed class BezierPath
{
    /// <summary>Arc-length samples per cubic segment.</summary>
    public const int SamplesPerSegment = 96;

    private readonly Vector3[] controls; // 4 per segment: anchor, handle, handle, next anchor
    private readonly float[] anchorBank; // degrees, one per anchor
    private readonly float[] cumulative; // arc length at each sample, from 0
    private readonly int segmentCount;

    public bool isClosed { get; }
    public float length { get; }
    public int SegmentCount => segmentCount;
    public int AnchorCount => anchorBank.Length;

    /// <summary>
    /// A smooth path through <paramref name="anchors"/>: handles follow the neighbouring anchors
    /// (Catmull-Rom tangents), scaled by <paramref name="smoothness"/> (1 = standard).
    /// </summary>
    public BezierPath(IReadOnlyList<Vector3> anchors, bool closed, IReadOnlyList<float>? bankDegrees = null, float smoothness = 1f)
        : this(AutoControls(anchors, closed, smoothness), closed, bankDegrees ?? new float[anchors.Count], anchors.Count)
    {
    }

    /// <summary>
    /// A path from explicit controls: for every segment its start anchor and its two handles, in order, then
    /// (open paths only) the last anchor. A closed path of n segments takes 3n points, an open one 3n + 1.
    /// </summary>
    public static BezierPath FromControls(IReadOnlyList<Vector3> points, bool closed, IReadOnlyList<float>? bankDegrees = null)
    {
        int n = closed ? points.Count / 3 : (points.Count - 1) / 3;
        if (n < 1 || (closed ? points.Count != 3 * n : points.Count != 3 * n + 1))
            throw new ArgumentException($"a {(closed ? "closed" : "open")} path needs {(closed ? "3n" : "3n + 1")} control points, got {points.Count}");
        var c = new Vector3[4 * n];
        for (int s = 0; s < n; s++)
        {
            c[4 * s] = points[3 * s];
            c[4 * s + 1] = points[3 * s + 1];
            c[4 * s + 2] = points[3 * s + 2];
            c[4 * s + 3] = points[(3 * s + 3) % points.Count];
        }
        int anchorCount = closed ? n : n + 1;
        return new BezierPath(c, closed, bankDegrees ?? new float[anchorCount], anchorCount);
    }

    private BezierPath(Vector3[] segmentControls, bool closed, IReadOnlyList<float> bankDegrees, int anchorCount)
    {
        if (bankDegrees.Count != anchorCount) throw new ArgumentException($"{anchorCount} anchors need {anchorCount} bank angles, got {bankDegrees.Count}");
        controls = segmentControls;
        segmentCount = controls.Length / 4;
        isClosed = closed;
        anchorBank = bankDegrees.ToArray();
        cumulative = new float[segmentCount * SamplesPerSegment + 1];
        var prev = controls[0];
        float total = 0;
        for (int s = 0; s < segmentCount; s++)
            for (int i = 1; i <= SamplesPerSegment; i++)
            {
                var p = Evaluate(s, i / (float)SamplesPerSegment);
                total += Vector3.Distance(prev, p);
                cumulative[s * SamplesPerSegment + i] = total;
                prev = p;
            }
        length = total;
        if (!(length > 0)) throw new ArgumentException("the path has no length");
    }

    private static Vector3[] AutoControls(IReadOnlyList<Vector3> a, bool closed, float smoothness)
    {
        int count = a.Count;
        if (count < (closed ? 3 : 2)) throw new ArgumentException($"a {(closed ? "closed" : "open")} path needs at least {(closed ? 3 : 2)} anchor points, got {count}");
        int n = closed ? count : count - 1;
        var tangents = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            Vector3 before, after;
            if (closed) { before = a[(i - 1 + count) % count]; after = a[(i + 1) % count]; }
            else { before = a[Math.Max(0, i - 1)]; after = a[Math.Min(count - 1, i + 1)]; }
            tangents[i] = (after - before) * (closed || (i > 0 && i < count - 1) ? 0.5f : 1f);
            // heights never overshoot their anchors (a ramp must not dip below the table it starts from):
            // level at a highest or lowest anchor, and no steeper than three times the rise of either side
            float rise = a[i].Y - before.Y, next = after.Y - a[i].Y;
            if (rise * next <= 0) tangents[i].Y = 0;
            else tangents[i].Y = MathF.Sign(tangents[i].Y) * MathF.Min(MathF.Abs(tangents[i].Y), 3 * MathF.Min(MathF.Abs(rise), MathF.Abs(next)));
        }
        var c = new Vector3[4 * n];
        for (int s = 0; s < n; s++)
        {
            var p0 = a[s];
            var p1 = a[(s + 1) % count];
            c[4 * s] = p0;
            c[4 * s + 1] = p0 + tangents[s] * (smoothness / 3f);
            c[4 * s + 2] = p1 - tangents[(s + 1) % count] * (smoothness / 3f);
            c[4 * s + 3] = p1;
        }
        return c;
    }

    private Vector3 Evaluate(int s, float t)
    {
        float u = 1 - t;
        return controls[4 * s] * (u * u * u) + controls[4 * s + 1] * (3 * u * u * t) + controls[4 * s + 2] * (3 * u * t * t) + controls[4 * s + 3] * (t * t * t);
    }

    private Vector3 Derivative(int s, float t)
    {
        float u = 1 - t;
        return (controls[4 * s + 1] - controls[4 * s]) * (3 * u * u) + (controls[4 * s + 2] - controls[4 * s + 1]) * (6 * u * t) + (controls[4 * s + 3] - controls[4 * s + 2]) * (3 * t * t);
    }

    /// <summary>A distance brought onto the path by the end rule.</summary>
    public float ResolveDistance(float distance, EndOfPathInstruction end)
    {
        if (float.IsNaN(distance)) return 0f;
        switch (end)
        {
            case EndOfPathInstruction.Loop:
                float r = distance % length;
                return r < 0 ? r + length : r;
            case EndOfPathInstruction.Reverse:
                float t = distance % (2 * length);
                if (t < 0) t += 2 * length;
                return t > length ? 2 * length - t : t;
            default:
                return Math.Clamp(distance, 0f, length);
        }
    }

    /// <summary>Segment index and curve parameter of a distance already on the path.</summary>
    private (int segment, float t) Locate(float d)
    {
        int lo = 0, hi = cumulative.Length - 1;
        if (d <= 0) return (0, 0f);
        if (d >= length) return (segmentCount - 1, 1f);
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (cumulative[mid] <= d) lo = mid; else hi = mid;
        }
        float span = cumulative[hi] - cumulative[lo];
        float f = span > 0 ? (d - cumulative[lo]) / span : 0f;
        float sample = lo + f;
        int seg = Math.Min(segmentCount - 1, (int)(sample / SamplesPerSegment));
        return (seg, (sample - seg * SamplesPerSegment) / SamplesPerSegment);
    }

    public Vector3 GetPointAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        var (s, t) = Locate(ResolveDistance(distance, end));
        return Evaluate(s, t);
    }

    /// <summary>The unit direction of travel at a distance.</summary>
    public Vector3 GetDirectionAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        var (s, t) = Locate(ResolveDistance(distance, end));
        var d = Derivative(s, t);
        if (d.LengthSquared() < 1e-10f) d = Evaluate(s, Math.Min(1f, t + 1e-3f)) - Evaluate(s, Math.Max(0f, t - 1e-3f));
        return d.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(d);
    }

    /// <summary>Bank angle in degrees at a distance, eased between anchors; positive lifts the left edge.</summary>
    public float GetBankAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        var (s, t) = Locate(ResolveDistance(distance, end));
        float a = anchorBank[s];
        float b = anchorBank[(s + 1) % anchorBank.Length];
        float e = t * t * (3 - 2 * t);
        return a + (b - a) * e;
    }

    /// <summary>The unit vector across the course towards its left side, tilted by the bank angle.</summary>
    public Vector3 GetNormalAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
        => Vector3.Transform(Vector3.UnitY, GetRotationAtDistance(distance, end));

    /// <summary>Forward along the course, up across it (to the left), right = the road's surface normal.</summary>
    public Quaternion GetRotationAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        var f = GetDirectionAtDistance(distance, end);
        // left of the course on a flat road: worldUp x forward points right in a left-handed world, so take forward x worldUp
        var left = Vector3.Cross(f, Vector3.UnitY);
        if (left.LengthSquared() < 1e-8f) left = Vector3.Cross(f, Vector3.UnitZ);
        left = Vector3.Normalize(left);
        float bank = GetBankAtDistance(distance, end);
        if (bank != 0)
        {
            // lifting the left edge turns the across axis about forward
            var q = Quaternion.CreateFromAxisAngle(f, -bank * Angles.Deg2Rad);
            left = Vector3.Transform(left, q);
        }
        return Angles.LookRotation(f, left);
    }

    /// <summary>The distance along the path of the sample nearest to a point (horizontal distance first, then height).</summary>
    public float GetClosestDistanceAlongPath(Vector3 point)
    {
        float best = float.MaxValue, bestD = 0;
        int steps = Math.Max(16, (int)(length / 0.5f));
        for (int i = 0; i <= steps; i++)
        {
            float d = length * i / steps;
            var p = GetPointAtDistance(d, EndOfPathInstruction.Stop);
            float dist = Vector3.DistanceSquared(p, point);
            if (dist < best) { best = dist; bestD = d; }
        }
        return bestD;
    }
}
