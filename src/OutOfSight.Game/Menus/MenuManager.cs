using System.Collections;
using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Scheduling;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Menus;

/// <summary>
/// The single persistent manager of the menus: pause and resume of a race, the result view the results sequence
/// fills, restarting the race and going back to the menu. Created once and kept across scene loads.
/// </summary>
public class MenuManager : GameBehaviour
{
    public const string MenuSceneName = "1_1Bedroom_Menu";
    /// <summary>Where "back to the menu" leads while the game has no menu scene: a screen that starts the same race again.</summary>
    public const string RaceAgainSceneName = "RaceAgain";

    /// <summary>The single instance, kept across scene loads.</summary>
    public static MenuManager? instance;

    /// <summary>The menu manager of the engine running on this thread (engines side by side each have their own).</summary>
    public static MenuManager? Current
        => instance != null && !instance.IsDestroyed && instance.Engine == Engine.Current ? instance : GameObject.FindObjectOfType<MenuManager>(true);

    [NonSerialized] public int justCompletedMissionScore;
    [NonSerialized] public bool gamePaused;
    [NonSerialized] public bool darkTrack;
    public float darkModeScorePercentualBonus = 20f;
    [NonSerialized] public bool showEndGameCredits;
    [NonSerialized] public GameManager? gameManager;
    [NonSerialized] public MissionData? currentMission;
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

    /// <summary>Restarts the race with the same settings.</summary>
    public void ResetThisRaceInGameMenuButton()
    {
        if (!GameManager.rules.CanRestart) return;
        var scene = Engine.Scenes.ActiveScene.name;
        StartCoroutine(StarRaceRoutine(scene == RaceAgainSceneName ? lastRaceScene : scene));
    }

    /// <summary>Launches <paramref name="sceneName"/> one second after the music starts fading out.</summary>
    public IEnumerator StarRaceRoutine(string sceneName)
    {
        Time.TimeScale = 1f;
        gamePaused = false;
        FadeMusic();
        yield return waitLaunch;
        Engine.Scenes.LoadSceneAsync(sceneName);
        gamePaused = false;
    }

    /// <summary>Back to the menu: the menu scene when the game has one, else the race-again screen.</summary>
    public void BackMainMenuButton()
    {
        Time.TimeScale = 1f;
        StartCoroutine(BackToMenuRoutine());
    }

    private IEnumerator BackToMenuRoutine()
    {
        FadeMusic();
        yield return waitLaunch;
        Engine.Scenes.LoadSceneAsync(Engine.Scenes.Exists(MenuSceneName) ? MenuSceneName : RaceAgainSceneName);
    }

    private void FadeMusic()
    {
        var race = FindObjectOfType<GameManager>();
        race?.StopGameplayMusicWithFadeOut();
    }

    /// <summary>The score of a mission the humans won: 100 per point of lead, plus each human car's remaining integrity and the dark-track bonus as shares of it.</summary>
    public void CurrentMissionCompleted(int humanPoints, int botPoints)
    {
        int b = (humanPoints - botPoints) * 100;
        int score = b;
        var race = RaceController();
        if (race != null)
            foreach (var car in race.playersOfTeamAlpha)
                score += (int)Math.Round((car.playerImpactHandler?.integrityOfCar ?? 0f) / 100f * b, MidpointRounding.ToEven);
        if (darkTrack) score += (int)Math.Round(darkModeScorePercentualBonus / 100f * b, MidpointRounding.ToEven);
        justCompletedMissionScore = score;
    }
}
