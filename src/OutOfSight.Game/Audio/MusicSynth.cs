using OutOfSight.Platform.Audio;

namespace OutOfSight.Game.Audio;

/// <summary>
/// The race songs and the menu song, sequenced in code. A race song is a set of loops of the same length that
/// play together; the gameplay music event raises and lowers each layer from its parameters.
/// </summary>
public static class MusicSynth
{
    /// <summary>One race song: every layer loops over the same bars.</summary>
    public sealed record Song(int Index, float Bpm, AudioClip Base, AudioClip Drums, AudioClip Lead, AudioClip Tension, AudioClip Pulse)
    {
        public IReadOnlyList<AudioClip> Layers => new[] { Base, Drums, Lead, Tension, Pulse };
    }

    private sealed record Style(float Bpm, int[] Roots, bool[] Minor, int[] KickSteps, int[] SnareSteps, int[] LeadPattern, Wave LeadWave, Wave BassWave);

    private static readonly Style[] Styles =
    {
        // 1: driving, C minor, four on the floor.
        new(128, new[] { 48, 44, 51, 46 }, new[] { true, false, false, false }, new[] { 0, 4, 8, 12 }, new[] { 4, 12 },
            new[] { 0, -1, 2, 1, -1, 2, 3, -1, 2, -1, 1, 0, -1, 2, 1, -1 }, Wave.SoftSquare, Wave.Saw),
        // 2: brisk, A minor, syncopated kick.
        new(140, new[] { 45, 41, 48, 43 }, new[] { true, false, false, false }, new[] { 0, 6, 8, 11 }, new[] { 4, 12 },
            new[] { 2, 1, 0, -1, 2, 3, -1, 1, 0, -1, 2, -1, 3, 2, 1, -1 }, Wave.Square, Wave.SoftSquare),
        // 3: bouncy, E major, half-time backbeat.
        new(118, new[] { 52, 49, 45, 47 }, new[] { false, true, false, false }, new[] { 0, 3, 10 }, new[] { 8 },
            new[] { 0, 1, 2, -1, 3, -1, 2, 1, -1, 0, 1, -1, 2, 3, 2, -1 }, Wave.Triangle, Wave.Saw),
    };

    private const int Bars = 8, StepsPerBar = 16;

    private static int[] Chord(int root, bool minor) => new[] { root, root + (minor ? 3 : 4), root + 7, root + 12 };

    /// <summary>The frames of a loop of <paramref name="loopSeconds"/> folded from a longer buffer (see <see cref="SynthBuffer.Folded"/>).</summary>
    private static int LoopFrames(float loopSeconds, int rate) => (int)(loopSeconds * rate);

    /// <summary>A race song whose five layers are made together the first time any of them is needed.</summary>
    public static Song MakeSong(int index, int rate)
    {
        var s = Styles[index % Styles.Length];
        float loop = 60f / s.Bpm / 4f * StepsPerBar * Bars;
        int frames = LoopFrames(loop, rate);
        var layers = new Lazy<float[][]>(() => SynthesiseSong(index, rate), LazyThreadSafetyMode.ExecutionAndPublication);
        AudioClip Clip(int layer, string name) =>
            AudioClip.CreateDeferred($"music_gameplay_{index + 1}_{name}", frames, 1, rate, () => layers.Value[layer]);
        return new Song(index, s.Bpm, Clip(0, "base"), Clip(1, "drums"), Clip(2, "lead"), Clip(3, "tension"), Clip(4, "health"));
    }

    private static float[][] SynthesiseSong(int index, int rate)
    {
        var s = Styles[index % Styles.Length];
        float step = 60f / s.Bpm / 4f;
        float loop = step * StepsPerBar * Bars;
        SynthBuffer New() => new(loop + 2f, rate);
        var bass = New(); var drums = New(); var lead = New(); var tension = New(); var pulse = New();

        for (int bar = 0; bar < Bars; bar++)
        {
            int chordIndex = bar / 2 % s.Roots.Length;
            var chord = Chord(s.Roots[chordIndex], s.Minor[chordIndex]);
            float barStart = bar * StepsPerBar * step;
            // Pad: the chord held for the bar.
            for (int n = 0; n < 3; n++)
                bass.Tone(barStart, StepsPerBar * step, Synth.MidiToHz(chord[n] + 12), 0.12f, Wave.Triangle, attack: 0.08f, release: 0.2f);
            for (int st = 0; st < StepsPerBar; st++)
            {
                float t = barStart + st * step;
                // Bass on eighths, octave jumps on the off-beats.
                if (st % 2 == 0)
                    bass.Tone(t, step * 1.8f, Synth.MidiToHz(chord[0] - 12 + (st % 4 == 2 ? 12 : 0)), 0.45f, s.BassWave, attack: 0.004f, release: 0.05f);
                if (Array.IndexOf(s.KickSteps, st) >= 0) Kick(drums, t);
                if (Array.IndexOf(s.SnareSteps, st) >= 0) Snare(drums, t, (uint)(bar * 16 + st));
                if (st % 2 == 0 || index == 1) drums.Noise(t, 0.05f, st % 4 == 2 ? 0.22f : 0.12f, 14000, 7000, (uint)(5000 + bar * 16 + st), attack: 0.001f, decay: 0.015f);
                // Lead: chord tones in a pattern, a fifth higher on the second bar of each chord.
                int degree = s.LeadPattern[st];
                if (degree >= 0)
                {
                    int note = chord[degree] + 12 + (bar % 2 == 1 && st >= 8 ? 7 : 0);
                    lead.Tone(t, step * 0.9f, Synth.MidiToHz(note), 0.3f, s.LeadWave, attack: 0.003f, release: 0.04f);
                }
                // Tension: a high pulse on every sixteenth, louder towards the end of each bar.
                tension.Tone(t, step * 0.5f, Synth.MidiToHz(chord[0] + 36), 0.08f + 0.1f * st / StepsPerBar, Wave.Square, attack: 0.002f, release: 0.02f);
            }
            // Tension riser over each pair of bars.
            if (bar % 2 == 0)
                tension.Noise(barStart, 2 * StepsPerBar * step, 0.18f, 6000, 1500, (uint)(7000 + bar), attack: 2 * StepsPerBar * step * 0.9f, release: 0.05f);
            // Health: a heartbeat on beats 1 and 3 and a warning tone at the start of the bar.
            for (int beat = 0; beat < 4; beat += 2)
            {
                float t = barStart + beat * 4 * step;
                pulse.Tone(t, 0.14f, 60, 0.8f, Wave.Sine, freqEnd: 40, decay: 0.05f);
                pulse.Tone(t + 0.18f, 0.12f, 55, 0.6f, Wave.Sine, freqEnd: 38, decay: 0.04f);
            }
            pulse.Tone(barStart, 4 * step, Synth.MidiToHz(chord[0] + 24), 0.18f, Wave.Sine, attack: 0.01f, release: 0.1f, vibratoHz: 8, vibratoDepth: 0.02f);
        }

        float[] Layer(SynthBuffer b, float peak) => Synth.Normalize(b.Folded(loop), peak);
        return new[] { Layer(bass, 0.55f), Layer(drums, 0.5f), Layer(lead, 0.35f), Layer(tension, 0.3f), Layer(pulse, 0.45f) };
    }

    private static void Kick(SynthBuffer b, float t)
    {
        b.Tone(t, 0.22f, 150, 1, Wave.Sine, attack: 0.001f, release: 0.05f, freqEnd: 42, decay: 0.09f);
    }

    private static void Snare(SynthBuffer b, float t, uint seed)
    {
        b.Noise(t, 0.2f, 0.6f, 9000, 1200, seed + 1, attack: 0.001f, decay: 0.06f);
        b.Tone(t, 0.1f, 190, 0.4f, Wave.Triangle, attack: 0.001f, decay: 0.03f);
    }

    private const float MenuBpm = 96;

    /// <summary>A calm loop for the menus, made when first needed.</summary>
    public static AudioClip MenuSong(int rate)
    {
        float loop = 60f / MenuBpm / 4f * StepsPerBar * Bars;
        return AudioClip.CreateDeferred("menu_song", LoopFrames(loop, rate), 1, rate, () => SynthesiseMenuSong(rate));
    }

    private static float[] SynthesiseMenuSong(int rate)
    {
        float step = 60f / MenuBpm / 4f;
        float loop = step * StepsPerBar * Bars;
        var b = new SynthBuffer(loop + 2f, rate);
        int[] roots = { 50, 46, 43, 45 };
        bool[] minor = { true, false, false, false };
        int[] melody = { 0, 2, 1, 3, 2, 1, 0, 2 };
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = Chord(roots[bar / 2 % 4], minor[bar / 2 % 4]);
            float barStart = bar * StepsPerBar * step;
            for (int n = 0; n < 3; n++)
                b.Tone(barStart, StepsPerBar * step, Synth.MidiToHz(chord[n] + 12), 0.1f, Wave.Triangle, attack: 0.3f, release: 0.4f);
            b.Tone(barStart, StepsPerBar * step, Synth.MidiToHz(chord[0] - 12), 0.35f, Wave.Sine, attack: 0.02f, release: 0.3f);
            for (int k = 0; k < 8; k++)
            {
                float t = barStart + k * 2 * step;
                int note = chord[melody[(k + bar) % melody.Length]] + 24;
                b.Tone(t, step * 3, Synth.MidiToHz(note), 0.14f, Wave.Sine, attack: 0.005f, release: 0.25f, decay: 0.25f);
            }
            b.Noise(barStart + 8 * step, 0.06f, 0.05f, 12000, 6000, (uint)(40 + bar), decay: 0.02f);
        }
        return Synth.Normalize(b.Folded(loop), 0.5f);
    }
}
