/*
 * Runs whole matches without a window and checks the result they report. Start parses a line and
 * creates a MatchSession on the test's engine, and RunHeadless plays it to its end and returns an
 * exit code with either a JSON summary or a failure text. xUnit builds a new instance for each
 * case, so the constructor and Dispose bracket every run with a temporary preference store and a
 * clean set of statics. The last test feeds LapClock by hand and needs no session.
 */
using System.Text.Json;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Launch;
using OutOfSight.Game.Match;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Game.Tests.Launch;

/// <summary>Headless sessions on a real track: how each end of a match is told, and the runs that cannot be played.</summary>
[Collection("process-wide")]
public sealed class MatchSessionTests : IDisposable
{
    private readonly Engine engine = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the store that was in
    /// place before the constructor swaps it.
    /// </summary>
    private readonly PreferenceStore previousStore = PreferenceStore.Default;
    private readonly string data = Directory.CreateTempSubdirectory("oos-session-").FullName;

    public MatchSessionTests() => PreferenceStore.Default = new PreferenceStore(Path.Combine(data, "prefs.json"));

    /// <summary>
    /// The engine goes first, while the temporary store and folder still exist. The statics after
    /// it are shared by the process and would reach the next test, such as the autopilot that
    /// --autopilot turns on.
    /// </summary>
    public void Dispose()
    {
        engine.Dispose();
        PreferenceStore.Default = previousStore;
        AutomaticMemoryCollection.Enable();
        CarControls.autopilot = false;
        GameManager.ResetMatchSettings();
        CheckPointManager.ResetGridSettings();
        // A file still held open leaves a stray folder behind rather than failing a test that
        // passed.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private MatchSession Start(string line)
    {
        var o = LaunchOptions.Parse(line.Split(' '), out var error);
        Assert.True(o != null, error);
        var session = MatchSession.Create(engine, o!, out error);
        Assert.True(session != null, error);
        return session!;
    }

    [Fact]
    public void ASceneWithoutARaceControllerIsNotPlayedAndSaysWhy()
    {
        var session = Start("--quit-after 5");
        // Loading another scene after the session is created takes the race away from under it, so
        // RunHeadless finds nothing to play. The failure must still name the scene the session was
        // made for.
        engine.Scenes.Register("EmptyRoom", _ => new GameObject("Table"));
        Assert.True(engine.Scenes.LoadScene("EmptyRoom"));
        var result = session.RunHeadless();
        Assert.Equal(HeadlessResult.NotPlayableCode, result.ExitCode);
        Assert.Null(result.Summary);
        Assert.Contains("race controller", result.Failure);
        Assert.Contains(session.Scene, result.Failure);
    }

    [Theory]
    [InlineData(true, "Players")]
    [InlineData(false, "Bots")]
    public void AWreckEndsTheMissionWithoutCountingRounds(bool botWrecked, string winner)
    {
        var session = Start("--autopilot --seed 3 --quit-after 60");
        // Once the race runs, one car of the chosen side is wrecked outright.
        Assert.True(engine.RunUntil(() => session.Race is { starRaceRoutineInAction: false, allCarsInThisRace.Count: > 0 } r
                                          && r.allCarsInThisRace.TrueForAll(c => c.playerImpactHandler is { carIsImune: false, integrityProgressorDisplayOfThisPlayer: not null }), 60 * 30));
        var race = session.Race!;
        // In a mission the bots are team Beta and the humans team Alpha, so wrecking a car of one
        // side makes the other the winner.
        var side = botWrecked ? race.playersOfTeamBeta : race.playersOfTeamAlpha;
        // One wrecked car is enough, and the game is over within this call, before another frame
        // runs. RunHeadless then starts from a finished match and must still report it as a normal
        // end with code 0.
        side[0].playerImpactHandler!.TakeDmg(1000f);
        Assert.True(race.isGameOver);

        var result = session.RunHeadless();
        Assert.Equal(0, result.ExitCode);
        var json = JsonDocument.Parse(result.Summary!).RootElement;
        Assert.Equal("wreck", json.GetProperty("endedBy").GetString());
        Assert.Equal(winner, json.GetProperty("winner").GetString());
        Assert.Equal(0, json.GetProperty("rounds").GetInt32());
        // The winning humans' display reads the points to win, as the result screen shows them; no round was played.
        if (botWrecked) Assert.Equal(GameManager.pointsNeededToWin, json.GetProperty("points").GetProperty("Players").GetInt32());
    }

    [Fact]
    public void TheLapClockTakesTheTimerAtEachCountedCrossing()
    {
        // No session is created here, so the test makes its engine the current one itself before
        // building a GameObject.
        engine.MakeCurrent();
        var progress = new GameObject("Car").AddComponent<PlayerPositionHandler>();
        var clock = new LapClock();
        void Frame(int lap, float lapTime) { progress.lap = lap; progress.lapTime = lapTime; clock.Observe(progress); }
        Frame(0, 3f);      // the countdown and the run-up to the line
        Frame(1, 0.02f);   // the first crossing starts the clock
        Frame(1, 41.5f);
        Frame(2, 0.02f);   // a lap of 41.5 s
        Frame(2, 38.25f);
        Frame(3, 0.02f);
        // A lap is the last timer value seen before the lap number rises: 41.5 is recorded when
        // lap 1 turns to 2, not the 0.02 of that frame. The 3 s before the first crossing are no
        // lap.
        Assert.Equal(new[] { 41.5f, 38.25f }, clock.Laps);
        // A frame without a car is ignored and keeps the laps taken so far.
        clock.Observe(null);
        Assert.Equal(2, clock.Laps.Count);
    }
}
