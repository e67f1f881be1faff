using OutOfSight.Platform.Audio;

namespace OutOfSight.Game.Audio;

/// <summary>
/// The game's sounds, synthesised on first use and kept for the whole run (they are the same every time).
/// Scene builders give these clips to sound sources; the event bank plays them by path.
/// </summary>
public static class GameSounds
{
    private const int Sfx = AudioMixer.DefaultSampleRate;
    private const int MusicRate = 22050;

    private static Lazy<T> L<T>(Func<T> make) => new(make, LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly Lazy<AudioClip> engine = L(MakeEngine), skid = L(MakeSkid), beep = L(() => MakeBeep(false)), go = L(() => MakeBeep(true)),
        click = L(MakeClick), electric = L(MakeElectric), victory = L(MakeVictory), lose = L(MakeLose), outRace = L(MakeOutRace),
        humansWon = L(MakeHumansWon), botsWon = L(MakeBotsWon), crashed = L(MakeCrashed), menuSong = L(() => MusicSynth.MenuSong(MusicRate)),
        marbleRoll = L(MakeMarbleRoll);
    private static readonly Lazy<AudioClip[]> hits = L(() => Variants(3, MakeHit)), smallHits = L(() => Variants(3, MakeSmallHit)),
        falling = L(() => Variants(2, MakeFalling)), respawn = L(() => Variants(2, MakeRespawn)),
        deaths = L(() => Variants(PlayerVoices, MakeDeath)), points = L(() => Variants(PlayerVoices, MakePoint)),
        marbleHits = L(() => Variants(3, MakeMarbleHit));
    private static readonly Lazy<MusicSynth.Song[]> songs = L(() => new[] { MusicSynth.MakeSong(0, MusicRate), MusicSynth.MakeSong(1, MusicRate), MusicSynth.MakeSong(2, MusicRate) });

    /// <summary>Entries of the per-player lists (index 0 for the bots, then players 1 to 8).</summary>
    public const int PlayerVoices = 9;

    private static AudioClip[] Variants(int n, Func<int, AudioClip> make)
    {
        var a = new AudioClip[n];
        for (int i = 0; i < n; i++) a[i] = make(i);
        return a;
    }

    /// <summary>A looping engine hum at about 60 Hz; a source's pitch (0.6 at rest, 1.6 flat out) sets the revs.</summary>
    public static AudioClip EngineLoop => engine.Value;
    /// <summary>A looping tyre squeal.</summary>
    public static AudioClip SkidLoop => skid.Value;
    /// <summary>The "3", "2", "1" beep and the "GO!" tone.</summary>
    public static AudioClip CountdownBeep => beep.Value;
    public static AudioClip CountdownGo => go.Value;
    public static AudioClip Click => click.Value;
    public static AudioClip ElectricCrackle => electric.Value;
    public static AudioClip VictoryJingle => victory.Value;
    public static AudioClip LoseJingle => lose.Value;
    public static AudioClip OutOfRace => outRace.Value;
    public static IReadOnlyList<AudioClip> Hits => hits.Value;
    public static IReadOnlyList<AudioClip> SmallHits => smallHits.Value;
    public static IReadOnlyList<AudioClip> Falling => falling.Value;
    public static IReadOnlyList<AudioClip> Respawn => respawn.Value;
    /// <summary>Death sounds by player number (0 for the bots).</summary>
    public static IReadOnlyList<AudioClip> Death => deaths.Value;
    /// <summary>Point sounds by player number (0 for the bots).</summary>
    public static IReadOnlyList<AudioClip> Point => points.Value;
    /// <summary>End of a match: 0 humans won, 1 bots won, 2 a player crashed.</summary>
    public static IReadOnlyList<AudioClip> EndOfMatch => new[] { humansWon.Value, botsWon.Value, crashed.Value };
    public static AudioClip MenuSong => menuSong.Value;
    public static AudioClip MarbleRoll => marbleRoll.Value;
    public static IReadOnlyList<AudioClip> MarbleHits => marbleHits.Value;
    /// <summary>The three race songs, each as layers the gameplay music event mixes.</summary>
    public static IReadOnlyList<MusicSynth.Song> Songs => songs.Value;

    /// <summary>Makes every sound now (on a worker thread while the first menu shows, say).</summary>
    public static void Preload()
    {
        _ = EngineLoop; _ = SkidLoop; _ = CountdownBeep; _ = CountdownGo; _ = Click; _ = ElectricCrackle;
        _ = VictoryJingle; _ = LoseJingle; _ = OutOfRace; _ = Hits; _ = SmallHits; _ = Falling; _ = Respawn;
        _ = Death; _ = Point; _ = EndOfMatch; _ = MenuSong; _ = MarbleRoll; _ = MarbleHits; _ = Songs;
    }

    // ---------------- the sounds ----------------

    private static AudioClip MakeEngine()
    {
        // Whole cycles of every partial in one second, so the loop is seamless.
        var b = new SynthBuffer(1f, Sfx);
        const float f0 = 60;
        for (int h = 1; h <= 10; h++)
        {
            float amp = 1f / h * (h % 2 == 0 ? 0.6f : 1f);
            b.Tone(0, 1, f0 * h, amp, Wave.Sine, attack: 0, release: 0);
        }
        // Firing pulses: amplitude modulation at the firing rate (120 Hz, whole cycles too).
        var rumble = new SynthBuffer(1.1f, Sfx);
        rumble.Noise(0, 1.1f, 0.5f, 400, 40, 77, attack: 0, release: 0);
        var r = rumble.LoopCrossfaded(0.1f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Sfx;
            float am = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 2 * f0 * t);
            b.Data[i] = b.Data[i] * am + r[i];
        }
        return b.Normalize(0.7f).ToClip("engine_loop");
    }

    private static AudioClip MakeSkid()
    {
        var b = new SynthBuffer(1.2f, Sfx);
        b.Noise(0, 1.2f, 1, 3200, 900, 11, attack: 0, release: 0);
        b.Tone(0, 1.2f, 1400, 0.25f, Wave.Triangle, attack: 0, release: 0, vibratoHz: 7, vibratoDepth: 0.03f);
        var data = new SynthBuffer(1f, Sfx);
        var looped = b.LoopCrossfaded(0.2f);
        Array.Copy(looped, data.Data, Math.Min(looped.Length, data.Length));
        return data.Normalize(0.6f).ToClip("skid_loop");
    }

    private static AudioClip MakeBeep(bool isGo)
    {
        var b = new SynthBuffer(isGo ? 0.9f : 0.35f, Sfx);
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
        return b.Normalize(0.8f).ToClip(isGo ? "countdown_go" : "countdown_beep");
    }

    private static AudioClip MakeClick()
    {
        var b = new SynthBuffer(0.05f, Sfx);
        b.Tone(0, 0.04f, 1800, 0.6f, Wave.Sine, attack: 0.0005f, release: 0.01f, decay: 0.008f);
        b.Noise(0, 0.02f, 0.4f, 8000, 2000, 5, attack: 0.0005f, decay: 0.004f);
        return b.Normalize(0.7f).ToClip("click");
    }

    private static AudioClip MakeHit(int v)
    {
        var b = new SynthBuffer(0.45f, Sfx);
        float f = 110 + 25 * v;
        b.Tone(0, 0.4f, f, 1, Wave.Sine, attack: 0.001f, release: 0.1f, freqEnd: f * 0.35f, decay: 0.09f);
        b.Noise(0, 0.3f, 0.8f, 2500 - 400 * v, 60, (uint)(100 + v), attack: 0.001f, decay: 0.05f);
        b.Tone(0.005f, 0.12f, 700 + 90 * v, 0.25f, Wave.Triangle, decay: 0.03f);
        return b.Normalize(0.95f).ToClip($"car_hit_{v}");
    }

    private static AudioClip MakeSmallHit(int v)
    {
        var b = new SynthBuffer(0.15f, Sfx);
        b.Noise(0, 0.12f, 0.7f, 6000, 800, (uint)(200 + v), attack: 0.0005f, decay: 0.02f);
        b.Tone(0, 0.1f, 900 + 150 * v, 0.5f, Wave.Triangle, attack: 0.0005f, decay: 0.02f);
        return b.Normalize(0.7f).ToClip($"car_hit_small_{v}");
    }

    private static AudioClip MakeElectric()
    {
        var b = new SynthBuffer(0.8f, Sfx);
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
        return b.Normalize(0.8f).ToClip("eletric_dmg");
    }

    private static void Arpeggio(SynthBuffer b, float start, float step, float length, float[] midi, Wave wave, float volume)
    {
        for (int i = 0; i < midi.Length; i++)
        {
            bool last = i == midi.Length - 1;
            b.Tone(start + i * step, last ? length : step * 1.6f, Synth.MidiToHz(midi[i]), volume, wave, release: last ? length * 0.6f : 0.06f,
                vibratoHz: last ? 5.5f : 0, vibratoDepth: last ? 0.006f : 0);
        }
    }

    private static AudioClip MakeVictory()
    {
        var b = new SynthBuffer(1.9f, Sfx);
        Arpeggio(b, 0, 0.12f, 1.2f, new float[] { 72, 76, 79, 84 }, Wave.SoftSquare, 0.5f);
        Arpeggio(b, 0, 0.12f, 1.2f, new float[] { 60, 64, 67, 72 }, Wave.Triangle, 0.4f);
        b.Noise(0.36f, 0.8f, 0.1f, 12000, 6000, 8, decay: 0.25f);
        return b.Normalize(0.85f).ToClip("tag_victory");
    }

    private static AudioClip MakeLose()
    {
        var b = new SynthBuffer(2.0f, Sfx);
        float[] notes = { 67, 66, 65 };
        for (int i = 0; i < notes.Length; i++)
            b.Tone(i * 0.38f, 0.4f, Synth.MidiToHz(notes[i]), 0.5f, Wave.Saw, release: 0.1f);
        b.Tone(1.14f, 0.85f, Synth.MidiToHz(64), 0.55f, Wave.Saw, release: 0.45f, freqEnd: Synth.MidiToHz(62.5f), vibratoHz: 6, vibratoDepth: 0.02f);
        b.Tone(0, 1.99f, Synth.MidiToHz(43), 0.35f, Wave.Triangle, release: 0.5f);
        return b.Normalize(0.8f).ToClip("tag_lose");
    }

    private static AudioClip MakeOutRace()
    {
        var b = new SynthBuffer(1.4f, Sfx);
        b.Noise(0, 0.9f, 1, 1800, 40, 66, attack: 0.001f, decay: 0.25f);
        b.Tone(0, 1.3f, 440, 0.5f, Wave.Saw, freqEnd: 55, release: 0.4f);
        b.Tone(0, 0.6f, 70, 0.8f, Wave.Sine, freqEnd: 30, decay: 0.2f);
        return b.Normalize(0.9f).ToClip("out_race");
    }

    private static AudioClip MakeFalling(int v)
    {
        var b = new SynthBuffer(1.0f, Sfx);
        b.Tone(0, 0.95f, 1300 - 150 * v, 0.6f, Wave.Sine, attack: 0.02f, release: 0.2f, freqEnd: 180, vibratoHz: 9, vibratoDepth: 0.015f);
        b.Noise(0, 0.95f, 0.12f, 2500, 500, (uint)(300 + v), attack: 0.1f, release: 0.3f);
        return b.Normalize(0.75f).ToClip($"falling_{v}");
    }

    private static AudioClip MakeRespawn(int v)
    {
        var b = new SynthBuffer(0.7f, Sfx);
        b.Tone(0, 0.5f, 330 + 40 * v, 0.5f, Wave.Triangle, attack: 0.01f, release: 0.15f, freqEnd: 1320 + 160 * v);
        for (int i = 0; i < 4; i++)
            b.Tone(0.2f + i * 0.08f, 0.25f, Synth.MidiToHz(84 + 3 * i + v), 0.2f, Wave.Sine, release: 0.15f);
        return b.Normalize(0.7f).ToClip($"respawn_{v}");
    }

    private static AudioClip MakeDeath(int playerNum)
    {
        var b = new SynthBuffer(0.9f, Sfx);
        float k = 1 + 0.07f * playerNum;
        b.Noise(0, 0.8f, 1, 3000 * k, 50, (uint)(500 + playerNum), attack: 0.001f, decay: 0.18f);
        b.Tone(0, 0.7f, 160 * k, 0.9f, Wave.Square, freqEnd: 40, decay: 0.2f);
        b.Tone(0.02f, 0.3f, 620 * k, 0.3f, Wave.Saw, freqEnd: 150, decay: 0.08f);
        return b.Normalize(0.9f).ToClip($"death_{playerNum}");
    }

    private static AudioClip MakePoint(int playerNum)
    {
        var b = new SynthBuffer(0.8f, Sfx);
        float root = 74 + (playerNum % 5) * 2 - (playerNum == 0 ? 7 : 0);
        b.Tone(0, 0.25f, Synth.MidiToHz(root), 0.5f, Wave.SoftSquare, release: 0.08f);
        b.Tone(0.12f, 0.6f, Synth.MidiToHz(root + 7), 0.5f, Wave.SoftSquare, release: 0.35f);
        b.Tone(0.12f, 0.6f, Synth.MidiToHz(root + 12), 0.25f, Wave.Sine, release: 0.35f);
        return b.Normalize(0.8f).ToClip($"point_{playerNum}");
    }

    private static AudioClip MakeHumansWon()
    {
        var b = new SynthBuffer(2.4f, Sfx);
        Arpeggio(b, 0, 0.15f, 1.4f, new float[] { 67, 72, 76, 79, 84 }, Wave.SoftSquare, 0.45f);
        Arpeggio(b, 0, 0.15f, 1.4f, new float[] { 55, 60, 64, 67, 72 }, Wave.Saw, 0.25f);
        b.Tone(0.6f, 1.7f, Synth.MidiToHz(48), 0.4f, Wave.Triangle, release: 0.8f);
        return b.Normalize(0.85f).ToClip("end_humans_won");
    }

    private static AudioClip MakeBotsWon()
    {
        var b = new SynthBuffer(2.4f, Sfx);
        Arpeggio(b, 0, 0.3f, 1.4f, new float[] { 70, 67, 63, 58 }, Wave.Square, 0.4f);
        b.Tone(0, 2.3f, Synth.MidiToHz(39), 0.4f, Wave.Triangle, release: 0.8f);
        return b.Normalize(0.8f).ToClip("end_bots_won");
    }

    private static AudioClip MakeCrashed()
    {
        var b = new SynthBuffer(2.2f, Sfx);
        b.Noise(0, 1.0f, 1, 2500, 40, 99, attack: 0.001f, decay: 0.3f);
        b.Tone(0, 0.8f, 90, 0.8f, Wave.Sine, freqEnd: 35, decay: 0.3f);
        Arpeggio(b, 0.7f, 0.35f, 1.0f, new float[] { 62, 61, 57 }, Wave.Triangle, 0.45f);
        return b.Normalize(0.85f).ToClip("end_player_crashed");
    }

    private static AudioClip MakeMarbleRoll()
    {
        var b = new SynthBuffer(1.15f, Sfx);
        b.Noise(0, 1.15f, 1, 700, 120, 1234, attack: 0, release: 0);
        b.Tone(0, 1.15f, 180, 0.15f, Wave.Sine, attack: 0, release: 0, vibratoHz: 13, vibratoDepth: 0.05f);
        var looped = b.LoopCrossfaded(0.15f);
        return AudioClip.Create("marble_roll", Synth.Normalize(looped, 0.6f), 1, Sfx);
    }

    private static AudioClip MakeMarbleHit(int v)
    {
        var b = new SynthBuffer(0.4f, Sfx);
        float f = 2600 + 500 * v;
        b.Tone(0, 0.38f, f, 0.5f, Wave.Sine, attack: 0.0003f, decay: 0.07f);
        b.Tone(0, 0.38f, f * 2.76f, 0.25f, Wave.Sine, attack: 0.0003f, decay: 0.04f);
        b.Noise(0, 0.01f, 0.4f, 12000, 3000, (uint)(700 + v), attack: 0.0002f);
        return b.Normalize(0.7f).ToClip($"marble_hit_{v}");
    }
}
