using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Inputs;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Hud;

/// <summary>
/// The in-race pause: Esc or a controller's Start stops the race and shows resume, restart and quit; the same
/// button (or cancel) goes back to the race. Quit asks first; while it asks, the same keys answer no.
/// Not offered online, during the countdown or once the match is over.
/// </summary>
public class PauseMenu : GameBehaviour
{
    public GameObject? pauseView;
    public Button? resumeButton;
    public Button? quitButton;
    /// <summary>The group of the menu's buttons: not interactable while the quit question is open over them.</summary>
    public CanvasGroup? menuGroup;
    public ExitConfimartionPanel? exitConfirmation;
    [NonSerialized] private PlayerControls? controls;
    [NonSerialized] private GameManager? race;

    public bool IsOpen => pauseView != null && pauseView.activeSelf;
    public bool IsAskingToQuit => IsOpen && exitConfirmation != null && exitConfirmation.IsOpen;

    protected override void Start()
    {
        controls = Engine.GetSystem<PlayerControls>();
        race = FindObjectOfType<GameManager>();
        exitConfirmation?.onCancelled.AddListener(BackFromQuitQuestion);
        CloseQuitQuestion();
        pauseView?.SetActive(false);
    }

    protected override void Update()
    {
        if (controls == null) return;
        bool back = controls.PausePressed || (IsOpen && controls.GetNavigationDown(NavigationAction.Cancel));
        if (!back) return;
        if (IsAskingToQuit) exitConfirmation!.CancelExit();
        else if (IsOpen) Resume();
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
        CloseQuitQuestion();
        if (resumeButton != null) UiSystem.Current.SetSelectedGameObject(resumeButton.gameObject);
    }

    public void Resume()
    {
        if (!IsOpen) return;
        CloseQuitQuestion();
        pauseView!.SetActive(false);
        MenuBuilder.EnsureMenuManager().ResumeGame();
    }

    public void Restart()
    {
        CloseQuitQuestion();
        pauseView?.SetActive(false);
        MenuBuilder.EnsureMenuManager().ResetThisRaceInGameMenuButton();
    }

    /// <summary>Asks whether to quit (the question's yes quits); without the question it quits at once.</summary>
    public void Quit()
    {
        if (exitConfirmation == null || !IsOpen)
        {
            pauseView?.SetActive(false);
            Engine.Quit();
            return;
        }
        if (menuGroup != null) menuGroup.interactable = false;
        exitConfirmation.Open();
    }

    private void CloseQuitQuestion()
    {
        exitConfirmation?.Hide();
        if (menuGroup != null) menuGroup.interactable = true;
    }

    /// <summary>No to the question: the menu takes input again, with the focus back on quit.</summary>
    private void BackFromQuitQuestion()
    {
        if (menuGroup != null) menuGroup.interactable = true;
        if (IsOpen && quitButton != null) UiSystem.Current.SetSelectedGameObject(quitButton.gameObject);
    }
}
