using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Rendering;
using OutOfSight.Testing.Net;

namespace OutOfSight.Game.Tests.Match;

/// <summary>The online race's answers to players leaving, coming back, losing the connection and the master role moving.</summary>
[Collection("process-wide")]
public class OnlineEventsTests
{
    private const int Second = 60;

    public static TheoryData<string> Backends => new() { "loopback", "network" };

    /// <summary>A match over the loopback, or over a room server on 127.0.0.1.</summary>
    private static OnlineMatch Match(string backend, params float[] latencies) => backend == "network"
        ? new OnlineMatch(_ => new NetworkBackend(), latencies)
        : new OnlineMatch(latencies);

    /// <summary>The master-client marker the car template gives a member's own car, shown as the race has it now.</summary>
    private static GameObject Marker(OnlineMatch.Member m) => m.In(() =>
    {
        var marker = m.Own.carDynamics!.masterClient;
        Assert.NotNull(marker);
        Assert.Same(m.Own.transform, marker.transform.parent);
        Assert.Equal(m.gm.IsMasterClient, marker.activeSelf);
        return marker;
    });

    [Theory]
    // The fourth member never built its race: its leaving lowers the count.
    [InlineData(false)]
    // The third member's car was counted before it left as well: for it the count stays, and the master drives the car.
    [InlineData(true)]
    public void APlayerLeavingWhileTheCarsAreCountedNeverLeavesTheSetUpWaiting(bool carAlreadyCounted)
    {
        using var m = new OnlineMatch(0f, 0f, 0f, 0f);
        m.KeepDroppedPlayers(30000);
        m.StartRace(building: m.members.Take(3));
        m.Run(5);
        Assert.All(m.members.Take(3), x => Assert.False(x.gm.checkedPlayers));
        if (carAlreadyCounted) m.Quit(m.members[2]);
        m.Quit(m.members[3]);

        // Well inside the counting limit: the set-up stops waiting as soon as it hears of the departures.
        Assert.True(m.RunUntilStarted(Second * 12));
        Assert.Equal(3, GameManager.numOfPlayersSelectedOnMenu);
        foreach (var x in m.Playing)
        {
            Assert.Equal(3, x.gm.allCarsInThisRace.Count);
            Assert.DoesNotContain(x.gm.allCarsInThisRace, c => c.originalOwnerActorNr == m.members[3].actor);
        }
        var master = m.members[0];
        if (carAlreadyCounted)
        {
            var departed = master.CarOf(m.members[2]);
            Assert.True(departed.isThisCarControlledByMasterClient);
            Assert.True(departed.IsOwnedByThisClient);
            Assert.True(departed.carAI!.isThisCarAI);
        }
        Assert.False(master.Log.Contains("still missing"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheMasterTakesOverADepartedPlayersCarRespawnedWithTheOthersInARoundOrDrivenOnAtOnceInTheRace(bool inARound)
    {
        using var m = new OnlineMatch(0f, 0f, 0f);
        m.KeepDroppedPlayers(30000);
        m.StartRace(autopilot: true);
        Assert.True(m.RunUntilStarted(Second * 12));
        var (master, other, leaver) = (m.members[0], m.members[1], m.members[2]);

        if (inARound)
        {
            other.In(() => { other.Own.Die(); return 0; });
            leaver.In(() => { leaver.Own.Die(); return 0; });
            Assert.True(m.RunUntil(() => m.Playing.All(x => x.gm.scoreRoutineInAction), Second));
        }
        m.Quit(leaver);
        Assert.True(m.RunUntil(() => master.CarOf(leaver).isThisCarControlledByMasterClient, 10));
        var taken = master.CarOf(leaver);
        Assert.True(taken.IsOwnedByThisClient);
        Assert.True(taken.carAI!.isThisCarAI);
        // Driven by the bot driver, still a player's car, as the other clients see it.
        Assert.False(taken.IsBot);
        if (!inARound)
        {
            // Driven on by the bot the same frame.
            Assert.True(taken.carDynamics!.autoThrottle && taken.carDynamics.canControl);
        }
        else
        {
            // Held with the others, put back behind the round's waypoint, then released by the launch; the round does not
            // wait for a player who is gone (far inside the round's own limits).
            Assert.False(taken.carDynamics!.canControl);
            Assert.True(m.RunUntil(() => m.Playing.All(x => !x.gm.scoreRoutineInAction), Second * 8));
            Assert.True(taken.playerRespawned);
            Assert.True(m.RunUntil(() => taken.carDynamics.canControl && taken.carDynamics.autoThrottle, Second));
            Assert.False(master.Log.Contains("still missing"));
            Assert.False(other.Log.Contains("still missing"));
        }
        // Every client that stays learns it through the server, and the car's name tag turns red.
        Assert.True(m.RunUntil(() => other.CarOf(leaver).isThisCarControlledByMasterClient, 10));
        foreach (var x in m.Playing)
        {
            var names = x.engine.FindObjectOfType<PlayerNamesUI>(true)!;
            int tag = names.targetsTransform.IndexOf(x.CarOf(leaver).transform);
            Assert.Equal(Color.red, names.playersNameText[tag].color);
            Assert.NotEqual(Color.red, names.playersNameText[names.targetsTransform.IndexOf(x.Own.transform)].color);
        }
        Assert.False(other.CarOf(leaver).carAI!.isThisCarAI);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void AReturningPlayerGetsItsCarBackOnlyFromTheMasterAndOnlyTheMastersCopyLosesTheMark(string backend)
    {
        using var m = Match(backend, 0f, 0f, 0f);
        m.KeepDroppedPlayers(30000);
        m.StartRace(autopilot: true);
        Assert.True(m.RunUntilStarted(Second * 12));
        var (master, other, dropped) = (m.members[0], m.members[1], m.members[2]);
        // Every member heard the master's confirmation, the last one to count its cars too.
        Assert.All(m.members, x => Assert.False(x.Log.Contains(GameManager.WaitingForMasterText)));

        // The third member's network goes away; its game runs on and rejoins by itself.
        m.LoseConnection(dropped);
        Assert.True(m.RunUntil(() => other.CarOf(dropped).isThisCarControlledByMasterClient && master.CarOf(dropped).isThisCarControlledByMasterClient, Second));
        Assert.True(m.RunUntil(() => dropped.net.InRoom, Second * 8));
        Assert.Equal(dropped.actor, dropped.net.LocalActorNumber);
        Assert.True(m.RunUntil(() => m.members.All(x => x.CarOf(dropped).GetComponent<NetworkView>()!.OwnerActorNr == dropped.actor), 30));

        var onMaster = master.CarOf(dropped);
        Assert.False(onMaster.isThisCarControlledByMasterClient);
        Assert.False(onMaster.carAI!.isThisCarAI);
        Assert.False(onMaster.IsOwnedByThisClient);
        // The others are not told: their copy keeps the mark (and its red tag).
        Assert.True(other.CarOf(dropped).isThisCarControlledByMasterClient);
        Assert.True(dropped.Own.IsOwnedByThisClient);
    }

    [Fact]
    public void ANetworkDownForElevenSecondsIsTriedAgainAtGrowingIntervalsAndTheRaceRejoined()
    {
        using var m = new OnlineMatch(0f, 0f, 0f);
        m.KeepDroppedPlayers(30000);
        m.StartRace(autopilot: true);
        Assert.True(m.RunUntilStarted(Second * 12));
        var cut = m.members[2];
        double cutAt = m.now;
        cut.sent.unreachable = true;
        m.LoseConnection(cut);
        m.Run(Second * 11);
        Assert.False(cut.net.InRoom);
        Assert.Equal(GameManager.TryingToReconnectText, cut.gm.OfflineScreenView!.Headline);
        cut.sent.unreachable = false;
        Assert.True(m.RunUntil(() => cut.net.InRoom, (int)(Second * GameManager.MaxRejoinInterval) + 5));

        // Tries at 3 s, then 1, 2, 4 and 4 s apart (at 4, 6, 10 and 14 s), the last of them in.
        var asked = cut.sent.rejoinsAsked.Select(t => t - cutAt).ToArray();
        Assert.InRange(asked[0], GameManager.TryToReconnectDelay - 0.05, GameManager.TryToReconnectDelay + 0.05);
        var gaps = asked.Zip(asked.Skip(1), (x, y) => Math.Round(y - x, 1)).ToArray();
        Assert.Equal(new[] { 1.0, 2.0, 4.0, 4.0 }, gaps);
        m.Run(5);
        Assert.Equal(GameManager.ReconnectedText, cut.gm.OfflineScreenView.Headline);
        Assert.False(cut.gm.reconnectionGivenUp);
        Assert.True(m.RunUntil(() => m.members[0].CarOf(cut).GetComponent<NetworkView>()!.OwnerActorNr == cut.actor, 30));
    }

    [Theory]
    // Back after the round: its copy, which saw cars go while alone, plays no round of its own and takes the points.
    [InlineData(false)]
    // Back while the round still waits for a member whose game stopped: it joins that round at its waypoint.
    [InlineData(true)]
    public void AMemberAwayWhileAPointIsScoredGetsThePointsAndTheRoundBackFromTheMaster(bool backDuringTheRound)
    {
        using var m = new OnlineMatch(0f, 0f, 0f);
        m.KeepDroppedPlayers(30000);
        m.StartRace(autopilot: true);
        Assert.True(m.RunUntilStarted(Second * 12));
        var (master, other, away) = (m.members[0], m.members[1], m.members[2]);
        away.sent.unreachable = true;
        m.LoseConnection(away);
        Assert.True(m.RunUntil(() => master.CarOf(away).isThisCarControlledByMasterClient, Second));

        // Alone, the away copy sees the two other cars go: a round it would once have played by itself.
        away.In(() => { away.CarOf(master).Die(); away.CarOf(other).Die(); return 0; });
        Assert.False(away.gm.scoreRoutineInAction);
        // Meanwhile the room eliminates the other car and the away car: the master's car scores.
        other.In(() => { other.Own.Die(); return 0; });
        master.In(() => { master.CarOf(away).Die(); return 0; });
        m.Run(1);
        if (backDuringTheRound) other.gone = true;
        Assert.True(m.RunUntil(() => master.CarOf(master).thisScoreDisplay!.thisScore == 1, Second * 5));
        if (!backDuringTheRound) Assert.True(m.RunUntil(() => !master.gm.scoreRoutineInAction && !other.gm.scoreRoutineInAction, Second * 8));

        away.sent.unreachable = false;
        Assert.True(m.RunUntil(() => away.net.InRoom, Second * 6));
        Assert.True(m.RunUntil(() => away.Log.Contains("the master's match has come"), Second));
        Assert.False(away.gm.awaitingMatchState);
        var points = (OnlineMatch.Member x) => x.Cars.Select(c => (c.originalOwnerActorNr, c.thisScoreDisplay!.thisScore)).OrderBy(p => p).ToArray();
        Assert.Equal(points(master), points(away));
        Assert.Equal(master.gm.roundsPlayed, away.gm.roundsPlayed);
        Assert.Equal(backDuringTheRound, away.gm.scoreRoutineInAction);
        if (backDuringTheRound)
        {
            Assert.True(master.gm.scoreRoutineInAction);
            Assert.Same(away.CarOf(master), away.gm.playerThatScored);
            Assert.Equal(master.gm.nextWaypointNotBlocked!.name, away.gm.nextWaypointNotBlocked!.name);
            other.gone = false;
            Assert.True(m.RunUntil(() => m.members.All(x => !x.gm.scoreRoutineInAction), (int)(Second * (GameManager.RoundWaitLimitSeconds * 3 + 5))));
        }
        else Assert.All(away.Cars, c => Assert.False(c.playerDead));
        // The point is counted once, and every member drives on.
        Assert.Equal(points(master), points(away));
        Assert.Equal(1, points(away).Sum(p => p.thisScore));
        Assert.True(m.RunUntil(() => m.members.All(x => x.Own.carDynamics!.canControl), Second * 3));
        Assert.False(away.Log.Contains(GameManager.WaitingForMatchStateText + ": still missing"));
    }

    public static TheoryData<string, string> Outages => new()
    {
        { "app paused", "loopback" }, { "network lost", "loopback" }, { "app paused", "network" }, { "network lost", "network" },
    };

    [Theory]
    [MemberData(nameof(Outages))]
    public void OfflineTheScreenSaysSoAtOnceTriesToReconnectThreeSecondsLaterAndRejoinsTheRace(string outage, string backend)
    {
        using var m = Match(backend, 0f, 0f);
        m.KeepDroppedPlayers(30000);
        m.StartRace(autopilot: true);
        Assert.True(m.RunUntilStarted(Second * 12));
        var (master, away) = (m.members[0], m.members[1]);
        var marker = Marker(master);
        var rig = master.engine.FindObjectOfType<ShredderCamera>()!;
        var collector = master.engine.FindObjectOfType<MasterClientCollector>()!;
        int actor = master.Actor;

        if (outage == "app paused") master.In(() => { master.engine.SetApplicationPaused(true); return 0; });
        else m.LoseConnection(master);
        m.Run(1);
        var screen = master.gm.OfflineScreenView!;
        Assert.True(screen.Shown);
        Assert.Equal(GameManager.DisconnectedText, screen.Headline);
        Assert.True(master.Log.Contains("DisconnectCause: " + (outage == "app paused" ? "DisconnectByClientLogic" : "ClientTimeout")));
        Assert.False(marker.activeSelf);
        Assert.False(rig.gameObject.activeSelf);
        Assert.False(collector.gameObject.activeSelf);
        Assert.False(master.gm.isReconnecting);

        int frames = 1;
        while (screen.Headline == GameManager.DisconnectedText && frames < Second * 5) { m.Run(); frames++; }
        Assert.InRange(frames, Second * 3 - 2, Second * 3 + 2);
        Assert.Equal(GameManager.TryingToReconnectText, screen.Headline);
        Assert.True(master.gm.isReconnecting);
        Assert.True(master.Log.Contains("Tentando Reconectar", LogLevel.Warning));

        if (outage == "app paused")
        {
            // In the background the app stays away; it comes back when the window does.
            m.Run(Second * 2);
            Assert.Equal(0, master.gm.rejoinAttempts);
            Assert.False(master.net.InRoom);
            master.In(() => { master.engine.SetApplicationPaused(false); return 0; });
        }
        Assert.True(m.RunUntil(() => master.net.InRoom, Second * 3));
        m.Run(2);
        Assert.Equal(GameManager.ReconnectedText, screen.Headline);
        Assert.Equal(actor, master.Actor);
        Assert.True(rig.gameObject.activeSelf);
        Assert.True(collector.gameObject.activeSelf);
        Assert.True(master.gm.isReconnecting); // stays set for the rest of the race
        m.Run(Second * 2 + 5);
        Assert.False(screen.Shown);
        Assert.Equal(2, away.net.PlayerList.Count);
    }

    [Fact]
    public void LeavingTheServiceAfterTheMatchIsNoOutage()
    {
        using var m = new OnlineMatch(0f, 0f);
        m.KeepDroppedPlayers(30000);
        m.StartRace(autopilot: true);
        Assert.True(m.RunUntilStarted(Second * 12));
        var (master, leaving) = (m.members[0], m.members[1]);
        master.In(() => { master.gm.GameOver(master.Own); return 0; });
        leaving.In(() => { leaving.gm.GameOver(leaving.CarOf(master)); return 0; });

        leaving.net.Disconnect();
        m.Run(Second * 4);
        Assert.False(leaving.gm.OfflineScreenView!.Shown);
        Assert.False(leaving.gm.isReconnecting);
        Assert.False(leaving.net.IsConnected);
        // Nor does the master drive the car of a player who left after the end.
        Assert.False(master.CarOf(leaving).isThisCarControlledByMasterClient);
    }

    [Theory]
    // The room keeps no place for a dropped player.
    [InlineData(0, 0, "no place", 0)]
    // The place is kept for 2 s, less than the 3 s before the first attempt.
    [InlineData(2000, 2000, "has passed", 0)]
    // The room drops the place sooner than this client was told: the room answers that it is gone.
    [InlineData(30000, 1000, "the room is gone", 1)]
    public void AClientThatCannotGetBackSaysSoLeavesTheServiceAndGoesBackToTheMenu(int playerTtl, int ttlAfterTheDrop, string why, int attempts)
    {
        using var m = new OnlineMatch(0f, 0f);
        m.KeepDroppedPlayers(playerTtl);
        m.StartRace(autopilot: true);
        Assert.True(m.RunUntilStarted(Second * 12));
        var away = m.members[1];
        bool menuLoaded = false;
        away.engine.Scenes.Register(MenuManager.MenuSceneName, _ => menuLoaded = true);

        m.LoseConnection(away);
        m.KeepDroppedPlayers(ttlAfterTheDrop);
        Assert.True(m.RunUntil(() => away.gm.reconnectionGivenUp, Second * 5));
        var screen = away.gm.OfflineScreenView!;
        Assert.True(screen.Shown);
        Assert.Equal(GameManager.ReconnectFailedText, screen.Headline);
        Assert.Contains(why, screen.Detail);
        Assert.False(away.net.IsConnected);
        if (attempts > 0)
        {
            Assert.True(away.Log.Contains("Nao foi possivel retornar para a sala. O returnCode foi: " + NetErrorCode.GameDoesNotExist));
            Assert.True(away.Log.Contains("Nao foi possivel retornar para a sala. O codeAndMsg [1] foi: "));
        }
        Assert.Equal(attempts, away.gm.rejoinAttempts);
        Assert.True(m.RunUntil(() => menuLoaded, Second * (int)(GameManager.BackToMenuDelay + 3)));
    }

    [Theory]
    // One-way latencies of 75 ms make a 150 ms round trip: the new master hands the role on at once.
    [InlineData(0.075f, 3)]
    [InlineData(0.02f, 2)]
    public void ANewMasterWithASlowConnectionHandsTheRoleOnAtOnce(float latencyOfTheNext, int expectedMaster)
    {
        using var m = new OnlineMatch(0f, latencyOfTheNext, 0f);
        m.KeepDroppedPlayers(30000);
        m.StartRace(autopilot: true);
        Assert.True(m.RunUntilStarted(Second * 12));
        var markers = m.members.Skip(1).Select(Marker).ToArray();

        m.Quit(m.members[0]);
        // The room names actor 2 the master; its answer needs one round trip at most.
        Assert.True(m.RunUntil(() => m.members[2].net.MasterClient?.ActorNumber == expectedMaster
                                     && m.members[1].net.MasterClient?.ActorNumber == expectedMaster, 20));
        m.Run(20);
        Assert.Equal(expectedMaster, m.members[2].net.MasterClient!.ActorNumber);
        Assert.Equal(expectedMaster == 2, markers[0].activeSelf);
        Assert.Equal(expectedMaster == 3, markers[1].activeSelf);
    }

    [Fact]
    public void ACarLeavingAnotherClientsViewIsDestroyedByThatClientOnceForEveryone()
    {
        using var m = new OnlineMatch(0f, 0f, 0f);
        m.StartRace(autopilot: true);
        Assert.True(m.RunUntilStarted(Second * 12));
        m.Run(Second * 2);
        var (owner, watcher) = (m.members[0], m.members[2]);
        var car = watcher.CarOf(owner);

        // Only the watcher sees the owner's car far out of its view (its copy is put there); the owner's view still holds it.
        watcher.In(() => { car._rb!.position += new System.Numerics.Vector3(400f, 0f, 400f); car.transform.position = car._rb.position; return 0; });
        Assert.True(m.RunUntil(() => m.members.All(x => x.CarOf(owner).playerDead), 30));
        m.Run(10);
        Assert.Equal(1, watcher.sent.Sent(nameof(Player.RPCDie)));
        Assert.Equal(0, owner.sent.Sent(nameof(Player.RPCDie)));
        Assert.Equal(0, m.members[1].sent.Sent(nameof(Player.RPCDie)));
        foreach (var x in m.members) Assert.Single(x.gm.allCarsInDeathOrder, x.CarOf(owner));
    }

    [Fact]
    public void TheEliminationGoesOutOnceWhenTheVolumeAndTheCollectorBothSeeTheCarGo()
    {
        using var m = new OnlineMatch(0f, 0f);
        m.StartRace(autopilot: true);
        Assert.True(m.RunUntilStarted(Second * 12));
        m.Run(Second * 2);
        var (owner, other) = (m.members[0], m.members[1]);
        var car = owner.Own;

        // Both volumes of the owner see its car go in one step, before the server's answer comes back.
        owner.In(() => { car._rb!.position += new System.Numerics.Vector3(400f, 0f, 400f); car.transform.position = car._rb.position; return 0; });
        Assert.True(m.RunUntil(() => m.members.All(x => x.CarOf(owner).playerDead), 30));
        m.Run(10);
        Assert.Equal(1, owner.sent.Sent(nameof(Player.RPCDie)));
        Assert.Equal(0, other.sent.Sent(nameof(Player.RPCDie)));
    }

    [Fact]
    public void TheSetUpWaitsForACarThatNeverComesOnlyUntilItsLimitAndSaysWhatItWaitsFor()
    {
        using var m = new OnlineMatch(0f, 0f, 0f);
        // The third member stays in the room but never builds its race.
        m.StartRace(building: m.members.Take(2));
        var (master, other) = (m.members[0], m.members[1]);
        m.Run((int)(Second * (GameManager.WaitMessageAfterSeconds + 0.5f)));
        foreach (var x in new[] { master, other })
        {
            Assert.True(x.gm.OfflineScreenView!.Shown);
            Assert.StartsWith(GameManager.WaitingForCarsText, x.gm.OfflineScreenView.Headline);
        }
        m.Run((int)(Second * (GameManager.CarsCountLimitSeconds - GameManager.WaitMessageAfterSeconds - 1.5f)));
        Assert.False(master.gm.checkedPlayers);

        Assert.True(m.RunUntil(() => master.gm.checkedPlayers && other.gm.checkedPlayers, Second * 2));
        Assert.True(master.Log.Contains(GameManager.WaitingForCarsText + ": still missing", LogLevel.Error));
        Assert.False(master.gm.OfflineScreenView!.Shown);
        Assert.True(m.RunUntil(() => new[] { master, other }.All(x => !x.gm.starRaceRoutineInAction), Second * 12));
        Assert.Equal(2, master.gm.allCarsInThisRace.Count);
    }

    [Fact]
    public void WhenNoMemberHasAGoodConnectionTheMasterConfirmsItselfAtTheLimitInsteadOfPassingTheRoleForEver()
    {
        // Round trips of 120 ms on both: each master hands the role on.
        using var m = new OnlineMatch(0.06f, 0.06f);
        m.StartRace();
        Assert.True(m.RunUntil(() => m.members.All(x => x.gm.playersSet), Second * 3));
        m.Run((int)(Second * (GameManager.MasterConfirmationLimitSeconds - 2f)));
        Assert.All(m.members, x => Assert.False(x.gm.thereIsAMasterClient));
        Assert.True(m.RunUntil(() => m.members.All(x => x.gm.thereIsAMasterClient), Second * 4));
        Assert.True(m.RunUntilStarted(Second * 12));
        Assert.Contains(m.members, x => x.Log.Contains(GameManager.WaitingForMasterText + ": still missing", LogLevel.Error));
        // The role has come to rest.
        var master = m.members[0].net.MasterClient!.ActorNumber;
        m.Run(Second);
        Assert.Equal(master, m.members[0].net.MasterClient!.ActorNumber);
        Assert.Equal(master, m.members[1].net.MasterClient!.ActorNumber);
    }

    [Fact]
    public void ARoundWithAMemberWhoseGameStoppedAnsweringEndsAtItsLimits()
    {
        using var m = new OnlineMatch(0f, 0f, 0f);
        m.StartRace(autopilot: true);
        Assert.True(m.RunUntilStarted(Second * 12));
        var (master, other, frozen) = (m.members[0], m.members[1], m.members[2]);
        other.In(() => { other.Own.Die(); return 0; });
        frozen.In(() => { frozen.Own.Die(); return 0; });
        m.Run(1);
        // Still in the room, but its game no longer runs: it never reports its car in the round or put back.
        frozen.gone = true;
        Assert.True(m.RunUntil(() => master.gm.scoreRoutineInAction && other.gm.scoreRoutineInAction, Second));
        Assert.True(m.RunUntil(() => master.gm.OfflineScreenView!.Shown, Second * 20));
        Assert.StartsWith(GameManager.WaitingForRoundText, master.gm.OfflineScreenView!.Headline);

        Assert.True(m.RunUntil(() => !master.gm.scoreRoutineInAction && !other.gm.scoreRoutineInAction,
            (int)(Second * (GameManager.RoundWaitLimitSeconds * 3 + 5))));
        Assert.True(master.Log.Contains(GameManager.WaitingForRoundText + ": still missing", LogLevel.Error));
        Assert.Equal(1, master.CarOf(master).thisScoreDisplay!.thisScore);
        Assert.True(m.RunUntil(() => master.Own.carDynamics!.canControl && other.Own.carDynamics!.canControl, Second));
        Assert.False(master.gm.OfflineScreenView.Shown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnlyAnOnlineRaceGetsTheCollectorAWiderVolumeOnTheSameCamera(bool online)
    {
        try
        {
            MatchSetup.For(online ? OutOfSight.Game.Match.Modes.ModeRules.Online : OutOfSight.Game.Match.Modes.ModeRules.FreeForAll).Apply();
            using var engine = new Engine();
            var rig = OutOfSight.Game.Scenes.CameraRigBuilder.Build(new OutOfSight.Game.Scenes.CameraRigSettings());
            Assert.Equal(online, rig.Collector != null);
            if (!online) return;
            Assert.Same(rig.Camera.transform, rig.Collector!.transform.parent);
            var fit = rig.Collector.GetComponent<OutOfSight.Game.Cameras.CameraViewVolume>()!;
            Assert.True(fit.viewShare > rig.ShredderVolume.GetComponent<OutOfSight.Game.Cameras.CameraViewVolume>()!.viewShare);
            engine.RunFrames(2);
            Assert.Same(rig.Shredder, rig.Collector.shredderCamera);
        }
        finally { GameManager.ResetMatchSettings(); }
    }

    [Theory]
    [InlineData(1)]
    // The master client itself: the next member takes the role and the car.
    [InlineData(0)]
    public void AMatchWithAPlayerWhoQuitsMidRaceGoesOnToAWinnerTheStayingClientsAgreeOn(int quitter)
    {
        using var m = new OnlineMatch(0f, 0.02f, 0.01f);
        m.KeepDroppedPlayers(30000);
        m.StartRace(autopilot: true, pointsToWin: 3);
        Assert.True(m.RunUntilStarted(Second * 12));
        m.Run(Second * 5);
        var gone = m.members[quitter];
        m.Quit(gone);

        Assert.True(m.RunUntil(() => m.Playing.All(x => x.gm.isGameOver), Second * 600));
        var (a, b) = (m.Playing.First(), m.Playing.Last());
        Assert.Equal(a.gm.winnerOfMatch!.originalOwnerActorNr, b.gm.winnerOfMatch!.originalOwnerActorNr);
        var points = (OnlineMatch.Member x) => x.Cars.Select(c => (c.originalOwnerActorNr, c.thisScoreDisplay!.thisScore)).OrderBy(p => p).ToArray();
        Assert.Equal(points(a), points(b));
        // The summary names every car alike on both, the one the master drives too.
        var names = (OnlineMatch.Member x) => x.Cars.OrderBy(c => c.originalOwnerActorNr).Select(OutOfSight.Game.Launch.MatchSummary.CarName).ToArray();
        Assert.Equal(names(a), names(b));
        Assert.Equal(3, points(a).Max(p => p.thisScore));
        Assert.True(a.gm.roundsPlayed >= 3);
        // The departed player's car played on under the master client, and no round had to wait out a limit for it.
        Assert.True(a.CarOf(gone).isThisCarControlledByMasterClient && b.CarOf(gone).isThisCarControlledByMasterClient);
        Assert.All(new[] { a, b }, x => Assert.False(x.Log.Contains("still missing")));
    }
}
