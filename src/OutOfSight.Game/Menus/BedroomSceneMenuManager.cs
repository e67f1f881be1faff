using System.Collections;
using OutOfSight.Game.Match;
using OutOfSight.Game.Online;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Inputs;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Scheduling;
using OutOfSight.Platform.Storage;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Menus;

/// <summary>
/// The controller of the bedroom menu: connects the book's widgets to the persistent <see cref="MenuManager"/>.
/// The track page (selector, arrows, mode post-it, players, dark track, play), the settings (volume, camera,
/// vertical sync, anti-aliasing, depth of field, resolution, windowed), tips, contact links, reset and the
/// controller pop-up. Made anew on every visit to the menu; the manager keeps the choices.
/// </summary>
public partial class BedroomSceneMenuManager : GameBehaviour
{
    public const string VolumePrefsKey = "VolumePrefs", AntiAliasingKey = "AntiAliasing", DepthOfFieldKey = "DepthOfField",
        VSyncKey = "VSync", CameraKey = "Camera", ResolutionKey = "Resolution", FullScreenKey = "FullScreen";
    public const string MissingVolumeSlider = "Falta atribuir um volumeSlider no Inspetor";
    public const float PlayDelay = 0.3f, PostItFocusDelay = 0.4f, TrackPageDelay = 0.5f, DarkCheckDelay = 1f, TipDelay = 2f, OtherButtonDelay = 0.001f;
    public const float ResetConfirmWindow = 4f;

    public Button? trackSelectorSetaEsq, trackSelectorSetaDir;
    public int postItToggle;
    public Text? tipsText, tipsColon;
    [NonSerialized] public MenuManager? menuManager;
    public Slider? volumeSlider;
    public Dropdown? camDropdown;
    public Toggle? vSyncToggle, antiAliasingToggle, depthOfFieldToggle, fullScreenToggle;
    public Dropdown? resDropdown;
    [NonSerialized] public List<Resolution> availableResolutions = new();
    public GameObject? menuLight;
    public GameObject?[] controllersStickers = new GameObject?[5];
    public Image? popUpControllersSetUp;
    /// <summary>The picture the controller pop-up shows (none: the pop-up's own drawing).</summary>
    public Sprite? controllersPopUpPicture;
    public Button? otherButton;
    [NonSerialized] public bool leaderboardAlreadyLoaded;

    public MenuBook? book;
    public CreditsPopUp? creditsPopUp;
    public Button? resetButton;
    public Text? settingsMessage;

    /// <summary>
    /// The stored window size and full-screen choice are applied at the first menu visit of a run, unless the command
    /// line chose the window (the start path clears it then). Later visits leave the window as it is.
    /// </summary>
    public static bool restoreDisplaySettings = true;

    /// <summary>Where the next menu visit opens (a state of the start path: a spread, the credits pop-up, the quit question); null for the track page.</summary>
    public static string? openAt;
    public const float OpenAtDelay = 0.7f;

    [NonSerialized] private float resetAskedAt = -100f;

    protected override void Start()
    {
        // 1. the track selector's arrows
        if (trackSelector != null)
        {
            var arrows = trackSelector.GetComponentsInChildren<Button>(true);
            if (arrows.Length > 0) trackSelectorSetaEsq = arrows[0];
            if (arrows.Length > 1) trackSelectorSetaDir = arrows[1];
        }
        // 2.
        Time.TimeScale = 1f;
        // 3.
        menuManager = MenuManager.Current ?? MenuBuilder.EnsureMenuManager();
        // The total now, for the first track page; the leaderboard recomputes and shows it again shortly after.
        GlobalLeaderboardManager.Instance.CheckThisPlayerGlobalScore();
        GlobalLeaderboardManager.Instance.OnBedroomMenuLoaded();
        // Set up once a page: a page whose tracks menu was already set up (by whoever built it) keeps that selection.
        if (menuManager.bedroomSceneMenuManager != this) menuManager.OnBedroomMenuLoaded();
        // 4. volume
        if (volumeSlider == null) Log.Error(MissingVolumeSlider);
        else volumeSlider.value = PlayerPrefs.GetFloat(VolumePrefsKey, GameManager.DefaultVolume);
        // 5, 6. anti-aliasing and depth of field
        if (PlayerPrefs.HasKey(AntiAliasingKey)) SetToggle(antiAliasingToggle, PlayerPrefs.GetInt(AntiAliasingKey) != 1);
        else PlayerPrefs.SetInt(AntiAliasingKey, 0);
        if (PlayerPrefs.HasKey(DepthOfFieldKey)) SetToggle(depthOfFieldToggle, PlayerPrefs.GetInt(DepthOfFieldKey) != 1);
        else PlayerPrefs.SetInt(DepthOfFieldKey, 1);
        RestoreStoredSettings();
        // 7.
        SetToggle(darkTrackToogle, !menuManager.darkTrack);
        // 8.
        UpdateControllers();
        // 9.
        Invoke(nameof(CheckIfDarkTrackIsAvailable), DarkCheckDelay);
        // 10.
        SetDarkTrack();
        // 11.
        Invoke(nameof(ShowTip), TipDelay);
        // 12.
        LogControllerNames();
        RefreshControllersPopUp();
        if (openAt != null) Invoke(nameof(OpenPendingState), OpenAtDelay);
    }

    /// <summary>Opens the place the start path asked for, once.</summary>
    public void OpenPendingState()
    {
        var state = openAt;
        openAt = null;
        if (state == null || book == null) return;
        if (Splash.GameStart.SpreadOf(state) is { } spread) book.TurnTo(spread);
        else if (state == LobbyPanel.State) book.TurnTo(MenuBook.Online);
        else if (state == Splash.GameStart.CreditsPopUp) OpenCredits();
        else if (state == Splash.GameStart.Quit) book.exitPanel?.Open();
    }

    /// <summary>Shows the credits pop-up with the focus on its first button.</summary>
    public void OpenCredits()
    {
        if (creditsPopUp == null) return;
        creditsPopUp.gameObject.SetActive(true);
        var first = creditsPopUp.GetComponentInChildren<Button>();
        if (first != null) UiSystem.Current.SetSelectedGameObject(first.gameObject);
    }

    /// <summary>
    /// Ticks or unticks a toggle and applies the choice: its change handler runs even when the toggle already stood
    /// so, since the stored choice must reach the engine either way (a toggle built unticked would otherwise leave a
    /// stored "on" unapplied).
    /// </summary>
    private static void SetToggle(Toggle? toggle, bool on)
    {
        if (toggle == null) return;
        if (toggle.isOn == on) toggle.onValueChanged.Invoke(on);
        else toggle.isOn = on;
    }

    /// <summary>
    /// The choices kept across runs that the menu also shows: vertical sync, the camera, and (once a run) the window's
    /// size and full screen. The resolution list is filled first, from the sizes the display offers.
    /// </summary>
    private void RestoreStoredSettings()
    {
        FillResolutions();
        if (PlayerPrefs.HasKey(VSyncKey)) SetToggle(vSyncToggle, PlayerPrefs.GetInt(VSyncKey) != 1);
        if (camDropdown != null)
        {
            camDropdown.SetValueWithoutNotify(Math.Clamp(PlayerPrefs.GetInt(CameraKey, menuManager?.cameraView ?? 0), 0, Math.Max(0, camDropdown.options.Count - 1)));
            if (PlayerPrefs.HasKey(CameraKey)) SetCamera();
        }
        if (fullScreenToggle != null) fullScreenToggle.SetIsOnWithoutNotify(!Screen.fullScreen);
        bool stored = PlayerPrefs.HasKey(ResolutionKey) || PlayerPrefs.HasKey(FullScreenKey);
        if (fullScreenToggle != null && PlayerPrefs.HasKey(FullScreenKey)) fullScreenToggle.SetIsOnWithoutNotify(PlayerPrefs.GetInt(FullScreenKey) != 1);
        if (resDropdown != null && PlayerPrefs.HasKey(ResolutionKey))
        {
            int i = PlayerPrefs.GetInt(ResolutionKey);
            if (i >= 0 && i < availableResolutions.Count) resDropdown.SetValueWithoutNotify(i);
            else Log.Warning($"stored resolution {i} is not among the {availableResolutions.Count} sizes this display offers; the window keeps its size");
        }
        if (stored && restoreDisplaySettings) ApplyScreen(resDropdown?.value ?? -1);
        restoreDisplaySettings = false;
    }

    /// <summary>The resolution list and its dropdown, from the display's sizes; the current window size is chosen.</summary>
    public void FillResolutions()
    {
        availableResolutions.Clear();
        availableResolutions.AddRange(Screen.resolutions);
        if (resDropdown == null) return;
        resDropdown.ClearOptions();
        var names = new List<string>(availableResolutions.Count);
        int currentIndex = -1;
        var now = Screen.currentResolution;
        for (int i = 0; i < availableResolutions.Count; i++)
        {
            names.Add(availableResolutions[i].ToString());
            if (availableResolutions[i] == now) currentIndex = i;
        }
        resDropdown.AddOptions(names);
        if (currentIndex >= 0) resDropdown.SetValueWithoutNotify(currentIndex);
    }

    // ---------------- the track page ----------------

    public void OnTrackSelectionChange()
    {
        if (menuManager == null || trackSelector == null) return;
        int index = trackSelector.currentIndex;
        var missions = menuManager.allMissions;
        if (index < 0 || index >= missions.Length) { Log.Error($"{name}: track {index} is not in the catalogue ({missions.Length} entries)"); return; }
        menuManager.SetCurrentMission(missions[index]);
        // The left page holds the selector the player is using: it stays, the rest of the book is redrawn.
        foreach (var v in UiViews.FindAll(MenuBook.Category))
            if (v.viewName != MenuBook.RaceSetup) v.Hide();
        PostItDisplay();
        CancelInvoke(nameof(ShowOfTrackPageDelayed));
        Invoke(nameof(ShowOfTrackPageDelayed), TrackPageDelay);

        bool first = trackSelector.IsFirst, last = trackSelector.IsLast;
        var focused = UiSystem.Current.currentSelectedGameObject;
        bool onHiddenArrow = focused != null && (first && focused == trackSelectorSetaEsq?.gameObject || last && focused == trackSelectorSetaDir?.gameObject);
        trackSelectorSetaEsq?.gameObject.SetActive(!first);
        trackSelectorSetaDir?.gameObject.SetActive(!last);
        if (first && !last) otherButton = trackSelectorSetaDir;
        if (last && !first) otherButton = trackSelectorSetaEsq;
        // Focus moves only off an arrow that has just hidden, onto the selector itself (whose left and right step
        // the tracks, where an arrow button would hold the focus without a way on).
        if (onHiddenArrow) Invoke(nameof(SelectTrackSelector), OtherButtonDelay);
    }

    public void SelectTrackSelector()
    {
        if (trackSelector != null && trackSelector.IsActiveAndEnabled) UiSystem.Current.SetSelectedGameObject(trackSelector.gameObject);
    }

    public void ShowOfTrackPageDelayed() => MenuBook.ShowSpread(MenuBook.RaceSetup);

    /// <summary>The mode post-it shows the mode chosen; the players group hides for a time attack.</summary>
    public void PostItDisplay()
    {
        if (menuManager == null) return;
        int label;
        switch (menuManager.currentGameMode)
        {
            case GameManager.GameMode.Mission: postItToggle = 1; label = 0; break;
            case GameManager.GameMode.Custom: postItToggle = 2; label = 1; break;
            case GameManager.GameMode.Race: postItToggle = 3; label = 2; break;
            case GameManager.GameMode.TimeAttack: postItToggle = 4; label = 3; break;
            default: return;
        }
        var labels = PostItLabels();
        for (int i = 0; i < labels.Length; i++) labels[i].gameObject.SetActive(i == label);
        if (label == 3) numOfPlayersGroup?.SetActive(false);
        else if (numOfPlayersGroup != null && !TutorialSelected) numOfPlayersGroup.SetActive(true);
    }

    private bool TutorialSelected => trackSelector == null || trackSelector.currentIndex <= 0;

    /// <summary>The post-it button's four labels, in order: mission, free-for-all, single race, time attack.</summary>
    private Transform[] PostItLabels()
    {
        var button = postItTeamMode?.GetComponentInChildren<Button>(true);
        if (button == null) return Array.Empty<Transform>();
        var list = new List<Transform>();
        for (int i = 0; i < button.transform.childCount; i++)
        {
            var child = button.transform.GetChild(i);
            if (child.name.StartsWith("Mode", StringComparison.Ordinal)) list.Add(child);
        }
        return list.ToArray();
    }

    public void TogglePostItTeamMode()
    {
        if (menuManager == null) return;
        postItToggle++;
        if (postItToggle >= 5) postItToggle = 1;
        switch (postItToggle)
        {
            case 1: menuManager.currentGameMode = GameManager.GameMode.Mission; break;
            case 2: menuManager.currentGameMode = GameManager.GameMode.Custom; break;
            case 3:
                menuManager.currentGameMode = GameManager.GameMode.Race;
                if (SelectedPlayers >= 3) numOfPlayersSelector?.SelectOption("2");
                break;
            case 4: menuManager.currentGameMode = GameManager.GameMode.TimeAttack; break;
        }
        PostItDisplay();
        Invoke(nameof(SelectPostItButton), PostItFocusDelay);
    }

    /// <summary>The number the players selector shows (1 when it shows nothing readable).</summary>
    public int SelectedPlayers => numOfPlayersSelector != null && int.TryParse(numOfPlayersSelector.CurrentOptionText, out var n) ? n : 1;

    public void ChangeNumberOfPlayersTo2()
    {
        if (menuManager?.currentGameMode == GameManager.GameMode.Race && SelectedPlayers > 2) numOfPlayersSelector?.SelectOption("2");
    }

    public void ChangeNumberOfPlayersTo1()
    {
        if (menuManager?.currentGameMode == GameManager.GameMode.Race && SelectedPlayers > 2) numOfPlayersSelector?.SelectOption("1");
    }

    /// <summary>The players selector changed: a single race keeps at most two players; the pop-up shows who steers with what.</summary>
    public void OnNumberOfPlayersChange()
    {
        ChangeNumberOfPlayersTo2();
        RefreshControllersPopUp();
    }

    public void UpdateControllers()
    {
        if (menuManager != null) menuManager.autoThrottleSetting = true;
    }

    public void SetDarkTrack()
    {
        if (menuManager == null || darkTrackToogle == null) return;
        menuManager.darkTrack = !darkTrackToogle.isOn;
        menuLight?.SetActive(darkTrackToogle.isOn);
    }

    public void PlayPaperbookMenuButton()
    {
        CancelInvoke(nameof(PlayButtonPressed));
        Invoke(nameof(PlayButtonPressed), PlayDelay);
    }

    public void PlayButtonPressed() => menuManager?.PlayButtonPressed();

    /// <summary>
    /// Erases every stored key (progress, records, settings, controls). The first press only asks: the button's text
    /// says to press again, and a second press within a few seconds erases.
    /// </summary>
    public void ResetGameButton()
    {
        if (Time.UnscaledTime - resetAskedAt > ResetConfirmWindow)
        {
            resetAskedAt = Time.UnscaledTime;
            SaySettings("Press \u201CReset progress\u201D again to erase all progress, records and settings");
            return;
        }
        resetAskedAt = -100f;
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        SaySettings("Everything is erased: the book starts again from the tutorial");
        Engine.Scenes.LoadSceneAsync(MenuManager.MenuSceneName);
    }

    private void SaySettings(string message)
    {
        if (settingsMessage != null) settingsMessage.text = message;
    }

    public void LeaderboardPageActivated()
    {
        if (leaderboardAlreadyLoaded) return;
        leaderboardAlreadyLoaded = true;
        GlobalLeaderboardManager.Instance.LoadAllGlobalScores();
    }

    // ---------------- tips ----------------

    public static readonly string TipTutorial = "Tip complete tutorial to enable multiplayer";
    public static readonly string[] Tips =
    {
        "Tip win matches in campaign mode to unlock tracks",
        "Tip you can achieve higher scores playing multiplayer",
        "Tip increase the number of players on top of this page",
        "Tip increase your score by beating the developer on Time Attack Mode",
    };

    /// <summary>The tip for the selected track: the tutorial's, the first track's, or the one drawn (1 to 4) for any later track.</summary>
    public static string TipFor(int trackIndex, int draw)
    {
        if (trackIndex <= 0) return TipTutorial;
        if (trackIndex == 1) return Tips[0];
        return Tips[Math.Clamp(draw, 1, Tips.Length) - 1];
    }

    public void ShowTip()
    {
        tipsColon?.gameObject.SetActive(true);
        int draw = (int)Engine.Random.Range(1f, 4.999f);
        if (tipsText != null) tipsText.text = TipFor(trackSelector?.currentIndex ?? 0, draw);
    }

    // ---------------- focus ----------------

    public void SelectOtherButton()
    {
        if (otherButton != null && otherButton.IsActiveAndEnabled) UiSystem.Current.SetSelectedGameObject(otherButton.gameObject);
    }

    public void SelectPostItButton()
    {
        var b = postItTeamMode?.GetComponentInChildren<Button>();
        if (b != null) UiSystem.Current.SetSelectedGameObject(b.gameObject);
    }

    // ---------------- settings ----------------

    public void SetMasterVolume()
    {
        if (volumeSlider == null) { Log.Error(MissingVolumeSlider); return; }
        PlayerPrefs.SetFloat(VolumePrefsKey, volumeSlider.value);
        AudioListener.volume = PlayerPrefs.GetFloat(VolumePrefsKey);
    }

    /// <summary>The camera entry chosen is the view the races use: 0 looks straight down, 1 follows behind the leader.</summary>
    public void SetCamera()
    {
        if (camDropdown == null) return;
        int choice = camDropdown.value;
        if (menuManager != null) menuManager.cameraView = choice;
        PlayerPrefs.SetInt(CameraKey, choice);
    }

    public void SetVSync()
    {
        if (vSyncToggle == null) return;
        bool ticked = vSyncToggle.isOn;
        QualitySettings.vSyncCount = ticked ? 0 : 1;
        PlayerPrefs.SetInt(VSyncKey, ticked ? 0 : 1);
    }

    public void SetAntiAliasing()
    {
        if (antiAliasingToggle == null) return;
        bool ticked = antiAliasingToggle.isOn;
        QualitySettings.antiAliasing = ticked ? 0 : 8;
        PlayerPrefs.SetInt(AntiAliasingKey, ticked ? 0 : 1);
    }

    public void SetDepthOfField()
    {
        if (depthOfFieldToggle == null) return;
        PlayerPrefs.SetInt(DepthOfFieldKey, depthOfFieldToggle.isOn ? 0 : 1);
    }

    public void SetResolution()
    {
        if (resDropdown == null) return;
        int i = resDropdown.value;
        if (!ApplyScreen(i)) return;
        PlayerPrefs.SetInt(ResolutionKey, i);
    }

    public void SetFullScreen()
    {
        if (fullScreenToggle == null) return;
        PlayerPrefs.SetInt(FullScreenKey, fullScreenToggle.isOn ? 0 : 1);
        ApplyScreen(resDropdown?.value ?? -1);
    }

    /// <summary>
    /// The window takes the size at <paramref name="index"/> of the display's sizes, full screen exactly when the
    /// windowed toggle is unticked. An index outside the list keeps the window's size (and is logged).
    /// </summary>
    private bool ApplyScreen(int index)
    {
        bool full = fullScreenToggle != null && !fullScreenToggle.isOn;
        if (index < 0 || index >= availableResolutions.Count)
        {
            if (availableResolutions.Count > 0) Log.Warning($"resolution {index} is not among the {availableResolutions.Count} sizes offered; the window keeps its size");
            var now = Screen.currentResolution;
            Screen.SetResolution(now.width, now.height, full);
            return false;
        }
        var r = availableResolutions[index];
        Screen.SetResolution(r.width, r.height, full);
        return true;
    }

    // ---------------- contact links ----------------

    public void OpenPrivacyPolicyLink() => ContactLinks.Open(ContactLinks.PrivacyPolicy, logEvent: false);
    public void OpenFacebookFanPageLink() => ContactLinks.Open(ContactLinks.Facebook, logEvent: true);
    public void OpenInstagramPageLink() => ContactLinks.Open(ContactLinks.Instagram, logEvent: true);
    public void OpenTwitterPageLink() => ContactLinks.Open(ContactLinks.Twitter, logEvent: true);
    public void OpenMailToVeltmarkLink() => ContactLinks.Open(ContactLinks.Email, logEvent: true);
    public void OpenDiscordInviteLink() => ContactLinks.Open(ContactLinks.Discord, logEvent: true);

    // ---------------- controllers ----------------

    public static readonly string[] ControllerWords = { "xbox", "controller", "gamepad", "playstation" };
    public static readonly string[] NotControllerWords = { "wheel", "pedal" };

    /// <summary>The 1-based numbers of the slots whose device is a game controller by its name (wheels and pedals are not).</summary>
    public static List<int> ControllerNumbers(IReadOnlyList<string?> names)
    {
        var list = new List<int>();
        for (int i = 0; i < names.Count; i++)
        {
            var n = names[i];
            if (string.IsNullOrEmpty(n)) continue;
            n = n.ToLowerInvariant();
            bool pad = false, not = false;
            foreach (var w in ControllerWords) pad |= n.Contains(w, StringComparison.Ordinal);
            foreach (var w in NotControllerWords) not |= n.Contains(w, StringComparison.Ordinal);
            if (pad && !not) list.Add(i + 1);
        }
        return list;
    }

    public List<int> CheckControllers()
    {
        var input = Engine.FindSystem<InputSystem>();
        return ControllerNumbers(input?.GetJoystickNames() ?? Array.Empty<string>());
    }

    private void LogControllerNames()
    {
        var input = Engine.FindSystem<InputSystem>();
        if (input == null) return;
        foreach (var n in input.GetJoystickNames()) if (!string.IsNullOrEmpty(n)) Log.Info($"controller: {n}");
    }

    /// <summary>The players the controller pop-up shows: one for the tutorial and a time attack, else the number chosen.</summary>
    public int PlayersShown => menuManager?.currentGameMode == GameManager.GameMode.TimeAttack || TutorialSelected ? 1 : SelectedPlayers;

    [NonSerialized] private Coroutine? popUpRoutine;

    /// <summary>Shows the controller pop-up for the players chosen, each sticker saying how that player steers.</summary>
    public void RefreshControllersPopUp()
    {
        var controls = PlayerControls.Current;
        for (int i = 0; i < 4 && i < controllersStickers.Length; i++)
        {
            var label = controllersStickers[i]?.GetComponentInChildren<Text>(true);
            if (label != null && controls != null)
            {
                var b = controls.GetBindings(i);
                label.text = $"P{i + 1}   {ControlsPage.Describe(b, PlayerButton.Left)}   |   {ControlsPage.Describe(b, PlayerButton.Right)}";
            }
        }
        if (popUpRoutine != null) StopCoroutine(popUpRoutine);
        popUpRoutine = StartCoroutine(ShowControllersPopUp(controllersPopUpPicture, 0, menuManager?.autoThrottleSetting ?? true));
    }

    public const float PopUpTop = -202f, PopUpRow = 36f, PopUpMargin = 22f;

    /// <summary>The pop-up as tall as its stickers: one row a player, then the automatic-throttle line, its top edge kept.</summary>
    private void LayOutControllersPopUp(int players)
    {
        var card = popUpControllersSetUp!.rectTransform;
        float h = PopUpMargin * 2f + PopUpRow * (players + 1);
        card.sizeDelta = new System.Numerics.Vector2(card.sizeDelta.X, h);
        card.anchoredPosition = new System.Numerics.Vector2(card.anchoredPosition.X, PopUpTop - h / 2f);
        for (int i = 0; i < controllersStickers.Length; i++)
        {
            if (controllersStickers[i] == null) continue;
            var rt = RectTransform.Of(controllersStickers[i]!);
            rt.anchoredPosition = new System.Numerics.Vector2(0f, h / 2f - PopUpMargin - PopUpRow * (i < 4 ? i : players) - PopUpRow / 2f);
        }
    }

    public const float ControllersPopUpFadeTime = 0.1f;

    /// <summary>The pop-up's sequence: the stickers of the players shown (and of automatic throttle), then a quick fade in; it stays shown.</summary>
    public IEnumerator ShowControllersPopUp(Sprite? picture, int ignored, bool autoThrottle)
    {
        _ = ignored;
        int players = PlayersShown;
        foreach (var s in controllersStickers) s?.SetActive(false);
        for (int i = 0; i < players && i < 4 && i < controllersStickers.Length; i++) controllersStickers[i]?.SetActive(true);
        if (autoThrottle && controllersStickers.Length > 4) controllersStickers[4]?.SetActive(true);
        if (popUpControllersSetUp == null) yield break;
        LayOutControllersPopUp(Math.Clamp(players, 1, 4));
        popUpControllersSetUp.color = popUpControllersSetUp.color.WithAlpha(0f);
        if (picture != null) popUpControllersSetUp.sprite = picture;
        yield return Splash.FadeSequence.Fade(popUpControllersSetUp, 0f, 1f, ControllersPopUpFadeTime, settle: true);
        yield return new WaitForSeconds(5f);
    }
}
