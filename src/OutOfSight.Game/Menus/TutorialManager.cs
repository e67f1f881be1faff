using System.Collections;
using System.Numerics;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Game.Progression;
using OutOfSight.Game.Tracks;
using OutOfSight.Game.Tutorial;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Game.Menus;

/// <summary>
/// The tutorial of the tutorial track. The player first drives alone, following eight ordered sticky notes that speed
/// the car up and announce the game's idea; driving through the last one turns the tutorial into a survival race
/// against one bot, with notes that react to points, crashes and deaths.
/// </summary>
public class TutorialManager : GameBehaviour
{
    public GameObject? stickPrefab;
    /// <summary>The turn that makes a note's text read the right way up from the race camera (design-time).</summary>
    public float readingYaw;
    [NonSerialized] public bool lastStickTrigged;
    [NonSerialized] public int tutorialStep;
    [NonSerialized] public Player? player;
    [NonSerialized] public Player? bot;
    [NonSerialized] public CheckPointManager? checkPointManager;
    [NonSerialized] public GameManager? gameManager;
    [NonSerialized] public bool msgAvulsaJustTrigged;
    private bool toldNoHumanCar;

    /// <summary>The notes placed so far, oldest first.</summary>
    [NonSerialized] public readonly List<StickScript> notesPlaced = new();

    /// <summary>One ordered step: its note, where and after how long it is placed, and the car's level it sets first (0: none).</summary>
    public readonly record struct Step(string text, int waypoint, float delay, int performanceLevel);

    /// <summary>Steps 0 to 7, each ending with its note; step 8 starts the race.</summary>
    public static readonly Step[] Steps =
    {
        new("FOLLOW THE TIPS...", 13, 0f, 0),
        new("SPEEDING UP!", 8, 5f, 2),
        new("NOW THINGS...", 5, 5f, 3),
        new("...WILL GET SERIOUS!", 25, 0f, 0),
        new("IT`S NOT A RACE", 50, 0f, 0),
        new("IT'S A...", 65, 0f, 0),
        new("SURVIVAL RACE!", 80, 0f, 0),
        new("GO!", 98, 0f, 0),
    };

    public const int RaceStep = 8, LastStep = 9;

    /// <summary>A note reacting to points: the points, its text, and the tutorial step logged (0: none).</summary>
    public readonly record struct PointNote(int points, string text, int loggedStep);

    public static readonly PointNote[] PlayerPointNotes =
    {
        new(1, "YOU JUST SCORED!", 2), new(3, "YOU ARE GETTING IT!", 3), new(4, "YOU ARE ALMOST THERE!", 3),
    };

    public static readonly PointNote[] BotPointNotes =
    {
        new(1, "FOCUS ON SURVIVING", 0), new(3, "STAY IN SIGHT!", 0), new(4, "YOU ARE IN TROUBLE!", 0),
    };

    public const string DiedAloneText = "STAY IN SIGHT!", HitHardText = "DON'T CRASH TOO HARD";
    /// <summary>A loose note keeps the next one away this long, in game seconds.</summary>
    public const float LooseNotePause = 30f;
    /// <summary>A loose note lies this many waypoints ahead of its car.</summary>
    public const int LooseNoteAhead = 15;

    /// <summary>The bot of the race: where it is made, its car index, its levels, and the zoom check after it.</summary>
    public static readonly Vector3 BotStartPosition = new(0f, 20f, 0f);
    public const int BotCarIndex = 1, BotSetUpLevel = 1, BotPerformanceLevel = 2, BotSteeringLevel = 1;
    public const float ZoomCheckDelay = 1f;
    /// <summary>The bot joins this many waypoints ahead of the player, once its first placement has run.</summary>
    public const int BotJoinsAhead = 3;
    public const float BotJoinDelay = 0.1f;

    private static readonly WaitForSeconds waitBotJoin = new(BotJoinDelay);

    protected override void Start() => FindRace();

    private void FindRace()
    {
        gameManager ??= FindObjectOfType<GameManager>();
        checkPointManager ??= FindObjectOfType<CheckPointManager>();
        if (player == null)
            foreach (var car in FindObjectsOfType<Player>())
                if (!car.IsBot) { player = car; break; }
    }

    protected override void Update()
    {
        if (tutorialStep == 0)
        {
            FindRace();
            if (player == null)
            {
                if (!toldNoHumanCar) Log.Warning($"{name}: no human car yet to start the tutorial for");
                toldNoHumanCar = true;
                return;
            }
            RunStep(0);
            return;
        }
        if (tutorialStep > RaceStep || !lastStickTrigged) return;
        if (tutorialStep == RaceStep) { StartSurvivalRace(); return; }
        lastStickTrigged = false;
        RunStep(tutorialStep);
    }

    /// <summary>Step <paramref name="step"/> (0 to 7): its action, then its note; the tutorial moves on to the next step.</summary>
    private void RunStep(int step)
    {
        var s = Steps[step];
        if (s.performanceLevel > 0)
        {
            var dynamics = player?.carDynamics ?? player?.GetComponent<CarDynamics>();
            if (dynamics != null) dynamics.SetPerformanceLevel(s.performanceLevel);
            else Log.Error($"{name}: the player's car has no dynamics to take level {s.performanceLevel}");
        }
        SpawnNewStick(s.text, s.waypoint, s.delay, true, player, false);
        tutorialStep = step + 1;
    }

    /// <summary>Step 8: the race against one bot begins.</summary>
    public void StartSurvivalRace()
    {
        tutorialStep = LastStep;
        FindRace();
        var gm = gameManager;
        if (gm == null || player == null) { Log.Error($"{name}: no race or no player to start the tutorial's race with"); return; }
        var board = gm.scoreBoardManager ?? FindObjectOfType<ScoreBoardManager>();
        if (board != null)
        {
            foreach (var display in board.scoresList) if (display != null) Destroy(display.gameObject);
            board.scoresList.Clear();
        }
        gm.allCarsInThisRace.Clear();
        gm.playersOfTeamBeta.Clear();
        gm.playersOfTeamAlpha.Clear();
        GameManager.numOfBotsSelectedOnMenu = 1;

        if (gm.carPrefab == null) { Log.Error($"{name}: the race has no car template for the tutorial's bot"); return; }
        var car = Instantiate(gm.carPrefab, BotStartPosition, Quaternion.Identity);
        var ai = car.GetComponent<CarAI>();
        var made = car.GetComponent<Player>();
        if (made == null || ai == null) { Log.Error($"{name}: the car template has no Player or CarAI for the tutorial's bot"); return; }
        ai.SetThisCarToAI();
        made.SetUpPlayer(BotSetUpLevel, BotCarIndex);
        bot = made;
        gm.allCarsInThisRace.Add(player);
        gm.allCarsInThisRace.Add(bot);
        gm.StartCoroutine(gm.SetUpRace());
        var dynamics = car.GetComponent<CarDynamics>();
        if (dynamics != null) { dynamics.autoThrottle = true; dynamics.canControl = true; }
        ai.SetBotLevel(BotPerformanceLevel, BotSteeringLevel);
        StartCoroutine(BringBotAlongside());
        Invoke(nameof(HardCheckAllPlayersOnExtraZoomZone), ZoomCheckDelay);
        MetricsManager.Instance.LogTutorialStepEvent(1);
    }

    /// <summary>
    /// A new car's first placement puts it on the grid at the start line, wherever the player is; the bot is moved up
    /// beside the player instead, a few waypoints ahead, so that the race starts in the camera's view.
    /// </summary>
    private IEnumerator BringBotAlongside()
    {
        yield return waitBotJoin;
        var last = player?.playerPositionHandler?.lastWaypointTransformChecked;
        if (bot == null || last == null) yield break;
        var waypoint = last.CheckpointAheadOrBehind(BotJoinsAhead);
        if (waypoint == null) yield break;
        if (bot.playerPositionHandler != null) bot.playerPositionHandler.lastWaypointTransformChecked = waypoint;
        bot.Respawn(waypoint);
    }

    /// <summary>Recounts the cars in the camera's extra zoom zone and rebuilds the integrity displays of the player and the bot.</summary>
    public void HardCheckAllPlayersOnExtraZoomZone()
    {
        var zoom = FindObjectOfType<CameraZoom>();
        if (zoom != null) zoom.HardCheckAllCarsOnExtraZoomZone();
        else Log.Warning($"{name}: no camera zoom to recount");
        FindObjectOfType<IntegrityOfPlayersHolder>()?.ClearIntegrities();
        foreach (var car in new[] { player, bot })
        {
            var hud = car?.GetComponentInChildren<PlayersUIManager>();
            if (hud != null) hud.InstantiateAndChangeColorOfIntegrityDisplay();
        }
    }

    public void ResetMsgAvulsaJustTrigged() => msgAvulsaJustTrigged = false;

    /// <summary>The player's car was destroyed while it drives alone.</summary>
    public void PlayerDiedAloneMsg() => LooseNote(DiedAloneText);

    /// <summary>The player's car took a strong impact.</summary>
    public void PlayerHittedHard() => LooseNote(HitHardText);

    /// <summary>At most one loose note every <see cref="LooseNotePause"/> seconds.</summary>
    private void LooseNote(string text)
    {
        if (msgAvulsaJustTrigged) return;
        msgAvulsaJustTrigged = true;
        Invoke(nameof(ResetMsgAvulsaJustTrigged), LooseNotePause);
        SpawnNewStick(text, 0, 0f, false, player, false);
    }

    public void PlayerScored(int playerScore) => PointNoteFor(PlayerPointNotes, playerScore, player);

    public void BotScored(int botScore) => PointNoteFor(BotPointNotes, botScore, bot);

    private void PointNoteFor(PointNote[] table, int points, Player? car)
    {
        foreach (var note in table)
        {
            if (note.points != points) continue;
            SpawnNewStick(note.text, 0, 0f, false, car, false);
            if (note.loggedStep > 0) MetricsManager.Instance.LogTutorialStepEvent(note.loggedStep);
            return;
        }
    }

    /// <summary>
    /// Places a note: an ordered one on waypoint <paramref name="index"/> of the track, a loose one 15 waypoints ahead of
    /// <paramref name="car"/>, after <paramref name="delay"/> game seconds.
    /// </summary>
    public void SpawnNewStick(string text, int index, float delay, bool ordered, Player? car, bool showArrows)
        => StartCoroutine(SpawnNewStickRoutine(text, index, delay, ordered, car, showArrows));

    private IEnumerator SpawnNewStickRoutine(string text, int index, float delay, bool ordered, Player? car, bool showArrows)
    {
        CheckPoint? waypoint;
        if (ordered)
        {
            lastStickTrigged = false;
            waypoint = WaypointAt(index);
        }
        else
        {
            var last = car?.playerPositionHandler?.lastWaypointTransformChecked;
            waypoint = last?.CheckpointAheadOrBehind(LooseNoteAhead);
            if (waypoint == null) Log.Warning($"{name}: the note \"{text}\" has no car's waypoint to lie ahead of; it is not placed");
        }
        if (waypoint == null) yield break;
        if (delay > 0f) yield return new WaitForSeconds(delay);
        if (stickPrefab == null) { Log.Error($"{name}: no note template to place \"{text}\""); yield break; }
        var go = Instantiate(stickPrefab, waypoint.transform.position, Quaternion.Identity, transform);
        var lp = go.transform.localPosition;
        go.transform.localPosition = new Vector3(lp.X, 0f, lp.Z);
        var label = go.GetComponentInChildren<NoteText>();
        if (label != null)
        {
            label.text = text;
            label.transform.localRotation = Angles.Euler(0f, readingYaw, 0f);
        }
        else Log.Error($"{name}: the note template has no text for \"{text}\"");
        var note = go.GetComponent<StickScript>();
        if (note == null) { Log.Error($"{name}: the note template has no StickScript"); yield break; }
        note.followAnOrder = ordered;
        if (showArrows) note.ShowArrows();
        notesPlaced.Add(note);
    }

    /// <summary>
    /// Waypoint <paramref name="index"/> of the track. A track shorter than the tutorial expects is reported and the
    /// note goes round the loop (index modulo the waypoints) rather than nowhere.
    /// </summary>
    public CheckPoint? WaypointAt(int index)
    {
        checkPointManager ??= FindObjectOfType<CheckPointManager>();
        var all = checkPointManager?.checkPointsArray;
        if (all == null || all.Length == 0) { Log.Error($"{name}: the track has no waypoints to place a note on"); return null; }
        if (index >= 0 && index < all.Length) return all[index];
        int wrapped = ((index % all.Length) + all.Length) % all.Length;
        Log.Warning($"{name}: the track has {all.Length} waypoints, no waypoint {index}; the note goes on waypoint {wrapped}");
        return all[wrapped];
    }
}
