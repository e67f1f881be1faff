using System.Collections;
using System.Globalization;
using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Launch;
using OutOfSight.Game.Match;
using OutOfSight.Game.Match.Modes;
using OutOfSight.Game.Online;
using OutOfSight.Game.Progression;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Scheduling;
using OutOfSight.Platform.Storage;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Menus;

/// <summary>
/// The single persistent manager of the menus and of the campaign: the catalogue with its records, the unlocked
/// index, the tracks menu set-up, the five mode launchers, pause and resume of a race, the result view the results
/// sequence fills, restarting the race and going back to the menu. Created once and kept across scene loads.
/// </summary>
public class MenuManager : GameBehaviour
{
    public const string MenuSceneName = "1_1Bedroom_Menu";
    public const string CreditsSceneName = "4EndGameCredits";
    public const string TutorialSceneName = "2TutorialTrack";
    public const string TutorialLevelName = "Tutorial";
    /// <summary>Stored (0) once the end credits have been shown.</summary>
    public const string ShowCreditsKey = "ShowCredits";
    public const string LastAppVersionKey = "PlayerPrefsLastAppVersion";
    /// <summary>Where "back to the menu" leads while the game has no menu scene: a screen that starts the same race again.</summary>
    public const string RaceAgainSceneName = "RaceAgain";

    /// <summary>The single instance, kept across scene loads.</summary>
    public static MenuManager? instance;

    /// <summary>The menu manager of the engine running on this thread (engines side by side each have their own).</summary>
    public static MenuManager? Current
        => instance != null && !instance.IsDestroyed && instance.Engine == Engine.Current ? instance : GameObject.FindObjectOfType<MenuManager>(true);

    /// <summary>The single instance; made (with its result view) when there is none yet.</summary>
    public static MenuManager Instance => MenuBuilder.EnsureMenuManager();

    // ---- the catalogue and its records ----
    /// <summary>The catalogue, in order; entry 0 is the tutorial (read from Content/catalogue.json when the manager is made).</summary>
    public MissionData[] allMissions = Array.Empty<MissionData>();
    /// <summary>The reference lap of entry i at index i.</summary>
    public PublicFloatArrayData devBestLaps = new();
    public const string UnlockCountKey = "missionUnlockCountPrefKey";
    public string missionUnlockCountPrefKey = UnlockCountKey;
    /// <summary>The unlocked index as the tracks menu was last set up.</summary>
    [NonSerialized] public int numOfMissionsUnlocked;
    /// <summary>The total score from which the dark tracks are offered.</summary>
    public int scoreToUnlockDarkMode = 15000;
    /// <summary>A mission won on a dark track earns this share of its base score on top, in percent.</summary>
    public float darkModeScorePercentualBonus = 20f;
    public string manualBuildNumber = "27";
    /// <summary>"v." + the application version + "." + <see cref="manualBuildNumber"/>.</summary>
    [NonSerialized] public string gameVersionName = "";
    [NonSerialized] public BedroomSceneMenuManager? bedroomSceneMenuManager;
    [NonSerialized] public PlayerPositionHolder? playerPositionHolder;
    /// <summary>When set (the managers scene sets it), starting loads the menu scene.</summary>
    public bool openMenuOnStart;

    // ---- the menu's choices, which the launchers turn into match settings ----
    [NonSerialized] public int currentNumOfPlayers = 1;
    [NonSerialized] public GameManager.GameMode currentGameMode = GameManager.GameMode.Mission;
    [NonSerialized] public bool autoThrottleSetting = true;
    /// <summary>0 = top-down, 1 = chase.</summary>
    [NonSerialized] public int cameraView;

    [NonSerialized] public int justCompletedMissionScore;
    [NonSerialized] public bool gamePaused;
    [NonSerialized] public bool darkTrack;
    [NonSerialized] public bool showEndGameCredits;
    [NonSerialized] public GameManager? gameManager;
    [NonSerialized] public MissionData? currentMission;
    [NonSerialized] public UiGraphController? myGraphController;
    /// <summary>The race scene last played: restart and the race-again screen load it.</summary>
    [NonSerialized] public string lastRaceScene = "";

    // ---- the result view (design-time, made by the menu builder) ----
    public GameObject? gameOverView;
    /// <summary>Covers the whole window behind the result panel.</summary>
    public Image? gameOverBacking;
    /// <summary>Who won, lost or was wrecked.</summary>
    public Text? gameOverHeadlineDisplay;
    /// <summary>The label beside the sides' points (missions).</summary>
    public Text? gameOverPointsLabelDisplay;
    /// <summary>What the players' value slots hold: their points, or their integrity.</summary>
    public Text? gameOverPlayersValueHeadingDisplay;
    public Text? gameOverBaseScoreLabelDisplay;
    public Text? gameOverPointsDisplay;
    public Text? gameOverScoreFromPointsDisplay;
    public Text?[] gameOverPlayersLabelDisplayArray = new Text?[4];
    public Text?[] gameOverPlayersHealthDisplayArray = new Text?[4];
    public Text? gameOverTotalDarkTrackLabel;
    public Text? gameOverDarkTrackBonus;
    public Text? gameOverTotalScoreLabelDisplay;
    public Text? gameOverTotalScoreDisplay;
    /// <summary>Race again, back to the menu and quit, top to bottom: the order up and down walk.</summary>
    public Button[] gameOverButtons = Array.Empty<Button>();

    private static readonly WaitForSeconds waitLaunch = new(1f);

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed && instance.Engine == Engine)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
        Engine.Scenes.sceneLoaded += OnSceneLoaded;
        if (!Engine.Scenes.Exists(RaceAgainSceneName)) Engine.Scenes.Register(RaceAgainSceneName, _ => MenuBuilder.BuildRaceAgainScreen());
        myGraphController = FindObjectOfType<UiGraphController>();
        if (allMissions.Length == 0) UseCatalogue(MissionCatalogue.Load());
        gameVersionName = VersionName(ApplicationVersion(), manualBuildNumber);
        PlayerPrefs.SetString(LastAppVersionKey, gameVersionName);
    }

    protected override void Start()
    {
        if (!PlayerPrefs.HasKey(missionUnlockCountPrefKey)) PlayerPrefs.SetInt(missionUnlockCountPrefKey, 0);
        currentMission ??= allMissions.Length > 0 ? allMissions[UnlockedIndex()] : null;
        if (openMenuOnStart) LoadScene(MenuSceneName);
    }

    /// <summary>Takes a catalogue and its reference laps (the catalogue file holds both).</summary>
    public void UseCatalogue(MissionData[] missions)
    {
        allMissions = missions;
        var laps = new float[missions.Length];
        for (int i = 0; i < laps.Length; i++) laps[i] = missions[i].devBestLap;
        devBestLaps = new PublicFloatArrayData { floatArray = laps };
    }

    /// <summary>"v." + version + "." + build: for version 1.4 and build 27, v.1.4.27.</summary>
    public static string VersionName(string version, string build) => "v." + version + "." + build;

    /// <summary>The game's version as major.minor, from its assembly.</summary>
    public static string ApplicationVersion()
    {
        var v = typeof(MenuManager).Assembly.GetName().Version;
        return v == null ? "1.0" : v.Major.ToString(CultureInfo.InvariantCulture) + "." + v.Minor.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        Engine.Scenes.sceneLoaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        gameOverView?.SetActive(false);
        if (scene.name != RaceAgainSceneName && scene.name != MenuSceneName && FindObjectOfType<GameManager>() != null) lastRaceScene = scene.name;
    }

    /// <summary>
    /// Shows the result view (the results sequence fills it) over a race whose own screens are put away: every
    /// window canvas of the race below the result view stops drawing, so no HUD, dial or control shows through.
    /// The focus goes to the first button the match allows.
    /// </summary>
    public void OpenGameOverView()
    {
        if (gameOverView == null) { Log.Warning($"{name}: no result view to open"); return; }
        HideRaceCanvases();
        gameOverView.SetActive(true);
        if (gameOverButtons.Length > 0) gameOverButtons[0].interactable = GameManager.rules.CanRestart;
        foreach (var button in gameOverButtons)
            if (button.IsInteractable()) { UiSystem.Current.SetSelectedGameObject(button.gameObject); break; }
    }

    /// <summary>The result view is showing.</summary>
    public bool GameOverViewOpen => gameOverView != null && gameOverView.activeInHierarchy;

    private void HideRaceCanvases()
    {
        var canvases = UiSystem.Current.Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (c.renderMode != RenderMode.ScreenSpaceOverlay || !c.IsRootCanvas || c.sortingOrder >= MenuBuilder.ResultSortingOrder) continue;
            if (c.transform.IsChildOf(transform)) continue;
            c.enabled = false;
        }
    }

    public void PauseGame()
    {
        gamePaused = true;
        Time.TimeScale = 0f;
        RaceController()?.PauseGame();
    }

    public void ResumeGame()
    {
        gamePaused = false;
        Time.TimeScale = 1f;
        RaceController()?.ResumeGame();
    }

    private GameManager? RaceController()
    {
        if (gameManager == null || gameManager.IsDestroyed) gameManager = FindObjectOfType<GameManager>();
        return gameManager;
    }

    // ---------------------------------------------------------------- progression records

    /// <summary>
    /// The stored unlocked index, within the catalogue: an index past its last entry (a catalogue that shrank in an
    /// update, or the built-in one standing in for a broken file) reads as the last entry, logged once; the stored
    /// value is left as it is, so a catalogue that grows again finds it whole. A negative one reads as 0.
    /// </summary>
    public int UnlockedIndex()
    {
        int u = PlayerPrefs.GetInt(missionUnlockCountPrefKey);
        int last = Math.Max(0, allMissions.Length - 1);
        if (u > last)
        {
            if (cappedWarned != u) Log.Warning($"The unlocked index {u} is past the catalogue's last entry {last}: entries up to {last} are open");
            cappedWarned = u;
            return last;
        }
        return Math.Max(0, u);
    }

    [NonSerialized] private int cappedWarned = -1;

    /// <summary>Starts the tracks menu set-up; the menu scene calls it when it starts.</summary>
    public void OnBedroomMenuLoaded() => StartCoroutine(SetUpTracksMenu());

    /// <summary>
    /// The tracks menu: the derived fields of every unlocked entry, their names in the track selector, the selection
    /// (the next entry after the current one while it is below the unlocked index), and the selected entry's page.
    /// </summary>
    public IEnumerator SetUpTracksMenu()
    {
        numOfMissionsUnlocked = UnlockedIndex();
        Log.Info("numOfMissionsUnlocked:" + numOfMissionsUnlocked.ToString(CultureInfo.InvariantCulture));
        bedroomSceneMenuManager = FindObjectOfType<BedroomSceneMenuManager>();
        var page = bedroomSceneMenuManager;
        if (page?.versionDisplay != null) page.versionDisplay.text = gameVersionName;
        var selector = page?.trackSelector;
        selector?.ClearOptions();
        for (int i = 0; i <= numOfMissionsUnlocked && i < allMissions.Length; i++)
        {
            var entry = allMissions[i];
            entry.Derive(i);
            Log.Info("currentMission.sceneToLoad é " + entry.sceneToLoad);
            entry.devBestLap = ReferenceLap(i);
            entry.DeriveDevBitten();
            entry.trackImage ??= TrackThumbnails.For(i == 0 ? TutorialSceneName : entry.sceneToLoad);
            selector?.AddOption(entry.trackNameToShow);
        }
        int current = currentMission?.indexOfThisMissionOnArray ?? 0;
        int selected = current < numOfMissionsUnlocked ? current + 1 : numOfMissionsUnlocked;
        if (playerPositionHolder == null || playerPositionHolder.IsDestroyed) playerPositionHolder = FindObjectOfType<PlayerPositionHolder>();
        if (playerPositionHolder != null) { playerPositionHolder.CancelInvoke(); playerPositionHolder.enabled = false; }
        if (selector != null)
        {
            selector.SelectIndex(selected, notify: false);
            // The menu's own change handling shows the entry; without one, the entry is shown here.
            if (selector.onValueChanged.ListenerCount > 0) selector.onValueChanged.Invoke(selector.currentIndex);
            else SetCurrentMission(allMissions[Math.Clamp(selector.currentIndex, 0, allMissions.Length - 1)]);
        }
        else if (allMissions.Length > 0) SetCurrentMission(allMissions[Math.Min(selected, allMissions.Length - 1)]);
        yield return null;
    }

    /// <summary>The reference lap of entry <paramref name="i"/>; a table too short for it is logged and gives 0 (no reference to beat).</summary>
    public float ReferenceLap(int i)
    {
        var laps = devBestLaps.floatArray;
        if (i >= 0 && i < laps.Length) return laps[i];
        Log.Warning($"No reference lap for catalogue entry {i}: the table has {laps.Length}");
        return 0f;
    }

    /// <summary>Makes <paramref name="entry"/> the current entry and shows its records on the track page.</summary>
    public void SetCurrentMission(MissionData entry)
    {
        currentMission = entry;
        var page = bedroomSceneMenuManager != null && !bedroomSceneMenuManager.IsDestroyed ? bedroomSceneMenuManager : FindObjectOfType<BedroomSceneMenuManager>();
        if (page == null) return;
        var texts = TrackPageTexts.Of(entry);
        SetText(page.bestScoreOfTrackDisplay, texts.score);
        if (page.trackImageDisplay != null) page.trackImageDisplay.sprite = entry.trackImage;
        SetText(page.bestLapOfTrackDisplay, texts.lap);
        page.developerBestTimeBittenLabel?.SetActive(texts.devBeaten);
        SetText(page.bestPositionOfTrackDisplay, texts.position);
        page.fisrtPositionWinLabel?.SetActive(texts.won);
        bool mission = entry.indexOfThisMissionOnArray != 0;
        page.numOfPlayersGroup?.SetActive(mission);
        page.postItTeamMode?.SetActive(mission);
        if (mission) page.CheckIfDarkTrackIsAvailable();
        else page.darkTrackToogle?.gameObject.SetActive(false);
    }

    public MissionData? GetCurrentMission() => currentMission;

    private static void SetText(Text? text, string value) { if (text != null) text.text = value; }

    /// <summary>
    /// A mission the humans won: unlocks the next entry when it was the newest, schedules the end credits on the first
    /// win of the last entry, and scores it (100 per point of lead, plus each human car's remaining integrity and the
    /// dark-track bonus as shares of that); a better score than the stored one is stored and the total recomputed.
    /// </summary>
    public void CurrentMissionCompleted(int humanPoints, int botPoints)
    {
        var board = GlobalLeaderboardManager.Instance;
        var mission = currentMission;
        int u = UnlockedIndex();
        if (mission != null && u == mission.indexOfThisMissionOnArray && u < allMissions.Length - 1) PlayerPrefs.SetInt(missionUnlockCountPrefKey, u + 1);
        if (mission != null && mission.indexOfThisMissionOnArray == allMissions.Length - 1 && !PlayerPrefs.HasKey(ShowCreditsKey)) showEndGameCredits = true;

        var race = RaceController();
        var integrities = new List<float>();
        if (race != null) foreach (var car in race.playersOfTeamAlpha) integrities.Add(car.playerImpactHandler?.integrityOfCar ?? 0f);
        justCompletedMissionScore = MissionScore(humanPoints, botPoints, integrities, darkTrack ? darkModeScorePercentualBonus : 0f);
        if (mission == null) { Log.Warning($"{name}: a mission was won with no current entry: its score is not stored"); return; }

        var key = mission.playerPrefKeyForthisMissionScore;
        board.GetMissionsKeysFromPlayerPrefMissionsStringArray();
        if (!board.thisPlayerMissionsScorekeysList.Contains(key)) board.AddMissionKeyToPlayerPrefMissionsStringArray(key);
        if (PlayerPrefs.GetInt(key) < justCompletedMissionScore)
        {
            PlayerPrefs.SetInt(key, justCompletedMissionScore);
            board.IncreaseThisGlobalScore(allMissions);
            AchievementManager.Instance.ScoreChanged(board.playerTotalScore);
        }
    }

    /// <summary>
    /// A won mission's score: b = (humanPoints − botPoints) × 100, plus each car's integrity ÷ 100 × b and the dark
    /// bonus ÷ 100 × b, each rounded to the nearest whole number, halves to even.
    /// </summary>
    public static int MissionScore(int humanPoints, int botPoints, IReadOnlyList<float> integrities, float darkBonusPercent)
    {
        int b = (humanPoints - botPoints) * 100;
        int score = b;
        foreach (var integrity in integrities) score += (int)Math.Round(integrity / 100.0 * b, MidpointRounding.ToEven);
        if (darkBonusPercent != 0f) score += (int)Math.Round(darkBonusPercent / 100.0 * b, MidpointRounding.ToEven);
        return score;
    }

    /// <summary>A won tutorial unlocks the first mission (once: a later win changes nothing).</summary>
    public void TutorialCompleted()
    {
        if (PlayerPrefs.GetInt(missionUnlockCountPrefKey) == 0) PlayerPrefs.SetInt(missionUnlockCountPrefKey, Math.Min(1, allMissions.Length - 1));
    }

    /// <summary>
    /// A single race finished: the best (lowest) position a local player reached is stored when it beats the stored
    /// one or none is stored; a first win raises the total score.
    /// </summary>
    public void SingleRaceFinished(int bestPosition)
    {
        var mission = currentMission;
        if (mission == null || bestPosition <= 0) return;
        var key = mission.playerPrefKeyForBestPositionOnThisSingleRace;
        if (PlayerPrefs.HasKey(key) && PlayerPrefs.GetInt(key) <= bestPosition) return;
        PlayerPrefs.SetInt(key, bestPosition);
        if (bestPosition == 1)
        {
            var board = GlobalLeaderboardManager.Instance;
            board.IncreaseThisGlobalScore(allMissions);
            AchievementManager.Instance.ScoreChanged(board.playerTotalScore);
        }
    }

    // ---------------------------------------------------------------- launching the modes

    /// <summary>The menu's play button: the tutorial for a fresh player or the tutorial entry, else the chosen mode on the current entry.</summary>
    public void PlayButtonPressed()
    {
        var players = bedroomSceneMenuManager?.numOfPlayersSelector;
        if (players != null)
        {
            if (int.TryParse(players.CurrentOptionText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 1) currentNumOfPlayers = n;
            else Log.Warning($"{name}: the number of players '{players.CurrentOptionText}' is not a number; {currentNumOfPlayers} it stays");
        }
        if (TutorialIsDue()) { StartTutorial(); return; }
        switch (currentGameMode)
        {
            case GameManager.GameMode.Custom: StartCurrentFFARace(); break;
            case GameManager.GameMode.Mission: StartCurrentMission(); break;
            case GameManager.GameMode.Race: StartCurrentSingleRace(); break;
            case GameManager.GameMode.TimeAttack: StartCurrentTimeAttack(); break;
        }
    }

    /// <summary>Nothing is unlocked yet, there is no current entry, or it is the tutorial's.</summary>
    private bool TutorialIsDue() => UnlockedIndex() == 0 || currentMission == null || currentMission.indexOfThisMissionOnArray == 0;

    public void StartTutorial() => Launch(LaunchMode.Tutorial);

    public void StartCurrentMission()
    {
        if (TutorialIsDue()) { StartTutorial(); return; }
        Launch(LaunchMode.Mission);
    }

    public void StartCurrentFFARace() => Launch(LaunchMode.Ffa);
    public void StartCurrentSingleRace() => Launch(LaunchMode.Race);
    public void StartCurrentTimeAttack() => Launch(LaunchMode.TimeAttack);

    private void Launch(LaunchMode kind)
    {
        var scene = PrepareLaunch(kind);
        if (scene != null) StartCoroutine(StarRaceRoutine(scene));
    }

    /// <summary>
    /// A launcher's work before the scene loads: the settings of <paramref name="kind"/> for the current entry and
    /// the menu's choices (<paramref name="adjust"/> may change them before they are written, as the command line
    /// does), the level start logged, the dark rule. Returns the scene to load; a scene the game lacks is logged and
    /// gives null, with nothing written.
    /// </summary>
    public string? PrepareLaunch(LaunchMode kind, Action<MatchSetup>? adjust = null)
    {
        var entry = kind == LaunchMode.Tutorial ? currentMission ?? (allMissions.Length > 0 ? allMissions[0] : null) : currentMission;
        if (entry == null) { Log.Error($"{name}: there is no catalogue entry to launch"); return null; }
        bool dark = darkTrack && kind != LaunchMode.Tutorial;
        string scene = kind == LaunchMode.Tutorial ? TutorialSceneName
            : dark && !entry.sceneToLoad.Contains("dark", StringComparison.Ordinal) ? entry.sceneToLoad + Scenes.TrackScenes.DarkSuffix : entry.sceneToLoad;
        if (!Engine.Scenes.Exists(scene))
        {
            Log.Error($"{name}: the game has no scene '{scene}' to launch ({entry.trackNameToShow}); staying here");
            return null;
        }
        var setup = SettingsFor(kind, entry, currentNumOfPlayers, autoThrottleSetting, darkTrack, cameraView);
        adjust?.Invoke(setup);
        setup.Apply();
        MetricsManager.Instance.LogMissionStartedEvent(LevelName(kind, entry));
        if (kind != LaunchMode.Tutorial) entry.sceneToLoad = scene;
        return scene;
    }

    /// <summary>The level name a launch logs: "Tutorial", "FFA " + the scene of a free-for-all, else the entry's scene (before the dark rule).</summary>
    public static string LevelName(LaunchMode kind, MissionData entry) => kind switch
    {
        LaunchMode.Tutorial => TutorialLevelName,
        LaunchMode.Ffa => "FFA " + entry.sceneToLoad,
        _ => entry.sceneToLoad,
    };

    /// <summary>The rules each launcher plays by.</summary>
    public static ModeRules RulesOf(LaunchMode kind) => kind switch
    {
        LaunchMode.Tutorial => ModeRules.Tutorial,
        LaunchMode.Mission => ModeRules.Mission,
        LaunchMode.Ffa => ModeRules.FreeForAll,
        LaunchMode.Race => ModeRules.Race,
        _ => ModeRules.TimeAttack,
    };

    /// <summary>
    /// The match and grid settings of a launcher, from those standing now: the one table of every mode's settings.
    /// What a launcher leaves unchanged (the points to win; the tutorial's headlights, bot levels and steering) keeps
    /// its value.
    /// </summary>
    public static MatchSetup SettingsFor(LaunchMode kind, MissionData entry, int players, bool autoThrottle, bool dark, int cameraView)
    {
        var s = MatchSetup.FromCurrent().WithRules(RulesOf(kind));
        s.playersPerfomanceLvl = entry.playersPerfomanceLvl;
        s.autoThrottleSetting = autoThrottle;
        s.cameraView = cameraView;
        if (kind != LaunchMode.Tutorial)
        {
            s.carHeadlights = dark;
            s.botsPerfomanceLvl = entry.BotLevelsFor(entry.numOfBots);
        }
        if (kind == LaunchMode.Ffa) s.WithFreeForAllGrid();
        else
        {
            s.numMaxOfCarsPerRow = entry.numMaxOfCarsPerRow;
            s.sideDistBetweenCars = entry.sideDistBetweenCars;
            s.distBetweenRows = entry.distBetweenRows;
            s.negativeNumOfCheckPointBehindForPlayers = entry.negativeNumOfCheckPointBehindForPlayers;
        }
        s.thisRespawnMode = kind is LaunchMode.Tutorial or LaunchMode.Ffa ? RespawnMode.DeathOrder : (RespawnMode)entry.thisRespawnMode;
        switch (kind)
        {
            case LaunchMode.Tutorial:
                s.numOfPlayersSelectedOnMenu = 1;
                s.numOfBotsSelectedOnMenu = entry.numOfBots;
                // unchanged, unless a race before left fewer levels than the tutorial has bots
                if (s.botsPerfomanceLvl.Length < entry.numOfBots) s.botsPerfomanceLvl = entry.BotLevelsFor(entry.numOfBots);
                break;
            case LaunchMode.Mission:
                s.numOfPlayersSelectedOnMenu = players;
                s.numOfBotsSelectedOnMenu = entry.numOfBots;
                s.botsSteeringLvl = entry.botsSteeringLvl;
                break;
            case LaunchMode.Ffa:
                s.numOfPlayersSelectedOnMenu = players;
                s.numOfBotsSelectedOnMenu = 0;
                s.botsSteeringLvl = 3;
                break;
            case LaunchMode.Race:
                s.numOfPlayersSelectedOnMenu = players;
                s.numOfBotsSelectedOnMenu = entry.numOfBots;
                s.botsSteeringLvl = 3;
                break;
            default:
                s.numOfPlayersSelectedOnMenu = 1;
                s.numOfBotsSelectedOnMenu = 0;
                s.botsSteeringLvl = 3;
                break;
        }
        return s;
    }

    /// <summary>
    /// Restarts the race by its mode with the menu's choices as they were at the launch. A tutorial restarts as the
    /// tutorial; a race launched without an entry (a test scene) loads its own scene again.
    /// </summary>
    public void ResetThisRaceInGameMenuButton()
    {
        if (!GameManager.rules.CanRestart) return;
        if (currentMission == null)
        {
            var scene = Engine.Scenes.ActiveScene.name;
            StartCoroutine(StarRaceRoutine(scene == RaceAgainSceneName ? lastRaceScene : scene));
            return;
        }
        var rules = GameManager.rules;
        if (rules is TutorialRules) { StartTutorial(); return; }
        switch (rules.GameMode)
        {
            case GameManager.GameMode.Mission: Launch(LaunchMode.Mission); break;
            case GameManager.GameMode.Custom: StartCurrentFFARace(); break;
            case GameManager.GameMode.Race: StartCurrentSingleRace(); break;
            case GameManager.GameMode.TimeAttack: StartCurrentTimeAttack(); break;
        }
    }

    /// <summary>Launches <paramref name="sceneName"/> one second after the music starts fading out.</summary>
    public IEnumerator StarRaceRoutine(string sceneName)
    {
        Time.TimeScale = 1f;
        gamePaused = false;
        FadeMusic();
        yield return waitLaunch;
        LoadScene(sceneName);
        gamePaused = false;
    }

    /// <summary>Back to the menu (the end credits once, after the first win of the last mission); the race-again screen while the game has no menu scene.</summary>
    public void BackMainMenuButton()
    {
        Time.TimeScale = 1f;
        StartCoroutine(BackToMenuRoutine());
    }

    private IEnumerator BackToMenuRoutine()
    {
        FadeMusic();
        yield return waitLaunch;
        if (showEndGameCredits)
        {
            showEndGameCredits = false;
            PlayerPrefs.SetInt(ShowCreditsKey, 0);
            if (Engine.Scenes.Exists(CreditsSceneName)) { Engine.Scenes.LoadSceneAsync(CreditsSceneName); yield break; }
            Log.Warning($"{name}: the game has no credits scene '{CreditsSceneName}'");
        }
        Engine.Scenes.LoadSceneAsync(Engine.Scenes.Exists(MenuSceneName) ? MenuSceneName : RaceAgainSceneName);
    }

    /// <summary>Loads a scene in place of this one; a scene the game lacks is logged and nothing changes.</summary>
    private void LoadScene(string sceneName)
    {
        if (Engine.Scenes.Exists(sceneName)) Engine.Scenes.LoadSceneAsync(sceneName);
        else Log.Error($"{name}: the game has no scene '{sceneName}'; staying here");
    }

    private void FadeMusic()
    {
        var music = FindObjectOfType<MusicManager>();
        if (music != null) music.FadeMusicOut(1f);
        else FindObjectOfType<GameManager>()?.StopGameplayMusicWithFadeOut();
    }

    /// <summary>The UI view category of the menus.</summary>
    public const string MenuViewCategory = MenuBook.Category;

    /// <summary>Hides every menu view, shows the one named <paramref name="nodeAndViewName"/> and moves the graph to its node.</summary>
    public void GoToGraphNodeHidingAllOthers(string nodeAndViewName)
    {
        UiViews.HideCategory(MenuViewCategory);
        if (!UiViews.Show(MenuViewCategory, nodeAndViewName)) Log.Warning($"{name}: no menu view '{nodeAndViewName}'");
        if (myGraphController == null || myGraphController.IsDestroyed) myGraphController = FindObjectOfType<UiGraphController>();
        myGraphController?.GoToNode(nodeAndViewName);
    }

    public void NextScene() => StepScene(+1);
    public void PreviousScene() => StepScene(-1);

    private void StepScene(int step)
    {
        int index = Engine.Scenes.ActiveScene.buildIndex + step;
        if (index < 0 || index >= Engine.Scenes.SceneCountInBuildSettings) { Log.Error($"{name}: there is no scene at build index {index}"); return; }
        Engine.Scenes.LoadSceneAsync(index);
    }
}

/// <summary>What the track page shows of an entry's records.</summary>
public readonly record struct TrackPageTexts(string score, string lap, bool devBeaten, string position, bool won)
{
    public const string None = "-";

    public static TrackPageTexts Of(MissionData entry)
    {
        string score = PlayerPrefs.GetInt(entry.playerPrefKeyForthisMissionScore).ToString(CultureInfo.InvariantCulture);
        string lap = None, position = None;
        bool beaten = false, won = false;
        if (PlayerPrefs.HasKey(entry.playerPrefKeyForthisMissionBestTimeLap))
        {
            lap = PlayerPrefs.GetFloat(entry.playerPrefKeyForthisMissionBestTimeLap).ToString("0.00", CultureInfo.InvariantCulture);
            beaten = entry.devBitten;
        }
        if (PlayerPrefs.HasKey(entry.playerPrefKeyForBestPositionOnThisSingleRace))
        {
            int p = PlayerPrefs.GetInt(entry.playerPrefKeyForBestPositionOnThisSingleRace);
            position = p.ToString(CultureInfo.InvariantCulture);
            won = p == 1;
        }
        return new TrackPageTexts(score, lap, beaten, position, won);
    }
}
