using System.Text.Json;

namespace OutOfSight.Online.Tests;

/// <summary>
/// Online free-for-alls end to end: a room server and three headless autopilot clients, each its own program, on
/// 127.0.0.1. The clients meet in one room through the lobby, the master starts the race, and every client prints
/// its summary at the end.
/// </summary>
public class OnlineMatchEndToEndTests
{
    private static readonly TimeSpan MatchLimit = TimeSpan.FromMinutes(10);

    private static Dictionary<string, int> Points(JsonElement summary)
        => summary.GetProperty("points").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());

    /// <summary>
    /// Every client of <paramref name="players"/> ended the match by itself with a summary naming the same winner with
    /// 5 points, and all of them agree on every car's points.
    /// </summary>
    private static void AssertAgreeingEnd(OnlineProcesses room, IReadOnlyList<ProgramProcess> players, int cars)
    {
        Assert.True(room.WaitForClients(MatchLimit), "the match did not end in time\n" + room.AllOutput);
        foreach (var p in players) Assert.True(p.process.ExitCode == 0, room.AllOutput);
        var reference = players[0].Summary();
        string winner = reference.GetProperty("winner").GetString()!;
        var points = Points(reference);
        Assert.Equal(cars, points.Count);
        Assert.Equal(5, points[winner]);
        foreach (var p in players)
        {
            var s = p.Summary();
            Assert.Equal("online", s.GetProperty("mode").GetString());
            Assert.Equal("points", s.GetProperty("endedBy").GetString());
            Assert.True(winner == s.GetProperty("winner").GetString(), room.AllOutput);
            Assert.Equal(points, Points(s));
        }
    }

    [Fact]
    public void ThreeClientsPlayAFreeForAllToAWinnerAndAgreeOnItAndOnThePoints()
    {
        using var room = new OnlineProcesses();
        room.JoinInTurn(OnlineProcesses.DefaultPace, ("Ana", null), ("Bo", null), ("Cy", null));
        Assert.All(room.clients, c => Assert.True(c.WaitFor("racing: 3 cars", OnlineProcesses.StartLimit), room.AllOutput));
        AssertAgreeingEnd(room, room.clients, cars: 3);
        Assert.Equal(new[] { "P1", "P2", "P3" }, Points(room.clients[0].Summary()).Keys.OrderBy(k => k, StringComparer.Ordinal));
    }

    [Fact]
    public void WhenAClientIsKilledMidRaceTheMatchGoesOnAndEndsOnTheOtherTwo()
    {
        using var room = new OnlineProcesses();
        room.JoinInTurn(OnlineProcesses.DefaultPace, ("Ana", null), ("Bo", null), ("Cy", null));
        Assert.All(room.clients, c => Assert.True(c.WaitFor("racing: 3 cars", OnlineProcesses.StartLimit), room.AllOutput));
        Thread.Sleep(TimeSpan.FromSeconds(5));
        var cy = room.clients[2];
        Assert.False(cy.process.HasExited, room.AllOutput);
        cy.Kill();
        AssertAgreeingEnd(room, room.clients.Take(2).ToArray(), cars: 3);
    }

    [Fact]
    public void AClientWhoseNetworkIsCutForTenSecondsReconnectsAndFinishes()
    {
        using var room = new OnlineProcesses();
        var relay = room.Keep(new UdpRelay(room.port));
        // At twice the clock's pace: the client counts its time to rejoin on the room's clock, as the room counts a
        // dropped player's place, whatever pace the game plays at.
        room.JoinInTurn(2f, ("Ana", null), ("Bo", relay.Port), ("Cy", null));
        Assert.All(room.clients, c => Assert.True(c.WaitFor("racing: 3 cars", OnlineProcesses.StartLimit), room.AllOutput));
        Thread.Sleep(TimeSpan.FromSeconds(5));
        relay.Cut = true;
        Thread.Sleep(TimeSpan.FromSeconds(10));
        relay.Cut = false;
        Assert.True(Interlocked.Read(ref relay.Dropped) > 0);
        Assert.False(room.clients[1].process.HasExited, room.AllOutput);
        // The client cut off finishes with the others, names the same winner and, given the match as it stood when it
        // came back, agrees on every car's points as well.
        AssertAgreeingEnd(room, room.clients, cars: 3);
    }
}
