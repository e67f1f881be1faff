using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;

namespace OutOfSight.Platform.Audio;

public enum StopMode { AllowFadeout, Immediate }
public enum PlaybackState { Stopped, Playing, Stopping }

/// <summary>A parameter of an event instance, looked up once by name.</summary>
public readonly record struct ParameterId(int Index)
{
    public static readonly ParameterId Invalid = new(-1);
    public bool IsValid => Index >= 0;
}

/// <summary>One parameter change, in order, with the frame it happened in.</summary>
public readonly record struct ParameterChange(string Name, float Value, int Frame);

/// <summary>One sound of an event: a clip (or one of several, chosen at random at each start) with its gain and pitch rules.</summary>
public sealed class EventLayer
{
    private readonly Func<IReadOnlyList<AudioClip>> clips;
    private IReadOnlyList<AudioClip>? resolved;

    public EventLayer(Func<AudioClip> clip) : this(() => new[] { clip() }) { }
    public EventLayer(Func<IReadOnlyList<AudioClip>> variants) { clips = variants; }

    public bool Loop { get; init; }
    public float Volume { get; init; } = 1;
    /// <summary>The layer's gain from the instance's parameters (null: always 1).</summary>
    public Func<EventInstance, float>? Gain { get; init; }
    /// <summary>The layer's pitch from the instance's parameters (null: 1).</summary>
    public Func<EventInstance, float>? Pitch { get; init; }
    /// <summary>Seconds a gain change takes to be followed fully (0: at once); parameters cross-fade layers smoothly.</summary>
    public float GainSmoothing { get; init; }

    public IReadOnlyList<AudioClip> Clips => resolved ??= clips();
}

/// <summary>What an event path plays: its layers, its parameters with their start values, its fade-out.</summary>
public sealed class SoundEventDefinition
{
    public SoundEventDefinition(string path) { Path = path; }
    public string Path { get; }
    public List<EventLayer> Layers { get; } = new();
    /// <summary>Parameter names and start values, in declaration order.</summary>
    public List<(string Name, float Value)> Parameters { get; } = new();
    /// <summary>Seconds of the fade when stopped allowing its fade-out.</summary>
    public float FadeOutSeconds { get; init; } = 0.1f;
    /// <summary>Positioned events are attenuated by distance from the listener.</summary>
    public bool Is3D { get; init; }
    public float MinDistance { get; init; } = 15;
    public float MaxDistance { get; init; } = 500;

    public SoundEventDefinition Layer(EventLayer layer) { Layers.Add(layer); return this; }
    public SoundEventDefinition Parameter(string name, float startValue = 0) { Parameters.Add((name, startValue)); return this; }

    /// <summary>Clips are made on first use; this makes them now, samples included (e.g. while a menu shows).</summary>
    public void Preload()
    {
        foreach (var l in Layers)
            foreach (var clip in l.Clips) clip.Synthesise();
    }
}

/// <summary>The events an engine can play, by path.</summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, SoundEventDefinition> events = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new();
    private readonly List<Action> preloads = new();
    private static SoundBank defaultBank = new();

    /// <summary>
    /// The bank of every engine that was not given its own, and of instances made outside an engine: empty until
    /// the host installs its events here.
    /// </summary>
    public static SoundBank Default
    {
        get => Volatile.Read(ref defaultBank);
        set => Volatile.Write(ref defaultBank, value ?? new SoundBank());
    }

    public SoundBank Register(SoundEventDefinition definition) { lock (events) events[definition.Path] = definition; return this; }
    public SoundEventDefinition? Find(string path) { lock (events) return events.GetValueOrDefault(path ?? ""); }
    public IReadOnlyCollection<string> Paths { get { lock (events) return events.Keys.ToArray(); } }

    internal void ReportMissing(string path)
    {
        lock (reported) if (!reported.Add(path ?? "")) return;
        Log.Error($"Audio event not found: \"{path}\"; it stays silent");
    }

    /// <summary>Adds work that <see cref="Preload"/> does after making the events' clips (sounds played other than by event).</summary>
    public SoundBank AlsoPreload(Action make) { lock (events) preloads.Add(make); return this; }

    /// <summary>Makes every clip of every event, then runs the work added with <see cref="AlsoPreload"/>.</summary>
    public void Preload()
    {
        SoundEventDefinition[] all;
        Action[] extra;
        lock (events) { all = events.Values.ToArray(); extra = preloads.ToArray(); }
        foreach (var e in all) e.Preload();
        foreach (var make in extra) make();
    }
}

/// <summary>
/// A playing (or ready) event. Parameters are kept and reported whatever happens to the sound: an unknown event
/// or parameter, a stopped or released instance, no sound device.
/// </summary>
public sealed class EventInstance
{
    private readonly AudioSystem? system;
    private readonly List<string> names = new();
    private readonly List<float> values = new();
    private readonly List<ParameterChange> changes;
    private VoiceHandle[] voices = Array.Empty<VoiceHandle>();
    private float[] layerGain = Array.Empty<float>();
    private Transform? attached;
    private Vector3 position;
    private bool positioned;
    private bool warnedParameter;
    private float volume = 1;
    private bool paused;

    public const int MaxParameterChangesKept = 256;

    internal EventInstance(AudioSystem? system, string path, SoundEventDefinition? definition)
    {
        this.system = system;
        Path = path;
        Definition = definition;
        if (definition != null)
            foreach (var (name, value) in definition.Parameters) { names.Add(name); values.Add(value); }
        // Made ready for play: an event that declares parameters (the music) is steered through them all along; the
        // record of its changes and its voices are not grown while it plays.
        changes = new(definition is { Parameters.Count: > 0 } ? MaxParameterChangesKept : 0);
        int layers = definition?.Layers.Count ?? 0;
        if (layers > 0) { voices = new VoiceHandle[layers]; layerGain = new float[layers]; }
    }

    public string Path { get; }
    public SoundEventDefinition? Definition { get; }
    /// <summary>Whether the bank knows the path (an unknown one is silent).</summary>
    public bool IsValid => Definition != null;
    public PlaybackState State { get; private set; } = PlaybackState.Stopped;
    public bool IsPlaying => State != PlaybackState.Stopped;
    public bool Released { get; private set; }
    internal bool ShouldBeRemoved => State == PlaybackState.Stopped;

    public void Start()
    {
        if (Released) { Log.Warning($"Audio event \"{Path}\" was released; it cannot start again"); return; }
        StopVoices(immediate: true);
        if (Definition == null || system == null) return;
        int n = Definition.Layers.Count;
        if (voices.Length != n) { voices = new VoiceHandle[n]; layerGain = new float[n]; }
        var mixer = system.Mixer;
        float spatial = SpatialGain(out float pan);
        for (int i = 0; i < n; i++)
        {
            var layer = Definition.Layers[i];
            var clips = layer.Clips;
            if (clips.Count == 0) { voices[i] = VoiceHandle.None; continue; }
            var clip = clips.Count == 1 ? clips[0] : clips[system.Engine.EffectsRandom.Range(0, clips.Count)];
            layerGain[i] = layer.Gain?.Invoke(this) ?? 1;
            voices[i] = mixer.Play(clip, layer.Volume * layerGain[i] * volume * spatial, layer.Pitch?.Invoke(this) ?? 1, layer.Loop, pan);
            if (paused) mixer.SetPaused(voices[i], true);
        }
        State = PlaybackState.Playing;
        system.Track(this);
    }

    /// <summary>Stops the event: at once, or fading out over the event's fade-out time.</summary>
    public void Stop(StopMode mode = StopMode.AllowFadeout)
    {
        if (State == PlaybackState.Stopped) return;
        if (mode == StopMode.Immediate || Definition == null || system == null) { StopVoices(true); return; }
        foreach (var v in voices) system.Mixer.FadeOut(v, Definition.FadeOutSeconds);
        State = PlaybackState.Stopping;
    }

    private void StopVoices(bool immediate)
    {
        if (system != null) foreach (var v in voices) system.Mixer.Stop(v);
        for (int i = 0; i < voices.Length; i++) voices[i] = VoiceHandle.None;
        if (immediate) State = PlaybackState.Stopped;
    }

    /// <summary>Frees the instance once it has stopped; it keeps playing until then.</summary>
    public void Release() => Released = true;

    public bool GetPaused() => paused;
    public void SetPaused(bool value)
    {
        paused = value;
        if (system != null) foreach (var v in voices) system.Mixer.SetPaused(v, value);
    }

    public float GetVolume() => volume;
    public void SetVolume(float value) => volume = float.IsFinite(value) ? Math.Clamp(value, 0, 4) : 0;

    /// <summary>The loudest fade level of its sounds: 1 while playing, falling to 0 through a fade-out.</summary>
    public float FadeLevel
    {
        get
        {
            if (system == null || State == PlaybackState.Stopped) return 0;
            float level = 0;
            foreach (var v in voices) level = MathF.Max(level, system.Mixer.GetFadeLevel(v));
            return level;
        }
    }

    /// <summary>Seconds into the event's first sound.</summary>
    public float TimelinePosition => system != null && voices.Length > 0 ? system.Mixer.GetTime(voices[0]) : 0;

    public ParameterId GetParameterId(string name)
    {
        int i = names.IndexOf(name);
        if (i >= 0) return new ParameterId(i);
        if (Definition != null && !warnedParameter)
        {
            warnedParameter = true;
            Log.Warning($"Audio event \"{Path}\" has no parameter \"{name}\"; its value is kept but changes nothing");
        }
        names.Add(name);
        values.Add(0);
        return new ParameterId(names.Count - 1);
    }

    public void SetParameter(ParameterId id, float value)
    {
        if (id.Index < 0 || id.Index >= values.Count) { Log.Warning($"Audio event \"{Path}\": invalid parameter id {id.Index}"); return; }
        values[id.Index] = value;
        if (changes.Count >= MaxParameterChangesKept) changes.RemoveAt(0);
        changes.Add(new ParameterChange(names[id.Index], value, system?.Engine.Time.FrameCount ?? 0));
    }

    public void SetParameter(string name, float value) => SetParameter(GetParameterId(name), value);

    public float GetParameter(ParameterId id) => id.Index >= 0 && id.Index < values.Count ? values[id.Index] : 0;

    /// <summary>The parameter's value; 0 for a name never set.</summary>
    public float GetParameter(string name)
    {
        int i = names.IndexOf(name);
        return i >= 0 ? values[i] : 0;
    }

    /// <summary>The last <see cref="MaxParameterChangesKept"/> parameter changes, oldest first.</summary>
    public IReadOnlyList<ParameterChange> ParameterChanges => changes;

    /// <summary>Places the event; an attached object's position wins.</summary>
    public void Set3DAttributes(Vector3 worldPosition) { position = worldPosition; positioned = true; }

    /// <summary>Makes the event follow an object (null detaches).</summary>
    public void AttachTo(Transform? target) { attached = target; positioned = target != null || positioned; }
    public Transform? AttachedTo => attached;

    private float SpatialGain(out float pan)
    {
        pan = 0;
        if (Definition is not { Is3D: true } || system == null || !positioned) return 1;
        var p = attached != null && !attached.gameObject.destroyed ? attached.position : position;
        system.Spatialize(p, Definition.MinDistance, Definition.MaxDistance, out var gain, out pan);
        return gain;
    }

    internal void Update(float dt)
    {
        if (State == PlaybackState.Stopped || system == null || Definition == null) return;
        var mixer = system.Mixer;
        float spatial = SpatialGain(out float pan);
        bool any = false;
        for (int i = 0; i < voices.Length; i++)
        {
            var v = voices[i];
            if (!mixer.IsPlaying(v)) continue;
            any = true;
            var layer = Definition.Layers[i];
            float target = layer.Gain?.Invoke(this) ?? 1;
            if (layer.GainSmoothing > 0 && dt > 0)
                layerGain[i] = MathX.MoveTowards(layerGain[i], target, dt / layer.GainSmoothing);
            else layerGain[i] = target;
            mixer.SetVolume(v, layer.Volume * layerGain[i] * volume * spatial);
            mixer.SetPan(v, pan);
            if (layer.Pitch != null) mixer.SetPitch(v, layer.Pitch(this));
        }
        if (!any) State = PlaybackState.Stopped;
    }
}

/// <summary>The audio middleware calls, on the engine of this thread.</summary>
public static class AudioEvents
{
    /// <summary>Creates an instance of an event by path; outside an engine it is silent but keeps its parameters.</summary>
    public static EventInstance CreateInstance(string path)
    {
        var sys = AudioSystem.Current;
        if (sys != null) return sys.CreateInstance(path);
        var def = SoundBank.Default.Find(path);
        return new EventInstance(null, path, def);
    }

    public static EventInstance PlayOneShot(string path, float volume = 1, Vector3? position = null)
        => AudioSystem.Current?.PlayOneShot(path, volume, position) ?? CreateInstance(path);

    /// <summary>Makes an instance follow an object.</summary>
    public static void AttachInstanceToGameObject(EventInstance instance, Transform target) => instance.AttachTo(target);
}
