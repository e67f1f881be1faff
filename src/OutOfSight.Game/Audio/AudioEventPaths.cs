namespace OutOfSight.Game.Audio;

/// <summary>The game's audio events by path, and the parameters of the gameplay music: the one table of them.</summary>
public static class AudioEventPaths
{
    public const string MusicGameplay = "event:/music_gameplay";
    public const string OutRace = "event:/out_race";
    public const string TagVictory = "event:/tag_victory";
    public const string TagLose = "event:/tag_lose";
    public const string CarHit = "event:/car_hit";
    public const string CarHitSmall = "event:/car_hit_small";
    public const string EletricDmg = "event:/eletric_dmg";

    /// <summary>Parameters of <see cref="MusicGameplay"/>.</summary>
    public const string MusicLastLap = "music_last_lap";
    public const string OutScreen = "out_screen";
    public const string Health = "health";
    public const string MusicSelect = "music_select";
}
