using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Match.Modes;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Tracks;
using OutOfSight.Game.Tutorial;
using OutOfSight.Platform.Analytics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Game.Tests.Tutorial;

/// <summary>
/// The tutorial track loaded headless as the tutorial, with a fresh preference store and analytics kept in memory;
/// the player's car stands still unless <c>autopilot</c> drives it. Disposing puts the class-wide settings back.
/// </summary>
public sealed class TutorialScene : IDisposable
{
    public readonly Engine engine = new();
    public readonly MemoryAnalyticsSink events = new();
    public readonly TutorialManager tutorial;
    public readonly GameManager gm;
    private readonly PreferenceStore previousStore = PreferenceStore.Default;
    private readonly IAnalyticsSink previousSink = Analytics.Sink;
    private readonly TempDir data = new("oos-tutorial-");

    public TutorialScene(bool autopilot = false, int seed = 5)
    {
        PreferenceStore.Default = new PreferenceStore(Path.Combine(data.Path, "prefs.json"));
        Analytics.Sink = events;
        new MatchSetup
        {
            rules = ModeRules.Tutorial,
            thisTeamMode = GameManager.TeamMode.COOP,
            numOfPlayersSelectedOnMenu = 1,
            // the catalogue's bot count: the tutorial starts alone whatever it says
            numOfBotsSelectedOnMenu = 1,
            playersPerfomanceLvl = 1,
            botsPerfomanceLvl = new[] { 1 },
            botsSteeringLvl = 0,
            // a car left alone stands still, so that it neither dies nor reaches a note by itself
            autoThrottleSetting = autopilot,
            autopilot = autopilot,
        }.Apply();
        engine.Random.InitState(seed);
        GameScenes.RegisterAll(engine);
        Assert.True(engine.Scenes.LoadScene(MenuManager.TutorialSceneName));
        tutorial = engine.FindObjectOfType<TutorialManager>()!;
        gm = engine.FindObjectOfType<GameManager>()!;
        Assert.NotNull(tutorial);
        Assert.NotNull(gm);
    }

    public Player Player => tutorial.player ?? throw new InvalidOperationException("no player yet");

    public CheckPoint[] Waypoints => engine.FindObjectOfType<CheckPointManager>()!.checkPointsArray;

    /// <summary>The notes placed with this text.</summary>
    public List<StickScript> Notes(string text) =>
        tutorial.notesPlaced.Where(n => n.GetComponentInChildren<NoteText>()?.text == text).ToList();

    /// <summary>Runs frames until the tutorial has placed <paramref name="count"/> notes (at most <paramref name="seconds"/> game seconds).</summary>
    public bool RunUntilNotes(int count, float seconds = 10f) =>
        engine.RunUntil(() => tutorial.notesPlaced.Count >= count, (int)(seconds * 60));

    /// <summary>Runs until the player's car stands on the grid (its first placement comes 0.05 s after it is made).</summary>
    public void Settle() =>
        Assert.True(engine.RunUntil(() => tutorial.player?.playerPositionHandler?.lastWaypointTransformChecked != null, 60), "the player's car was never placed");

    /// <summary>The newest ordered note.</summary>
    public StickScript NewestOrderedNote => tutorial.notesPlaced.Last(n => n.followAnOrder);

    /// <summary>Drives through the ordered notes until the tutorial waits at <paramref name="step"/> with its note placed.</summary>
    public void AdvanceTo(int step)
    {
        engine.RunFrames(2);
        while (tutorial.tutorialStep < step)
        {
            int placed = tutorial.notesPlaced.Count(n => n.followAnOrder);
            DriveThroughNewestNote();
            Assert.True(engine.RunUntil(() => tutorial.notesPlaced.Count(n => n.followAnOrder) > placed, 60 * 8), $"no note after step {tutorial.tutorialStep - 1}");
        }
        Assert.Equal(step, tutorial.tutorialStep);
    }

    /// <summary>The car's collider that the notes' volumes meet.</summary>
    public static OutOfSight.Platform.Physics.Collider BodyOf(Player car) =>
        car.GetComponentsInChildren<OutOfSight.Platform.Physics.Collider>().First(c => c.CompareTag(Player.Tag));

    /// <summary>The human car drives through the newest ordered note.</summary>
    public void DriveThroughNewestNote()
    {
        var note = tutorial.notesPlaced.Last(n => n.followAnOrder);
        note.GetComponentInChildren<StickTrigger>()!.DrivenThrough(Player);
    }

    public void Dispose()
    {
        engine.Dispose();
        PreferenceStore.Default = previousStore;
        Analytics.Sink = previousSink;
        AutomaticMemoryCollection.Enable();
        MatchSetup.Reset();
        CarControls.autopilot = false;
        GameManager.ResetMatchSettings();
        CheckPointManager.ResetGridSettings();
        data.Dispose();
    }
}
