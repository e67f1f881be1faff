using System.Globalization;
using System.Numerics;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Launch;
using OutOfSight.Game.Match;
using OutOfSight.Game.Match.Modes;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using Xunit.Abstractions;

namespace OutOfSight.Game.Tests.Tracks;

/// <summary>
/// Every track of the campaign under real physics: bots of every steering level drive it lap after lap, a mission with
/// the autopilot against the track's bots comes to a result, and no two tracks are the same drive.
/// </summary>
[Collection("process-wide")]
public class CampaignTrackTests(ITestOutputHelper output)
{
    public static TheoryData<string> Tracks() { var d = new TheoryData<string>(); foreach (var t in TrackScenes.ShippedTracks) d.Add(t); return d; }

    private const int Laps = 3;
    /// <summary>Game seconds within which the slowest bot must have driven its laps (a lap of the longest track takes under 60 s).</summary>
    private const float LapLimitSeconds = 480f;

    /// <summary>
    /// One bot at each steering level, at a middle performance level, in a lap race without the camera that eliminates
    /// the cars left behind: each drives three laps in time. A bot that gets stuck or falls is put back by the race as
    /// usual; one that is stuck for good never finishes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tracks))]
    public void BotsOfEverySteeringLevelDriveThreeLaps(string track)
    {
        var setup = MatchSetup.For(ModeRules.Race);
        setup.autoThrottleSetting = true;
        setup.numOfPlayersSelectedOnMenu = 1;
        setup.numOfBotsSelectedOnMenu = 3;
        setup.playersPerfomanceLvl = 6;
        setup.botsPerfomanceLvl = new[] { 6, 6, 6 };
        setup.botsSteeringLvl = 3;
        setup.Apply();
        try
        {
            using var engine = new Engine();
            engine.Random.InitState(5);
            GameScenes.RegisterAll(engine);
            Assert.True(engine.Scenes.LoadScene(track));
            engine.RunFrames(2);
            foreach (var shredder in GameObject.FindObjectsOfType<ShredderCamera>()) shredder.gameObject.SetActive(false);
            var bots = new List<(CarAI ai, PlayerPositionHandler progress, int level)>();
            foreach (var car in GameObject.FindObjectsOfType<CarDynamics>())
            {
                var ai = car.GetComponent<CarAI>()!;
                if (!ai.isThisCarAI) { car.gameObject.SetActive(false); continue; }
                int level = bots.Count + 1;
                ai.SetBotLevel(car.GetPerformanceLevel(), level);
                bots.Add((ai, car.GetComponent<PlayerPositionHandler>()!, level));
            }
            Assert.Equal(3, bots.Count);
            engine.RunUntil(() => bots.All(b => b.progress.lap - 1 >= Laps), (int)(LapLimitSeconds * 60));
            output.WriteLine($"{track}: laps {string.Join(", ", bots.Select(b => $"level {b.level}: {b.progress.lap - 1}"))} after {engine.Time.Time:0} s");
            foreach (var (ai, progress, level) in bots)
                Assert.True(progress.lap - 1 >= Laps, $"the bot at steering level {level} drove {progress.lap - 1} laps of {track} in {LapLimitSeconds:0} s (waypoint {ai.currentWaypoint}, at {ai.transform.position}, {ai.GetComponent<CarDynamics>()!.speed:0} km/h)");
        }
        finally
        {
            AutomaticMemoryCollection.Enable();
            MatchSetup.Reset();
        }
    }

    /// <summary>The track's mission as the direct launch plays it, the human car on the autopilot: it ends by itself, on points or with a wreck.</summary>
    [Theory]
    [MemberData(nameof(Tracks))]
    public void AMissionWithTheAutopilotAgainstTheTracksBotsReachesAResult(string track)
    {
        try
        {
            using var engine = new Engine();
            var args = track == LaunchOptions.TutorialTrack
                ? new[] { "--headless", "--mode", "tutorial", "--autopilot", "--seed", "3" }
                : new[] { "--headless", "--mode", "mission", "--autopilot", "--seed", "3", "--track", track };
            var options = LaunchOptions.Parse(args, out var error);
            Assert.True(options != null, error);
            var session = MatchSession.Create(engine, options!, out error);
            Assert.True(session != null, error);
            session!.HeadlessLimitSeconds = 900f;
            var result = session.RunHeadless();
            output.WriteLine($"{track}: {result.Summary}");
            Assert.True(result.ExitCode == 0, $"{track}: {result.Failure}");
            Assert.NotNull(result.Summary);
            Assert.True(result.Summary!.Contains("\"endedBy\":\"points\"", StringComparison.Ordinal) || result.Summary.Contains("\"endedBy\":\"wreck\"", StringComparison.Ordinal), result.Summary);
            Assert.DoesNotContain("\"winner\":null", result.Summary, StringComparison.Ordinal);
        }
        finally
        {
            AutomaticMemoryCollection.Enable();
            MatchSetup.Reset();
        }
    }

    /// <summary>
    /// No track is another with a different curve: seen from above, each course strays away from every other course
    /// (the mean distance from a point of one to the nearest point of the other is over half a road's width; courses
    /// that both follow the table's rim for a while, as most do, still keep 16 or more apart).
    /// </summary>
    [Fact]
    public void EveryTrackIsADifferentDrive()
    {
        var courses = TrackScenes.ShippedTracks.ToDictionary(t => t, t =>
        {
            var def = TrackDefinitionLoader.LoadFile(TrackScenes.DefinitionFile(t), out var error);
            Assert.True(def != null, error);
            var path = TrackLayout.PathOf(def!);
            var points = new List<Vector2>();
            for (float d = 0; d < path.length; d += 5) { var p = path.GetPointAtDistance(d); points.Add(new Vector2(p.X, p.Z)); }
            return (points, width: def!.road.width);
        });
        foreach (var a in TrackScenes.ShippedTracks)
            foreach (var b in TrackScenes.ShippedTracks)
            {
                if (string.CompareOrdinal(a, b) >= 0) continue;
                float apart = MathF.Max(MeanDistance(courses[a].points, courses[b].points), MeanDistance(courses[b].points, courses[a].points));
                Assert.True(apart > courses[a].width / 2, $"{a} and {b} run within {apart.ToString("0.0", CultureInfo.InvariantCulture)} of each other on average");
            }
    }

    private static float MeanDistance(List<Vector2> from, List<Vector2> to)
    {
        double sum = 0;
        foreach (var p in from)
        {
            float best = float.MaxValue;
            foreach (var q in to) best = MathF.Min(best, Vector2.DistanceSquared(p, q));
            sum += MathF.Sqrt(best);
        }
        return (float)(sum / from.Count);
    }

    /// <summary>The menu's thumbnail of every track ships beside the game, under the scene's name, 320 x 180.</summary>
    [Theory]
    [MemberData(nameof(Tracks))]
    public void EveryTrackShipsItsThumbnail(string track)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "Content", "thumbnails", track + ".png");
        Assert.True(File.Exists(file), $"{file} is missing");
        var head = new byte[24];
        using (var s = File.OpenRead(file)) Assert.Equal(24, s.Read(head, 0, 24));
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, head[..4]);
        int width = head[16] << 24 | head[17] << 16 | head[18] << 8 | head[19];
        int height = head[20] << 24 | head[21] << 16 | head[22] << 8 | head[23];
        Assert.Equal((320, 180), (width, height));
    }
}
