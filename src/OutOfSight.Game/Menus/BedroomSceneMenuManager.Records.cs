using OutOfSight.Game.Online;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Menus;

/// <summary>
/// The menu scene's widgets that the campaign's set-up writes: the track selector the tracks menu fills, the track
/// page with its records and thumbnail, and what a tutorial hides (the number of players, the mode post-it, the
/// dark-track toggle). The menu scene builder fills these fields.
/// </summary>
public partial class BedroomSceneMenuManager : GameBehaviour
{
    /// <summary>The unlocked tracks by name, the tutorial first.</summary>
    public OptionList? trackSelector;
    /// <summary>"1" to "4": the local players of the next launch.</summary>
    public OptionList? numOfPlayersSelector;
    public Text? versionDisplay;
    public Text? bestScoreOfTrackDisplay;
    public Text? bestLapOfTrackDisplay;
    public Text? bestPositionOfTrackDisplay;
    /// <summary>Shown when the stored best lap beats the reference lap.</summary>
    public GameObject? developerBestTimeBittenLabel;
    /// <summary>Shown when a single race on the track was won.</summary>
    public GameObject? fisrtPositionWinLabel;
    public Image? trackImageDisplay;
    public GameObject? postItTeamMode;
    /// <summary>The number-of-players selector's group.</summary>
    public GameObject? numOfPlayersGroup;
    public Toggle? darkTrackToogle;

    /// <summary>Shows the dark-track toggle exactly when the total score has reached the score that unlocks the dark tracks.</summary>
    public void CheckIfDarkTrackIsAvailable()
    {
        var menu = MenuManager.Current;
        if (darkTrackToogle == null || menu == null) return;
        darkTrackToogle.gameObject.SetActive(GlobalLeaderboardManager.Instance.playerTotalScore >= menu.scoreToUnlockDarkMode);
    }
}
