namespace OutOfSight.Platform.Audio;

/// <summary>A sound in memory: PCM samples as floats from −1 to 1, interleaved when it has two channels.</summary>
public sealed class AudioClip
{
    private float[]? data;
    private Func<float[]>? make;
    private readonly object gate = new();
    private int queued;
    private readonly int frames;

    public string name { get; }
    /// <summary>
    /// The samples. A clip made with <see cref="CreateDeferred"/> makes them here on first use (or earlier through
    /// <see cref="Synthesise"/>); everything else about the clip is known without them.
    /// </summary>
    public float[] Samples => Volatile.Read(ref data) ?? Synthesise();
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Length in frames (samples per channel).</summary>
    public int samples => frames;
    /// <summary>Length in seconds.</summary>
    public float length => samples / (float)frequency;
    /// <summary>Whether the samples exist yet (always, for a clip made from samples).</summary>
    public bool IsSynthesised => Volatile.Read(ref data) != null;

    private AudioClip(string name, float[]? data, Func<float[]>? make, int frames, int channels, int frequency)
    {
        this.name = name;
        this.data = data;
        this.make = make;
        this.frames = frames;
        this.channels = channels;
        this.frequency = frequency;
    }

    private static void Check(int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has one or two channels");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency));
    }

    /// <summary>Wraps float samples (not copied). One or two channels, any rate from 1 kHz to 192 kHz.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        Check(channels, frequency);
        if (samples.Length % channels != 0) throw new ArgumentException("the samples do not fill whole frames", nameof(samples));
        return new AudioClip(name, samples, null, samples.Length / channels, channels, frequency);
    }

    /// <summary>
    /// A clip of <paramref name="frames"/> frames whose samples <paramref name="make"/> computes only when they are
    /// first needed: a run without a sound device never makes them.
    /// </summary>
    public static AudioClip CreateDeferred(string name, int frames, int channels, int frequency, Func<float[]> make)
    {
        Check(channels, frequency);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        return new AudioClip(name, null, make, frames, channels, frequency);
    }

    /// <summary>Makes the samples now if they are not made yet (safe from any thread) and returns them.</summary>
    public float[] Synthesise()
    {
        lock (gate)
        {
            if (data != null) return data;
            var made = make?.Invoke() ?? Array.Empty<float>();
            int expected = frames * channels;
            if (made.Length != expected)
            {
                Core.Log.Error($"Sound '{name}' was made with {made.Length} samples instead of {expected}; it is cut or padded with silence");
                Array.Resize(ref made, expected);
            }
            make = null;
            Volatile.Write(ref data, made);
            return made;
        }
    }

    /// <summary>Makes the samples on a worker thread unless they exist or are on their way (the sound device never waits for them).</summary>
    public void SynthesiseInBackground()
    {
        if (IsSynthesised || Interlocked.Exchange(ref queued, 1) == 1) return;
        ThreadPool.QueueUserWorkItem(static c =>
        {
            try { ((AudioClip)c!).Synthesise(); }
            catch (Exception e) { Core.Log.Exception(e, "making a sound"); }
        }, this);
    }

    /// <summary>Converts signed 16-bit PCM.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> pcm, int channels, int frequency)
    {
        var data = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) data[i] = pcm[i] / 32768f;
        return Create(name, data, channels, frequency);
    }

    /// <summary>The largest absolute sample.</summary>
    public float Peak()
    {
        float p = 0;
        foreach (var s in Samples) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    public override string ToString() => $"AudioClip {name} ({length:0.###} s, {channels} ch, {frequency} Hz)";
}
