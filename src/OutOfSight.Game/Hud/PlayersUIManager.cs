using System.Numerics;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Inputs;
using OutOfSight.Platform.Rendering;
using OutOfSight.Platform.Storage;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Hud;

/// <summary>
/// A car's HUD: its colour (one of eight, by car index), its control panel with the two on-screen steering
/// controls placed at its player's side of the screen, its curve arrows, its integrity bar and its ranking entry.
/// On the desktop the steering controls show while the pointer (mouse or touch) is in use, hide once the players
/// steer with keys or controllers, and hide over the results; the "TouchControls" preference (1) keeps them shown.
/// A control lights up while its player's button is held.
/// </summary>
public class PlayersUIManager : GameBehaviour
{
    /// <summary>The eight car colours, by car index mod 8.</summary>
    public static readonly Color[] DefaultColors =
    {
        Color.FromBytes(36, 101, 125), Color.FromBytes(127, 39, 1), Color.FromBytes(177, 128, 0), Color.FromBytes(0, 94, 0),
        Color.FromBytes(71, 134, 126), Color.FromBytes(157, 105, 45), Color.FromBytes(103, 70, 116), Color.FromBytes(179, 109, 154),
    };

    public Color[] predefinedColorArray = (Color[])DefaultColors.Clone();
    [NonSerialized] public Color thisPlayerColor;
    public byte alphaOfUnpressedButtons = 180;
    /// <summary>Entry 0 is the car's control panel.</summary>
    public List<GameObject> playersUI = new();
    public GameObject? leftButton, rightButton;
    [NonSerialized] public List<Button> buttons = new();
    public List<CurveIndicatorArrow> curveArrowsArray = new();
    [NonSerialized] public CarAI? carAI;
    [NonSerialized] public Player? player;
    [NonSerialized] public ColorBlock colors;

    /// <summary>The preference that chooses when the steering controls show: 0 while the pointer is in use, 1 always.</summary>
    public const string TouchControlsKey = "TouchControls";
    public const int TouchControlsAuto = 0, TouchControlsAlways = 1;
    /// <summary>The steering controls are shown this frame.</summary>
    [NonSerialized] public bool steeringControlsShown;
    [NonSerialized] private bool alwaysShowControls, controlsWired;
    [NonSerialized] private int controlledPlayerIndex = -1;
    [NonSerialized] private Color unpressedColor;
    [NonSerialized] private Button? leftControl, rightControl;
    [NonSerialized] private InputSystem? input;
    [NonSerialized] private GameManager? gameManager;

    /// <summary>Whether the steering controls show: never over the results, else always when the setting says so, else while the pointer is the last device used.</summary>
    public static bool ShowsSteeringControls(InputKind lastInput, bool always, bool gameOver) => !gameOver && (always || lastInput == InputKind.Pointer);

    /// <summary>Reads the "TouchControls" preference; a value other than 0 or 1 is logged and reads as 0 (while the pointer is in use).</summary>
    public static bool ReadTouchControlsAlways()
    {
        int value = PlayerPrefs.GetInt(TouchControlsKey, TouchControlsAuto);
        if (value is TouchControlsAuto or TouchControlsAlways) return value == TouchControlsAlways;
        Log.Warning($"Preference {TouchControlsKey} = {value} is not 0 (while the pointer is in use) or 1 (always); showing the on-screen controls while the pointer is in use");
        return false;
    }

    /// <summary>The colour of car <paramref name="carIndex"/> in the table.</summary>
    public static Color ColorOfCar(int carIndex) => ColorFrom(DefaultColors, carIndex);

    /// <summary>Entry (car index mod the table's length) of a colour table.</summary>
    public static Color ColorFrom(Color[] table, int carIndex) => table[((carIndex % table.Length) + table.Length) % table.Length];

    /// <summary>Horizontal and vertical factors that keep the HUD's offsets inside screens wider or narrower than 16:9.</summary>
    public static (float f, float v) ScreenFactors(float width, float height)
    {
        float k = (width / height) / (16f / 9f);
        return (k < 1f ? k : 1f, k > 1f ? 1f / k : 1f);
    }

    /// <summary>Lift of a panel's centre above the bottom of its player's screen area, in HUD units at full size.</summary>
    public const float PanelLift = 190f;

    /// <summary>
    /// Where the control panel of <paramref name="playerNum"/> stands on the desktop, where every player faces the screen:
    /// upright (so left reads left), at the bottom centre of the player's own screen area (the same halves and quarters
    /// as the split-screen viewports), scaled with the area's height; null leaves it as the template has it.
    /// One player's panel stands at (0, −350·V), as on a device.
    /// </summary>
    public static (Vector2 position, float rotation, float scale)? UprightPlacement(int playerNum, int humans, float f, float v)
    {
        if (Cameras.CameraResolution.SplitScreenRect(Math.Max(humans, 1), playerNum) is not { } r) return null;
        float x = (r.x + r.width / 2f - 0.5f) * 1920f * f;
        float y = ((r.y - 0.5f) * 1080f + PanelLift * r.height) * v;
        return (new Vector2(x, y), 0f, r.height);
    }

    protected override void Start()
    {
        carAI = GetComponentInParent<CarAI>();
        player = GetComponentInParent<Player>();
        buttons = new List<Button>(GetComponentsInChildren<Button>(includeInactive: true));
        if (curveArrowsArray.Count == 0) curveArrowsArray = new List<CurveIndicatorArrow>(GetComponentsInChildren<CurveIndicatorArrow>(includeInactive: true));

        var (f, v) = ScreenFactors(Camera.ScreenWidth, Camera.ScreenHeight);
        int index = player?.carIndexInAllCarsInThisRace ?? 0;
        thisPlayerColor = ColorFrom(predefinedColorArray, index);
        ChangeColorsOfButtons();

        var panel = playersUI.Count > 0 ? playersUI[0] : null;
        if (panel == null) { Log.Warning($"{name}: no control panel on the car's HUD"); return; }
        panel.SetActive(false);
        var rt = RectTransform.Of(panel);
        if (!GameManager.rules.ShowsControlPanels)
        {
            // Online every car's panel stays hidden; a remote car's never shows.
            rt.anchoredPosition = new Vector2(0f, -350f * v);
            rt.localRotationDegrees = 0f;
            rt.localScale2D = Vector2.One;
            return;
        }
        bool bot = carAI != null && carAI.isThisCarAI;
        panel.SetActive(!bot);
        int playerNum = player?.playerNum ?? 1;
        var placement = UprightPlacement(playerNum, GameManager.numOfPlayersSelectedOnMenu, f, v);
        if (placement is { } p)
        {
            rt.anchoredPosition = p.position;
            rt.localRotationDegrees = p.rotation;
            rt.localScale2D = new Vector2(p.scale, p.scale);
            if (playerNum == 1 && GameManager.numOfPlayersSelectedOnMenu <= 1)
            {
                if (leftButton != null) RectTransform.Of(leftButton).anchoredPosition = new Vector2(-700f * f, -100f);
                if (rightButton != null) RectTransform.Of(rightButton).anchoredPosition = new Vector2(700f * f, -100f);
            }
        }
        if (!bot) WireButtons(playerNum - 1);
    }

    protected override void Update()
    {
        if (!controlsWired) return;
        bool show = ShowsSteeringControls(input!.LastInputKind, alwaysShowControls, gameManager != null && gameManager.isGameOver);
        if (show != steeringControlsShown) ShowSteeringControls(show);
        if (!show) return;
        var me = Engine.GetSystem<PlayerControls>().Player(controlledPlayerIndex);
        LightControl(leftControl, me.Left);
        LightControl(rightControl, me.Right);
    }

    private void ShowSteeringControls(bool show)
    {
        steeringControlsShown = show;
        leftButton?.SetActive(show);
        rightButton?.SetActive(show);
        // A control held with the pointer when it hides must not stay pressed.
        if (!show) Engine.GetSystem<PlayerControls>().Player(controlledPlayerIndex).ReleaseVirtual(VirtualSource.OnScreen);
    }

    /// <summary>A control takes its pressed colour while its player's button is held, whoever holds it (pointer, key or controller).</summary>
    private void LightControl(Button? control, bool held)
    {
        if (control == null) return;
        var look = held ? colors.pressedColor : unpressedColor;
        if (control.colors.normalColor == look) return;
        var c = control.colors;
        c.normalColor = look;
        c.highlightedColor = look;
        c.selectedColor = look;
        control.colors = c;
    }

    /// <summary>The on-screen controls press the player's buttons, the same ones its keys and controller press.</summary>
    private void WireButtons(int playerIndex)
    {
        if (playerIndex < 0 || playerIndex >= PlayerControls.MaxPlayers) return;
        var controls = Engine.GetSystem<PlayerControls>();
        controlledPlayerIndex = playerIndex;
        leftControl = leftButton?.GetComponent<Button>();
        rightControl = rightButton?.GetComponent<Button>();
        input = Engine.GetSystem<InputSystem>();
        gameManager = FindObjectOfType<GameManager>();
        alwaysShowControls = ReadTouchControlsAlways();
        controlsWired = true;
        ShowSteeringControls(ShowsSteeringControls(input.LastInputKind, alwaysShowControls, false));
        void Wire(GameObject? go, PlayerButton which)
        {
            var b = go?.GetComponent<Button>();
            if (b == null) return;
            b.onPress.AddListener(() => controls.Player(playerIndex).SetVirtual(which, true, VirtualSource.OnScreen));
            b.onRelease.AddListener(() => controls.Player(playerIndex).SetVirtual(which, false, VirtualSource.OnScreen));
        }
        Wire(leftButton, PlayerButton.Left);
        Wire(rightButton, PlayerButton.Right);
    }

    protected override void OnDisable()
    {
        // A control held with the mouse when the car goes away must not stay pressed.
        int playerIndex = (player?.playerNum ?? 0) - 1;
        if (playerIndex >= 0 && playerIndex < PlayerControls.MaxPlayers && !(carAI?.isThisCarAI ?? false))
            Engine.GetSystem<PlayerControls>().Player(playerIndex).ReleaseVirtual(VirtualSource.OnScreen);
    }

    public void ChangeColorsOfButtons()
    {
        if (buttons.Count == 0) return;
        colors = buttons[0].colors;
        var unpressed = thisPlayerColor.WithAlpha(alphaOfUnpressedButtons / 255f);
        unpressedColor = unpressed;
        colors.normalColor = unpressed;
        colors.highlightedColor = unpressed;
        colors.disabledColor = unpressed;
        colors.pressedColor = thisPlayerColor.WithAlpha(1f);
        colors.selectedColor = unpressed;
        for (int i = 0; i < 2 && i < buttons.Count; i++) buttons[i].colors = colors;
        for (int i = 0; i < 2 && i < curveArrowsArray.Count; i++)
        {
            // The arrow's own image, or the first among its children (the disc under the chevron).
            var image = curveArrowsArray[i]?.GetComponent<Image>() ?? curveArrowsArray[i]?.GetComponentInChildren<Image>(includeInactive: true);
            if (image != null) image.color = colors.pressedColor;
        }
    }

    public void InstantiateAndChangeColorOfIntegrityDisplay()
    {
        var holder = FindObjectOfType<IntegrityOfPlayersHolder>();
        if (holder == null || holder.IntegrityOfPlayerPrefab == null) { Log.Warning($"{name}: no integrity display in the scene"); return; }
        var copy = GameObject.Instantiate(holder.IntegrityOfPlayerPrefab, holder.transform);
        var bar = copy.GetComponent<ProgressBar>() ?? copy.GetComponentInChildren<ProgressBar>();
        if (bar == null) { Log.Error($"{name}: the integrity display template has no progress bar"); return; }
        holder.playersIntegritiesProgressorList.Add(bar);
        var impact = GetComponentInParent<PlayerImpactHandler>();
        float integrity = impact?.integrityOfCar ?? 100f;
        if (impact != null) impact.integrityProgressorDisplayOfThisPlayer = bar;
        bool bot = carAI != null && carAI.isThisCarAI;
        if (bar.valueText != null)
        {
            if (!bot) bar.valueText.color = thisPlayerColor.WithAlpha(1f);
            bar.writeText = false;
            bar.valueText.text = IntegrityText(integrity);
        }
        bar.SetValue(integrity);
        int n = FindObjectOfType<GameManager>()?.allCarsInThisRace.Count ?? 1;
        int index = player?.carIndexInAllCarsInThisRace ?? 0;
        RectTransform.Of(copy).anchoredPosition = new Vector2(150f * index - 75f * (n - 1), 0f);
    }

    /// <summary>Integrity as the HUD shows it: rounded up to a whole percent.</summary>
    public static string IntegrityText(float integrity)
    {
        int percent = (int)MathF.Ceiling(integrity - 1e-4f);
        return (uint)percent < (uint)PercentTexts.Length ? PercentTexts[percent] : $"{percent}%";
    }

    // the texts of 0 % to 100 %, made once: a race rewrites the integrity often
    private static readonly string[] PercentTexts = Enumerable.Range(0, 101).Select(p => $"{p}%").ToArray();

    public void ChangeColorOfPlayerPositionHolder()
    {
        if (carAI != null && carAI.isThisCarAI) return;
        var holder = FindObjectOfType<Tracks.PlayerPositionHolder>();
        int i = (player?.playerNum ?? 0) - 1;
        if (holder == null || i < 0) return;
        if (i < holder.playerPositionsUI.Count && holder.playerPositionsUI[i] is { } entry)
        {
            var text = entry.GetComponent<Text>() ?? entry.GetComponentInChildren<Text>();
            if (text != null) text.color = thisPlayerColor.WithAlpha(1f);
            entry.SetActive(true);
        }
        if (i < holder.playerLapUI.Count) holder.playerLapUI[i]?.SetActive(true);
    }
}
