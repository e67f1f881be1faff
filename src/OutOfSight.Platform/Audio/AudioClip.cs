namespace OutOfSight.Platform.Audio;

/// <summary>A sound in memory: PCM samples as floats from −1 to 1, interleaved when it has two channels.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public float[] Samples { get; }
    public int channels { get; }
    public int frequency { get; }
    public int samples => Samples.Length / channels;
    /// <summary>Length in seconds.</summary>
    public float length => samples / (float)frequency;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        Samples = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>Wraps float samples (not copied). One or two channels, any rate from 1 kHz to 192 kHz.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has one or two channels");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (samples.Length % channels != 0) throw new ArgumentException("the samples do not fill whole frames", nameof(samples));
        return new AudioClip(name, samples, channels, frequency);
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
