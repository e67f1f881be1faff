using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Audio;

/// <summary>
/// Plays clips from an object: one main sound (<see cref="Play"/>, <see cref="Stop"/>, looping or not) and any number
/// of overlapping one-shots. A source whose object is deactivated goes quiet. With <see cref="spatialBlend"/> 1 the
/// sound is attenuated and panned from the scene's <see cref="AudioListener"/>.
/// </summary>
public sealed class AudioSource : GameBehaviour
{
    public AudioClip? clip;
    private float volumeValue = 1, pitchValue = 1;
    private bool loopValue, muteValue;
    public bool playOnAwake;
    /// <summary>0: heard the same everywhere; 1: positioned.</summary>
    public float spatialBlend;
    public float minDistance = 15, maxDistance = 500;

    private VoiceHandle main = VoiceHandle.None;
    private bool mainPaused;
    private const int MaxOneShots = 8;
    private readonly VoiceHandle[] oneShots = new VoiceHandle[MaxOneShots];
    private readonly float[] oneShotScale = new float[MaxOneShots];
    private AudioSystem? system;
    private bool registered;

    public AudioSource()
    {
        for (int i = 0; i < oneShots.Length; i++) oneShots[i] = VoiceHandle.None;
    }

    private AudioMixer? Mixer => system?.Mixer;

    public float volume
    {
        get => volumeValue;
        set { volumeValue = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0; Apply(); }
    }

    public float pitch
    {
        get => pitchValue;
        set { pitchValue = float.IsFinite(value) ? value : 1; Mixer?.SetPitch(main, pitchValue); for (int i = 0; i < MaxOneShots; i++) Mixer?.SetPitch(oneShots[i], pitchValue); }
    }

    public bool loop
    {
        get => loopValue;
        set { loopValue = value; Mixer?.SetLoop(main, value); }
    }

    public bool mute
    {
        get => muteValue;
        set { muteValue = value; Apply(); }
    }

    /// <summary>True while the main sound or a one-shot plays (a paused sound does not count).</summary>
    public bool isPlaying
    {
        get
        {
            var m = Mixer;
            if (m == null) return false;
            if (m.IsPlaying(main) && !mainPaused) return true;
            foreach (var h in oneShots) if (m.IsPlaying(h)) return true;
            return false;
        }
    }

    /// <summary>Seconds into the main sound.</summary>
    public float time => Mixer?.GetTime(main) ?? 0;

    protected override void Awake()
    {
        system = Engine.GetSystem<AudioSystem>();
    }

    protected override void OnEnable()
    {
        system ??= Engine.GetSystem<AudioSystem>();
        if (!registered) { system.sources.Add(this); registered = true; }
        if (playOnAwake && clip != null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        if (registered) { system?.sources.Remove(this); registered = false; }
    }

    protected override void OnDestroy()
    {
        Stop();
        if (registered) { system?.sources.Remove(this); registered = false; }
    }

    /// <summary>Plays <see cref="clip"/> from the start, replacing the main sound.</summary>
    public void Play()
    {
        var m = Mixer;
        if (m == null || !IsActiveAndEnabled) return;
        m.Stop(main);
        mainPaused = false;
        if (clip == null) { main = VoiceHandle.None; return; }
        Spatial(out var gain, out var pan);
        main = m.Play(clip, Level(1) * gain, pitchValue, loopValue, pan, listenerBus: true);
    }

    /// <summary>Plays a clip once over whatever plays; overlapping plays do not cut each other.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1)
    {
        var m = Mixer;
        if (m == null || oneShotClip == null || !IsActiveAndEnabled) return;
        int slot = -1;
        for (int i = 0; i < MaxOneShots; i++) if (!m.IsPlaying(oneShots[i])) { slot = i; break; }
        if (slot < 0) { slot = 0; m.Stop(oneShots[0]); }
        Spatial(out var gain, out var pan);
        oneShotScale[slot] = volumeScale;
        oneShots[slot] = m.Play(oneShotClip, Level(volumeScale) * gain, pitchValue, false, pan, listenerBus: true);
    }

    /// <summary>Stops the main sound and every one-shot.</summary>
    public void Stop()
    {
        var m = Mixer;
        if (m == null) return;
        m.Stop(main);
        main = VoiceHandle.None;
        mainPaused = false;
        for (int i = 0; i < MaxOneShots; i++) { m.Stop(oneShots[i]); oneShots[i] = VoiceHandle.None; }
    }

    public void Pause() { mainPaused = true; Mixer?.SetPaused(main, true); }
    public void UnPause() { mainPaused = false; Mixer?.SetPaused(main, false); }

    private float Level(float scale) => muteValue ? 0 : volumeValue * scale;

    private void Spatial(out float gain, out float pan)
    {
        gain = 1; pan = 0;
        if (spatialBlend <= 0 || system == null || !system.HasListener) return;
        system.Spatialize(transform.position, minDistance, maxDistance, out var g, out var p);
        float b = Math.Clamp(spatialBlend, 0, 1);
        gain = 1 + (g - 1) * b;
        pan = p * b;
    }

    private void Apply()
    {
        var m = Mixer;
        if (m == null) return;
        Spatial(out var gain, out var pan);
        if (!main.IsNone)
        {
            m.SetVolume(main, Level(1) * gain);
            m.SetPan(main, pan);
        }
        // Empty slots are skipped: each call takes the mixer's lock.
        for (int i = 0; i < MaxOneShots; i++)
        {
            if (oneShots[i].IsNone) continue;
            m.SetVolume(oneShots[i], Level(oneShotScale[i]) * gain);
            m.SetPan(oneShots[i], pan);
        }
    }

    protected override void OnCloned(Component source)
    {
        main = VoiceHandle.None;
        mainPaused = false;
        registered = false;
        for (int i = 0; i < MaxOneShots; i++) oneShots[i] = VoiceHandle.None;
    }

    internal void UpdateVoices()
    {
        if (spatialBlend > 0) Apply();
    }
}
