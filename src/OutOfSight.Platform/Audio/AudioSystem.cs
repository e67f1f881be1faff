using System.Numerics;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Audio;

/// <summary>A sound device that pulls samples from the mixer on its own (the desktop backend's audio stream).</summary>
public interface IAudioOutput
{
    /// <summary>True while the device is open and pulling samples.</summary>
    bool IsRunning { get; }
}

/// <summary>
/// The sound of one engine: the mixer, the sound sources, the listener, the master volume and the event
/// instances of the audio middleware layer. Without a running output the mixer is advanced by the frame time,
/// so that sounds end, fades finish and states read the same as with a sound card.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public override int Order => 900;

    public AudioMixer Mixer { get; } = new();
    /// <summary>The device pulling samples, when there is one.</summary>
    public IAudioOutput? Output { get; set; }
    private SoundBank? bank;

    /// <summary>The events this engine can play by path: <see cref="SoundBank.Default"/> unless given its own.</summary>
    public SoundBank Bank
    {
        get => bank ?? SoundBank.Default;
        set => bank = value;
    }

    // room for a race's sound sources and playing events, so that neither list grows while one runs
    internal readonly List<AudioSource> sources = new(256);
    internal readonly List<EventInstance> instances = new(128);
    private EventInstance[] instanceScratch = new EventInstance[16];
    internal AudioListener? listener;

    /// <summary>The audio system of the engine on this thread, made on first use; null outside an engine.</summary>
    public static AudioSystem? Current => Engine.Current?.GetSystem<AudioSystem>();

    /// <summary>The listener volume, 0 to 1: the master volume of every sound source (audio events keep their own volume).</summary>
    public float ListenerVolume
    {
        get => Mixer.ListenerVolume;
        set => Mixer.ListenerVolume = value;
    }

    /// <summary>The volume of everything that plays, events included, 0 to 1.</summary>
    public float MasterVolume
    {
        get => Mixer.MasterVolume;
        set => Mixer.MasterVolume = value;
    }

    public Vector3 ListenerPosition => listener != null ? listener.transform.position : Vector3.Zero;
    public bool HasListener => listener != null;

    /// <summary>Gain and pan of a sound at <paramref name="position"/> heard by the listener; no attenuation without a listener.</summary>
    public void Spatialize(Vector3 position, float minDistance, float maxDistance, out float gain, out float pan)
    {
        gain = 1; pan = 0;
        if (listener == null) return;
        var lt = listener.transform;
        var offset = position - lt.position;
        float d = offset.Length();
        if (d > 1e-4f)
        {
            var right = Vector3.Transform(Vector3.UnitX, lt.rotation);
            pan = Math.Clamp(Vector3.Dot(offset / d, right), -1, 1) * 0.8f;
        }
        float min = MathF.Max(minDistance, 0.01f);
        if (d >= maxDistance) gain = 0;
        else if (d > min) gain = min / d;
    }

    protected override void BeforeRender()
    {
        for (int i = 0; i < sources.Count; i++) sources[i].UpdateVoices();
        int n = instances.Count;
        if (instanceScratch.Length < n) instanceScratch = new EventInstance[n * 2];
        instances.CopyTo(instanceScratch);
        float dt = Engine.Time.UnscaledDeltaTime;
        for (int i = 0; i < n; i++)
        {
            var inst = instanceScratch[i];
            instanceScratch[i] = null!;
            inst.Update(dt);
            if (inst.ShouldBeRemoved) instances.Remove(inst);
        }
    }

    protected override void EndOfFrame()
    {
        if (Output is { IsRunning: true }) return;
        Mixer.Advance(Engine.Time.UnscaledDeltaTime);
    }

    protected override void Shutdown() => Mixer.StopAll();

    /// <summary>Creates an instance of the event at <paramref name="path"/> ("event:/..."). An unknown path logs an error and gives a silent instance that still keeps its parameters.</summary>
    public EventInstance CreateInstance(string path)
    {
        var def = Bank.Find(path);
        if (def == null) Bank.ReportMissing(path);
        var inst = new EventInstance(this, path, def);
        return inst;
    }

    /// <summary>Plays an event once at a volume (and optionally a place) and lets it go.</summary>
    public EventInstance PlayOneShot(string path, float volume = 1, Vector3? position = null)
    {
        var inst = CreateInstance(path);
        inst.SetVolume(volume);
        if (position != null) inst.Set3DAttributes(position.Value);
        inst.Start();
        inst.Release();
        return inst;
    }

    internal void Track(EventInstance inst) { if (!instances.Contains(inst)) instances.Add(inst); }

    /// <summary>Event instances that are playing, stopping or not yet released.</summary>
    public IReadOnlyList<EventInstance> Instances => instances;
}
