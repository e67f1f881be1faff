using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Inputs;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Hud;

/// <summary>
/// The in-race pause: Esc or a controller's Start stops the race and shows resume, restart and quit; the same
/// button (or cancel) goes back to the race. Not offered online, during the countdown or once the match is over.
/// </summary>
public class PauseMenu : GameBehaviour
{
    public GameObject? pauseView;
    public Button? resumeButton;
    [NonSerialized] private PlayerControls? controls;
    [NonSerialized] private GameManager? race;

    public bool IsOpen => pauseView != null && pauseView.activeSelf;

    protected override void Start()
    {
        controls = Engine.GetSystem<PlayerControls>();
        race = FindObjectOfType<GameManager>();
        pauseView?.SetActive(false);
    }

    protected override void Update()
    {
        if (controls == null || !controls.PausePressed) return;
        if (IsOpen) Resume();
        else Pause();
    }

    public bool CanPause
        => GameManager.rules.CanPause && race != null && !race.isGameOver && !race.starRaceRoutineInAction;

    public void Pause()
    {
        if (!CanPause || pauseView == null) return;
        var menu = MenuBuilder.EnsureMenuManager();
        menu.PauseGame();
        pauseView.SetActive(true);
        if (resumeButton != null) UiSystem.Current.SetSelectedGameObject(resumeButton.gameObject);
    }

    public void Resume()
    {
        if (!IsOpen) return;
        pauseView!.SetActive(false);
        MenuBuilder.EnsureMenuManager().ResumeGame();
    }

    public void Restart()
    {
        pauseView?.SetActive(false);
        MenuBuilder.EnsureMenuManager().ResetThisRaceInGameMenuButton();
    }

    public void Quit()
    {
        pauseView?.SetActive(false);
        Engine.Quit();
    }
}
