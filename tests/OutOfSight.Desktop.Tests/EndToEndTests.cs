namespace OutOfSight.Desktop.Tests;

/// <summary>Whole matches, headless, driven by bots and by the autopilot through the players' two buttons.</summary>
[Collection("program")]
public class EndToEndTests
{
    [Theory]
    [InlineData("--headless --mode ffa --players 4 --autopilot --seed 7", "ffa", new[] { "P1", "P2", "P3", "P4" })]
    [InlineData("--headless --mode mission --players 1 --bots 3 --autopilot --seed 7", "mission", new[] { "Players", "Bots" })]
    public void AMatchPlaysToGameOverAndEndsWithItsSummary(string line, string mode, string[] sides)
    {
        var (code, stdout, stderr) = ProgramRun.Run(line.Split(' '));
        Assert.True(code == 0, stderr);
        var summary = ProgramRun.LastLineJson(stdout);
        Assert.Equal(mode, summary.GetProperty("mode").GetString());
        Assert.Equal("2BedroomTrack_1", summary.GetProperty("track").GetString());
        var points = summary.GetProperty("points");
        Assert.Equal(sides.OrderBy(s => s), points.EnumerateObject().Select(p => p.Name).OrderBy(s => s));
        var winner = summary.GetProperty("winner").GetString();
        Assert.Contains(winner, sides);
        int best = points.EnumerateObject().Max(p => p.Value.GetInt32());
        if (mode == "ffa") Assert.Equal(5, points.GetProperty(winner!).GetInt32());
        // A mission also ends when a car is wrecked, before either side has its five points.
        else Assert.True(points.GetProperty(winner!).GetInt32() == 5 || best < 5, $"{winner} won with {points}");
        int total = points.EnumerateObject().Sum(p => p.Value.GetInt32());
        Assert.Equal(total, summary.GetProperty("rounds").GetInt32());
        Assert.All(points.EnumerateObject(), p => Assert.InRange(p.Value.GetInt32(), 0, 5));
        Assert.True(summary.GetProperty("gameTime").GetSingle() > 10f);
    }
}
