/*
 * Checks how waypoints turn into laps, ranking scores, finishing places and HUD text. Tests call
 * EnterWaypoint by hand instead of driving, so a race of many laps takes no simulated time; the
 * engine runs just for what happens over time, such as ranking, HUD refresh and the rescue of
 * stuck bots. Track supplies a loop of waypoints plus a separate start line, and Pass sends a car
 * along part of the loop. Mode, player counts and grid settings are static, so they are reset
 * before and after every case.
 */
using System.Numerics;
using OutOfSight.Game.Match;
using OutOfSight.Game.Tests.Match;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Tests.Cars;

[Collection("process-wide")]
public class RaceProgressTests : IDisposable
{
    private readonly Engine engine = new();

    public RaceProgressTests()
    {
        GameManager.ResetMatchSettings();
        CheckPointManager.ResetGridSettings();
    }

    public void Dispose()
    {
        engine.Dispose();
        GameManager.ResetMatchSettings();
        CheckPointManager.ResetGridSettings();
    }

    /// <summary>
    /// Writes to static match settings, so each test calls it first, before the track and the cars
    /// are built.
    /// </summary>
    private static void LapRace(int humans, int bots)
    {
        GameManager.thisGameMode = GameManager.GameMode.Race;
        GameManager.numOfPlayersSelectedOnMenu = humans;
        GameManager.numOfBotsSelectedOnMenu = bots;
    }

    /// <summary>
    /// Carries the name and tag of a start line but stands apart from the waypoint array, so Pass
    /// never crosses it and tests have to enter it themselves.
    /// </summary>
    private static CheckPoint StartLine()
    {
        var go = new GameObject(PlayerPositionHandler.StartCheckpointName) { tag = CheckPoint.Tag };
        return go.AddComponent<CheckPoint>();
    }

    private (CheckPointManager manager, CheckPoint start) Track(int waypoints)
    {
        var manager = TrackFixture.Build(waypoints, radius: 400f);
        var start = StartLine();
        // The start line is created before settling, so it takes part in the same start-up as the
        // waypoints.
        TrackFixture.Settle(engine);
        return (manager, start);
    }

    /// <summary>Drives a car's progress through waypoints first..last (inclusive) of the loop.</summary>
    private static void Pass(PlayerPositionHandler h, CheckPointManager m, int first, int last)
    {
        // Both ends count: 1 to 19 makes 19 entries. An index beyond the array would throw.
        for (int i = first; i <= last; i++) h.EnterWaypoint(m.checkPointsArray[i]);
    }

    [Fact]
    public void LapAndWaypointMakeTheRankingScore()
    {
        var (m, start) = Track(100);
        var ahead = CarFixture.Build("ahead");
        var behind = CarFixture.Build("behind", new Vector3(50, 0, 0));
        engine.Step();
        ahead.progress.EnterWaypoint(start);
        behind.progress.EnterWaypoint(start);
        // 85 of 100 waypoints is over the four fifths a lap needs, so the next crossing moves this
        // car to lap 2.
        Pass(ahead.progress, m, 1, 85);
        ahead.progress.EnterWaypoint(start);
        Pass(ahead.progress, m, 1, 37);
        Pass(behind.progress, m, 1, 90);

        Assert.Equal(2, ahead.progress.lap);
        // The score is lap × 1000 + waypoint: 2 × 1000 + 37 against 1 × 1000 + 90. The lap
        // outweighs the waypoint, so the car at 37 leads the one at 90.
        Assert.Equal(2037, ahead.progress.playerPositionInTrack);
        Assert.Equal(1090, behind.progress.playerPositionInTrack);
        Assert.Equal(37, ahead.ai.currentWaypoint);
        Assert.Same(m.checkPointsArray[37], ahead.progress.lastWaypointTransformChecked);
    }

    [Theory]
    [InlineData(40, 1)]     // 40 of 50 is not more than 0.8 of the loop: the crossing is ignored
    [InlineData(41, 2)]
    public void StartLineCountsALapOnlyAfterMoreThanFourFifthsOfTheLoop(int entered, int lapAfter)
    {
        var (m, start) = Track(50);
        var car = CarFixture.Build();
        engine.Step();
        car.progress.EnterWaypoint(start);
        // The first crossing starts lap 1 without any waypoints entered before it.
        Assert.Equal(1, car.progress.lap);
        // The index runs through 1 to 49 and would then begin again at 1, leaving out waypoint 0.
        // 40 entries are exactly 0.8 of 50, and 41 are 0.82.
        for (int i = 0; i < entered; i++) car.progress.EnterWaypoint(m.checkPointsArray[1 + i % 49]);
        car.progress.EnterWaypoint(start);
        Assert.Equal(lapAfter, car.progress.lap);
        // The start line is remembered as the last checkpoint even when the crossing did not count
        // as a lap.
        Assert.Same(start, car.progress.lastWaypointTransformChecked);
    }

    [Fact]
    public void AFallingCarCountsNothing()
    {
        var (m, _) = Track(20);
        var car = CarFixture.Build();
        engine.Step();
        // While the flag is set, an entry must change neither the last waypoint nor the counter.
        car.player.falling = true;
        car.progress.EnterWaypoint(m.checkPointsArray[3]);
        Assert.Null(car.progress.lastWaypointTransformChecked);
        Assert.Equal(0, car.progress.checkPointCounter);
    }

    [Fact]
    public void FinishersScoreByPlaceAndLapsAndStopDriving()
    {
        // The player counts match the six cars built below: the first two are human and the other
        // four are made bots.
        LapRace(2, 4);
        var (m, start) = Track(20);
        var holder = new GameObject("Ranking").AddComponent<PlayerPositionHolder>();
        var cars = new TestCar[6];
        for (int i = 0; i < 6; i++)
        {
            cars[i] = CarFixture.Build("car" + i, new Vector3(10 * i, 0, 0));
            if (i >= 2) cars[i].ai.SetThisCarToAI();
        }
        engine.Step();
        foreach (var c in cars) c.dyn.autoThrottle = c.dyn.canControl = true;

        void Finish(TestCar c)
        {
            c.progress.EnterWaypoint(start);
            // 19 of 20 waypoints make each loop valid, so the opening crossing and five loops
            // bring the lap count to 6.
            for (int lap = 0; lap < 5; lap++) { Pass(c.progress, m, 1, 19); c.progress.EnterWaypoint(start); }
        }

        Finish(cars[3]);
        Finish(cars[0]);
        // A finisher gets 2000 for each car still behind it plus 1000 per lap count: the first of
        // six gets 10000 + 6000, the second 8000 + 6000.
        Assert.Equal(2000 * 5 + 1000 * 6, cars[3].progress.playerPositionInTrack);
        Assert.Equal(2000 * 4 + 1000 * 6, cars[0].progress.playerPositionInTrack);
        Assert.True(cars[3].progress.playerFinishedRace);
        Assert.False(cars[0].dyn.autoThrottle || cars[0].dyn.canControl);
        // One counter takes humans and the other takes all cars, and a bot and a human have
        // finished so far.
        Assert.Equal(1, holder.numOfPlayersFinished);
        Assert.Equal(2, holder.numOfCarsFinished);

        // The rest finish in the order 1, 2, 4, 5, so car 5 is last, with nobody behind it and
        // just the 6000 for laps.
        for (int i = 1; i < 6; i++) if (i != 3) Finish(cars[i]);
        Assert.Equal(1000 * 6, cars[5].progress.playerPositionInTrack);
        // A repeated call must not count the car again, so the total stays at 6.
        cars[5].progress.PlayerFinishedRace();                          // only once
        Assert.Equal(6, holder.numOfCarsFinished);
    }

    [Fact]
    public void ABotStuckForFourSecondsInALapRaceIsPutBack()
    {
        LapRace(1, 1);
        var (m, _) = Track(20);
        var human = CarFixture.Build("human", new Vector3(900, 0, 900));
        var bot = CarFixture.Build("bot", new Vector3(-900, 0, 900));
        bot.ai.SetThisCarToAI();
        // Index 1 makes the bot the second car of the grid, which decides the spot where it is put
        // back.
        bot.player.carIndexInAllCarsInThisRace = 1;
        engine.Step();
        // Both cars stand still far from the track with the same last waypoint, so being a bot is
        // what sets apart the one that is moved.
        human.progress.lastWaypointTransformChecked = m.checkPointsArray[4];
        bot.progress.lastWaypointTransformChecked = m.checkPointsArray[4];

        // The checks at 3.9 s and about 4.1 s enclose the four second limit from both sides.
        engine.RunSeconds(3.9f);
        Assert.Equal(-900f, bot.transform.position.X, 1);
        engine.RunSeconds(0.2f);
        // On the grid behind waypoint 4: the second car of two stands half a car spacing off the line.
        Assert.InRange(Vector3.Distance(m.checkPointsArray[4].transform.position, bot.transform.position), 0f, CheckPointManager.sideDistBetweenCars);
        Assert.Equal(900f, human.transform.position.X, 1);
    }

    [Fact]
    public void RankingPutsTheHighestScoreFirstAndEndsTheRaceWhenEveryHumanFinished()
    {
        LapRace(1, 1);
        var (m, start) = Track(20);
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        var holder = new GameObject("Ranking").AddComponent<PlayerPositionHolder>();
        // With one lap to go, the human finishes on the first valid crossing after the start.
        holder.numOfLapsToGameOver = 1;
        var human = CarFixture.Build("human");
        var bot = CarFixture.Build("bot", new Vector3(30, 0, 0));
        bot.ai.SetThisCarToAI();
        engine.Step();
        gm.starRaceRoutineInAction = false;
        human.player.playerNum = 1;
        bot.player.playerNum = 2;
        // The ranking is handed its cars directly, in both the array and the list, before it is
        // started.
        holder.playerPositionHandlerArray = new PlayerPositionHandler?[] { human.progress, bot.progress };
        holder.playerPositionHandlerList.AddRange(new[] { human.progress, bot.progress });
        holder.StartPlayerPositionHolder();

        bot.progress.EnterWaypoint(start);
        Pass(bot.progress, m, 1, 10);
        human.progress.EnterWaypoint(start);
        Pass(human.progress, m, 1, 5);
        // Ranking is refreshed over time and not on entry, so a short run is needed before places
        // are read. The bot leads with 1010 to 1005.
        engine.RunSeconds(0.15f);
        Assert.Equal(1, bot.progress.playerPosition);
        Assert.Equal(2, human.progress.playerPosition);
        Assert.False(gm.isGameOver);

        Pass(human.progress, m, 6, 19);
        human.progress.EnterWaypoint(start);
        Assert.True(human.progress.playerFinishedRace);
        engine.RunSeconds(0.5f);
        Assert.Equal(1, human.progress.playerPosition);
        // The bot has not finished; the race ends because the single human has.
        Assert.True(gm.isGameOver);
    }

    /// <summary>
    /// Makes a text object whose starting font size can be chosen, so a later change of size is
    /// visible.
    /// </summary>
    private static GameObject HudText(string name, int fontSize = 32)
    {
        var go = new GameObject(name);
        go.AddComponent<Text>().fontSize = fontSize;
        return go;
    }

    [Fact]
    public void LapTextGoesThroughTheLapsToFinalLapAndFinished()
    {
        LapRace(1, 0);
        var (m, start) = Track(20);
        var holderObject = new GameObject("Ranking");
        // Kept inactive until the HUD lists are filled, so the holder's start-up code sees them
        // when it wakes.
        holderObject.SetActive(false);
        var holder = holderObject.AddComponent<PlayerPositionHolder>();
        holder.playerPositionsUI.Add(HudText("rank"));
        holder.playerLapUI.Add(HudText("lap", 20));
        holderObject.SetActive(true);
        var car = CarFixture.Build();
        engine.Step();
        // The lap text stays hidden after start-up and is shown once the ranking has been started,
        // as the last check confirms.
        Assert.False(holder.playerLapUI[0].activeSelf);
        car.player.playerNum = 1;
        holder.playerPositionHandlerArray = new PlayerPositionHandler?[] { car.progress };
        holder.playerPositionHandlerList.Add(car.progress);
        holder.StartPlayerPositionHolder();
        var lapText = holder.playerLapUI[0].GetComponent<Text>()!;

        var seen = new List<(string, int)>();
        car.progress.EnterWaypoint(start);
        for (int lap = 0; lap < 5; lap++)
        {
            // The text is read half a second after each crossing to give the HUD time to refresh.
            engine.RunSeconds(0.5f);
            seen.Add((lapText.text, lapText.fontSize));
            Pass(car.progress, m, 1, 19);
            car.progress.EnterWaypoint(start);
        }
        engine.RunSeconds(0.5f);
        seen.Add((lapText.text, lapText.fontSize));

        // Five entries come from the loop and the sixth from after the finish. Laps 1 to 4 keep
        // the starting size of 20, and the last two texts are enlarged to 50.
        Assert.Equal(new[] { ("1", 20), ("2", 20), ("3", 20), ("4", 20), ("Final Lap", 50), ("Finished", 50) }, seen);
        Assert.Equal("1", holder.playerPositionsUI[0].GetComponent<Text>()!.text);
        Assert.True(holder.playerLapUI[0].activeSelf);
    }
}
