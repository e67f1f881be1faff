using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using static OutOfSight.Game.Match.GameManager;

namespace OutOfSight.Game.Tests.Match;

[Collection("process-wide")]
public class RealTrackTests
{
    [Theory]
    [InlineData("2BedroomTrack_1")]
    [InlineData("2KitchenTrack_1")]
    [InlineData("2OfficeTrack_1")]
    public void OneHumanAndThreeBotsAreSetUpPlacedCountedDownAndReleasedOnTheRoadInView(string track)
    {
        using var rt = new RealTrack(track, GameMode.Mission, TeamMode.COOP, humans: 1, bots: 3, botLevels: new[] { 3, 4, 5 }, seed: 7);
        var (engine, gm) = (rt.engine, rt.gm);
        {
            Assert.True(gm.starRaceRoutineInAction);

            // Placed on the grid behind waypoint 0, 0.05 s after creation.
            engine.RunFrames(4);
            var cars = engine.FindObjectsOfType<Player>().OrderBy(p => p.carIndexInAllCarsInThisRace).ToArray();
            Assert.Equal(new[] { 0, 1, 2, 3 }, cars.Select(c => c.carIndexInAllCarsInThisRace));
            Assert.Equal(new[] { false, true, true, true }, cars.Select(c => c.IsBot));
            var manager = engine.FindObjectOfType<CheckPointManager>()!;
            var wp0 = manager.checkPointsArray[0].transform;
            foreach (var c in cars)
                Assert.True(System.Numerics.Vector3.Distance(c.transform.position, wp0.position) < 10f, $"{c.name} at {c.transform.position}, waypoint 0 at {wp0.position}");

            // Counted down after the camera's descent, then released.
            Assert.True(engine.RunUntil(() => !gm.starRaceRoutineInAction, 60 * 30), "no GO within 30 s");
            Assert.All(cars, c => Assert.True(c.carDynamics!.canControl && c.carDynamics.autoThrottle));
            Assert.True(AutomaticMemoryCollection.IsOff);
            Assert.True(gm.musicGamePlaySoundEvent!.IsPlaying);

            float road = wp0.position.Y;
            // longest run of frames each car spent with its wheels off the ground
            var airborne = new int[cars.Length];
            var longest = new int[cars.Length];
            for (int f = 0; f < 30; f++)
            {
                engine.RunFrames(1);
                for (int i = 0; i < cars.Length; i++)
                {
                    airborne[i] = cars[i].carDynamics!.isGrounded ? 0 : airborne[i] + 1;
                    longest[i] = Math.Max(longest[i], airborne[i]);
                }
            }
            // Half a second after the release: every car driving, upright on the road; a bump may lift its wheels
            // for a moment, but none has flown or fallen (no sixth of a second off the ground).
            for (int i = 0; i < cars.Length; i++)
            {
                var c = cars[i];
                Assert.False(c.playerDead, $"{c.name} {i} died");
                Assert.True(c.gameObject.activeSelf);
                Assert.False(c.onDeadZone, $"car {i} is out of the camera's view");
                Assert.InRange(c.transform.position.Y, road - 2f, road + 3f);
                Assert.True(c.transform.up.Y > 0.7f, $"car {i} is not upright");
                Assert.True(longest[i] < 10, $"car {i} was off the ground for {longest[i]} frames in a row");
                Assert.True(c.carDynamics!.speed > 5f, $"car {i} does not drive ({c.carDynamics.speed} km/h)");
            }
        }
    }
}
