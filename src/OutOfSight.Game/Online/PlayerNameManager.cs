using System.Collections;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Online;

/// <summary>
/// The player's name on the global leaderboard: the editing panel (input field, confirm) and the display panel
/// ("Name: " and the name, edit). A typed name is looked up as typed; it is registered only when the service answered
/// and has no entry for it, and the total is then published under it. A lookup that fails (no connection, time-out, an
/// error status) registers nothing and says "Internet connection"; a name the service refuses shows its reason.
/// Editing deletes the old entry first; a lookup waits until that delete has been sent and answered.
/// </summary>
public class PlayerNameManager : GameBehaviour
{
    public const string thisPlayerNameKey = "playerNameKey";
    public const string EmptyNameError = "Player Name is null or empty";

    public GameObject? playerNameEdittingTransform;
    public GameObject? playerNameDisplayTransform;
    /// <summary>The display panel's text: "Name: " and the registered name.</summary>
    public Text? playerNameDisplayText;
    public InputField? _inputField;
    /// <summary>Shown when the chosen name is taken.</summary>
    public GameObject? playerNameUnvailableDisplay;
    /// <summary>Why a name could not be checked: "Internet connection", or the service's reason for refusing it.</summary>
    public Text? playerNameStatusText;

    /// <summary>Lookups in flight (a confirm pressed twice starts two; each acts on its own answer).</summary>
    [NonSerialized] public int checksInFlight;

    protected override void Start()
    {
        var stored = PlayerPrefs.GetString(thisPlayerNameKey, "");
        if (_inputField == null || stored.Length == 0) return;
        ShowRegistered(stored);
        StartCoroutine(CheckIfPlayerNameAlreadyExistOnServer(stored, atStart: true));
    }

    /// <summary>The confirm control: looks the typed name up, as typed (no trimming, no change of case).</summary>
    public void SetPlayerName()
    {
        var typed = _inputField?.text ?? "";
        if (string.IsNullOrEmpty(typed)) { Log.Error(EmptyNameError); return; }
        StartCoroutine(CheckIfPlayerNameAlreadyExistOnServer(typed));
    }

    /// <summary>The edit control: deletes the registered name's entry and reopens the editing panel with that name in it.</summary>
    public void EditPlayerNameButton()
    {
        var stored = PlayerPrefs.GetString(thisPlayerNameKey, "");
        GlobalLeaderboardManager.Instance.DeletePlayerNameFromGlobalScoreboard(stored);
        _inputField?.SetTextWithoutNotify(stored);
        playerNameEdittingTransform?.SetActive(true);
        playerNameDisplayTransform?.SetActive(false);
    }

    public IEnumerator CheckIfPlayerNameAlreadyExistOnServer(string playerName) => CheckIfPlayerNameAlreadyExistOnServer(playerName, atStart: false);

    /// <summary>
    /// Timed sequence: looks <paramref name="playerName"/> up and registers it when free. At the start, with the stored
    /// name, an entry found is the player's own (nothing to do) and a missing one is restored by publishing again.
    /// </summary>
    private IEnumerator CheckIfPlayerNameAlreadyExistOnServer(string playerName, bool atStart)
    {
        checksInFlight++;
        try
        {
            playerNameUnvailableDisplay?.SetActive(false);
            SetStatus("");
            var manager = GlobalLeaderboardManager.Instance;
            // A delete of the old name still on its way would otherwise answer "taken" for the same name typed again.
            // Each write has its own time limit; the wait has one too, should a write's sequence have been stopped.
            var waiting = System.Diagnostics.Stopwatch.StartNew();
            while (manager.HasPendingWrites && waiting.Elapsed.TotalSeconds < 2 * LeaderboardSettings.requestTimeoutSeconds + 1) yield return null;

            var request = WebRequest.Get(LeaderboardSettings.LookupPath(playerName));
            yield return request;
            var segment = LeaderboardSettings.Segment(playerName);
            if (request.isNetworkError) Log.Warning(segment + ": Error: " + request.error);
            else Log.Info(segment + ":\nReceived: " + request.text);

            if (!request.isSuccess)
            {
                // 400: the service says what is wrong with the name; anything else: it could not be asked.
                SetStatus(request.responseCode == 400 && request.text.Length > 0 ? request.text : GlobalLeaderboardManager.ConnectionText);
                yield break;
            }
            if (request.text.Length == 0)
            {
                PlayerPrefs.SetString(thisPlayerNameKey, playerName);
                manager.IncreaseThisGlobalScore();
                ShowRegistered(playerName);
                playerNameUnvailableDisplay?.SetActive(false);
            }
            else if (!atStart) playerNameUnvailableDisplay?.SetActive(true);
        }
        finally { checksInFlight--; }
    }

    private void ShowRegistered(string name)
    {
        playerNameEdittingTransform?.SetActive(false);
        playerNameDisplayTransform?.SetActive(true);
        if (playerNameDisplayText != null) playerNameDisplayText.text = "Name: " + name;
    }

    private void SetStatus(string text)
    {
        if (playerNameStatusText != null) playerNameStatusText.text = text;
    }
}
