using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Rendering;

/// <summary>
/// What an engine has to draw: its enabled cameras, mesh renderers, lights, particle systems and trail strips.
/// Before each frame is drawn it advances the particles and the trails by the frame's scaled time.
/// </summary>
public sealed class RenderRegistry : EngineSystem
{
    public readonly List<Camera> Cameras = new();
    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<Light> Lights = new();
    public readonly List<ParticleSystem> ParticleSystems = new();
    public readonly List<TrailStrip> Trails = new();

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
            if (t.Dead) Trails.RemoveAt(i);
        }
    }

    protected override void SceneUnloaded()
    {
        // strips have no object of their own: a new scene starts without the old marks
        foreach (var t in Trails) t.Abandon();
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

    private readonly Stack<TrailPoint[]> freeTrailBuffers = new();

    internal TrailPoint[] RentTrailBuffer() => freeTrailBuffers.Count > 0 ? freeTrailBuffers.Pop() : new TrailPoint[TrailStrip.Capacity];
    internal void ReturnTrailBuffer(TrailPoint[] buffer) { if (buffer.Length == TrailStrip.Capacity) freeTrailBuffers.Push(buffer); }

    internal static void Register<T>(List<T> list, T item) { if (!list.Contains(item)) list.Add(item); }
}
