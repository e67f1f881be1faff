namespace OutOfSight.Platform.Audio;

/// <summary>A playing sound in the mixer; stale handles (of a voice that ended) are ignored everywhere.</summary>
public readonly record struct VoiceHandle(int Index, int Generation)
{
    public static readonly VoiceHandle None = new(-1, 0);
    public bool IsNone => Index < 0;
}

/// <summary>
/// Mixes every playing voice into interleaved stereo float samples. The game thread starts and changes voices;
/// the output (a sound device's thread, or the engine's clock when there is no device) pulls samples with
/// <see cref="Render"/>. Volume and pan changes ramp over one block so that they never click.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 44100;
    public const int MaxVoices = 96;

    private sealed class Voice
    {
        public AudioClip? clip;
        public int generation;
        public bool active, paused, loop;
        public double position;
        public float pitch = 1;
        public float volume, gain;          // target and current
        public float pan, panNow;           // −1 left .. +1 right
        public float fade = 1, fadeStep;    // fade-out envelope
        public bool fading;
        public bool listenerBus;            // scaled by the listener volume
        public long startedAt;
    }

    private readonly object gate = new();
    private readonly Voice[] voices = new Voice[MaxVoices];
    private float masterVolume = 1, masterNow = 1;
    private float listenerVolume = 1, listenerNow = 1;
    private long framesRendered;
    private float[] scratch = new float[2048 * 2];
    private bool warnedFull;

    public int SampleRate { get; }
    /// <summary>Output frames mixed so far.</summary>
    public long FramesRendered { get { lock (gate) return framesRendered; } }

    public AudioMixer(int sampleRate = DefaultSampleRate)
    {
        SampleRate = sampleRate;
        for (int i = 0; i < voices.Length; i++) voices[i] = new Voice();
    }

    /// <summary>The master volume (the listener volume), 0 to 1.</summary>
    public float MasterVolume
    {
        get { lock (gate) return masterVolume; }
        set { lock (gate) masterVolume = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1); }
    }

    /// <summary>
    /// The listener volume, 0 to 1: scales the voices of sound sources (played with <c>listenerBus</c>), not the
    /// audio events, which have their own volume.
    /// </summary>
    public float ListenerVolume
    {
        get { lock (gate) return listenerVolume; }
        set { lock (gate) listenerVolume = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1); }
    }

    public VoiceHandle Play(AudioClip clip, float volume = 1, float pitch = 1, bool loop = false, float pan = 0, float startSeconds = 0,
        bool listenerBus = false)
    {
        if (clip.samples == 0) return VoiceHandle.None;
        lock (gate)
        {
            int free = -1;
            for (int i = 0; i < voices.Length; i++) if (!voices[i].active) { free = i; break; }
            if (free < 0)
            {
                // Every voice is busy: take the oldest sound that does not loop, else the oldest.
                long oldest = long.MaxValue;
                for (int pass = 0; pass < 2 && free < 0; pass++)
                    for (int i = 0; i < voices.Length; i++)
                        if ((pass == 1 || !voices[i].loop) && voices[i].startedAt < oldest) { oldest = voices[i].startedAt; free = i; }
                if (!warnedFull)
                {
                    warnedFull = true;
                    Core.Log.Warning($"Audio: all {MaxVoices} voices busy; the oldest sounds make room for new ones");
                }
            }
            var v = voices[free];
            v.clip = clip;
            v.generation++;
            v.active = true;
            v.paused = false;
            v.loop = loop;
            v.position = Math.Clamp(startSeconds, 0, clip.length) * clip.frequency;
            v.pitch = SanePitch(pitch);
            v.volume = v.gain = SaneVolume(volume);
            v.pan = v.panNow = Math.Clamp(pan, -1, 1);
            v.fade = 1;
            v.fading = false;
            v.listenerBus = listenerBus;
            v.startedAt = framesRendered;
            return new VoiceHandle(free, v.generation);
        }
    }

    private static float SaneVolume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, 4) : 0;
    private static float SanePitch(float p) => float.IsFinite(p) ? Math.Clamp(p, 0.01f, 8) : 1;

    private Voice? Get(VoiceHandle h)
    {
        if (h.Index < 0 || h.Index >= voices.Length) return null;
        var v = voices[h.Index];
        return v.active && v.generation == h.Generation ? v : null;
    }

    public bool IsPlaying(VoiceHandle h) { lock (gate) return Get(h) != null; }
    public bool IsPaused(VoiceHandle h) { lock (gate) return Get(h)?.paused ?? false; }
    public bool IsFading(VoiceHandle h) { lock (gate) return Get(h)?.fading ?? false; }
    public void SetVolume(VoiceHandle h, float volume) { lock (gate) { if (Get(h) is { } v) v.volume = SaneVolume(volume); } }
    public void SetPitch(VoiceHandle h, float pitch) { lock (gate) { if (Get(h) is { } v) v.pitch = SanePitch(pitch); } }
    public void SetPan(VoiceHandle h, float pan) { lock (gate) { if (Get(h) is { } v) v.pan = Math.Clamp(float.IsFinite(pan) ? pan : 0, -1, 1); } }
    public void SetLoop(VoiceHandle h, bool loop) { lock (gate) { if (Get(h) is { } v) v.loop = loop; } }
    public void SetPaused(VoiceHandle h, bool paused) { lock (gate) { if (Get(h) is { } v) v.paused = paused; } }
    public void Stop(VoiceHandle h) { lock (gate) { if (Get(h) is { } v) End(v); } }

    /// <summary>Position of the voice in seconds of its clip; 0 when it is not playing.</summary>
    public float GetTime(VoiceHandle h) { lock (gate) return Get(h) is { } v ? (float)(v.position / v.clip!.frequency) : 0; }

    /// <summary>The current fade-out level of a voice (1 when not fading, 0 when ended).</summary>
    public float GetFadeLevel(VoiceHandle h) { lock (gate) return Get(h)?.fade ?? 0; }

    /// <summary>Fades the voice to silence over <paramref name="seconds"/> of output, then ends it.</summary>
    public void FadeOut(VoiceHandle h, float seconds)
    {
        lock (gate)
        {
            if (Get(h) is not { } v) return;
            if (!(seconds > 0)) { End(v); return; }
            float step = 1f / (seconds * SampleRate);
            if (v.fading) v.fadeStep = MathF.Max(v.fadeStep, step);
            else { v.fading = true; v.fadeStep = step; }
        }
    }

    public void StopAll() { lock (gate) foreach (var v in voices) if (v.active) End(v); }

    public int ActiveVoices { get { lock (gate) { int n = 0; foreach (var v in voices) if (v.active) n++; return n; } } }

    private static void End(Voice v)
    {
        v.active = false;
        v.clip = null;
        v.fading = false;
        v.fade = 0;
    }

    /// <summary>Advances every voice by the given output time, discarding the sound (used when no device listens).</summary>
    public void Advance(double seconds)
    {
        long frames = (long)Math.Round(seconds * SampleRate);
        lock (gate)
        {
            while (frames > 0)
            {
                int n = (int)Math.Min(frames, scratch.Length / 2);
                RenderLocked(scratch.AsSpan(0, n * 2), discard: true);
                frames -= n;
            }
        }
    }

    /// <summary>Mixes <c>output.Length / 2</c> stereo frames into <paramref name="output"/> (overwritten).</summary>
    public void Render(Span<float> output)
    {
        lock (gate) RenderLocked(output, discard: false);
    }

    /// <summary>Moves a voice on by <paramref name="frames"/> output frames without computing its samples; false when it ends.</summary>
    private static bool Skip(Voice v, int frames, double step)
    {
        int clipFrames = v.clip!.samples;
        if (v.fading)
        {
            v.fade -= v.fadeStep * frames;
            if (v.fade <= 0) return false;
        }
        v.position += step * frames;
        if (v.position >= clipFrames)
        {
            if (!v.loop || clipFrames == 0) return false;
            v.position %= clipFrames;
        }
        return true;
    }

    private void RenderLocked(Span<float> output, bool discard)
    {
        output.Clear();
        int frames = output.Length / 2;
        if (frames == 0) return;
        float invFrames = 1f / frames;
        for (int vi = 0; vi < voices.Length; vi++)
        {
            var v = voices[vi];
            if (!v.active || v.paused) continue;
            var clip = v.clip!;
            int ch = clip.channels;
            int clipFrames = clip.samples;
            double step = v.pitch * clip.frequency / (double)SampleRate;
            float g0 = v.gain, g1 = v.volume;
            float bus0 = v.listenerBus ? listenerNow : 1, bus1 = v.listenerBus ? listenerVolume : 1;
            float p0 = v.panNow, p1 = v.pan;
            // Without a listening device, or silent, or (with a device) not yet made: the voice only moves on.
            bool ready = clip.IsSynthesised;
            if (!ready && !discard) clip.SynthesiseInBackground();
            if (discard || !ready || (g0 * bus0 == 0 && g1 * bus1 == 0))
            {
                v.gain = g1;
                v.panNow = p1;
                if (!Skip(v, frames, step)) End(v);
                continue;
            }
            var data = clip.Samples;
            double pos = v.position;
            float fade = v.fade;
            bool ended = false;
            for (int f = 0; f < frames; f++)
            {
                if (pos >= clipFrames) pos %= clipFrames; // only looping voices get here
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                int i1 = i0 + 1;
                if (i1 >= clipFrames) i1 = v.loop ? 0 : i0;
                float l, r;
                if (ch == 1)
                {
                    l = data[i0] + (data[i1] - data[i0]) * frac;
                    r = l;
                }
                else
                {
                    l = data[i0 * 2] + (data[i1 * 2] - data[i0 * 2]) * frac;
                    r = data[i0 * 2 + 1] + (data[i1 * 2 + 1] - data[i0 * 2 + 1]) * frac;
                }
                float t = f * invFrames;
                float g = (g0 + (g1 - g0) * t) * (bus0 + (bus1 - bus0) * t) * fade;
                float pan = p0 + (p1 - p0) * t;
                // Linear balance: the centre keeps full level in both ears, a side fades the other ear out.
                output[f * 2] += l * g * (pan > 0 ? 1 - pan : 1);
                output[f * 2 + 1] += r * g * (pan < 0 ? 1 + pan : 1);
                pos += step;
                if (pos >= clipFrames && !v.loop) { ended = true; break; }
                if (v.fading)
                {
                    fade -= v.fadeStep;
                    if (fade <= 0) { fade = 0; ended = true; break; }
                }
            }
            v.position = pos;
            v.fade = fade;
            v.gain = g1;
            v.panNow = p1;
            if (ended) End(v);
        }

        float m0 = masterNow, m1 = masterVolume;
        for (int f = 0; f < frames; f++)
        {
            float m = m0 + (m1 - m0) * (f * invFrames);
            output[f * 2] = SoftClip(output[f * 2] * m);
            output[f * 2 + 1] = SoftClip(output[f * 2 + 1] * m);
        }
        masterNow = m1;
        listenerNow = listenerVolume;
        framesRendered += frames;
    }

    /// <summary>Leaves quiet signals untouched and bends loud ones smoothly towards ±1.</summary>
    private static float SoftClip(float x)
    {
        const float knee = 0.8f;
        float a = MathF.Abs(x);
        if (a <= knee) return x;
        float over = (a - knee) / (1 - knee);
        float y = knee + (1 - knee) * over / (1 + over);
        return MathF.CopySign(MathF.Min(y, 1), x);
    }
}
