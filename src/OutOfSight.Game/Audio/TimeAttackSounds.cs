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

    /// <summary>Notes (start in seconds, frequency in Hz) summed into one mono clip of <paramref name="seconds"/>, peaking at 0.8; made when first played.</summary>
    internal static AudioClip Notes(string name, float seconds, params (float start, float hz)[] notes)
        => SynthBuffer.Deferred(name, seconds, SampleRate, 0.8f, b =>
        {
            const float attack = 0.004f, decay = 0.12f;
            foreach (var (start, hz) in notes)
            {
                b.Tone(start, seconds - start, hz, 1f, attack: attack, release: 0f, decay: decay);
                // a touch of the octave above gives the note a bell's edge
                b.Tone(start, seconds - start, 2f * hz, 0.25f, attack: attack, release: 0f, decay: decay);
            }
        });
}
