namespace OutOfSight.Game.Match;

public partial class GameManager
{
    public const string MusicEvent = "event:/music_gameplay";
    public const string OutRaceEvent = "event:/out_race";
    public const string VictoryEvent = "event:/tag_victory";
    public const string LoseEvent = "event:/tag_lose";
    public const string LastLapParameter = "music_last_lap";
    public const string OutScreenParameter = "out_screen";
    public const string HealthParameter = "health";
    public const string MusicSelectParameter = "music_select";

    private void StartGameplayMusic() { }

    private void StopGameplayMusic(bool allowFadeOut = false) { _ = allowFadeOut; }

    private void SetMusicParameter(string parameter, float value) { _ = parameter; _ = value; }

    private void PlayOneShotEvent(string path) { _ = path; }

    private void PauseGameplayMusic(bool paused) { _ = paused; }
}
