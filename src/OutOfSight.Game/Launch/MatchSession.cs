using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Scenes;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("OutOfSight.Desktop.Tests")]

namespace OutOfSight.Game.Launch;

/// <summary>One run of the program: the scenes registered, the settings written, the race loaded.</summary>
public sealed class MatchSession
{
    public Engine Engine { get; }
    public LaunchOptions Options { get; }
    public string Scene { get; }

    /// <summary>The longest a headless match may run, in game seconds, before it is called off (tests shorten it).</summary>
    internal static float DefaultHeadlessLimitSeconds = 1800f;

    /// <summary>Game seconds within which the race must have started (its countdown said "GO!").</summary>
    public const float StartLimitSeconds = 60f;

    /// <summary>The longest this headless match may run, in game seconds, when --quit-after does not say.</summary>
    public float HeadlessLimitSeconds = DefaultHeadlessLimitSeconds;

    private MatchSession(Engine engine, LaunchOptions options, string scene)
    {
        Engine = engine; Options = options; Scene = scene;
    }

    /// <summary>Registers the scenes, checks the track, writes the settings and loads the race; null with a message when the track is unknown.</summary>
    public static MatchSession? Create(Engine engine, LaunchOptions o, out string? error)
    {
        error = null;
        engine.MakeCurrent();
        engine.GetSystem<PreferenceFlushSystem>();
        GameScenes.RegisterAll(engine);
        string wanted = o.Mode == LaunchMode.Tutorial ? LaunchOptions.TutorialTrack : o.SceneName;
        if (!engine.Scenes.Exists(wanted))
        {
            var tracks = engine.Scenes.Names.Where(n => n.Contains("Track", StringComparison.Ordinal) && !n.EndsWith("_dark", StringComparison.Ordinal));
            error = $"there is no track scene '{wanted}'; the tracks are: {string.Join(", ", tracks)}";
            return null;
        }
        if (o.Seed is int seed) engine.Random.InitState(seed);
        var menu = MenuManager.Instance;
        var catalogue = menu.allMissions;
        var entry = DirectLaunch.EntryFor(catalogue, o.Track) ?? DefaultEntry(catalogue, o.Track);
        var scene = DirectLaunch.Launch(menu, o, entry);
        if (scene == null)
        {
            error = $"the track scene '{wanted}' could not be launched (see the log)";
            return null;
        }
        engine.Scenes.LoadScene(scene);
        return new MatchSession(engine, o, scene);
    }

    /// <summary>The session of a race scene already loaded (an online race, which the room's master client loaded).</summary>
    public static MatchSession ForLoadedScene(Engine engine, LaunchOptions o, string scene) => new(engine, o, scene);

    /// <summary>Called before each frame of a headless run (an online run keeps it in step with the clock).</summary>
    public Action? BeforeEachFrame;

    /// <summary>The mode as the summary names it.</summary>
    public string ModeName => Options.IsOnline ? "online" : Options.Mode.ToString().ToLowerInvariant();

    /// <summary>A track the catalogue does not list plays with the first mission's tuning.</summary>
    private static MissionData DefaultEntry(MissionData[] catalogue, string track)
    {
        var basis = catalogue.Length > 1 ? catalogue[1] : MissionCatalogue.BuiltIn()[1];
        var m = new MissionData
        {
            numOfBots = basis.numOfBots, playersPerfomanceLvl = basis.playersPerfomanceLvl,
            botsPerfomanceLvl = basis.botsPerfomanceLvl, botsSteeringLvl = basis.botsSteeringLvl,
        };
        m.Derive(basis.indexOfThisMissionOnArray);
        m.sceneToLoad = track;
        return m;
    }

    private GameManager? race;

    /// <summary>The race controller of the loaded scene, found once and kept.</summary>
    public GameManager? Race
    {
        get
        {
            if (race == null || race.IsDestroyed) race = GameObject.FindObjectOfType<GameManager>();
            return race;
        }
    }

    /// <summary>
    /// Runs the match without a window until it ends: by itself (points, a wreck, the lap race finished), after a
    /// time attack's laps, at --quit-after, or at the run's own limit. Returns the one-line JSON summary and the exit
    /// code; a race that cannot be played (no race controller, no start) or that never ends says why.
    /// </summary>
    public HeadlessResult RunHeadless()
    {
        Engine.MakeCurrent();
        float dt = Engine.HeadlessFrameTime;
        bool quitGiven = Options.QuitAfter > 0;
        float limit = quitGiven ? Options.QuitAfter : HeadlessLimitSeconds;
        Engine.RunFrames(1); // Awake and Start of the whole scene
        if (Race == null) return HeadlessResult.NotPlayable($"the scene '{Scene}' has no race controller: there is no match to play");

        bool timeAttack = GameManager.rules.TimesLaps;
        var clock = new LapClock();
        int frame = 1, startFrames = (int)(StartLimitSeconds / dt);
        string? failure = null;
        Engine.RunUntil(() =>
        {
            BeforeEachFrame?.Invoke();
            var race = Race;
            if (race == null) { failure = $"the race controller of '{Scene}' is gone: the match cannot go on"; return true; }
            if (race.starRaceRoutineInAction && frame++ > startFrames)
            { failure = $"the race on '{Scene}' did not start within {StartLimitSeconds:0} game seconds (see the log)"; return true; }
            if (timeAttack) clock.Observe(race.allCarsInThisRace.Count > 0 ? race.allCarsInThisRace[0].playerPositionHandler : null);
            return race.isGameOver || (timeAttack && clock.Laps.Count >= Options.Laps);
        }, Math.Max(0, (int)(limit / dt) - 1));
        if (failure != null) return HeadlessResult.NotPlayable(failure);

        var over = Race!;
        MatchEnd end = over.isGameOver
            ? over.wreckEndedMatch ? MatchEnd.Wreck : GameManager.rules.RanksByLaps ? MatchEnd.Finished : MatchEnd.Points
            : timeAttack && clock.Laps.Count >= Options.Laps ? MatchEnd.Finished
            : quitGiven || Engine.QuitRequested ? MatchEnd.Quit : MatchEnd.TimeLimit;
        // Taken at the end: a lap race's ranking goes on updating after it, and stopped cars would be reshuffled.
        var summary = MatchSummary.Of(this, end, clock.Laps);
        // Let the result sequence finish what it writes (texts, records).
        if (over.isGameOver) Engine.RunSeconds(1f);
        return end == MatchEnd.TimeLimit
            ? new HeadlessResult(summary.ToJson(), $"the match did not end within {limit:0.##} game seconds and was called off", HeadlessResult.TimeLimitCode)
            : new HeadlessResult(summary.ToJson(), null, 0);
    }
}

/// <summary>The outcome of a headless run: the summary line (none when there was no match), what went wrong, the exit code.</summary>
public sealed record HeadlessResult(string? Summary, string? Failure, int ExitCode)
{
    /// <summary>The race could not be set up or started.</summary>
    public const int NotPlayableCode = 3;
    /// <summary>The match did not end by itself within the run's limit.</summary>
    public const int TimeLimitCode = 4;

    public static HeadlessResult NotPlayable(string why) => new(null, why, NotPlayableCode);
}
