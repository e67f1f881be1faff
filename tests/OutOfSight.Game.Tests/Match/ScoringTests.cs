/*
 * Checks what a car's death leads to: when a side is beaten, who gets the point, where the cars
 * are put back and when eliminations are ignored. Each match test builds a MatchScene and usually
 * calls RunToGo, since deaths do not count before the release. It then kills cars directly,
 * through a ShredderCamera or by way of a pit. The first effects of a death are asserted at once;
 * respawn, release and camera travel need the engine to run, and RunRound carries a round to its
 * end.
 */
using System.Numerics;
using OutOfSight.Game.Match;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using static OutOfSight.Game.Match.GameManager;

namespace OutOfSight.Game.Tests.Match;

[Collection("process-wide")]
public class ScoringTests
{
    /// <summary>Runs until the scoring round is over (or the limit is reached).</summary>
    private static void RunRound(MatchScene s) => Assert.True(s.engine.RunUntil(() => !s.gm.scoreRoutineInAction, 60 * 20));

    [Fact]
    public void InAFreeForAllOfThreeTheSecondDeathScoresForTheLastCarAndEveryoneIsPutBackInDeathOrder()
    {
        using var s = MatchScene.Build(humans: 3, bots: 0, mode: GameMode.Custom, team: TeamMode.FFA);
        s.RunToGo();
        var cars = s.Cars;
        var scorerWaypoint = s.track.checkPointsArray[8];
        // Pins the place of the respawn: the round takes the scorer's last checked waypoint, so
        // the positions expected below can be worked out from waypoint 8.
        cars[1].playerPositionHandler!.lastWaypointTransformChecked = scorerWaypoint;

        cars[2].Die();
        // Two cars are still alive, so nobody has won the round; the next death leaves one and
        // starts it.
        Assert.False(s.gm.scoreRoutineInAction);
        cars[0].Die();
        Assert.True(s.gm.scoreRoutineInAction);
        Assert.Same(cars[1], s.gm.playerThatScored);
        Assert.Same(scorerWaypoint, s.gm.nextWaypointNotBlocked);
        // The survivor is appended behind the dead, which gives it the last slot of the grid.
        Assert.Equal(new[] { cars[2], cars[0], cars[1] }, s.gm.allCarsInDeathOrder);
        Assert.All(cars, c => Assert.False(c.carDynamics!.canControl));
        Assert.All(cars, c => Assert.True(c.playerImpactHandler!.carIsImune));
        Assert.Equal(1, cars[1].thisScoreDisplay!.thisScore);
        Assert.Same(scorerWaypoint.transform, s.camera.targetTransformForCamera);

        // Put back in the order of death: car 2 first (slot 0), car 0 (slot 1), the scorer last (slot 2) of a row of three.
        Assert.True(s.engine.RunUntil(() => cars.All(c => c.gameObject.activeSelf), 60 * 20));
        var wp = scorerWaypoint.transform;
        // Slot 0 takes the middle of the row, and the next two go 4 units to either side along the
        // waypoint's up axis.
        WaypointTests.AssertNear(wp.position, cars[2].transform.position);
        WaypointTests.AssertNear(wp.position + wp.up * 4f, cars[0].transform.position);
        WaypointTests.AssertNear(wp.position - wp.up * 4f, cars[1].transform.position);
        Assert.All(cars, c => Assert.False(c.playerDead));
        RunRound(s);
        Assert.All(cars, c => Assert.True(c.carDynamics!.canControl && c.carDynamics.autoThrottle));
        Assert.All(cars, c => Assert.False(c.playerImpactHandler!.carIsImune));
        Assert.Empty(s.gm.allCarsInDeathOrder);
        Assert.False(s.gm.isGameOver);
    }

    /// <summary>
    /// Humans have the indices 0 and 1, bots 2 to 4. With bot 3 dead, bots 2 and 4 survive and 4 is
    /// named scorer; the point shows on car 2 as well because the bots share one display.
    /// </summary>
    [Fact]
    public void InCoopTheLastHumanDyingLetsTheBotsScoreWithTheHighestIndexSurvivorAsScorer()
    {
        using var s = MatchScene.Build(humans: 2, bots: 3);
        s.RunToGo();
        var cars = s.Cars;
        cars[3].Die();          // a bot: nothing yet
        Assert.False(s.gm.scoreRoutineInAction);
        cars[0].Die();
        Assert.False(s.gm.scoreRoutineInAction);
        cars[1].Die();          // the last human
        Assert.True(s.gm.scoreRoutineInAction);
        Assert.Same(cars[4], s.gm.playerThatScored);
        Assert.Equal(1, cars[2].thisScoreDisplay!.thisScore);
        Assert.Same(cars[2].thisScoreDisplay, cars[4].thisScoreDisplay);
        Assert.Equal(0, cars[0].thisScoreDisplay!.thisScore);
        RunRound(s);
    }

    [Fact]
    public void TheFourthPointSwitchesOnTheLastPointStateAndTheFifthEndsTheMatchWithoutRespawns()
    {
        using var s = MatchScene.Build(humans: 1, bots: 1);
        s.RunToGo();
        var (human, bot) = (s.Cars[0], s.Cars[1]);
        // The bot is alone on its side, so each of its deaths is a point for the human. RunRound
        // must finish before the next pass, because the bot has to be back on the road to die
        // again.
        for (int round = 1; round <= 4; round++)
        {
            bot.Die();
            Assert.Equal(round, human.thisScoreDisplay!.thisScore);
            Assert.Equal(round == 4, s.gm.onePointLeftToWin);
            RunRound(s);
            Assert.True(bot.gameObject.activeSelf);
        }
        bot.Die();
        Assert.True(s.gm.isGameOver);
        Assert.True(s.gm.humanWin);
        // Gives a respawn time to happen, so that the checks below prove there is none after the
        // winning point.
        s.engine.RunSeconds(3f);
        Assert.False(s.gm.scoreRoutineInAction);
        Assert.False(bot.gameObject.activeSelf);
        Assert.True(bot.playerDead);
        Assert.False(human.carDynamics!.canControl);
        Assert.False(AutomaticMemoryCollection.IsOff);
    }

    [Fact]
    public void AScorerFallingIntoAPitDelaysThePointUntilItIsPutBack()
    {
        using var s = MatchScene.Build(humans: 1, bots: 1);
        s.RunToGo();
        var (human, bot) = (s.Cars[0], s.Cars[1]);
        var pit = new GameObject("Pit").AddComponent<ShredderAbismo>();
        s.engine.RunFrames(1);
        // The scorer must already be falling when the bot dies; the round then starts at once but
        // holds the point back.
        pit.CarFellIn(human);
        bot.Die();
        Assert.True(s.gm.scoreRoutineInAction);
        Assert.Equal(0, human.thisScoreDisplay!.thisScore);
        // The two waits bracket the return from the pit: at 0.4 s the point is still missing, at
        // 0.6 s the car is back and has it.
        s.engine.RunSeconds(0.4f);
        Assert.Equal(0, human.thisScoreDisplay.thisScore);
        s.engine.RunSeconds(0.2f);
        Assert.False(human.falling);
        Assert.Equal(1, human.thisScoreDisplay.thisScore);
        // The pit gave no throttle back during the round.
        s.engine.RunSeconds(0.5f);
        Assert.True(s.gm.scoreRoutineInAction);
        Assert.False(human.carDynamics!.autoThrottle);
        RunRound(s);
    }

    [Fact]
    public void TheRoundWaitsForTheCameraLoggingItsDistanceEachFrame()
    {
        using var s = MatchScene.Build(humans: 1, bots: 1, waypoints: 40);
        s.RunToGo();
        // Waypoint 20 of 40 lies half the lap from the start, so the camera has a long way to
        // travel and the round can be caught waiting for it.
        var far = s.track.checkPointsArray[20];
        s.Cars[0].playerPositionHandler!.lastWaypointTransformChecked = far;
        // Empties the log so that a distance message found later can only come from this round.
        s.engine.LogSink.Clear();
        s.Cars[1].Die();
        s.engine.RunSeconds(0.5f);
        Assert.True(s.engine.LogSink.Contains("Dist da camera é "));
        Assert.False(s.Cars[1].gameObject.activeSelf);
        RunRound(s);
        // Both sides are squared distances, so no square root is taken.
        Assert.True(Vector3.DistanceSquared(s.camera.cameraParent!.position, far.transform.position) < CameraArrivedSqrDistance);
    }

    [Fact]
    public void NothingIsEliminatedBeforeGoNorDuringTheFirstTwoSecondsNorDuringARound()
    {
        using var s = MatchScene.Build(humans: 1, bots: 2);
        // Stops short of the release, so the same call that is ignored here eliminates the bot
        // after RunToGo.
        s.RunSetUp();
        var bot = s.Cars[2];
        s.shredder.CarLeft(bot);
        Assert.False(bot.playerDead);
        s.RunToGo();
        s.shredder.CarLeft(bot);
        Assert.True(bot.playerDead);
        s.Cars[1].Die(); // the bots' side is gone: a round starts
        Assert.True(s.gm.scoreRoutineInAction);
        // Calls KillPlayer directly, which shows that the block during a round does not depend on
        // CarLeft.
        s.shredder.KillPlayer(s.Cars[0], false);
        Assert.False(s.Cars[0].playerDead);
    }

    [Fact]
    public void OnlyAHumanCarsEliminationShakesTheCamera()
    {
        using var s = MatchScene.Build(humans: 2, bots: 2);
        s.RunToGo();
        var shaker = s.engine.FindObjectOfType<OutOfSight.Game.Cameras.Shaker>()!;
        // Starts from 0 so that any shake caused by the bot's elimination would be visible. Cars 1
        // and 2 stay alive, so neither side is beaten and no round blocks the second elimination.
        shaker.intensity = 0f;
        s.shredder.KillPlayer(s.Cars[3], false);
        Assert.False(shaker.isShaking);
        Assert.Equal(0f, shaker.intensity);
        s.shredder.KillPlayer(s.Cars[0], false);
        Assert.True(shaker.isShaking);
        Assert.Equal(0.6f, shaker.intensity);
        var splash = s.engine.FindObjectsOfType<TimedDeactivation>();
        // One splash for each eliminated car, bot or human; only the shake is limited to humans.
        Assert.Equal(2, splash.Length);
        Assert.All(splash, e => Assert.Equal(2.2f, e.transform.position.Y, 3));
        Assert.All(splash, e => Assert.Equal(50f, e.transform.localScale.X, 3));
    }

    [Fact]
    public void NothingIsEliminatedInTheFirstTwoSecondsAfterTheSceneLoaded()
    {
        using var s = MatchScene.Build(humans: 1, bots: 2);
        s.engine.RunSeconds(1.5f);
        // Lifts the countdown's own block by hand, leaving just the two-second rule: at 1.5 s the
        // car is spared, at 1.5 + 0.6 = 2.1 s it is eliminated.
        s.gm.starRaceRoutineInAction = false;
        var bot = s.engine.FindObjectsOfType<Player>().First(p => p.IsBot);
        s.shredder.CarLeft(bot);
        Assert.False(bot.playerDead);
        s.engine.RunSeconds(0.6f);
        s.shredder.CarLeft(bot);
        Assert.True(bot.playerDead);
    }

    [Fact]
    public void InALapRaceACarLeavingItsOwnViewportIsPutBackAndOtherViewportsIgnoreIt()
    {
        using var s = MatchScene.Build(humans: 3, bots: 1, mode: GameMode.Race);
        s.RunToGo();
        var cars = s.Cars;
        var shredders = s.gm.camRes.Select(c => c!.transform.root.GetComponentInChildren<ShredderCamera>()!).ToArray();
        var last = s.track.checkPointsArray[5];
        // With waypoint 5 blocked, the next free one is 6, and that is where the car must
        // reappear.
        last.isBlocked = true;
        last.SetNextWaypointNotBlocked();
        s.engine.RunSeconds(0.3f);
        cars[0].playerPositionHandler!.lastWaypointTransformChecked = last;
        // A spot far from the track: an unchanged X of 999 proves that a viewport ignored the car.
        cars[0].transform.position = new Vector3(999, 0, 999);

        shredders[1].CarLeft(cars[0]);   // another player's viewport
        shredders[3].CarLeft(cars[0]);   // the leader's viewport
        Assert.Equal(999f, cars[0].transform.position.X);
        shredders[0].CarLeft(cars[0]);   // its own
        Assert.False(cars[0].playerDead);
        // In a lap race the car is not killed but comes back as a ghost.
        Assert.True(cars[0].ghost);
        Assert.True(Vector3.Distance(s.track.checkPointsArray[6].transform.position, cars[0].transform.position) < 10f);
    }

    [Fact]
    public void ACarFallingIntoAPitDuringARoundGoesBackAtTheCamerasTargetWithoutItsThrottle()
    {
        using var s = MatchScene.Build(humans: 2, bots: 1, waypoints: 40);
        s.RunToGo();
        var (human, other, bot) = (s.Cars[0], s.Cars[1], s.Cars[2]);
        var pit = new GameObject("Pit").AddComponent<ShredderAbismo>();
        s.engine.RunFrames(1);
        human.playerPositionHandler!.lastWaypointTransformChecked = s.track.checkPointsArray[3];
        bot.Die(); // the humans' side scores; the camera heads for the scorer's waypoint
        Assert.True(s.gm.scoreRoutineInAction);
        // The expected place is taken from the camera's target, not from the fallen car's own last
        // waypoint, because during a round the pit puts a car back where the camera is heading.
        var target = s.camera.targetTransformForCamera!.GetComponent<CheckPoint>()!;
        pit.CarFellIn(other);
        Assert.True(other.falling && other.hasEverFallenOrDied);
        s.engine.RunSeconds(0.55f);
        Assert.False(other.falling);
        Assert.True(Vector3.Distance(target.nextWaypointNotBlocked!.transform.position, other.transform.position) < 10f);
        // Waits past the return to show that the pit leaves the throttle off while the round is
        // running.
        s.engine.RunSeconds(0.6f);
        Assert.False(other.carDynamics!.autoThrottle);
        Assert.True(s.engine.RunUntil(() => !s.gm.scoreRoutineInAction, 60 * 20));
    }

    [Fact]
    public void TheIntegrityRowIsEmptiedWhenItBecomesActive()
    {
        using var engine = new Engine();
        var row = new GameObject("Row");
        var holder = row.AddComponent<IntegrityOfPlayersHolder>();
        for (int i = 0; i < 3; i++) holder.playersIntegritiesProgressorList.Add(new GameObject($"Bar{i}", row.transform).AddComponent<OutOfSight.Platform.Ui.ProgressBar>());
        // Copies the list before it is emptied, so the bars can still be checked for destruction.
        var bars = holder.playersIntegritiesProgressorList.ToArray();
        // The bars were added while the row was active; switching it off and on triggers the
        // emptying.
        row.SetActive(false);
        row.SetActive(true);
        engine.RunFrames(1);
        Assert.Empty(holder.playersIntegritiesProgressorList);
        Assert.All(bars, b => Assert.True(b.gameObject.IsDestroyed));
    }
}
