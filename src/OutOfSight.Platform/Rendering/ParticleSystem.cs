using System.Numerics;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Rendering;

/// <summary>A value picked at random between two bounds (equal bounds give a constant).</summary>
public struct MinMax
{
    public float min, max;
    public MinMax(float constant) { min = max = constant; }
    public MinMax(float min, float max) { this.min = min; this.max = max; }
    public readonly float Pick(float t01) => min + (max - min) * t01;
    public static implicit operator MinMax(float constant) => new(constant);
}

/// <summary>Colour and alpha keyed over a particle's life (0 = birth, 1 = death), blended linearly.</summary>
public sealed class ColorGradient
{
    private Color[] colors;
    private float[] times;

    public ColorGradient(Color start, Color end) { colors = new[] { start, end }; times = new[] { 0f, 1f }; }
    public ColorGradient(Color[] colors, float[] times) { this.colors = colors; this.times = times; Validate(); }

    public void SetKeys(Color[] colors, float[] times) { this.colors = colors; this.times = times; Validate(); }

    private void Validate()
    {
        if (colors.Length == 0 || colors.Length != times.Length)
        {
            Log.Error($"a colour gradient needs as many times as colours (got {colors.Length} and {times.Length}); it is white");
            colors = new[] { Color.white }; times = new[] { 0f };
        }
    }

    public Color Evaluate(float t)
    {
        if (t <= times[0]) return colors[0];
        for (int i = 1; i < times.Length; i++)
            if (t <= times[i])
            {
                float span = times[i] - times[i - 1];
                return Color.Lerp(colors[i - 1], colors[i], span <= 0 ? 1 : (t - times[i - 1]) / span);
            }
        return colors[^1];
    }
}

/// <summary>A value keyed over a particle's life, blended linearly.</summary>
public sealed class FloatCurve
{
    private readonly float[] times, values;
    public FloatCurve(float start, float end) { times = new[] { 0f, 1f }; values = new[] { start, end }; }
    public FloatCurve(float[] times, float[] values)
    {
        if (times.Length == 0 || times.Length != values.Length)
        {
            Log.Error($"a curve needs as many times as values (got {times.Length} and {values.Length}); it is 1");
            times = new[] { 0f }; values = new[] { 1f };
        }
        this.times = times; this.values = values;
    }

    public float Evaluate(float t)
    {
        if (t <= times[0]) return values[0];
        for (int i = 1; i < times.Length; i++)
            if (t <= times[i])
            {
                float span = times[i] - times[i - 1];
                return values[i - 1] + (values[i] - values[i - 1]) * (span <= 0 ? 1 : (t - times[i - 1]) / span);
            }
        return values[^1];
    }
}

public enum ParticleShape { Cone, Sphere, Hemisphere }
public enum ParticleBlend { Alpha, Additive }

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    public float rotation;
    public float angularVelocity;
    /// <summary>Its current size and colour, kept by the simulation.</summary>
    public float size;
    public Color color;
    public readonly float NormalizedAge => lifetime <= 0 ? 1 : age / lifetime;
}

/// <summary>
/// Emits camera-facing sprites (sparks, smoke, flames, splashes) that move under gravity and drag and change size
/// and colour over their life. <see cref="emissionEnabled"/> is the emission switch; <see cref="Emit"/> makes a burst.
/// The simulation runs before each frame is drawn, on the engine's scaled time.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public int maxParticles = 256;
    /// <summary>Starts playing when its object becomes active.</summary>
    public bool playOnAwake = true;
    public bool looping = true;
    /// <summary>Seconds a non-looping system emits for after Play.</summary>
    public float duration = 1f;
    public float emissionRate = 20f;
    /// <summary>Particles emitted at once by Play.</summary>
    public int burstCount;
    public MinMax startLifetime = new(0.6f, 1.2f);
    public MinMax startSpeed = new(1f, 2f);
    public MinMax startSize = new(0.2f, 0.4f);
    public MinMax startRotation = new(0f, 360f);
    public MinMax angularVelocity = new(0f);
    public Color startColor = Color.white;
    public ColorGradient? colorOverLifetime;
    public FloatCurve? sizeOverLifetime;
    /// <summary>Acceleration in units/s² added to the velocity (negative Y falls).</summary>
    public Vector3 gravity = Vector3.Zero;
    /// <summary>Fraction of the velocity lost per second.</summary>
    public float drag;
    public ParticleShape shape = ParticleShape.Cone;
    /// <summary>Half-angle in degrees of the cone around the object's +Z.</summary>
    public float coneAngle = 25f;
    /// <summary>Particles start this far from the centre at most.</summary>
    public float shapeRadius = 0.05f;
    public ParticleBlend blend = ParticleBlend.Alpha;
    /// <summary>Draws each particle stretched along its velocity (sparks).</summary>
    public bool stretchWithVelocity;
    public float velocityStretch = 0.08f;
    /// <summary>Drawn with the texture's colour but without the scene's light.</summary>
    public ProceduralTexture texture = ProceduralTexture.SoftDot;

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private bool playing;
    private bool pendingPlay;
    private bool emitting = true;
    private float emitAccumulator;
    private float playTime;
    private GameRandom? random;

    public bool isPlaying => playing;
    public bool isEmitting => playing && emitting && (looping || playTime < duration);
    public int particleCount => count;
    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>The emission switch: off stops new particles while the live ones finish their life.</summary>
    public bool emissionEnabled
    {
        get => emitting;
        set
        {
            if (value && !emitting) emitAccumulator = 0;
            emitting = value;
            if (value && !playing) playing = true;
        }
    }

    protected override void OnEnable()
    {
        RenderRegistry.Register(Engine.GetSystem<RenderRegistry>().ParticleSystems, this);
        // played at the next step, once whoever activated the object has finished setting it up
        pendingPlay = playOnAwake;
    }

    protected override void OnDisable()
    {
        Engine.GetSystem<RenderRegistry>().ParticleSystems.Remove(this);
        Clear();
        playing = false;
        pendingPlay = false;
    }

    /// <summary>Starts emitting (again) and emits the burst.</summary>
    public void Play()
    {
        EnsureBuffer();
        pendingPlay = false;
        playing = true;
        emitting = true;
        playTime = 0;
        emitAccumulator = 0;
        if (burstCount > 0) Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles finish their life.</summary>
    public void Stop() => emitting = false;

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now (as many as there is room for).</summary>
    public void Emit(int n)
    {
        EnsureBuffer();
        if (owner == null) return;
        var origin = transform.position;
        var rot = transform.rotation;
        for (int i = 0; i < n && count < particles.Length; i++) Spawn(ref particles[count++], origin, rot);
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds and emits what the rate owes.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        EnsureBuffer();
        if (pendingPlay) { pendingPlay = false; Play(); }
        if (playing)
        {
            playTime += dt;
            if (isEmitting && emissionRate > 0)
            {
                emitAccumulator += emissionRate * dt;
                int n = (int)emitAccumulator;
                emitAccumulator -= n;
                if (n > 0) Emit(n);
            }
            if (!looping && playTime >= duration && count == 0) playing = false;
        }

        float damping = drag > 0 ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * damping;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            float t = p.NormalizedAge;
            p.size = p.startSize * (sizeOverLifetime?.Evaluate(t) ?? 1f);
            p.color = colorOverLifetime != null ? startColor * colorOverLifetime.Evaluate(t) : startColor;
            i++;
        }
    }

    private void EnsureBuffer()
    {
        int cap = Math.Max(1, maxParticles);
        if (particles.Length != cap)
        {
            var next = new Particle[cap];
            count = Math.Min(count, cap);
            Array.Copy(particles, next, count);
            particles = next;
        }
        // Seeded from the engine's effects stream: the same particles in every run of a seed, whatever ran beside it.
        random ??= new GameRandom(Engine.EffectsRandom.Range(int.MinValue, int.MaxValue));
    }

    private void Spawn(ref Particle p, Vector3 origin, Quaternion rot)
    {
        var r = random!;
        Vector3 dir;
        switch (shape)
        {
            case ParticleShape.Sphere: dir = RandomUnit(r); break;
            case ParticleShape.Hemisphere:
            {
                var d = RandomUnit(r);
                if (d.Z < 0) d.Z = -d.Z;
                dir = Vector3.Transform(d, rot);
                break;
            }
            default:
            {
                float cosMax = MathF.Cos(Math.Clamp(coneAngle, 0f, 180f) * MathF.PI / 180f);
                float z = 1f - r.Value * (1f - cosMax);
                float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
                float a = r.Value * MathF.PI * 2f;
                dir = Vector3.Transform(new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, z), rot);
                break;
            }
        }
        var start = shapeRadius > 0 ? RandomUnit(r) * (shapeRadius * MathF.Cbrt(r.Value)) : Vector3.Zero;
        p.position = origin + start;
        p.velocity = dir * startSpeed.Pick(r.Value);
        p.age = 0;
        p.lifetime = MathF.Max(0.01f, startLifetime.Pick(r.Value));
        p.startSize = startSize.Pick(r.Value);
        p.size = p.startSize * (sizeOverLifetime?.Evaluate(0) ?? 1f);
        p.rotation = startRotation.Pick(r.Value);
        p.angularVelocity = angularVelocity.Pick(r.Value);
        p.color = colorOverLifetime != null ? startColor * colorOverLifetime.Evaluate(0) : startColor;
    }

    private static Vector3 RandomUnit(GameRandom r)
    {
        float z = r.Value * 2f - 1f, a = r.Value * MathF.PI * 2f, s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, z);
    }

    protected override void OnCloned(Component source)
    {
        // a copy has its own particles and random numbers, made with it (a copy made while the scene is built may wake
        // first in a race)
        particles = Array.Empty<Particle>();
        count = 0;
        random = null;
        EnsureBuffer();
    }

    /// <summary>The buffer is made when the object wakes (a pooled effect wakes while the scene is built), not at its first burst in a race.</summary>
    protected override void Awake() => EnsureBuffer();
}

/// <summary>Ready-made looks for the game's effects; each sets up a particle system on the given object.</summary>
public static class ParticleEffects
{
    /// <summary>Hot sparks that shoot out, fall and die quickly (impacts, electric damage).</summary>
    public static ParticleSystem Sparks(GameObject go, int burst = 30)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.looping = false; ps.duration = 0.1f; ps.emissionRate = 0; ps.burstCount = burst;
        ps.startLifetime = new(0.25f, 0.6f); ps.startSpeed = new(3f, 8f); ps.startSize = new(0.05f, 0.1f);
        ps.coneAngle = 70f; ps.gravity = new Vector3(0, -15f, 0); ps.drag = 1f;
        ps.startColor = Color.white;
        ps.colorOverLifetime = new ColorGradient(new[] { new Color(1f, 1f, 0.8f), new Color(1f, 0.7f, 0.2f), new Color(1f, 0.25f, 0.05f, 0f) }, new[] { 0f, 0.4f, 1f });
        ps.blend = ParticleBlend.Additive; ps.stretchWithVelocity = true;
        return ps;
    }

    /// <summary>Grey tyre smoke that swells, rises and fades (drifts and skids).</summary>
    public static ParticleSystem Smoke(GameObject go)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = true; ps.looping = true; ps.emissionRate = 25f;
        ps.startLifetime = new(0.8f, 1.4f); ps.startSpeed = new(0.3f, 0.8f); ps.startSize = new(0.3f, 0.5f);
        ps.angularVelocity = new(-40f, 40f); ps.coneAngle = 30f; ps.gravity = new Vector3(0, 0.6f, 0); ps.drag = 0.8f;
        ps.colorOverLifetime = new ColorGradient(new[] { new Color(0.85f, 0.85f, 0.85f, 0f), new Color(0.8f, 0.8f, 0.8f, 0.55f), new Color(0.7f, 0.7f, 0.7f, 0f) }, new[] { 0f, 0.15f, 1f });
        ps.sizeOverLifetime = new FloatCurve(0.6f, 2.2f);
        ps.blend = ParticleBlend.Alpha;
        return ps;
    }

    /// <summary>Short bright flames blown backwards along the object's +Z (boost exhausts).</summary>
    public static ParticleSystem Flames(GameObject go)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = true; ps.looping = true; ps.emissionRate = 60f;
        ps.startLifetime = new(0.15f, 0.3f); ps.startSpeed = new(2f, 4f); ps.startSize = new(0.15f, 0.3f);
        ps.coneAngle = 12f; ps.angularVelocity = new(-180f, 180f);
        ps.colorOverLifetime = new ColorGradient(new[] { new Color(1f, 0.95f, 0.6f), new Color(1f, 0.5f, 0.1f, 0.8f), new Color(0.6f, 0.1f, 0.02f, 0f) }, new[] { 0f, 0.4f, 1f });
        ps.sizeOverLifetime = new FloatCurve(1f, 0.3f);
        ps.blend = ParticleBlend.Additive;
        return ps;
    }

    /// <summary>Droplets thrown up and falling back (puddles, water); tint with <see cref="ParticleSystem.startColor"/>.</summary>
    public static ParticleSystem Splash(GameObject go, Color tint, int burst = 40)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.looping = false; ps.duration = 0.1f; ps.emissionRate = 0; ps.burstCount = burst;
        ps.startLifetime = new(0.4f, 0.8f); ps.startSpeed = new(2f, 5f); ps.startSize = new(0.06f, 0.14f);
        ps.shape = ParticleShape.Hemisphere; ps.gravity = new Vector3(0, -12f, 0);
        ps.startColor = tint;
        ps.colorOverLifetime = new ColorGradient(new Color(1, 1, 1, 0.9f), new Color(1, 1, 1, 0f));
        ps.blend = ParticleBlend.Alpha;
        return ps;
    }
}
