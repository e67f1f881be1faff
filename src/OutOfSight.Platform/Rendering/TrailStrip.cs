using System.Numerics;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Rendering;

/// <summary>One point of a trail strip: where it lies, its sideways axis and when it was laid.</summary>
public struct TrailPoint
{
    public Vector3 position;
    /// <summary>Unit vector across the strip, level with the ground.</summary>
    public Vector3 side;
    public float time;
    /// <summary>0..1 opacity of the strip at this point, kept by the strip.</summary>
    public float alpha;
}

/// <summary>
/// A flat strip laid behind a moving placement (skid marks, liquid trails). While it is not finished it grows
/// from its source; every segment fades on its own over <see cref="decayTime"/> seconds after it was laid, and
/// the strip is dead once every segment has faded. Strips update themselves each frame until dead.
/// Strips laid often (a skid mark every twentieth of a second) are rented from <see cref="RenderRegistry.RentTrail"/>,
/// which lays a dead strip object anew instead of making one.
/// </summary>
public sealed class TrailStrip
{
    /// <summary>Points a strip keeps at most; the oldest goes first when it is full.</summary>
    public const int Capacity = 256;
    /// <summary>Points a new strip has room for; it moves to twice the room (up to <see cref="Capacity"/>) when full.</summary>
    public const int FirstCapacity = 32;

    public Transform? parent { get; private set; }
    public Material material;
    public float decayTime { get; private set; }
    /// <summary>Sideways wobble of the laid points, in percent of the width (0 = straight).</summary>
    public int roughness { get; private set; }
    /// <summary>The end at the source fades in instead of starting sharp.</summary>
    public bool softSourceEnd { get; private set; }
    /// <summary>Offset from the parent in world space (lift it a little off the ground).</summary>
    public Vector3 offset { get; private set; }
    public float width { get; private set; }
    /// <summary>A new point is laid once the source has moved this far from the last one.</summary>
    public float minSegmentLength;

    private TrailPoint[] points = Array.Empty<TrailPoint>();
    private int start, count;
    private bool finished;
    private bool dead;
    private uint noise;
    private RenderRegistry? registry;

    // Kept by the registry's pool: a strip that came from it goes back once it is dead, out of the drawn list
    // and let go by its renter; until then nobody else is handed it.
    internal bool rented, held, listed, pooled;

    public TrailStrip(Transform? parent, Material material, float decayTime, int roughness, bool softSourceEnd, Vector3 offset, float width)
    {
        var engine = Engine.Current;
        Lay(engine?.GetSystem<RenderRegistry>(), parent, material, decayTime, roughness, softSourceEnd, offset, width);
    }

    // an empty strip for the registry's pool, laid by Lay before anyone sees it
    internal TrailStrip(Material material) { this.material = material; dead = true; }

    /// <summary>
    /// Starts the strip from nothing with these looks, the way a new one starts: every old point and state is dropped and
    /// its wobble is drawn again from the engine's effects random numbers.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(material))]
    internal void Lay(RenderRegistry? registry, Transform? parent, Material material, float decayTime, int roughness, bool softSourceEnd, Vector3 offset, float width)
    {
        this.parent = parent;
        this.material = material;
        this.decayTime = decayTime > 0 ? decayTime : 0.01f;
        this.roughness = Math.Max(0, roughness);
        this.softSourceEnd = softSourceEnd;
        this.offset = offset;
        this.width = width;
        minSegmentLength = MathF.Max(0.05f, width * 0.75f);
        start = count = 0;
        finished = dead = false;
        if (parent == null) { Log.Warning("a trail strip was made without a placement to follow; it stays empty"); finished = true; }
        var engine = registry?.Engine;
        // Each strip wavers in its own way, the same in every run of a seed.
        noise = (uint)(engine?.EffectsRandom.Range(int.MinValue, int.MaxValue) ?? 0x2545F491) | 1u;
        points = registry?.RentTrailBuffer(FirstCapacity) ?? new TrailPoint[FirstCapacity];
        this.registry = registry;
        if (registry != null && engine != null)
        {
            if (!listed) { registry.Trails.Add(this); listed = true; }
            if (parent != null && !finished) AddPoint(SourcePosition(), engine.Time.Time);
        }
    }

    /// <summary>True while the strip is still being laid.</summary>
    public bool Active => !finished;
    /// <summary>True once it is finished and every segment has faded.</summary>
    public bool Dead => dead;
    public int PointCount => count;
    public TrailPoint GetPoint(int i) => points[(start + i) % points.Length];
    internal void Abandon() { if (!dead) { finished = true; Die(); } }

    /// <summary>Stops growing; what was laid fades away.</summary>
    public void Finish() => finished = true;

    private Vector3 SourcePosition() => parent!.position + offset;

    /// <summary>Grows the strip to its source and fades its old segments, at game time <paramref name="now"/>.</summary>
    public void Step(float now)
    {
        if (dead) return;
        if (!finished)
        {
            if (parent == null || parent.gameObject.IsDestroyedOrInactive()) finished = true;
            else
            {
                var p = SourcePosition();
                if (count == 0) AddPoint(p, now);
                else
                {
                    // the newest point rides with the source; it is committed once the source is far enough
                    int headIndex = (start + count - 1) % points.Length;
                    int prevIndex = (start + count - 2 + points.Length) % points.Length;
                    if (count == 1 || Vector3.Distance(points[prevIndex].position, p) >= minSegmentLength)
                        AddPoint(p, now);
                    else
                    {
                        ref var head = ref points[headIndex];
                        head.position = p;
                        head.time = now;
                        head.side = SideAt(points[prevIndex].position, p, head.side);
                    }
                }
            }
        }

        // drop the faded tail; a finished strip with nothing left is dead
        while (count > 0 && now - points[start].time >= decayTime && (count == 1 || now - points[(start + 1) % points.Length].time >= decayTime))
        {
            start = (start + 1) % points.Length; count--;
        }
        for (int i = 0; i < count; i++)
        {
            ref var q = ref points[(start + i) % points.Length];
            q.alpha = Math.Clamp(1f - (now - q.time) / decayTime, 0f, 1f);
        }
        if (softSourceEnd && !finished && count > 0) points[(start + count - 1) % points.Length].alpha = 0f;
        if (finished && (count < 2 || AllFaded())) Die();
    }

    // a dead strip gives its points back, so that the next strip laid needs no new memory
    private void Die()
    {
        dead = true;
        count = 0;
        registry?.ReturnTrailBuffer(points);
        points = Array.Empty<TrailPoint>();
    }

    private bool AllFaded()
    {
        for (int i = 0; i < count; i++) if (points[(start + i) % points.Length].alpha > 0) return false;
        return true;
    }

    private void AddPoint(Vector3 p, float now)
    {
        var side = Vector3.UnitX;
        if (count > 0)
        {
            var last = points[(start + count - 1) % points.Length];
            side = SideAt(last.position, p, last.side);
            if (count == 1) points[start].side = side;
        }
        else if (parent != null) side = Level(parent.right, Vector3.UnitX);
        if (roughness > 0 && count > 0)
        {
            noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
            float jitter = ((noise & 0xFFFF) / 65535f * 2f - 1f) * roughness * 0.01f * width;
            p += side * jitter;
        }
        if (count == points.Length) Grow();
        points[(start + count) % points.Length] = new TrailPoint { position = p, side = side, time = now, alpha = 1f };
        count++;
    }

    // a full strip moves to twice the room, from the registry's pool; at full capacity the oldest point goes
    private void Grow()
    {
        if (points.Length >= Capacity) { start = (start + 1) % points.Length; count--; return; }
        var bigger = registry?.RentTrailBuffer(points.Length * 2) ?? new TrailPoint[points.Length * 2];
        for (int i = 0; i < count; i++) bigger[i] = points[(start + i) % points.Length];
        registry?.ReturnTrailBuffer(points);
        points = bigger;
        start = 0;
    }

    // across the direction of travel, level with the ground
    private static Vector3 SideAt(Vector3 from, Vector3 to, Vector3 fallback)
    {
        var d = to - from; d.Y = 0;
        if (d.LengthSquared() < 1e-10f) return fallback;
        return Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
    }

    private static Vector3 Level(Vector3 v, Vector3 fallback)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-10f ? fallback : Vector3.Normalize(v);
    }
}

internal static class TrailObjectExtensions
{
    public static bool IsDestroyedOrInactive(this GameObject go) => go.IsDestroyed || !go.activeInHierarchy;
}
