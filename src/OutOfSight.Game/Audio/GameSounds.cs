using OutOfSight.Platform.Audio;

namespace OutOfSight.Game.Audio;

/// <summary>
/// The game's sounds, kept for the whole run (they are the same every time). Scene builders give these clips to
/// sound sources; the event bank plays them by path. A clip is only a name and a length until its samples are first
/// needed (by a sound device, or by <see cref="Preload"/>): a headless run makes none of them.
/// </summary>
public static class GameSounds
{
    private const int Sfx = AudioMixer.DefaultSampleRate;
    private const int MusicRate = 22050;

    /// <summary>One set of the game's clips: the process keeps one (<see cref="Current"/>); a test may look at a fresh one.</summary>
    public sealed class Set
    {
        private readonly List<AudioClip> made = new();

        private Lazy<T> L<T>(Func<T> make) => new(make, LazyThreadSafetyMode.ExecutionAndPublication);
        private Lazy<AudioClip> One(Func<AudioClip> make) => L(() => Track(make()));
        private Lazy<AudioClip[]> Many(int n, Func<int, AudioClip> make) => L(() =>
        {
            var a = new AudioClip[n];
            for (int i = 0; i < n; i++) a[i] = Track(make(i));
            return a;
        });

        private AudioClip Track(AudioClip clip)
        {
            lock (made) made.Add(clip);
            return clip;
        }

        internal readonly Lazy<AudioClip> engine, skid, beep, go, click, electric, victory, lose, outRace, humansWon, botsWon, crashed,
            menuSong, marbleRoll;
        internal readonly Lazy<AudioClip[]> hits, smallHits, falling, respawn, deaths, points, marbleHits, endOfMatch;
        internal readonly Lazy<MusicSynth.Song[]> songs;

        public Set()
        {
            engine = One(MakeEngine); skid = One(MakeSkid); beep = One(() => MakeBeep(false)); go = One(() => MakeBeep(true));
            click = One(MakeClick); electric = One(MakeElectric); victory = One(MakeVictory); lose = One(MakeLose);
            outRace = One(MakeOutRace); humansWon = One(MakeHumansWon); botsWon = One(MakeBotsWon); crashed = One(MakeCrashed);
            menuSong = One(() => MusicSynth.MenuSong(MusicRate)); marbleRoll = One(MakeMarbleRoll);
            hits = Many(3, MakeHit); smallHits = Many(3, MakeSmallHit); falling = Many(2, MakeFalling); respawn = Many(2, MakeRespawn);
            deaths = Many(PlayerVoices, MakeDeath); points = Many(PlayerVoices, MakePoint); marbleHits = Many(3, MakeMarbleHit);
            endOfMatch = L(() => new[] { humansWon.Value, botsWon.Value, crashed.Value });
            songs = L(() =>
            {
                var all = new[] { MusicSynth.MakeSong(0, MusicRate), MusicSynth.MakeSong(1, MusicRate), MusicSynth.MakeSong(2, MusicRate) };
                foreach (var song in all) foreach (var clip in song.Layers) Track(clip);
                return all;
            });
        }

        /// <summary>Clips of this set handed out so far.</summary>
        public int ClipsMade { get { lock (made) return made.Count; } }
        /// <summary>Clips of this set whose samples exist, and the samples they hold.</summary>
        public (int clips, long samples) Synthesised
        {
            get
            {
                lock (made)
                {
                    int n = 0; long samples = 0;
                    foreach (var c in made) if (c.IsSynthesised) { n++; samples += (long)c.samples * c.channels; }
                    return (n, samples);
                }
            }
        }

        /// <summary>Makes every clip and its samples now.</summary>
        public void Preload()
        {
            _ = engine.Value; _ = skid.Value; _ = beep.Value; _ = go.Value; _ = click.Value; _ = electric.Value; _ = victory.Value;
            _ = lose.Value; _ = outRace.Value; _ = hits.Value; _ = smallHits.Value; _ = falling.Value; _ = respawn.Value; _ = deaths.Value;
            _ = points.Value; _ = endOfMatch.Value; _ = menuSong.Value; _ = marbleRoll.Value; _ = marbleHits.Value; _ = songs.Value;
            AudioClip[] all;
            lock (made) all = made.ToArray();
            foreach (var clip in all) clip.Synthesise();
        }
    }

    private static Set current = new();

    /// <summary>The set the game's scenes take their clips from.</summary>
    public static Set Current => Volatile.Read(ref current);

    /// <summary>Takes clips from <paramref name="set"/> from now on and returns the set used until now (for tests).</summary>
    public static Set Use(Set set) => Interlocked.Exchange(ref current, set);

    /// <summary>Entries of the per-player lists (index 0 for the bots, then players 1 to 8).</summary>
    public const int PlayerVoices = 9;

    /// <summary>A looping toy-engine hum on 110 Hz; a source's pitch (0.6 at rest, 1.6 flat out) sets the revs.</summary>
    public static AudioClip EngineLoop => Current.engine.Value;
    /// <summary>A looping soft tyre squeal.</summary>
    public static AudioClip SkidLoop => Current.skid.Value;
    /// <summary>The "3", "2", "1" beep and the "GO!" tone.</summary>
    public static AudioClip CountdownBeep => Current.beep.Value;
    public static AudioClip CountdownGo => Current.go.Value;
    public static AudioClip Click => Current.click.Value;
    public static AudioClip ElectricCrackle => Current.electric.Value;
    public static AudioClip VictoryJingle => Current.victory.Value;
    public static AudioClip LoseJingle => Current.lose.Value;
    public static AudioClip OutOfRace => Current.outRace.Value;
    public static IReadOnlyList<AudioClip> Hits => Current.hits.Value;
    public static IReadOnlyList<AudioClip> SmallHits => Current.smallHits.Value;
    public static IReadOnlyList<AudioClip> Falling => Current.falling.Value;
    public static IReadOnlyList<AudioClip> Respawn => Current.respawn.Value;
    /// <summary>Death sounds by player number (0 for the bots).</summary>
    public static IReadOnlyList<AudioClip> Death => Current.deaths.Value;
    /// <summary>Point sounds by player number (0 for the bots).</summary>
    public static IReadOnlyList<AudioClip> Point => Current.points.Value;
    /// <summary>End of a match: 0 humans won, 1 bots won, 2 a player crashed.</summary>
    public static IReadOnlyList<AudioClip> EndOfMatch => Current.endOfMatch.Value;
    public static AudioClip MenuSong => Current.menuSong.Value;
    public static AudioClip MarbleRoll => Current.marbleRoll.Value;
    public static IReadOnlyList<AudioClip> MarbleHits => Current.marbleHits.Value;
    /// <summary>The three race songs, each as layers the gameplay music event mixes.</summary>
    public static IReadOnlyList<MusicSynth.Song> Songs => Current.songs.Value;

    /// <summary>Makes every sound and its samples now (on a worker thread while the first menu shows, say).</summary>
    public static void Preload() => Current.Preload();

    // ---------------- the sounds ----------------

    /// <summary>Length of the engine and skid loops: every partial makes whole cycles in it, so the loops have no seam.</summary>
    public const float LoopSeconds = 1f;
    /// <summary>The engine's fundamental at pitch 1 (whole hertz, for the seamless loop).</summary>
    public const int EngineHz = 110;

    /// <summary>
    /// A toy car's hum: a buzzy harmonic series on <see cref="EngineHz"/> with a bump around 700 Hz (the little
    /// plastic body), the electric motor's whine, a soft putter at half the fundamental and a little hiss.
    /// </summary>
    private static AudioClip MakeEngine() => AudioClip.CreateDeferred("engine_loop", SynthBuffer.FrameCount(LoopSeconds, Sfx), 1, Sfx, () =>
    {
        var b = new SynthBuffer(LoopSeconds, Sfx);
        var rng = new Synth.Noise(2024);
        for (int h = 1; h <= 14; h++)
        {
            float f = EngineHz * h;
            float body = MathF.Exp(-MathF.Pow((f - 700f) / 450f, 2));
            float amp = 0.9f / h + 0.35f * body;
            PeriodicSine(b, f, amp, rng.Next() * 0.5f + 0.5f);
        }
        PeriodicSine(b, EngineHz * 9 + 3, 0.06f, 0.1f); // the motor's whine, beating slowly against the ninth partial
        var hiss = new SynthBuffer(LoopSeconds + 0.1f, Sfx);
        hiss.Noise(0, LoopSeconds + 0.1f, 0.25f, 3000, 300, 77, attack: 0, release: 0);
        var h2 = hiss.LoopCrossfaded(0.1f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Sfx;
            // Putter: the level dips a little twice a revolution (EngineHz / 2, whole cycles too).
            float putter = 0.8f + 0.2f * MathF.Sin(MathF.Tau * (EngineHz / 2) * t);
            b.Data[i] = MathF.Tanh(1.3f * b.Data[i] * putter) + h2[i];
        }
        return b.Normalize(0.7f).Data;
    });

    /// <summary>Adds a sine of <paramref name="hz"/> (whole hertz for a seamless loop) starting at <paramref name="phase"/> cycles.</summary>
    private static void PeriodicSine(SynthBuffer b, float hz, float amp, float phase)
    {
        for (int i = 0; i < b.Length; i++) b.Data[i] += amp * MathF.Sin(MathF.Tau * (hz * i / b.Rate + phase));
    }

    /// <summary>A soft rubbery squeal: a wavering tone near 1.1 kHz over a band of tyre hiss, looped without a seam.</summary>
    private static AudioClip MakeSkid() => AudioClip.CreateDeferred("skid_loop", SynthBuffer.FrameCount(LoopSeconds, Sfx), 1, Sfx, () =>
    {
        var b = new SynthBuffer(LoopSeconds, Sfx);
        const float f0 = 1100, vibHz = 6, depth = 0.025f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Sfx;
            // The phase of a tone whose frequency wavers by ±depth at vibHz: whole cycles over the loop.
            float phase = f0 * t + f0 * depth / (MathF.Tau * vibHz) * (1 - MathF.Cos(MathF.Tau * vibHz * t));
            float level = 0.7f + 0.2f * MathF.Sin(MathF.Tau * 3 * t) + 0.1f * MathF.Sin(MathF.Tau * 23 * t);
            b.Data[i] = level * (0.5f * MathF.Sin(MathF.Tau * phase) + 0.12f * MathF.Sin(MathF.Tau * 2 * phase));
        }
        var hiss = new SynthBuffer(LoopSeconds + 0.2f, Sfx);
        hiss.Noise(0, LoopSeconds + 0.2f, 0.6f, 4000, 1200, 11, attack: 0, release: 0);
        var h = hiss.LoopCrossfaded(0.2f);
        for (int i = 0; i < b.Length; i++) b.Data[i] += h[i];
        return b.Normalize(0.55f).Data;
    });

    private static AudioClip MakeBeep(bool isGo) => SynthBuffer.Deferred(isGo ? "countdown_go" : "countdown_beep", isGo ? 0.9f : 0.35f, Sfx, 0.8f, b =>
    {
            if (isGo)
            {
                b.Tone(0, 0.85f, 1046.5f, 0.6f, Wave.SoftSquare, release: 0.3f);
                b.Tone(0, 0.85f, 1568f, 0.35f, Wave.Sine, release: 0.3f);
            }
            else
            {
                b.Tone(0, 0.3f, 523.25f, 0.7f, Wave.SoftSquare, release: 0.12f);
                b.Tone(0, 0.3f, 1046.5f, 0.2f, Wave.Sine, release: 0.12f);
            }
    });

    /// <summary>A short soft click: a woody knock under a bright tick.</summary>
    private static AudioClip MakeClick() => SynthBuffer.Deferred("click", 0.05f, Sfx, 0.7f, b =>
    {
        b.Tone(0, 0.045f, 420, 0.5f, Wave.Sine, attack: 0.0005f, release: 0.01f, freqEnd: 300, decay: 0.01f);
        b.Tone(0, 0.03f, 1900, 0.45f, Wave.Sine, attack: 0.0003f, release: 0.008f, decay: 0.004f);
        b.Noise(0, 0.01f, 0.25f, 9000, 2500, 5, attack: 0.0003f, decay: 0.002f);
    });

    private static AudioClip MakeHit(int v) => SynthBuffer.Deferred($"car_hit_{v}", 0.45f, Sfx, 0.95f, b =>
    {
            float f = 110 + 25 * v;
            b.Tone(0, 0.4f, f, 1, Wave.Sine, attack: 0.001f, release: 0.1f, freqEnd: f * 0.35f, decay: 0.09f);
            b.Noise(0, 0.3f, 0.8f, 2500 - 400 * v, 60, (uint)(100 + v), attack: 0.001f, decay: 0.05f);
            b.Tone(0.005f, 0.12f, 700 + 90 * v, 0.25f, Wave.Triangle, decay: 0.03f);
    });

    private static AudioClip MakeSmallHit(int v) => SynthBuffer.Deferred($"car_hit_small_{v}", 0.15f, Sfx, 0.7f, b =>
    {
            b.Noise(0, 0.12f, 0.7f, 6000, 800, (uint)(200 + v), attack: 0.0005f, decay: 0.02f);
            b.Tone(0, 0.1f, 900 + 150 * v, 0.5f, Wave.Triangle, attack: 0.0005f, decay: 0.02f);
    });

    private static AudioClip MakeElectric() => SynthBuffer.Deferred("eletric_dmg", 0.8f, Sfx, 0.8f, b =>
    {
            var rng = new Synth.Noise(4242);
            // A buzzing arc switched on and off at random, with sparse sharp crackles.
            for (int i = 0; i < 14; i++)
            {
                float start = (rng.Next() * 0.5f + 0.5f) * 0.7f;
                float len = 0.015f + (rng.Next() * 0.5f + 0.5f) * 0.05f;
                b.Tone(start, len, 100, 0.5f, Wave.Square, attack: 0.001f, release: 0.005f);
                b.Tone(start, len, 3000 + 2000 * rng.Next(), 0.15f, Wave.Saw, attack: 0.001f, release: 0.005f);
                b.Noise(start, len * 0.6f, 0.9f, 12000, 3000, (uint)(900 + i), attack: 0.0005f, decay: 0.006f);
            }
            b.Noise(0, 0.8f, 0.12f, 9000, 4000, 31, release: 0.2f);
    });

    private static void Arpeggio(SynthBuffer b, float start, float step, float length, float[] midi, Wave wave, float volume)
    {
        for (int i = 0; i < midi.Length; i++)
        {
            bool last = i == midi.Length - 1;
            b.Tone(start + i * step, last ? length : step * 1.6f, Synth.MidiToHz(midi[i]), volume, wave, release: last ? length * 0.6f : 0.06f,
                vibratoHz: last ? 5.5f : 0, vibratoDepth: last ? 0.006f : 0);
        }
    }

    private static AudioClip MakeVictory() => SynthBuffer.Deferred("tag_victory", 1.9f, Sfx, 0.85f, b =>
    {
            Arpeggio(b, 0, 0.12f, 1.2f, new float[] { 72, 76, 79, 84 }, Wave.SoftSquare, 0.5f);
            Arpeggio(b, 0, 0.12f, 1.2f, new float[] { 60, 64, 67, 72 }, Wave.Triangle, 0.4f);
            b.Noise(0.36f, 0.8f, 0.1f, 12000, 6000, 8, decay: 0.25f);
    });

    private static AudioClip MakeLose() => SynthBuffer.Deferred("tag_lose", 2.0f, Sfx, 0.8f, b =>
    {
            float[] notes = { 67, 66, 65 };
            for (int i = 0; i < notes.Length; i++)
                b.Tone(i * 0.38f, 0.4f, Synth.MidiToHz(notes[i]), 0.5f, Wave.Saw, release: 0.1f);
            b.Tone(1.14f, 0.85f, Synth.MidiToHz(64), 0.55f, Wave.Saw, release: 0.45f, freqEnd: Synth.MidiToHz(62.5f), vibratoHz: 6, vibratoDepth: 0.02f);
            b.Tone(0, 1.99f, Synth.MidiToHz(43), 0.35f, Wave.Triangle, release: 0.5f);
    });

    private static AudioClip MakeOutRace() => SynthBuffer.Deferred("out_race", 1.4f, Sfx, 0.9f, b =>
    {
            b.Noise(0, 0.9f, 1, 1800, 40, 66, attack: 0.001f, decay: 0.25f);
            b.Tone(0, 1.3f, 440, 0.5f, Wave.Saw, freqEnd: 55, release: 0.4f);
            b.Tone(0, 0.6f, 70, 0.8f, Wave.Sine, freqEnd: 30, decay: 0.2f);
    });

    private static AudioClip MakeFalling(int v) => SynthBuffer.Deferred($"falling_{v}", 1.0f, Sfx, 0.75f, b =>
    {
            b.Tone(0, 0.95f, 1300 - 150 * v, 0.6f, Wave.Sine, attack: 0.02f, release: 0.2f, freqEnd: 180, vibratoHz: 9, vibratoDepth: 0.015f);
            b.Noise(0, 0.95f, 0.12f, 2500, 500, (uint)(300 + v), attack: 0.1f, release: 0.3f);
    });

    private static AudioClip MakeRespawn(int v) => SynthBuffer.Deferred($"respawn_{v}", 0.7f, Sfx, 0.7f, b =>
    {
            b.Tone(0, 0.5f, 330 + 40 * v, 0.5f, Wave.Triangle, attack: 0.01f, release: 0.15f, freqEnd: 1320 + 160 * v);
            for (int i = 0; i < 4; i++)
                b.Tone(0.2f + i * 0.08f, 0.25f, Synth.MidiToHz(84 + 3 * i + v), 0.2f, Wave.Sine, release: 0.15f);
    });

    private static AudioClip MakeDeath(int playerNum) => SynthBuffer.Deferred($"death_{playerNum}", 0.9f, Sfx, 0.9f, b =>
    {
            float k = 1 + 0.07f * playerNum;
            b.Noise(0, 0.8f, 1, 3000 * k, 50, (uint)(500 + playerNum), attack: 0.001f, decay: 0.18f);
            b.Tone(0, 0.7f, 160 * k, 0.9f, Wave.Square, freqEnd: 40, decay: 0.2f);
            b.Tone(0.02f, 0.3f, 620 * k, 0.3f, Wave.Saw, freqEnd: 150, decay: 0.08f);
    });

    private static AudioClip MakePoint(int playerNum) => SynthBuffer.Deferred($"point_{playerNum}", 0.8f, Sfx, 0.8f, b =>
    {
            float root = 74 + (playerNum % 5) * 2 - (playerNum == 0 ? 7 : 0);
            b.Tone(0, 0.25f, Synth.MidiToHz(root), 0.5f, Wave.SoftSquare, release: 0.08f);
            b.Tone(0.12f, 0.6f, Synth.MidiToHz(root + 7), 0.5f, Wave.SoftSquare, release: 0.35f);
            b.Tone(0.12f, 0.6f, Synth.MidiToHz(root + 12), 0.25f, Wave.Sine, release: 0.35f);
    });

    private static AudioClip MakeHumansWon() => SynthBuffer.Deferred("end_humans_won", 2.4f, Sfx, 0.85f, b =>
    {
            Arpeggio(b, 0, 0.15f, 1.4f, new float[] { 67, 72, 76, 79, 84 }, Wave.SoftSquare, 0.45f);
            Arpeggio(b, 0, 0.15f, 1.4f, new float[] { 55, 60, 64, 67, 72 }, Wave.Saw, 0.25f);
            b.Tone(0.6f, 1.7f, Synth.MidiToHz(48), 0.4f, Wave.Triangle, release: 0.8f);
    });

    private static AudioClip MakeBotsWon() => SynthBuffer.Deferred("end_bots_won", 2.4f, Sfx, 0.8f, b =>
    {
            Arpeggio(b, 0, 0.3f, 1.4f, new float[] { 70, 67, 63, 58 }, Wave.Square, 0.4f);
            b.Tone(0, 2.3f, Synth.MidiToHz(39), 0.4f, Wave.Triangle, release: 0.8f);
    });

    private static AudioClip MakeCrashed() => SynthBuffer.Deferred("end_player_crashed", 2.2f, Sfx, 0.85f, b =>
    {
            b.Noise(0, 1.0f, 1, 2500, 40, 99, attack: 0.001f, decay: 0.3f);
            b.Tone(0, 0.8f, 90, 0.8f, Wave.Sine, freqEnd: 35, decay: 0.3f);
            Arpeggio(b, 0.7f, 0.35f, 1.0f, new float[] { 62, 61, 57 }, Wave.Triangle, 0.45f);
    });

    private static AudioClip MakeMarbleRoll() => SynthBuffer.Deferred("marble_roll", 1f, Sfx, 0.6f, b =>
    {
        var roll = new SynthBuffer(1.15f, Sfx);
        roll.Noise(0, 1.15f, 1, 700, 120, 1234, attack: 0, release: 0);
        roll.Tone(0, 1.15f, 180, 0.15f, Wave.Sine, attack: 0, release: 0, vibratoHz: 13, vibratoDepth: 0.05f);
        var looped = roll.LoopCrossfaded(0.15f);
        Array.Copy(looped, b.Data, Math.Min(looped.Length, b.Length));
    });

    private static AudioClip MakeMarbleHit(int v) => SynthBuffer.Deferred($"marble_hit_{v}", 0.4f, Sfx, 0.7f, b =>
    {
            float f = 2600 + 500 * v;
            b.Tone(0, 0.38f, f, 0.5f, Wave.Sine, attack: 0.0003f, decay: 0.07f);
            b.Tone(0, 0.38f, f * 2.76f, 0.25f, Wave.Sine, attack: 0.0003f, decay: 0.04f);
            b.Noise(0, 0.01f, 0.4f, 12000, 3000, (uint)(700 + v), attack: 0.0002f);
    });
}
