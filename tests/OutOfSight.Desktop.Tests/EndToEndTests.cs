/*
 * Plays whole matches through ProgramRun.Run and checks that the JSON summary agrees with itself:
 * points with rounds, winner with positions, best lap with laps. Played runs a command line,
 * requires success and a match of real length, and hands the summary to the test; Table turns one
 * of its objects into a dictionary. The last two tests call Run directly, since their matches are
 * cut short by --quit-after or by the headless time limit.
 */
using System.Text.Json;
using OutOfSight.Game.Launch;

namespace OutOfSight.Desktop.Tests;

/// <summary>Whole matches, headless, driven by bots and by the autopilot through the players' two buttons.</summary>
[Collection("program")]
public class EndToEndTests
{
    /// <summary>
    /// The lines passed here name no track, so the default one is expected. More than 10 game
    /// seconds rules out a summary printed by a match that stopped right after its start.
    /// </summary>
    private static JsonElement Played(string line)
    {
        var (code, stdout, stderr) = ProgramRun.Run(line.Split(' '));
        Assert.True(code == 0, stderr);
        var summary = ProgramRun.LastLineJson(stdout);
        Assert.Equal("2BedroomTrack_1", summary.GetProperty("track").GetString());
        Assert.True(summary.GetProperty("gameTime").GetSingle() > 10f);
        return summary;
    }

    private static Dictionary<string, int> Table(JsonElement summary, string name)
        => summary.GetProperty(name).EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());

    [Theory]
    [InlineData("--headless --mode ffa --players 4 --autopilot --seed 7", "ffa", new[] { "P1", "P2", "P3", "P4" })]
    [InlineData("--headless --mode mission --players 1 --bots 3 --autopilot --seed 7", "mission", new[] { "Players", "Bots" })]
    public void AScoringMatchPlaysToGameOverAndSaysHowItEnded(string line, string mode, string[] sides)
    {
        var summary = Played(line);
        Assert.Equal(mode, summary.GetProperty("mode").GetString());
        var points = Table(summary, "points");
        // Both sides are sorted, so the order in which the summary lists them does not matter.
        Assert.Equal(sides.OrderBy(s => s), points.Keys.OrderBy(s => s));
        Assert.All(points.Values, p => Assert.InRange(p, 0, 5));
        var winner = summary.GetProperty("winner").GetString()!;
        Assert.Contains(winner, sides);
        var endedBy = summary.GetProperty("endedBy").GetString();
        int rounds = summary.GetProperty("rounds").GetInt32();
        if (endedBy == "points")
        {
            Assert.Equal(5, points[winner]);
            // With 5, 2, 1 and 0 points, for example, 8 rounds must have been played.
            Assert.Equal(points.Values.Sum(), rounds);   // one point a round
        }
        else
        {
            // A mission also ends when a car is wrecked: a wrecked bot sets the humans' display to 5, which is no round.
            Assert.Equal("mission", mode);
            Assert.Equal("wreck", endedBy);
            // If Players have 2 and Bots 1 after 3 rounds and a bot is wrecked, the display jumps
            // to 5 and the sum to 6 while rounds stays 3, so the sum is only an upper bound. When
            // Bots win, no such jump has happened and the two must be equal.
            Assert.InRange(rounds, 0, points.Values.Sum());
            if (winner == "Bots") Assert.Equal(points.Values.Sum(), rounds);
        }
    }

    [Fact]
    public void ALapRaceEndsWhenThePlayerHasFinishedAndRanksEveryCar()
    {
        var summary = Played("--headless --mode race --players 1 --bots 2 --autopilot --seed 7");
        Assert.Equal("race", summary.GetProperty("mode").GetString());
        Assert.Equal("finished", summary.GetProperty("endedBy").GetString());
        Assert.Equal(0, summary.GetProperty("rounds").GetInt32());
        Assert.False(summary.TryGetProperty("points", out _));
        var positions = Table(summary, "positions");
        Assert.Equal(new[] { "Bot1", "Bot2", "P1" }, positions.Keys.OrderBy(k => k, StringComparer.Ordinal));
        // Finding exactly 1, 2 and 3 shows that no two cars share a place and that unfinished cars
        // are ranked as well.
        Assert.Equal(new[] { 1, 2, 3 }, positions.Values.OrderBy(v => v));
        Assert.Equal(positions.Single(p => p.Value == 1).Key, summary.GetProperty("winner").GetString());
    }

    [Fact]
    public void ATimeAttackEndsAfterItsLapsWithTheirTimes()
    {
        var summary = Played("--headless --mode timeattack --autopilot --seed 7 --laps 2");
        Assert.Equal("finished", summary.GetProperty("endedBy").GetString());
        var laps = summary.GetProperty("laps").EnumerateArray().Select(l => l.GetSingle()).ToArray();
        Assert.Equal(2, laps.Length);
        Assert.All(laps, l => Assert.InRange(l, 5f, 300f));
        // Exact equality is meant: the best lap must be one of the listed times, not a value
        // measured separately.
        Assert.Equal(laps.Min(), summary.GetProperty("bestLap").GetSingle());
        // The laps are driven after the countdown and the run-up to the line.
        Assert.True(summary.GetProperty("gameTime").GetSingle() > laps.Sum());
        Assert.Equal(JsonValueKind.Null, summary.GetProperty("winner").ValueKind);
    }

    [Fact]
    public void ARunStoppedByQuitAfterIsNoFailure()
    {
        var (code, stdout, stderr) = ProgramRun.Run("--headless --mode ffa --players 2 --quit-after 4".Split(' '));
        Assert.True(code == 0, stderr);
        var summary = ProgramRun.LastLineJson(stdout);
        Assert.Equal("quit", summary.GetProperty("endedBy").GetString());
        Assert.Equal(JsonValueKind.Null, summary.GetProperty("winner").ValueKind);
        // The run stops on a frame rather than at an exact time, so half a second is allowed
        // either side of 4.
        Assert.InRange(summary.GetProperty("gameTime").GetSingle(), 3.5f, 4.5f);
    }

    [Fact]
    public void AMatchThatDoesNotEndByItselfIsCalledOffAtTheLimitAndFails()
    {
        float cap = MatchSession.DefaultHeadlessLimitSeconds;
        // The limit is static and outlives the test, so it is put back in the finally block;
        // otherwise later headless matches in this process would be called off after 3 seconds as
        // well.
        MatchSession.DefaultHeadlessLimitSeconds = 3f;
        try
        {
            var (code, stdout, stderr) = ProgramRun.Run("--headless --mode timeattack --autopilot".Split(' '));
            Assert.Equal(HeadlessResult.TimeLimitCode, code);
            Assert.Contains("did not end within 3 game seconds", stderr);
            var summary = ProgramRun.LastLineJson(stdout);
            Assert.Equal("timeLimit", summary.GetProperty("endedBy").GetString());
            // Three seconds are too few for a lap, so the list is empty and the best lap is null
            // rather than zero.
            Assert.Empty(summary.GetProperty("laps").EnumerateArray());
            Assert.Equal(JsonValueKind.Null, summary.GetProperty("bestLap").ValueKind);
        }
        finally { MatchSession.DefaultHeadlessLimitSeconds = cap; }
    }
}
