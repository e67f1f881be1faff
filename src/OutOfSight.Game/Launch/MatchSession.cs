using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Scenes;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Game.Launch;

/// <summary>One run of the program: the scenes registered, the settings written, the race loaded.</summary>
public sealed class MatchSession
{
    public Engine Engine { get; }
    public LaunchOptions Options { get; }
    public string Scene { get; }

    /// <summary>The longest a headless match may run, in game seconds, before it is called off.</summary>
    public float HeadlessLimitSeconds = 1800f;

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
        var catalogue = MissionCatalogue.Load();
        var entry = DirectLaunch.EntryFor(catalogue, o.Track) ?? DefaultEntry(catalogue, o.Track);
        var scene = DirectLaunch.Apply(o, entry);
        CarControls.autopilot = o.Autopilot;
        engine.Scenes.LoadScene(scene);
        var session = new MatchSession(engine, o, scene);
        if (o.QuitAfter > 0) session.HeadlessLimitSeconds = o.QuitAfter;
        return session;
    }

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

    /// <summary>Runs the match to its end without a window and returns the one-line JSON summary.</summary>
    public string RunHeadless()
    {
        Engine.MakeCurrent();
        int maxFrames = (int)(HeadlessLimitSeconds / Engine.HeadlessFrameTime);
        Engine.RunUntil(() => Race is { isGameOver: true }, maxFrames);
        // Let the result sequence finish what it writes (texts, records) before reading the score.
        Engine.RunSeconds(1f);
        return MatchSummary.Of(this).ToJson();
    }
}
