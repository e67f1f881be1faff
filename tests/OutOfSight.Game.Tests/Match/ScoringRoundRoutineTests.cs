/*
 * Plays a real track with four autopilot cars and checks that the coroutine held before the race
 * is the same one that runs each observed round. Rounds are counted by comparing
 * scoreRoutineInAction with its value one frame earlier.
 */
using OutOfSight.Game.Match;
using OutOfSight.Platform.Scheduling;
using static OutOfSight.Game.Match.GameManager;

namespace OutOfSight.Game.Tests.Match;

[Collection("process-wide")]
public class ScoringRoundRoutineTests
{
    [Fact]
    public void EveryRoundOfAMatchRunsInTheOneRoutineMadeBeforeTheRace()
    {
        using var rt = new RealTrack("2BedroomTrack_1", GameMode.Custom, TeamMode.FFA, humans: 4, bots: 0, botLevels: Array.Empty<int>(), seed: 4);
        var (engine, gm) = (rt.engine, rt.gm);
        engine.RunFrames(2);
        var routine = gm.ScoreRoutine;
        Assert.NotNull(routine);
        Assert.True(routine!.IsRunning);

        var seen = new HashSet<Coroutine>();
        int started = 0, ended = 0;
        bool inRound = false;
        // Stops after three finished rounds, at the end of the match, or after 600 s at 60 frames
        // a second, so a stuck round fails the test instead of hanging it.
        for (int frame = 0; frame < 60 * 600 && ended < 3 && !gm.isGameOver; frame++)
        {
            engine.RunFrames(1);
            if (gm.scoreRoutineInAction && !inRound) { started++; seen.Add(gm.ScoreRoutine!); }
            if (!gm.scoreRoutineInAction && inRound) ended++;
            inRound = gm.scoreRoutineInAction;
        }

        Assert.True(ended >= 3 || gm.isGameOver, $"rounds started {started}, ended {ended}");
        Assert.True(started >= 3, $"rounds started {started}");
        // The set keeps distinct references, so a routine restarted for a later round would show
        // up as a second entry.
        Assert.Equal(new[] { routine }, seen);
        Assert.True(routine.IsRunning || gm.isGameOver);   // after a round it waits for the next one
    }
}
