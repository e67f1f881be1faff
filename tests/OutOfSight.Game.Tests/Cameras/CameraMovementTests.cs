/*
 * Covers the camera rig's life in a race, first the timed descent onto the start marker and then
 * the follow of a target. Tests of the descent step the engine one frame at a time and read
 * height, angles and the raceStart and startCounting flags. Tests of the follow call FinishDescent
 * first, because a target has no effect until the descent has ended. They then set the target
 * field that belongs to the mode and run long enough for the smoothing to settle. The remaining
 * tests check the settings that feed the follow: the view choice and the table of smoothing times.
 */
using System.Numerics;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;

namespace OutOfSight.Game.Tests.Cameras;

/// <summary>
/// Tests in one xUnit collection do not run in parallel. That matters here because GameManager's
/// settings are static and shared between tests.
/// </summary>
[Collection("process-wide")]
public class CameraMovementTests
{
    /// <summary>
    /// Must equal the engine's frame time, since speeds are worked out as drop per frame divided by
    /// this value.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>The per-frame drop of the rig, classified by the rate it moved at.</summary>
    private static float Rate(float drop) => drop / Dt;

    /// <summary>
    /// The speed depends on height: 12 units/s above 120, 30 between 120 and 20, and 12 again from
    /// 20 down to about 2. A start at 130 passes through all three phases, 50 begins in the second
    /// and 15 in the last.
    /// </summary>
    [Theory]
    [InlineData(130f, new[] { 12f, 30f, 12f })]
    [InlineData(50f, new[] { 30f, 12f })]
    [InlineData(15f, new[] { 12f })]
    public void DescentRunsItsPhasesInOrderAndSkipsThoseAlreadyPassed(float startHeight, float[] expectedRates)
    {
        using var scene = new CameraScene(rigStart: new Vector3(-40f, startHeight, -30f), marker: Vector3.Zero);
        var rig = scene.Rig.Root.transform;
        var movement = scene.Rig.Movement;
        var rates = new List<float>();
        float landedAt = float.NaN;
        float startPitch = float.NaN;
        scene.Engine.RunFrames(1);
        startPitch = rig.eulerAngles.X;
        // The frame limit stands for 20 s, so a descent that never ends fails in the asserts below
        // and does not hang the run.
        for (int frame = 0; frame < 60 * 20 && movement.raceStart; frame++)
        {
            float before = rig.position.Y;
            var anglesBefore = rig.eulerAngles;
            scene.Engine.RunFrames(1);
            float drop = before - rig.position.Y;
            // Frames without a drop, such as those after landing, have no rate to record.
            if (drop > 1e-5f)
            {
                float rate = Rate(drop);
                // A rate is added only when it differs from the last one, so the list holds one
                // entry per phase and not one per frame. Looking only at the last entry lets 12
                // appear again after 30.
                if (rates.Count == 0 || MathF.Abs(rates[^1] - rate) > 0.01f) rates.Add(MathF.Round(rate, 2));
                // Phase 1 turns the rig about the vertical only: its pitch stays as the look at the marker left it.
                if (before > 120f) Assert.Equal(startPitch, anglesBefore.X, 2);
            }
            if (movement.startCounting && float.IsNaN(landedAt))
            {
                // The NaN check makes this run once, in the first frame where counting is allowed.
                // The time is kept to measure how much longer raceStart stays set.
                landedAt = scene.Engine.Time.Time;
                Assert.True(rig.position.Y < 2.2f);
                // The last step may pass the height of 2 by up to one frame's travel: 12 / 60 =
                // 0.2, so anything from 1.8 up is accepted.
                Assert.True(rig.position.Y >= 2f - 12f * Dt);
                var e = rig.eulerAngles;
                Assert.Equal(90f, e.X, 3);
                Assert.Equal(90f, e.Y, 1);
                Assert.True(movement.raceStart, "the countdown may start 0.3 s before the descent ends");
            }
        }
        Assert.Equal(expectedRates, rates.ToArray());
        Assert.False(movement.raceStart);
        Assert.True(movement.startCounting);
        Assert.Equal(0.3f, scene.Engine.Time.Time - landedAt, 1);
        // The follow takes over only now; the rig looks straight down, screen up along +X.
        Assert.Equal(-Vector3.UnitY, Vector3.Normalize(rig.forward), new ApproxVector(1e-3f));
        Assert.Equal(Vector3.UnitX, Vector3.Normalize(rig.up), new ApproxVector(1e-3f));
    }

    [Fact]
    public void StartCountingStaysClearForAsLongAsTheDescentTakes()
    {
        using var scene = new CameraScene(rigStart: new Vector3(0f, 130f, -60f), marker: Vector3.Zero);
        var movement = scene.Rig.Movement;
        int frames = 0;
        // Stops after 30 s of frames even if counting never begins, and the assert after the loop
        // then reports it.
        while (!movement.startCounting && frames < 60 * 30)
        {
            // Checked before each frame, while counting is still off: the rig may not sink below
            // 1.5 on the way.
            Assert.True(scene.Rig.Root.transform.position.Y >= 2f - 0.5f);
            scene.Engine.RunFrames(1);
            frames++;
        }
        Assert.True(movement.startCounting);
        // 10 units at 12/s, 100 at 30/s, ~18 at 12/s: about 5.6 s before anything may count down.
        Assert.InRange(frames * Dt, 5.5f, 8f);
    }

    [Fact]
    public void RigIsTurnedTowardsTheMarkerBeforeTheDescent()
    {
        // The rig stands as far behind the marker as above it, so the line to the marker points 45
        // degrees down, which is (0, -1, 1) normalized. One frame is enough for the turn.
        using var scene = new CameraScene(rigStart: new Vector3(0f, 130f, -130f), marker: new Vector3(0f, 0f, 0f));
        scene.Engine.RunFrames(1);
        var f = scene.Rig.Root.transform.forward;
        Assert.Equal(Vector3.Normalize(new Vector3(0f, -1f, 1f)), f, new ApproxVector(1e-3f));
    }

    /// <summary>
    /// Only view 1 aims five waypoints ahead. Both of the other values tested give six.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(0, 6)]
    [InlineData(2, 6)]
    public void CameraViewSettingChoosesHowFarAheadTheCameraAims(int cameraView, int expected)
    {
        using var scene = new CameraScene();
        // Set before the scene's first frame, so that the rig sees this value when it starts.
        GameManager.cameraView = cameraView;
        scene.Engine.RunFrames(1);
        Assert.Equal(expected, scene.Rig.Movement.wayPointsAheadToCamTargeting);
    }

    /// <summary>
    /// Indexes 0 and 13 are the two ends of the table, and a higher index gives a shorter time.
    /// </summary>
    [Theory]
    [InlineData(0, 0.9f)]
    [InlineData(6, 0.64f)]
    [InlineData(13, 0.36f)]
    public void SmoothingTimeComesFromThePerformanceLevel(int index, float expected)
    {
        using var scene = new CameraScene();
        scene.Rig.Movement.SetSmoothTranslationTime(index);
        Assert.Equal(expected, scene.Rig.Movement.smoothTranslateTime);
        // The log line joins name and number without a space, for example smoothTranslateTime0.9,
        // and is written as a warning.
        Assert.True(scene.Engine.LogSink.Contains("smoothTranslateTime" + expected.ToString(System.Globalization.CultureInfo.InvariantCulture), LogLevel.Warning));
    }

    /// <summary>
    /// These are the first indexes beyond either end of the table. Such a call must neither throw
    /// nor change the time.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(14)]
    public void SmoothingTimeOutsideTheTableIsLoggedAndKept(int index)
    {
        using var scene = new CameraScene();
        var before = scene.Rig.Movement.smoothTranslateTime;
        scene.Rig.Movement.SetSmoothTranslationTime(index);
        Assert.Equal(before, scene.Rig.Movement.smoothTranslateTime);
        Assert.True(scene.Engine.LogSink.Contains("outside", LogLevel.Error));
    }

    [Fact]
    public void SurvivalCameraGlidesTowardsItsTargetWithTheSmoothingTime()
    {
        using var scene = new CameraScene();
        scene.FinishDescent();
        var movement = scene.Rig.Movement;
        movement.smoothTranslateTime = 0.5f;
        var waypoint = new GameObject("12").transform;
        waypoint.position = new Vector3(30f, 4f, -20f);
        movement.targetTransformForCamera = waypoint;

        var rig = scene.Rig.Root.transform;
        // Taken after the descent, so the reference path starts where the follow starts, with no
        // speed.
        var expected = rig.position;
        var vel = Vector3.Zero;
        for (int i = 0; i < 30; i++)
        {
            scene.Engine.RunFrames(1);
            // The same damping is stepped beside the engine with equal target, time and frame
            // length, so both paths should stay together. The small tolerance allows for rounding
            // and slight differences in timing.
            expected = MathX.SmoothDamp(expected, waypoint.position, ref vel, 0.5f, Dt);
        }
        Assert.Equal(expected, rig.position, new ApproxVector(0.05f));
        // Thirty frames are 0.5 s, just one smoothing time, so the rig must still be on its way.
        // Five more seconds are ten smoothing times, enough to arrive.
        Assert.NotEqual(waypoint.position, rig.position, new ApproxVector(0.5f));
        scene.Engine.RunSeconds(5f);
        Assert.Equal(waypoint.position, rig.position, new ApproxVector(0.01f));
    }

    /// <summary>
    /// Several yaws show that the offset turns with the waypoint and is not fixed to a world axis.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-135f)]
    public void LapRaceCameraAimsTenUnitsPastTheLastWaypoint(float waypointYaw)
    {
        using var scene = new CameraScene(GameManager.GameMode.Race);
        scene.FinishDescent();
        var waypoint = new GameObject("7").transform;
        waypoint.SetPositionAndRotation(new Vector3(5f, 1f, 8f), Angles.Euler(0f, waypointYaw, 0f));
        // The car has backed over the waypoint and faces the other way; the camera still looks down the track.
        var car = new GameObject("car").transform;
        car.SetPositionAndRotation(waypoint.position - 3f * waypoint.forward, Angles.Euler(0f, waypointYaw + 180f, 0f));
        scene.Rig.Movement.targetCarForCamera = waypoint;
        scene.Engine.RunSeconds(4f);
        // The expected point uses the waypoint's forward. Had the direction been taken from a car
        // facing backwards, the camera would end up 20 units away, on the other side of the
        // waypoint.
        Assert.Equal(waypoint.position + 10f * waypoint.forward, scene.Rig.Root.transform.position, new ApproxVector(0.01f));
    }

    [Fact]
    public void LeaderViewFollowsTheLeadingCar()
    {
        using var scene = new CameraScene(GameManager.GameMode.Race, players: 3);
        // Three players leave the fourth quarter of the split screen free, and this viewport fills
        // it.
        var leaderView = scene.AddViewport(4);
        leaderView.Movement.followFirstPosition = true;
        scene.FinishDescent();
        var car = new GameObject("leader").transform;
        car.position = new Vector3(-12f, 0.5f, 40f);
        leaderView.Movement.targetFirstPositionForCamera = car;
        scene.Engine.RunSeconds(8f);
        // The leader view settles on the car's own position, without the 10 units that a player's
        // view adds past a waypoint.
        Assert.Equal(car.position, leaderView.Root.transform.position, new ApproxVector(0.01f));
    }

    [Fact]
    public void MissingTargetLeavesTheRigInPlaceWithOneWarning()
    {
        using var scene = new CameraScene();
        scene.FinishDescent();
        var before = scene.Rig.Root.transform.position;
        // Thirty frames without a target: a warning written per frame would show up as 30 in the
        // count below.
        scene.Engine.RunFrames(30);
        Assert.Equal(before, scene.Rig.Root.transform.position);
        int warnings = 0;
        foreach (var e in scene.Engine.LogSink.Entries) if (e.Message.Contains("targetTransformForCamera")) warnings++;
        Assert.Equal(1, warnings);
    }
}

/// <summary>Compares vectors component by component within a tolerance.</summary>
public sealed class ApproxVector : IEqualityComparer<Vector3>
{
    private readonly float tolerance;
    public ApproxVector(float tolerance) { this.tolerance = tolerance; }
    /// <summary>
    /// Each axis is compared on its own, and a difference equal to the tolerance still counts as
    /// equal. A NaN component makes the comparison false, so a broken position cannot pass as a
    /// match.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code. Near values cannot be hashed apart
    /// reliably, so all get the same one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
