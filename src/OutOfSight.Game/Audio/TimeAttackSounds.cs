using OutOfSight.Platform.Audio;

namespace OutOfSight.Game.Audio;

/// <summary>
/// The two jingles of the time attack, made once and kept for the run: a short two-note chime at every completed
/// lap and a rising four-note arpeggio at a new best lap. Plain sine notes with a quick attack and an exponential
/// fade, so that they stay clear over the engine hum.
/// </summary>
public static class TimeAttackSounds
{
    public const int SampleRate = 44100;

    private static readonly Lazy<AudioClip> lap = new(() => Notes("TimeAttackLap", 0.5f, (0f, 880f), (0.09f, 1318.5f)));
    private static readonly Lazy<AudioClip> bestLap = new(() => Notes("TimeAttackBestLap", 0.8f,
        (0f, 523.25f), (0.08f, 659.25f), (0.16f, 783.99f), (0.24f, 1046.5f)));

    /// <summary>Played at every completed lap.</summary>
    public static AudioClip Lap => lap.Value;
    /// <summary>Played when a lap is the new best on the track.</summary>
    public static AudioClip BestLap => bestLap.Value;

    /// <summary>Notes (start in seconds, frequency in Hz) summed into one mono clip of <paramref name="seconds"/>, peaking at 0.8.</summary>
    internal static AudioClip Notes(string name, float seconds, params (float start, float hz)[] notes)
    {
        var data = new float[(int)(seconds * SampleRate)];
        const float attack = 0.004f, decay = 0.12f;
        foreach (var (start, hz) in notes)
        {
            int first = (int)(start * SampleRate);
            for (int i = first; i < data.Length; i++)
            {
                float t = (i - first) / (float)SampleRate;
                float envelope = MathF.Min(1f, t / attack) * MathF.Exp(-t / decay);
                // a touch of the octave above gives the note a bell's edge
                data[i] += envelope * (MathF.Sin(2f * MathF.PI * hz * t) + 0.25f * MathF.Sin(4f * MathF.PI * hz * t));
            }
        }
        float peak = 0f;
        foreach (var v in data) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0f) for (int i = 0; i < data.Length; i++) data[i] *= 0.8f / peak;
        return AudioClip.Create(name, data, 1, SampleRate);
    }
}
