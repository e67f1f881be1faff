using System.Numerics;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using Xunit.Abstractions;
using static OutOfSight.Game.Match.GameManager;

namespace OutOfSight.Game.Tests.Match;

[Collection("process-wide")]
public class SurvivalMatchTests(ITestOutputHelper output)
{
    /// <summary>The longest a match may take, in game seconds: the headless run's limit.</summary>
    private const float MatchLimitSeconds = 1800f;

    /// <summary>The seed each track's match is played with; a track missing here plays with <see cref="DefaultSeed"/>.</summary>
    private static readonly Dictionary<string, int> Seeds = new()
    {
        ["2TutorialTrack"] = 1,
        ["2BedroomTrack_1"] = 4, ["2BedroomTrack_2"] = 2,
        ["2KitchenTrack_1"] = 2, ["2KitchenTrack_2"] = 3,
        ["2OfficeTrack_1"] = 1, ["2OfficeTrack_2"] = 2,
    };
    private const int DefaultSeed = 11;

    /// <summary>Every shipped track with its seed (the dark variants share the geometry).</summary>
    public static TheoryData<string, int> Tracks()
    {
        var data = new TheoryData<string, int>();
        foreach (var t in TrackScenes.ShippedTracks) data.Add(t, Seeds.TryGetValue(t, out int seed) ? seed : DefaultSeed);
        return data;
    }

    /// <summary>
    /// A whole free-for-all of four cars driven by the autopilot through their two buttons, to a winner at 5 points
    /// within the headless limit; at every round's respawn every car stands in its slot of the death-order grid behind
    /// the scorer's waypoint. Each autopilot drives in its own way, drawn from the seed, so the field spreads out and
    /// the camera leaves the slowest behind. (A free-for-all, not a mission: a mission may also end early with a
    /// wrecked car.)
    /// </summary>
    [Theory]
    [MemberData(nameof(Tracks))]
    public void AFreeForAllEndsWithAWinnerAtFivePointsEveryRoundPuttingTheCarsBackInDeathOrder(string track, int seed)
    {
        using var rt = new RealTrack(track, GameMode.Custom, TeamMode.FFA, humans: 4, bots: 0, botLevels: Array.Empty<int>(), seed: seed);
        var (engine, gm) = (rt.engine, rt.gm);
        {
            int rounds = 0, checkedRespawns = 0;
            bool anyDead = false;
            Player[] order = Array.Empty<Player>();
            for (int frame = 0; frame < MatchLimitSeconds * 60 && !gm.isGameOver; frame++)
            {
                engine.RunFrames(1);
                var cars = gm.allCarsInThisRace;
                if (gm.scoreRoutineInAction && gm.allCarsInDeathOrder.Count == cars.Count) order = gm.allCarsInDeathOrder.ToArray();
                bool dead = cars.Any(c => !c.gameObject.activeSelf);
                if (anyDead && !dead && gm.scoreRoutineInAction && order.Length == cars.Count && gm.nextWaypointNotBlocked != null)
                {
                    // the frame of the respawn: every car on its slot, in the order of death (survivors last)
                    var wp = gm.nextWaypointNotBlocked.transform;
                    for (int slot = 0; slot < order.Length; slot++)
                    {
                        var (row, side) = CheckPointManager.GridOffset(slot, order.Length, CheckPointManager.numMaxOfCarsPerRow);
                        var expected = wp.position + wp.up * (side * CheckPointManager.sideDistBetweenCars) - wp.forward * (row * CheckPointManager.distBetweenRows);
                        var at = order[slot].transform.position;
                        Assert.True(Vector2.Distance(new(expected.X, expected.Z), new(at.X, at.Z)) < 0.5f, $"round {rounds + 1}: car {order[slot].carIndexInAllCarsInThisRace} (slot {slot}) at {at}, expected {expected}");
                    }
                    rounds++;
                    checkedRespawns++;
                }
                anyDead = dead;
            }
            Assert.True(gm.isGameOver, $"no winner after {MatchLimitSeconds} s ({rounds} rounds; t={engine.Time.Time:0}; gm destroyed={gm.IsDestroyed}; scene={engine.Scenes.ActiveScene.name}; cars={string.Join(",", gm.allCarsInThisRace.Select(c => $"{c.transform.position}/{c.playerDead}/{c.gameObject.activeSelf}/{c.thisScoreDisplay?.thisScore}"))}; round={gm.scoreRoutineInAction}; log={string.Join(" | ", engine.LogSink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).Distinct().Take(5))})");
            var scores = gm.allCarsInThisRace.Select(c => c.thisScoreDisplay!.thisScore).ToArray();
            output.WriteLine($"{track}, seed {seed}: {string.Join("-", scores)} after {engine.Time.Time:0} s of play");
            Assert.All(scores, x => Assert.InRange(x, 0, 5));
            Assert.Equal(5, scores.Max());
            Assert.Equal(1, scores.Count(x => x == 5));
            Assert.Equal(scores.Sum() - 1, checkedRespawns); // every round but the winning one put the cars back
        }
    }
}
