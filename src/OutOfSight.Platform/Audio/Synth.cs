namespace OutOfSight.Platform.Audio;

/// <summary>
/// Small building blocks for making sounds in code: oscillators, noise, envelopes, filters and a buffer to draw
/// notes into. Everything is deterministic (noise comes from a seeded generator).
/// </summary>
public sealed class SynthBuffer
{
    public readonly float[] Data;
    public readonly int Rate;
    public int Length => Data.Length;
    public float Seconds => Data.Length / (float)Rate;

    public SynthBuffer(float seconds, int rate = AudioMixer.DefaultSampleRate)
    {
        Rate = rate;
        Data = new float[FrameCount(seconds, rate)];
    }

    public int Index(float seconds) => Math.Clamp((int)(seconds * Rate), 0, Data.Length);

    /// <summary>Adds a tone: <paramref name="freq"/> (Hz, may glide to <paramref name="freqEnd"/>), shaped by an attack/decay envelope.</summary>
    public void Tone(float start, float duration, float freq, float volume, Wave wave = Wave.Sine, float attack = 0.005f,
        float release = 0.05f, float freqEnd = -1, float vibratoHz = 0, float vibratoDepth = 0, float decay = 0)
    {
        int i0 = Index(start), i1 = Index(start + duration);
        double phase = 0;
        float dt = 1f / Rate;
        for (int i = i0; i < i1; i++)
        {
            float t = (i - i0) * dt;
            float u = duration > 0 ? t / duration : 0;
            float f = freqEnd > 0 ? freq * MathF.Pow(freqEnd / freq, u) : freq;
            if (vibratoDepth > 0) f *= 1 + vibratoDepth * MathF.Sin(MathF.Tau * vibratoHz * t);
            phase += f * dt;
            float env = Envelope(t, duration, attack, release);
            if (decay > 0) env *= MathF.Exp(-t / decay);
            Data[i] += Synth.Osc(wave, phase) * env * volume;
        }
    }

    /// <summary>Adds filtered noise: a burst from <paramref name="start"/> with an exponential decay.</summary>
    public void Noise(float start, float duration, float volume, float lowPassHz, float highPassHz, uint seed,
        float attack = 0.002f, float decay = 0, float release = 0.02f)
    {
        int i0 = Index(start), i1 = Index(start + duration);
        var rng = new Synth.Noise(seed);
        var lp = new Synth.OnePole(lowPassHz, Rate);
        var hp = new Synth.OnePole(highPassHz, Rate);
        float dt = 1f / Rate;
        for (int i = i0; i < i1; i++)
        {
            float t = (i - i0) * dt;
            float env = Envelope(t, duration, attack, release);
            if (decay > 0) env *= MathF.Exp(-t / decay);
            float x = lp.Low(rng.Next());
            if (highPassHz > 0) x -= hp.Low(x);
            Data[i] += x * env * volume;
        }
    }

    private static float Envelope(float t, float duration, float attack, float release)
    {
        float env = 1;
        if (attack > 0 && t < attack) env = t / attack;
        float left = duration - t;
        if (release > 0 && left < release) env *= MathF.Max(0, left / release);
        return env;
    }

    /// <summary>Scales the buffer so that its loudest sample is <paramref name="peak"/>.</summary>
    public SynthBuffer Normalize(float peak = 0.9f) { Synth.Normalize(Data, peak); return this; }

    /// <summary>
    /// The first <paramref name="loopSeconds"/> as a loop: whatever rings on past the end (a note's release) is
    /// added back at the start, as it would sound on the next pass.
    /// </summary>
    public float[] Folded(float loopSeconds)
    {
        int n = Math.Min(Index(loopSeconds), Data.Length);
        var result = new float[n];
        Array.Copy(Data, result, n);
        for (int i = n; i < Data.Length; i++) result[(i - n) % n] += Data[i];
        return result;
    }

    /// <summary>Blends the last <paramref name="seconds"/> into the start and drops them, so the buffer loops without a seam.</summary>
    public float[] LoopCrossfaded(float seconds)
    {
        int n = Math.Min(Index(seconds), Data.Length / 2);
        var result = new float[Data.Length - n];
        Array.Copy(Data, result, result.Length);
        for (int i = 0; i < n; i++)
        {
            float w = i / (float)n;
            result[i] = result[i] * w + Data[result.Length + i] * (1 - w);
        }
        return result;
    }

    public AudioClip ToClip(string name) => AudioClip.Create(name, Data, 1, Rate);

    /// <summary>The frames a buffer of <paramref name="seconds"/> at <paramref name="rate"/> holds.</summary>
    public static int FrameCount(float seconds, int rate) => Math.Max(1, (int)MathF.Round(seconds * rate));

    /// <summary>
    /// A mono clip of <paramref name="seconds"/> drawn by <paramref name="draw"/> into a fresh buffer and normalised
    /// to <paramref name="peak"/>, but only when its samples are first needed.
    /// </summary>
    public static AudioClip Deferred(string name, float seconds, int rate, float peak, Action<SynthBuffer> draw)
        => AudioClip.CreateDeferred(name, FrameCount(seconds, rate), 1, rate, () =>
        {
            var b = new SynthBuffer(seconds, rate);
            draw(b);
            return b.Normalize(peak).Data;
        });
}

public enum Wave { Sine, Triangle, Square, Saw, SoftSquare }

public static class Synth
{
    /// <summary>One sample of a waveform at <paramref name="phase"/> (in cycles).</summary>
    public static float Osc(Wave wave, double phase)
    {
        float p = (float)(phase - Math.Floor(phase));
        return wave switch
        {
            Wave.Sine => MathF.Sin(MathF.Tau * p),
            Wave.Triangle => 1 - 4 * MathF.Abs(p - 0.5f),
            Wave.Square => p < 0.5f ? 0.7f : -0.7f,
            Wave.Saw => (2 * p - 1) * 0.7f,
            Wave.SoftSquare => MathF.Tanh(3 * MathF.Sin(MathF.Tau * p)) * 0.75f,
            _ => 0,
        };
    }

    /// <summary>Scales <paramref name="data"/> in place so that its loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] data, float peak)
    {
        float p = 0;
        foreach (var s in data) p = MathF.Max(p, MathF.Abs(s));
        if (p > 1e-6f) { float k = peak / p; for (int i = 0; i < data.Length; i++) data[i] *= k; }
        return data;
    }

    public static float MidiToHz(float note) => 440f * MathF.Pow(2, (note - 69) / 12f);

    /// <summary>Deterministic white noise from −1 to 1.</summary>
    public struct Noise
    {
        private uint state;
        public Noise(uint seed) { state = seed == 0 ? 0x9E3779B9u : seed; }
        public float Next()
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return (state & 0xFFFFFF) / (float)0x800000 - 1f;
        }
    }

    /// <summary>A one-pole low-pass filter (subtract it from the input for a high-pass).</summary>
    public struct OnePole
    {
        private readonly float a;
        private float y;
        public OnePole(float cutoffHz, int rate)
        {
            a = cutoffHz <= 0 ? 1 : 1 - MathF.Exp(-MathF.Tau * MathF.Min(cutoffHz, rate * 0.45f) / rate);
            y = 0;
        }
        public float Low(float x) { y += a * (x - y); return y; }
    }
}
