using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Rendering;

/// <summary>
/// What an engine has to draw: its enabled cameras, mesh renderers, lights, particle systems and trail strips.
/// Before each frame is drawn it advances the particles and the trails by the frame's scaled time.
/// </summary>
public sealed class RenderRegistry : EngineSystem
{
    // Room for a race's scene, so that effects and props switched on in a race do not grow the lists.
    public readonly List<Camera> Cameras = new(8);
    public readonly List<MeshRenderer> Renderers = new(2048);
    public readonly List<Light> Lights = new(16);
    public readonly List<ParticleSystem> ParticleSystems = new(512);
    public readonly List<TrailStrip> Trails = new(64);

    /// <summary>Particles and trails run after LateUpdate, just before drawing.</summary>
    protected override void BeforeRender()
    {
        float dt = Engine.Time.DeltaTime;
        for (int i = 0; i < ParticleSystems.Count; i++) ParticleSystems[i].Simulate(dt);
        float now = Engine.Time.Time;
        for (int i = Trails.Count - 1; i >= 0; i--)
        {
            var t = Trails[i];
            t.Step(now);
            if (t.Dead)
            {
                Trails.RemoveAt(i);
                t.listed = false;
                Free(t);
            }
        }
    }

    protected override void SceneUnloaded()
    {
        // strips have no object of their own: a new scene starts without the old marks
        foreach (var t in Trails) { t.Abandon(); t.listed = false; Free(t); }
        Trails.Clear();
    }

    /// <summary>The enabled cameras in drawing order (lowest depth first, then the order they were enabled).</summary>
    public void CamerasInDrawOrder(List<Camera> into)
    {
        into.Clear();
        foreach (var c in Cameras) if (c.IsActiveAndEnabled) into.Add(c);
        // insertion sort: stable and allocation-free
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i]; int j = i - 1;
            while (j >= 0 && into[j].depth > c.depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    // free point buffers by size: FirstCapacity, twice that, ... up to Capacity
    private readonly Stack<TrailPoint[]>[] freeTrailBuffers = BufferSizes().Select(_ => new Stack<TrailPoint[]>()).ToArray();
    private readonly int[] buffersMade = new int[BufferSizes().Count()];
    private int trailsReserved, trailHolders;

    private static IEnumerable<int> BufferSizes()
    {
        for (int n = TrailStrip.FirstCapacity; n <= TrailStrip.Capacity; n *= 2) yield return n;
    }

    private static int BucketOf(int size)
    {
        int b = 0;
        for (int n = TrailStrip.FirstCapacity; n < size; n *= 2) b++;
        return b;
    }

    internal TrailPoint[] RentTrailBuffer(int size)
    {
        int b = BucketOf(size);
        if (b < freeTrailBuffers.Length && freeTrailBuffers[b].Count > 0) return freeTrailBuffers[b].Pop();
        if (b < buffersMade.Length) buffersMade[b]++;
        return new TrailPoint[size];
    }

    internal void ReturnTrailBuffer(TrailPoint[] buffer)
    {
        int b = BucketOf(buffer.Length);
        if (b < freeTrailBuffers.Length && buffer.Length == TrailStrip.FirstCapacity << b) freeTrailBuffers[b].Push(buffer);
    }

    private readonly Stack<TrailStrip> freeTrails = new();

    /// <summary>How many strip objects <see cref="RentTrail"/> has had to make; the rest were dead ones laid anew.</summary>
    public int TrailsMade { get; private set; }

    /// <summary>
    /// Someone will hold up to <paramref name="strips"/> strips at once (a skid emitter laying a mark every twentieth of
    /// a second while the old ones fade): the pool is filled up to what every holder together may need, strips, points
    /// and the drawn list's room, so that the race lays them without new memory. Given back with <see cref="UnreserveTrails"/>;
    /// what was made stays in the pool for the next holder.
    /// </summary>
    public void ReserveTrails(int strips)
    {
        if (strips <= 0) return;
        trailsReserved += strips;
        trailHolders++;
        while (TrailsMade < trailsReserved) { freeTrails.Push(new TrailStrip(Placeholder) { pooled = true }); TrailsMade++; }
        // every strip starts small; a few per holder grow long (a slide held for seconds)
        for (int b = 0; b < buffersMade.Length; b++)
        {
            int want = b == 0 ? trailsReserved : 2 * trailHolders;
            while (buffersMade[b] < want) { freeTrailBuffers[b].Push(new TrailPoint[TrailStrip.FirstCapacity << b]); buffersMade[b]++; }
        }
        if (Trails.Capacity < trailsReserved) Trails.Capacity = trailsReserved;
    }

    /// <summary>The holder of a <see cref="ReserveTrails"/> is gone.</summary>
    public void UnreserveTrails(int strips)
    {
        if (strips <= 0) return;
        trailsReserved = Math.Max(0, trailsReserved - strips);
        trailHolders = Math.Max(0, trailHolders - 1);
    }

    private static readonly Material Placeholder = new() { name = "trail" };

    /// <summary>
    /// A strip laid from <paramref name="parent"/> as <c>new TrailStrip(...)</c> would lay it, made of a dead strip when
    /// there is one. The renter keeps it until it calls <see cref="ReleaseTrail"/>; the strip goes back to the pool once it
    /// is released and dead, so no strip still looked at is ever handed out again.
    /// </summary>
    public TrailStrip RentTrail(Transform? parent, Material material, float decayTime, int roughness, bool softSourceEnd, System.Numerics.Vector3 offset, float width)
    {
        TrailStrip strip;
        if (freeTrails.Count > 0) { strip = freeTrails.Pop(); strip.pooled = false; }
        else
        {
            strip = new TrailStrip(material);
            TrailsMade++;
        }
        strip.rented = strip.held = true;
        strip.Lay(this, parent, material, decayTime, roughness, softSourceEnd, offset, width);
        return strip;
    }

    /// <summary>The renter no longer looks at <paramref name="strip"/>: it fades on, and is reused once dead.</summary>
    public void ReleaseTrail(TrailStrip strip)
    {
        if (!strip.rented) return;
        strip.held = false;
        Free(strip);
    }

    private void Free(TrailStrip strip)
    {
        if (!strip.rented || strip.held || strip.listed || strip.pooled || !strip.Dead) return;
        strip.pooled = true;
        freeTrails.Push(strip);
    }

    internal static void Register<T>(List<T> list, T item) { if (!list.Contains(item)) list.Add(item); }
}
