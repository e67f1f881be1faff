using System.Globalization;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Online;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Tracks;

/// <summary>
/// The lap timing of time attack: the panel with the running lap, the last lap, the player's best lap on this track
/// (kept in the preference store under the mission's own key) and the designers' reference lap. A completed lap
/// chimes and pops its text; a new best lap is stored, pops and plays its own jingle; the first lap below the
/// reference raises the player's total score once. The car's race progress reports the laps.
/// </summary>
public class TimeAttackHandler : GameBehaviour
{
    public const string Absent = "-";
    public const float LastLapPulse = 2f, BestLapPulse = 4f, PulseGrowing = 0.2f;

    public GameObject? TimeAttackUI;
    public Text? devBestLapValueText, bestLapValueText, lastLapValueText, currentLapValueText;
    public AudioSource? lapSound, bestTimeLapSound;
    /// <summary>The ghost of the best lap, told of every completed lap.</summary>
    public GhostCar? ghostCar;
    [NonSerialized] public MenuManager? menuManager;
    /// <summary>The catalogue entry of the track; found at the start when not set before.</summary>
    [NonSerialized] public MissionData? mission;
    /// <summary>The track scene's day name (the ghost is kept under it).</summary>
    [NonSerialized] public string track = "";
    [NonSerialized] private TextSFX? lastLapPulse, bestLapPulse;
    [NonSerialized] private int shownHundredths = -1;
    /// <summary>The best lap of a track the catalogue does not list: kept for the run only.</summary>
    [NonSerialized] private float? unlistedBest;

    protected override void Start() => SetUpPanel();

    /// <summary>Outside time attack the panel is hidden; in it, the four times are set and the panel shown.</summary>
    public void SetUpPanel()
    {
        if (!GameManager.rules.TimesLaps)
        {
            TimeAttackUI?.SetActive(false);
            if (ghostCar != null) ghostCar.enabled = false;
            return;
        }
        menuManager = MenuManager.Current;
        track = Launch.DirectLaunch.DayName(Engine.Scenes.ActiveScene.name);
        mission ??= CurrentMission();
        SetText(bestLapValueText, Absent);
        SetText(lastLapValueText, Absent);
        SetText(currentLapValueText, Format(0f));
        SetText(devBestLapValueText, mission != null && mission.devBestLap > 0f ? Format(mission.devBestLap) : Absent);
        TimeAttackUI?.SetActive(true);
        if (StoredBest() is float best) SetText(bestLapValueText, Format(best));
        lastLapPulse = lastLapValueText?.GetComponent<TextSFX>();
        bestLapPulse = bestLapValueText?.GetComponent<TextSFX>();
        if (ghostCar != null)
        {
            if (mission != null && GhostCar.EnabledSetting) ghostCar.track = track;
            else ghostCar.enabled = false;
        }
    }

    /// <summary>
    /// The menu's current entry when it is this track's, else the catalogue's entry of the scene (its day name), which
    /// then becomes the menu's current entry, so that a restart keeps its reference-beaten flag.
    /// </summary>
    private MissionData[]? catalogue;

    private MissionData? CurrentMission()
    {
        // the menu's own catalogue, so that a reference lap beaten here shows on its track page
        catalogue = menuManager != null && menuManager.allMissions.Length > 0 ? menuManager.allMissions : MissionCatalogue.Load();
        var entry = Launch.DirectLaunch.EntryFor(catalogue, track);
        var current = menuManager?.currentMission;
        if (current != null && entry != null && current.indexOfThisMissionOnArray == entry.indexOfThisMissionOnArray
            && current.playerPrefKeyForthisMissionBestTimeLap == entry.playerPrefKeyForthisMissionBestTimeLap) return current;
        if (entry == null)
        {
            Log.Warning($"{name}: the catalogue has no entry for '{track}': its laps are timed but not stored");
            return null;
        }
        entry.DeriveDevBitten();
        if (menuManager != null) menuManager.currentMission = entry;
        return entry;
    }

    private float? StoredBest()
    {
        if (mission == null) return unlistedBest;
        var key = mission.playerPrefKeyForthisMissionBestTimeLap;
        return PlayerPrefs.HasKey(key) ? PlayerPrefs.GetFloat(key) : null;
    }

    /// <summary>The running lap, every frame. Its text changes only when the hundredths shown do.</summary>
    public void UpdateCurrentLap(float lapTime)
    {
        int hundredths = (int)MathF.Round(Math.Max(0f, lapTime) * 100f, MidpointRounding.AwayFromZero);
        if (hundredths == shownHundredths || currentLapValueText == null) return;
        shownHundredths = hundredths;
        currentLapValueText.text = LapTexts.Of(hundredths);
    }

    public void LapJustCompleted(float lapTime)
    {
        SetText(lastLapValueText, Format(lapTime));
        lastLapPulse?.StartTextSFX(0f, 0f, LastLapPulse, 0f, PulseGrowing);
        Play(lapSound);

        if (!(StoredBest() is float best) || best > lapTime)
        {
            if (mission != null) PlayerPrefs.SetFloat(mission.playerPrefKeyForthisMissionBestTimeLap, lapTime);
            else unlistedBest = lapTime;
            SetText(bestLapValueText, Format(lapTime));
            bestLapPulse?.StartTextSFX(0f, 0f, BestLapPulse, 0f, PulseGrowing);
            Play(bestTimeLapSound);
        }

        if (mission != null && lapTime < mission.devBestLap && !mission.devBitten)
        {
            mission.devBitten = true;
            var board = GlobalLeaderboardManager.Instance;
            board.IncreaseThisGlobalScore(catalogue ?? MissionCatalogue.Load());
            Progression.AchievementManager.Instance.ScoreChanged(board.playerTotalScore);
        }
        if (mission != null)
        {
            var achievements = Progression.AchievementManager.Instance;
            achievements.CompletedALapInTimeAttack();
            achievements.BeatDevTrackInTimeAttack();
        }

        if (ghostCar != null && ghostCar.enabled && ghostCar.gameObject.activeInHierarchy) ghostCar.OnLapCompleted(lapTime);
    }

    /// <summary>A time as the panel shows it: seconds with two decimals.</summary>
    public static string Format(float seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture);

    private static void SetText(Text? text, string value) { if (text != null) text.text = value; }

    private static void Play(AudioSource? source)
    {
        if (source == null || source.clip == null) return;
        source.volume = GameManager.StoredVolume;
        source.Play();
    }

    /// <summary>The texts of the running lap by hundredths of a second, each made once (the race allocates nothing per frame).</summary>
    private static class LapTexts
    {
        private const int Cached = 100 * 60 * 10;
        private static readonly string?[] texts = new string?[Cached];

        public static string Of(int hundredths)
        {
            if ((uint)hundredths >= Cached) return Format(hundredths / 100f);
            return texts[hundredths] ??= (hundredths / 100m).ToString("0.00", CultureInfo.InvariantCulture);
        }
    }
}
