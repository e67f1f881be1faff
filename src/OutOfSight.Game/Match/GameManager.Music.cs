/*
 * Plays the match's sound through the audio system: one music instance that is kept in a field
 * while it runs, and one-shot result sounds that are started and not held. StartGameplayMusic
 * creates the instance and looks up its parameter ids, so it has to run before a parameter change
 * or a pause can have an effect. The end of the match then steers the same instance by parameter
 * name, and the pause methods halt and resume it. Music and one-shots both take their volume from
 * the stored preference.
 */
using OutOfSight.Game.Audio;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Game.Match;

public partial class GameManager
{
    public const string MusicEvent = AudioEventPaths.MusicGameplay;
    public const string OutRaceEvent = AudioEventPaths.OutRace;
    public const string VictoryEvent = AudioEventPaths.TagVictory;
    public const string LoseEvent = AudioEventPaths.TagLose;
    public const string LastLapParameter = AudioEventPaths.MusicLastLap;
    public const string OutScreenParameter = AudioEventPaths.OutScreen;
    public const string HealthParameter = AudioEventPaths.Health;
    public const string MusicSelectParameter = AudioEventPaths.MusicSelect;
    /// <summary>The stored master volume; the music manager writes 0.5 when it is missing, and so it is read here.</summary>
    public const string VolumePrefsKey = "VolumePrefs";
    public const float DefaultVolume = 0.5f;

    /// <summary>
    /// Null until the music starts and again after an immediate stop; a fading stop leaves it set.
    /// </summary>
    [NonSerialized] public EventInstance? musicGamePlaySoundEvent;
    /// <summary>
    /// The four ids are looked up again for each new instance and stay Invalid before the first
    /// start.
    /// </summary>
    [NonSerialized] public ParameterId music_last_lapParamID = ParameterId.Invalid;
    [NonSerialized] public ParameterId out_screenParamID = ParameterId.Invalid;
    [NonSerialized] public ParameterId healthParamID = ParameterId.Invalid;
    [NonSerialized] public ParameterId musicSelectParamID = ParameterId.Invalid;

    /// <summary>The master volume, 0 to 1; a hand-edited value outside that range is held to it.</summary>
    public static float StoredVolume => Math.Clamp(PlayerPrefs.GetFloat(VolumePrefsKey, DefaultVolume), 0f, 1f);

    /// <summary>Starts the gameplay music with its four parameters, one of the three songs chosen at random.</summary>
    private void StartGameplayMusic()
    {
        var audio = Engine.GetSystem<AudioSystem>();
        // Once the field is overwritten the old instance can't be reached, so it is stopped and
        // released first; this also covers one left behind by a fading stop.
        if (musicGamePlaySoundEvent != null) { musicGamePlaySoundEvent.Stop(StopMode.Immediate); musicGamePlaySoundEvent.Release(); }
        var music = musicGamePlaySoundEvent = audio.CreateInstance(MusicEvent);
        music_last_lapParamID = music.GetParameterId(LastLapParameter);
        out_screenParamID = music.GetParameterId(OutScreenParameter);
        healthParamID = music.GetParameterId(HealthParameter);
        musicSelectParamID = music.GetParameterId(MusicSelectParameter);
        music.Start();
        music.SetParameter(music_last_lapParamID, 0f);
        music.SetParameter(out_screenParamID, 0f);
        music.SetParameter(healthParamID, 0f);
        // The three songs are numbered 1 to 3, with 4 as the excluded upper bound.
        music.SetParameter(musicSelectParamID, Engine.Random.Range(1, 4));
        // Read once per start: a preference changed later doesn't reach the running music through
        // this line.
        music.SetVolume(StoredVolume);
    }

    private void StopGameplayMusic(bool allowFadeOut = false)
    {
        var music = musicGamePlaySoundEvent;
        if (music == null) return;
        music.Stop(allowFadeOut ? StopMode.AllowFadeout : StopMode.Immediate);
        // A fading instance is still sounding, so its release waits for the next
        // StartGameplayMusic.
        if (!allowFadeOut) { music.Release(); musicGamePlaySoundEvent = null; }
    }

    /// <summary>Stops the race music letting it fade out (the music fade before a scene change).</summary>
    public void StopGameplayMusicWithFadeOut() => StopGameplayMusic(allowFadeOut: true);

    private void SetMusicParameter(string parameter, float value)
    {
        var music = musicGamePlaySoundEvent;
        if (music == null) return;
        // The four known names use the ids stored at the start; another name is looked up on the
        // instance at each call.
        var id = parameter switch
        {
            LastLapParameter => music_last_lapParamID,
            OutScreenParameter => out_screenParamID,
            HealthParameter => healthParamID,
            MusicSelectParameter => musicSelectParamID,
            _ => music.GetParameterId(parameter),
        };
        music.SetParameter(id, value);
    }

    private void PlayOneShotEvent(string path) => Engine.GetSystem<AudioSystem>().PlayOneShot(path, StoredVolume);

    private void PauseGameplayMusic(bool paused) => musicGamePlaySoundEvent?.SetPaused(paused);
}
