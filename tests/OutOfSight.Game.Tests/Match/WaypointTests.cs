/*
 * Tests where cars are put back on the track: the grid arithmetic of CheckPointManager, the two
 * respawn modes built on it, the links between waypoints and the handling of blocked ones. Apart
 * from the pure GridOffset cases, a test creates an Engine, writes the static settings it needs,
 * builds a track with TrackFixture and runs the engine so that start-up work is done before
 * results are read. The static settings outlive a test, so the constructor and Dispose reset them
 * on both sides.
 */
using System.Numerics;
using OutOfSight.Game.Match;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;

namespace OutOfSight.Game.Tests.Match;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these tests need because
/// GameManager and CheckPointManager keep their settings in static members.
/// </summary>
[Collection("process-wide")]
public class WaypointTests : IDisposable
{
    public WaypointTests()
    {
        GameManager.ResetMatchSettings();
        CheckPointManager.ResetGridSettings();
    }

    public void Dispose()
    {
        GameManager.ResetMatchSettings();
        CheckPointManager.ResetGridSettings();
    }

    /// <summary>
    /// Side is counted in car spacings from the centre line, not in distance. An even row fills
    /// outwards from -0.5 and 0.5, an odd one from 0, so slot 3 of 5 cars stands 1.5 spacings out.
    /// </summary>
    [Theory]
    // 5 cars: a full front row centred on the waypoint, the fifth alone on the centre line one row back.
    [InlineData(5, 0, 0, -0.5f)]
    [InlineData(5, 1, 0, 0.5f)]
    [InlineData(5, 2, 0, -1.5f)]
    [InlineData(5, 3, 0, 1.5f)]
    [InlineData(5, 4, 1, 0f)]
    // 8 cars: two full rows.
    [InlineData(8, 4, 1, -0.5f)]
    [InlineData(8, 7, 1, 1.5f)]
    // 3 cars: one row of three.
    [InlineData(3, 0, 0, 0f)]
    [InlineData(3, 1, 0, 1f)]
    [InlineData(3, 2, 0, -1f)]
    // 1 car stands on the waypoint.
    [InlineData(1, 0, 0, 0f)]
    public void GridSlotsAreCentredRowsBehindTheWaypoint(int count, int slot, int row, float side)
    {
        var (r, s) = CheckPointManager.GridOffset(slot, count, 4);
        Assert.Equal(row, r);
        Assert.Equal(side, s);
    }

    [Fact]
    public void DeathOrderPlacesEveryCarOnOneGridAtTheGivenWaypoint()
    {
        using var engine = new Engine();
        // The grid size is the sum of these two counts: 2 + 3 = 5 cars, so with four to a row slot
        // 4 lands alone in row 1.
        GameManager.numOfPlayersSelectedOnMenu = 2;
        GameManager.numOfBotsSelectedOnMenu = 3;
        var manager = TrackFixture.Build(20);
        TrackFixture.Settle(engine);
        var wp = manager.checkPointsArray[7];
        var car = new GameObject("car").transform;

        manager.GetPlayerPosAndRotToRespawn(car, 0, 4, wp, false);

        // slot 4 of 5 cars: last row (alone), on the centre line one row back.
        var expected = wp.transform.position - wp.transform.forward * 7.25f;
        AssertNear(expected, car.position);
        Assert.Equal(wp.transform.eulerAngles.Y, car.eulerAngles.Y, 2);
        Assert.Equal(0f, MathF.Abs(MathX.DeltaAngle(0f, car.eulerAngles.X)), 2);
        Assert.Equal(0f, MathF.Abs(MathX.DeltaAngle(0f, car.eulerAngles.Z)), 2);

        manager.GetPlayerPosAndRotToRespawn(car, 4, 1, wp, true);
        // The waypoint's up axis serves as the sideways axis: slot 1 has side 0.5, times the
        // spacing of 4, which is 2 along up. The slot comes from the death order of 1, not from
        // the car index of 4.
        AssertNear(wp.transform.position + wp.transform.up * (0.5f * 4f), car.position);
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(car.forward, wp.transform.forward)), 3);
    }

    [Fact]
    public void PlayersAlwaysBehindPutsTheBotsAtTheWaypointAndTheHumansThreeOpenWaypointsBack()
    {
        using var engine = new Engine();
        GameManager.numOfPlayersSelectedOnMenu = 2;
        GameManager.numOfBotsSelectedOnMenu = 3;
        CheckPointManager.thisRespawnMode = RespawnMode.PlayersAlwaysBehind;
        CheckPointManager.negativeNumOfCheckPointBehindForPlayers = -3;
        var manager = TrackFixture.Build(20);
        TrackFixture.Settle(engine);
        var all = manager.checkPointsArray;
        all[9].isBlocked = true;
        // Setting isBlocked does not move the link by itself. This call starts a recomputation
        // that lands 0.2 s later, so the 0.3 s run must come before a respawn is asked for.
        all[9].SetNextWaypointNotBlocked();
        engine.RunSeconds(0.3f);
        var given = all[12];
        var car = new GameObject("car").transform;

        // Bots: car indices 2, 3, 4 are slots 0, 1, 2 of a row of three at the given waypoint.
        manager.GetPlayerPosAndRotToRespawn(car, 2, -1, given, true);
        AssertNear(given.transform.position, car.position);
        // The slot is the car index less the two humans: 4 - 2 = 2, whose side of -1 in a row of
        // three gives -4 along up.
        manager.GetPlayerPosAndRotToRespawn(car, 4, -1, given, true);
        AssertNear(given.transform.position - given.transform.up * 4f, car.position);

        // Humans: waypoint 9 is three back but blocked, so its next open waypoint 10 takes their row of two.
        manager.GetPlayerPosAndRotToRespawn(car, 0, -1, given, false);
        AssertNear(all[10].transform.position - all[10].transform.up * 2f, car.position);
        manager.GetPlayerPosAndRotToRespawn(car, 1, -1, given, false);
        AssertNear(all[10].transform.position + all[10].transform.up * 2f, car.position);

        // After the round the stretch between the two grids is pre-checked: waypoints 11 and 10.
        foreach (var w in all) w.isChecked = true;
        // Every waypoint was marked beforehand, so the check below also proves that marks outside
        // the stretch are cleared, including the one on waypoint 12 where the bots stood.
        manager.ResetAllCheckedWaypoints(given);
        var checkedOnes = all.Where(w => w.isChecked).Select(w => w.indexOfThisWaypoint).OrderBy(i => i).ToArray();
        Assert.Equal(new[] { 10, 11 }, checkedOnes);
    }

    [Fact]
    public void APositiveOffsetForTheHumansIsReportedAtStart()
    {
        using var engine = new Engine();
        CheckPointManager.negativeNumOfCheckPointBehindForPlayers = 2;
        TrackFixture.Build(16);
        engine.RunFrames(1);
        Assert.True(engine.LogSink.Contains("O negativeNumOfCheckPointBehindForPlayers precisa ser 0 ou negativo!", LogLevel.Error));
    }

    [Fact]
    public void StartUpOrdersTheWaypointsLiftsTheTrackAndLinksEachToHalfALapBehindAndTheCameraTarget()
    {
        using var engine = new Engine();
        var cam = new GameObject("cam").AddComponent<OutOfSight.Game.Cameras.CameraMovement>();
        cam.wayPointsAheadToCamTargeting = 6;
        var manager = TrackFixture.Build(21, height: 7f);
        TrackFixture.Settle(engine);
        var all = manager.checkPointsArray;
        Assert.Equal(21, all.Length);
        Assert.Equal(1f, manager.transform.position.Y, 4);
        Assert.Same(all[0].transform, cam.targetTransformForCamera);
        for (int i = 0; i < all.Length; i++)
        {
            Assert.Equal(i, all[i].indexOfThisWaypoint);
            Assert.Same(all[i], all[i].nextWaypointNotBlocked);
            Assert.False(all[i].transform.GetChild(0).gameObject.activeSelf);
        }
        // Half a lap is 21 / 2 = 10 in whole numbers; 3 - 10 = -7 wraps round to 14.
        Assert.Same(all[14], all[3].respawnPosToUnlock);
        // The camera link looks 6 waypoints ahead: 3 + 6 = 9, and 17 + 6 = 23 wraps to 2.
        Assert.Same(all[9], all[3].respawnPosForCameraTargetingTransform);
        Assert.Same(all[2], all[17].respawnPosForCameraTargetingTransform);
    }

    [Fact]
    public void ABlockedWaypointSendsRespawnsToTheNextOpenOneWithoutWrappingRound()
    {
        using var engine = new Engine();
        var manager = TrackFixture.Build(16);
        TrackFixture.Settle(engine);
        var all = manager.checkPointsArray;
        all[5].isBlocked = all[6].isBlocked = true;
        all[5].SetNextWaypointNotBlocked();
        all[15].isBlocked = true;
        all[15].SetNextWaypointNotBlocked();
        engine.RunFrames(2);
        Assert.Same(all[5], all[5].nextWaypointNotBlocked); // recomputed only 0.2 s later
        engine.RunSeconds(0.25f);
        Assert.Same(all[7], all[5].nextWaypointNotBlocked);
        Assert.Same(all[15], all[15].nextWaypointNotBlocked); // nothing open after the last one
    }

    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
