using OutOfSight.Platform.Audio;
using static OutOfSight.Game.Audio.AudioEventPaths;

namespace OutOfSight.Game.Audio;

/// <summary>The game's audio events, each mapped to synthesised sounds, and their installation as the engine's bank.</summary>
public static class GameSoundBank
{
    private static readonly Lazy<SoundBank> bank = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The game's events; preloading it also makes every other game sound.</summary>
    public static SoundBank Bank => bank.Value;

    /// <summary>Makes the game's bank the one every engine plays from (an engine given its own bank keeps it).</summary>
    public static void Install()
    {
        if (!ReferenceEquals(SoundBank.Default, Bank)) SoundBank.Default = Bank;
    }

    public static SoundBank Create()
    {
        var bank = new SoundBank();
        bank.Register(GameplayMusic());
        bank.Register(OneShot(OutRace, () => GameSounds.OutOfRace));
        bank.Register(OneShot(TagVictory, () => GameSounds.VictoryJingle));
        bank.Register(OneShot(TagLose, () => GameSounds.LoseJingle));
        bank.Register(new SoundEventDefinition(CarHit) { Is3D = true, FadeOutSeconds = 0.05f }
            .Layer(new EventLayer(() => GameSounds.Hits)));
        bank.Register(new SoundEventDefinition(CarHitSmall) { Is3D = true, FadeOutSeconds = 0.05f }
            .Layer(new EventLayer(() => GameSounds.SmallHits)));
        bank.Register(new SoundEventDefinition(EletricDmg) { Is3D = true, FadeOutSeconds = 0.1f }
            .Layer(new EventLayer(() => GameSounds.ElectricCrackle)));
        // The sounds the scenes give to sound sources are made with the bank's (while the first menu shows).
        bank.AlsoPreload(GameSounds.Preload);
        return bank;
    }

    private static SoundEventDefinition OneShot(string path, Func<AudioClip> clip)
        => new SoundEventDefinition(path) { FadeOutSeconds = 0.3f }.Layer(new EventLayer(clip));

    /// <summary>
    /// The race music: "music_select" (1 to 3) picks the song; "music_last_lap" 1 brings in the lead for the
    /// last point and 2 leaves only a quiet bed after the match; "out_screen" (0 to 2) raises the tension layer
    /// while a car is about to drop out of view and ducks the rest; "health" (0 to 3) brings in the heartbeat as
    /// a car's integrity runs low.
    /// </summary>
    public static SoundEventDefinition GameplayMusic()
    {
        // Leaves headroom for the effects that play over the music.
        const float MusicLevel = 0.6f;
        var def = new SoundEventDefinition(MusicGameplay) { FadeOutSeconds = 2f }
            .Parameter(MusicLastLap, 0).Parameter(OutScreen, 0).Parameter(Health, 0).Parameter(MusicSelect, 1);
        for (int s = 0; s < 3; s++)
        {
            int song = s;
            float Selected(EventInstance e) => (int)MathF.Round(Math.Clamp(e.GetParameter(MusicSelect), 1, 3)) - 1 == song ? 1 : 0;
            float Tension(EventInstance e) => Math.Clamp(e.GetParameter(OutScreen) / 2f, 0, 1);
            float Finale(EventInstance e) => e.GetParameter(MusicLastLap) >= 1.5f ? 1 : 0;
            float Duck(EventInstance e) => 1 - 0.35f * Tension(e);
            const float smooth = 0.5f;
            def.Layer(new EventLayer(() => GameSounds.Songs[song].Base) { Loop = true, Volume = MusicLevel, GainSmoothing = smooth,
                Gain = e => Selected(e) * Duck(e) * (1 - 0.5f * Finale(e)) });
            def.Layer(new EventLayer(() => GameSounds.Songs[song].Drums) { Loop = true, Volume = MusicLevel, GainSmoothing = smooth,
                Gain = e => Selected(e) * Duck(e) * (1 - Finale(e)) });
            def.Layer(new EventLayer(() => GameSounds.Songs[song].Lead) { Loop = true, Volume = MusicLevel, GainSmoothing = smooth,
                Gain = e => Selected(e) * Math.Clamp(e.GetParameter(MusicLastLap), 0, 1) * (1 - Finale(e)) });
            def.Layer(new EventLayer(() => GameSounds.Songs[song].Tension) { Loop = true, Volume = MusicLevel, GainSmoothing = 0.25f,
                Gain = e => Selected(e) * Tension(e) * (1 - Finale(e)) });
            def.Layer(new EventLayer(() => GameSounds.Songs[song].Pulse) { Loop = true, Volume = MusicLevel, GainSmoothing = smooth,
                Gain = e => Selected(e) * Math.Clamp(e.GetParameter(Health) / 3f, 0, 1) });
        }
        return def;
    }
}
