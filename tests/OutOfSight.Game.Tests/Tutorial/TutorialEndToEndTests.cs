/*
 * Plays the whole tutorial once, from parsed command-line options through
 * MatchSession.RunHeadless, and then inspects the scene that is left behind. The run's summary
 * names the winner, while the managers still in the engine show which steps, notes and volumes
 * were reached. Preferences go to a temporary store, so the unlock count starts at 0 and the final
 * 1 can only come from this run.
 */
using System.Text.Json;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Launch;
using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Tracks;
using OutOfSight.Game.Tutorial;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Game.Tests.Tutorial;

/// <summary>The tutorial played headless from the command line's launch, the autopilot at the wheel.</summary>
[Collection(TestCollections.ProcessWide)]
public sealed class TutorialEndToEndTests : IDisposable
{
    private readonly Engine engine = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the earlier store before
    /// it is replaced.
    /// </summary>
    private readonly PreferenceStore previousStore = PreferenceStore.Default;
    private readonly TempDir data = new("oos-tutorial-run-");

    public TutorialEndToEndTests() => PreferenceStore.Default = new PreferenceStore(Path.Combine(data.Path, "prefs.json"));

    public void Dispose()
    {
        // The engine goes first, while its store is still in place, and the temporary folder last,
        // because the store's file lies in it. The static settings between them would otherwise
        // leak into later tests.
        engine.Dispose();
        PreferenceStore.Default = previousStore;
        AutomaticMemoryCollection.Enable();
        CarControls.autopilot = false;
        GameManager.ResetMatchSettings();
        CheckPointManager.ResetGridSettings();
        data.Dispose();
    }

    [Fact]
    public void TheAutopilotFollowsEveryNoteWinsTheRaceAndUnlocksTheFirstMission()
    {
        var o = LaunchOptions.Parse("--mode tutorial --autopilot --seed 3".Split(' '), out var error);
        Assert.True(o != null, error);
        var session = MatchSession.Create(engine, o!, out error);
        Assert.True(session != null, error);
        Assert.Equal(0, PlayerPrefs.GetInt(MenuManager.UnlockCountKey));

        var result = session!.RunHeadless();
        Assert.Equal(0, result.ExitCode);
        var json = JsonDocument.Parse(result.Summary!).RootElement;
        Assert.Equal("Players", json.GetProperty("winner").GetString());

        var tutorial = engine.FindObjectOfType<TutorialManager>()!;
        Assert.Equal(TutorialManager.LastStep, tutorial.tutorialStep);
        // Only ordered notes are compared, in the order they were placed, because loose and point
        // notes depend on how the race goes. The true argument includes inactive children in the
        // search.
        Assert.Equal(TutorialManager.Steps.Select(x => x.text), tutorial.notesPlaced.Where(n => n.followAnOrder).Select(n => n.GetComponentInChildren<NoteText>(true)!.text));
        Assert.NotNull(tutorial.bot);
        Assert.True(engine.FindObjectOfType<StickSlowMotionTrigger>()!.alreadyTriggedSlowMotion);
        // the chalk the car drove over was wiped once the camera had left it behind
        Assert.All(engine.FindObjectsOfType<EraseChalkText>(true), c => Assert.True(c.alreadyGotTrigged && c.erased, c.name));
        Assert.Equal(1f, engine.Time.TimeScale);
        // the win is stored as the unlock, not as a mission score
        Assert.Equal(1, PlayerPrefs.GetInt(MenuManager.UnlockCountKey));
        Assert.Equal(0, MenuManager.Current!.justCompletedMissionScore);
    }
}
