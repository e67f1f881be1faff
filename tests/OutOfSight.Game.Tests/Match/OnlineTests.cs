/*
 * Plays online races with one engine per member in a single process and checks what each member
 * sees for itself. Constructing OnlineMatch connects the members and puts them in one room,
 * StartRace then builds the race on each engine without stepping a frame, and RunUntil steps all
 * engines together until a condition holds or its frame limit runs out. Expectations are read from
 * each member's own copies of the cars, so a state that reached only one client fails the test.
 */
using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Tests.Match;

/// <summary>
/// StartRace writes static state such as CarControls.autopilot and the lobby's join list, so these
/// tests must not overlap with others that use it.
/// </summary>
[Collection("process-wide")]
public class OnlineTests
{
    [Fact]
    public void EveryMemberCreatesItsCarWhichEveryClientIndexesByTheLobbyOrderAndTheMasterStartsTheCountdown()
    {
        using var m = new OnlineMatch(0f, 0f, 0f);
        m.StartRace();
        var own = m.members.Select(x => x.gm.newPlayerCar!).ToArray();
        // No frame has run since StartRace, so this is the state in which a car is created: held
        // until the countdown ends.
        Assert.All(own, car => Assert.Equal(GameManager.WaitingCarConstraints, car.GetComponent<Rigidbody>()!.constraints));

        Assert.True(m.RunUntil(() => m.members.All(x => x.gm.playersSet && x.gm.allCarsInThisRace.Count == 3), 300));
        foreach (var member in m.members)
        {
            var cars = member.Cars;
            Assert.Equal(new[] { 0, 1, 2 }, cars.Select(c => c.carIndexInAllCarsInThisRace));
            Assert.Equal(new[] { 1, 2, 3 }, cars.Select(c => c.originalOwnerActorNr));
            // Online every car is painted: colour number (index mod 8) + 1.
            Assert.Equal(new[] { 1, 2, 3 }, cars.Select(c => c.GetComponent<CarCustomization>()!.player));
            Assert.All(cars, c => Assert.StartsWith("CarBody_4", c.carBody!.name));
            // Members join one after another and get actor numbers 1, 2, 3; StartRace lists them
            // in that order, so an index is the actor number less one.
            Assert.Equal(member.net.LocalActorNumber - 1, member.Own.carIndexInAllCarsInThisRace);
            Assert.Equal(3, member.board.scoresList.Count);
        }

        // The master client confirms itself; its countdown call then starts the countdown on every member.
        var master = m.members.Single(x => x.gm.IsMasterClient);
        Assert.True(m.RunUntil(() => master.gm.thereIsAMasterClient, 120));
        // The limit is 1800 frames, or 30 simulated seconds at 60 frames a second.
        Assert.True(m.RunUntil(() => m.members.All(x => !x.gm.starRaceRoutineInAction), 60 * 30));
        Assert.True(m.RunUntil(() => m.members.All(x => x.Own.carDynamics!.canControl), 30));
        foreach (var member in m.members)
        {
            Assert.True(member.Own.carDynamics!.autoThrottle);
            Assert.Equal(RigidbodyConstraints.None, member.Own._rb!.constraints);
        }
    }

    [Fact]
    public void AMasterClientWithASlowConnectionHandsTheRoleOnBeforeTheCountdown()
    {
        // Latency is one-way, so the room's creator has a round trip of about 0.12 s while the
        // second member has none.
        using var m = new OnlineMatch(0.06f, 0f);
        Assert.Equal(1, m.members[0].net.MasterClient!.ActorNumber);
        m.StartRace();
        Assert.True(m.RunUntil(() => m.members[1].gm.thereIsAMasterClient, 60 * 5));
        Assert.Equal(2, m.members[1].net.MasterClient!.ActorNumber);
        Assert.True(m.members[1].net.IsMasterClient);
        Assert.True(m.RunUntil(() => m.members.All(x => !x.gm.starRaceRoutineInAction), 60 * 30));
    }

    [Fact]
    public void AnOnlineCarSetUpAtPlaceNineOfTheLobbyTakesColourTwo()
    {
        using var m = new OnlineMatch(0f);
        // The only member has actor number 1, found at index 9 of this list. Its colour is (9 mod
        // 8) + 1 = 2, while playerNum does not wrap and is 10.
        var order = new List<int> { 91, 92, 93, 94, 95, 96, 97, 98, 99, 1 };
        m.StartRace(order);
        GameManager.numOfPlayersSelectedOnMenu = 1;
        m.Run(5);
        var car = m.members[0].gm.OwnPlayer!;
        Assert.Equal(9, car.carIndexInAllCarsInThisRace);
        Assert.Equal(10, car.playerNum);
        Assert.Equal(2, car.GetComponent<CarCustomization>()!.player);
    }

    [Fact]
    public void AnOnlineRoundScoresOnEveryClientAndTheMasterReleasesTheCarsOnceAllArePutBack()
    {
        using var m = new OnlineMatch(0f, 0f);
        m.StartRace();
        Assert.True(m.RunUntil(() => m.members.All(x => !x.gm.starRaceRoutineInAction), 60 * 30));
        Assert.True(m.RunUntil(() => m.members.All(x => x.Own.carDynamics!.canControl), 30));

        // The second member's car is eliminated on its own client; every client learns it through the server.
        var victim = m.members[1].Own;
        // In makes the second member's engine current while Die runs, then restores the previous
        // one; the 0 only satisfies its Func parameter.
        m.members[1].In(() => { victim.Die(); return 0; });
        Assert.False(victim.playerDead); // not before the message comes back from the server
        Assert.True(m.RunUntil(() => m.members.All(x => x.gm.scoreRoutineInAction), 30));
        Assert.True(m.RunUntil(() => m.members.All(x => x.gm.playerThatScored != null), 60 * 5));
        foreach (var member in m.members)
        {
            // The victim has index 1, so the survivor with index 0 must be named as scorer on both
            // clients.
            Assert.Equal(0, member.gm.playerThatScored!.carIndexInAllCarsInThisRace);
            Assert.True(member.Cars[1].playerDead);
        }
        // Each member ends its round once every car is back; the master client's launch then releases every car.
        Assert.True(m.RunUntil(() => m.members.All(x => !x.gm.scoreRoutineInAction && x.Own.carDynamics!.canControl), 60 * 20));
        foreach (var member in m.members)
        {
            Assert.Equal(1, member.Cars[0].thisScoreDisplay!.thisScore);
            Assert.Equal(0, member.Cars[1].thisScoreDisplay!.thisScore);
            Assert.All(member.Cars, c => Assert.True(c.gameObject.activeSelf && !c.playerDead));
            Assert.True(member.Own.carDynamics!.canControl && member.Own.carDynamics.autoThrottle);
            Assert.All(member.Cars, c => Assert.True(c.playerRespawned));
            // The condition only binds on the master client; the flag's value on other members is
            // left open.
            Assert.All(member.Cars, c => Assert.False(member.gm.IsMasterClient && c.allPlayersRespawned)); // cleared by the launch
        }
    }
}
