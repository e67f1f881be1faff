/*
 * Compares text snapshots of the static settings taken around MatchSetup's Apply, Reset and
 * FromCurrent. The fields are found by reflection, so a new public static field in a listed class
 * is checked without editing the tests. Each test resets in a finally block, so a failed assertion
 * does not leave its unusual values to the next test.
 */
using System.Reflection;
using System.Runtime.Loader;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Match.Modes;
using OutOfSight.Game.Tracks;

namespace OutOfSight.Game.Tests.Match;

/// <summary>The set-up writes every process-wide setting the race reads, and its reset restores a fresh process's values.</summary>
[Collection("process-wide")]
public class MatchSetupTests
{
    private static readonly Type[] Holders = { typeof(GameManager), typeof(CheckPointManager), typeof(CarControls), typeof(GhostCar) };

    /// <summary>Every writable static field of the classes that hold the match settings.</summary>
    private static IEnumerable<FieldInfo> Settings(Assembly game)
    {
        // The type is looked up by name in the given assembly because a second loaded copy has its
        // own Type objects and its own statics. Constants and readonly fields are skipped, as
        // Apply could not write them.
        foreach (var t in Holders)
            foreach (var f in game.GetType(t.FullName!)!.GetFields(BindingFlags.Public | BindingFlags.Static))
                if (!f.IsInitOnly && !f.IsLiteral) yield return f;
    }

    /// <summary>
    /// Text lets arrays compare by content, and enum values compare across two copies of the
    /// assembly: { 4, 8 } becomes "[4,8]".
    /// </summary>
    private static string Show(object? v) => v is Array a ? "[" + string.Join(",", a.Cast<object>()) + "]" : Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "null";

    private static Dictionary<string, string> Values(Assembly game) => Settings(game).ToDictionary(f => f.DeclaringType!.Name + "." + f.Name, f => Show(f.GetValue(null)));

    /// <summary>
    /// Each value has to differ from the one Reset leaves, such as 3 cars per row against 4, or
    /// ApplyWritesEverySettingTheRaceReads reports that setting as not written. A new setting
    /// therefore needs an entry here too.
    /// </summary>
    private static MatchSetup Unusual() => new()
    {
        rules = ModeRules.Race, thisTeamMode = GameManager.TeamMode.FFA,
        numOfPlayersSelectedOnMenu = 3, numOfBotsSelectedOnMenu = 2, pointsNeededToWin = 7,
        playersPerfomanceLvl = 6, botsPerfomanceLvl = new[] { 4, 8 }, botsSteeringLvl = 2,
        autoThrottleSetting = true, carHeadlights = true, cameraView = 1,
        numMaxOfCarsPerRow = 3, sideDistBetweenCars = 5.5f, distBetweenRows = 9f,
        negativeNumOfCheckPointBehindForPlayers = -2, thisRespawnMode = RespawnMode.PlayersAlwaysBehind,
        autopilot = true, noGhost = true,
    };

    [Fact]
    public void ApplyWritesEverySettingTheRaceReads()
    {
        try
        {
            MatchSetup.Reset();
            var before = Values(typeof(GameManager).Assembly);
            Unusual().Apply();
            var after = Values(typeof(GameManager).Assembly);
            foreach (var (name, value) in before)
                Assert.True(after[name] != value, $"{name} was not written by Apply (still {value})");
            Assert.Same(ModeRules.Race, GameManager.rules);
        }
        finally { MatchSetup.Reset(); }
    }

    [Fact]
    public void ApplyThenResetLeavesTheValuesOfAProcessThatLaunchedNothing()
    {
        // A fresh copy of the game assembly holds the values of a process that has written nothing.
        var fresh = new AssemblyLoadContext("fresh-settings", isCollectible: true);
        try
        {
            // Loading the same file into a separate context gives it separate static fields,
            // untouched by whatever this process has already applied.
            var freshGame = fresh.LoadFromAssemblyPath(typeof(GameManager).Assembly.Location);
            var expected = Values(freshGame);
            Unusual().Apply();
            MatchSetup.Reset();
            Assert.Equal(expected, Values(typeof(GameManager).Assembly));
            Assert.Same(ModeRules.FreeForAll, GameManager.rules);
        }
        finally
        {
            fresh.Unload();
            MatchSetup.Reset();
        }
    }

    [Fact]
    public void FromCurrentThenApplyChangesNothing()
    {
        try
        {
            Unusual().Apply();
            // Starting from unusual values matters: with the defaults in place, a setting that
            // FromCurrent failed to copy could go unnoticed.
            var before = Values(typeof(GameManager).Assembly);
            MatchSetup.FromCurrent().Apply();
            Assert.Equal(before, Values(typeof(GameManager).Assembly));
            Assert.Same(ModeRules.Race, GameManager.rules);
        }
        finally { MatchSetup.Reset(); }
    }
}
