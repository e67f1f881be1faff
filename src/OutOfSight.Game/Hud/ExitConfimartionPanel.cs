using System.Collections;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Scheduling;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Hud;

/// <summary>
/// Asks before the game quits: yes quits the application, no (or Esc, or a controller's back) hides the panel again.
/// Each answer waits 0.2 s of real time first, so the button's click is heard; the time scale may be zero (paused).
/// The component stays on an active object and shows or hides <see cref="panelView"/>.
/// </summary>
public class ExitConfimartionPanel : GameBehaviour
{
    public const float AnswerDelay = 0.2f;

    public GameObject? panelView;
    /// <summary>Focused when the panel opens: the answer that loses nothing.</summary>
    public Button? cancelButton;
    /// <summary>Raised once the panel has closed without quitting (whoever opened it takes the focus back).</summary>
    public UiEvent onCancelled = new();
    [NonSerialized] private bool answering;

    public bool IsOpen => panelView != null && panelView.activeSelf;

    public void Open()
    {
        if (panelView == null) return;
        answering = false;
        panelView.SetActive(true);
        if (cancelButton != null) UiSystem.Current.SetSelectedGameObject(cancelButton.gameObject);
    }

    /// <summary>Hides the panel at once, without an answer (the view it stands on is closing).</summary>
    public void Hide()
    {
        StopAllCoroutines();
        answering = false;
        panelView?.SetActive(false);
    }

    /// <summary>Yes: after 0.2 s the application quits.</summary>
    public void CloseGame()
    {
        if (!IsOpen || answering) return;
        answering = true;
        StartCoroutine(AfterDelay(() => Engine.Quit()));
    }

    /// <summary>No: after 0.2 s the panel hides.</summary>
    public void CancelExit()
    {
        if (!IsOpen || answering) return;
        answering = true;
        StartCoroutine(AfterDelay(() =>
        {
            Hide();
            onCancelled.Invoke();
        }));
    }

    private static IEnumerator AfterDelay(Action then)
    {
        yield return new WaitForSecondsRealtime(AnswerDelay);
        then();
    }
}
