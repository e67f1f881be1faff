using OutOfSight.Game.Cameras;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Game.Match.Modes;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tests.Match;

/// <summary>
/// A small track scene for the match flow: a ring of waypoints, a camera rig (follow camera, viewport, zoom and
/// elimination volume), a scoreboard with a display template, and the race controller built as the track scenes build it.
/// </summary>
public sealed class MatchScene : IDisposable
{
    public readonly Engine engine;
    public CheckPointManager track = null!;
    public CameraMovement camera = null!;
    public ShredderCamera shredder = null!;
    public ScoreBoardManager scoreBoard = null!;
    public GameManager gm = null!;
    public GameObject rigTemplate = null!;

    private MatchScene(Engine engine) { this.engine = engine; }

    public static MatchScene Build(int humans, int bots, GameManager.GameMode mode = GameManager.GameMode.Mission,
        GameManager.TeamMode team = GameManager.TeamMode.COOP, int waypoints = 20, int playersLevel = 2, int[]? botLevels = null,
        int steering = 3, int seed = 1, bool numericScoreboard = false)
    {
        new MatchSetup
        {
            rules = ModeRules.For(mode),
            thisTeamMode = team,
            numOfPlayersSelectedOnMenu = humans,
            numOfBotsSelectedOnMenu = bots,
            playersPerfomanceLvl = playersLevel,
            botsPerfomanceLvl = botLevels ?? Enumerable.Repeat(5, bots).ToArray(),
            botsSteeringLvl = steering,
            // Every launch from the menu has the cars accelerate on their own (the menu scene sets it when it starts).
            autoThrottleSetting = true,
        }.Apply();

        var engine = new Engine();
        engine.Random.InitState(seed);
        var scene = new MatchScene(engine);
        scene.track = TrackFixture.Build(waypoints);
        var rig = CameraRigBuilder.Build(new CameraRigSettings());
        scene.rigTemplate = rig.Template!;
        scene.camera = rig.Movement;
        scene.shredder = rig.Shredder;
        if (mode == GameManager.GameMode.Race) new GameObject("PlayerPositionHolder").AddComponent<PlayerPositionHolder>();
        scene.gm = RaceControllerBuilder.Build(scene.rigTemplate, numericScoreboard);
        scene.scoreBoard = engine.FindObjectOfType<ScoreBoardManager>()!;
        return scene;
    }

    public Player[] Cars => gm.allCarsInThisRace.ToArray();

    /// <summary>Runs until the set-up has ordered the cars (1 s after the last car exists).</summary>
    public void RunSetUp() => Assert.True(engine.RunUntil(() => gm.allCarsInThisRace.Count == GameManager.numOfPlayersSelectedOnMenu + GameManager.numOfBotsSelectedOnMenu && gm.playersSet, 200));

    /// <summary>Runs the camera's descent and the countdown to "GO!".</summary>
    public void RunToGo()
    {
        RunSetUp();
        Assert.True(engine.RunUntil(() => !gm.starRaceRoutineInAction, 60 * 30));
    }

    public void Dispose()
    {
        engine.Dispose();
        AutomaticMemoryCollection.Enable();
        GameManager.ResetMatchSettings();
        CheckPointManager.ResetGridSettings();
    }
}
