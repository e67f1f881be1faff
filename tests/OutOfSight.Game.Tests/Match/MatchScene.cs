using OutOfSight.Game.Cameras;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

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
        int steering = 3, int seed = 1)
    {
        GameManager.ResetMatchSettings();
        CheckPointManager.ResetGridSettings();
        GameManager.numOfPlayersSelectedOnMenu = humans;
        GameManager.numOfBotsSelectedOnMenu = bots;
        GameManager.thisGameMode = mode;
        GameManager.thisTeamMode = team;
        GameManager.playersPerfomanceLvl = playersLevel;
        GameManager.botsPerfomanceLvl = botLevels ?? Enumerable.Repeat(5, bots).ToArray();
        GameManager.botsSteeringLvl = steering;

        var engine = new Engine();
        engine.Random.InitState(seed);
        var scene = new MatchScene(engine);
        scene.track = TrackFixture.Build(waypoints);
        scene.rigTemplate = BuildRig(template: true);
        var rig = GameObject.Instantiate(scene.rigTemplate);
        scene.camera = rig.GetComponentInChildren<CameraMovement>()!;
        scene.shredder = rig.GetComponentInChildren<ShredderCamera>()!;
        scene.scoreBoard = BuildScoreBoard();
        if (mode == GameManager.GameMode.Race) new GameObject("PlayerPositionHolder").AddComponent<PlayerPositionHolder>();
        scene.gm = RaceControllerBuilder.Build(scene.rigTemplate);
        return scene;
    }

    private static GameObject BuildRig(bool template)
    {
        var rig = template ? GameObject.CreateTemplate("CameraRig") : new GameObject("CameraRig");
        var cam = new GameObject("Camera", rig.transform);
        cam.AddComponent<CameraMovement>().cameraParent = rig.transform;
        cam.AddComponent<CameraResolution>();
        cam.AddComponent<Shaker>();
        var zoom = new GameObject("ZoomVolume", cam.transform) { tag = "CameraZoomTrigger" };
        zoom.AddComponent<BoxCollider>().isTrigger = true;
        zoom.AddComponent<CameraZoom>();
        var shredder = new GameObject("ShredderVolume", cam.transform) { tag = ShredderCamera.Tag };
        shredder.AddComponent<BoxCollider>().isTrigger = true;
        shredder.AddComponent<ShredderCamera>();
        return rig;
    }

    private static ScoreBoardManager BuildScoreBoard()
    {
        var display = GameObject.CreateTemplate("ScoreDisplay");
        display.AddComponent<ScoreDisplayPrefabScript>();
        var board = new GameObject("ScoreBoard");
        board.SetActive(false);
        var manager = board.AddComponent<ScoreBoardManager>();
        manager.singleScoreNumericalDisplayPrefab = display;
        manager.scoresHolder = new GameObject("ScoresHolder", board.transform).transform;
        board.SetActive(true);
        return manager;
    }

    public Player[] Cars => gm.allCarsInThisRace.ToArray();

    /// <summary>Runs until the set-up has ordered the cars (1 s after the last car exists).</summary>
    public void RunSetUp() => Assert.True(engine.RunUntil(() => gm.allCarsInThisRace.Count == GameManager.numOfPlayersSelectedOnMenu + GameManager.numOfBotsSelectedOnMenu && gm.playersSet, 200));

    /// <summary>Finishes the camera's descent and runs the countdown to "GO!".</summary>
    public void RunToGo()
    {
        RunSetUp();
        camera.startCounting = true;
        Assert.True(engine.RunUntil(() => !gm.starRaceRoutineInAction, 60 * 8));
    }

    public void Dispose()
    {
        engine.Dispose();
        AutomaticMemoryCollection.Enable();
        GameManager.ResetMatchSettings();
        CheckPointManager.ResetGridSettings();
    }
}
