/*
 * Measures how a shaker moves a camera rig: while paused, within its intensity, with two shakes at
 * once, and with the camera's follow pulling back. StartShaking begins the jolts and schedules
 * StopShaking, and isShaking tells whether a shake runs. The first four tests use ShakeScene,
 * where nothing else moves the rig, so a change of position between two frames is the jolt itself.
 * The last uses CameraScene, where shake and follow act on the same rig.
 */
using System.Numerics;
using OutOfSight.Game.Cameras;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tests.Cameras;

[Collection("process-wide")]
public class ShakerTests
{
    /// <summary>A rig that nothing else moves, with a shaker of known duration.</summary>
    private sealed class ShakeScene : IDisposable
    {
        public readonly Engine Engine = new();
        public readonly Transform Rig;
        public readonly Shaker Shaker;

        public ShakeScene(float duration = 0.5f, int seed = 1234)
        {
            // Seeding comes before the shaker exists, so a GameRandom made with the same seed can
            // predict the jolts. The setup frame below must therefore use up no draws.
            Engine.Random.InitState(seed);
            Rig = new GameObject("rig").transform;
            // The turned rig has axes unlike the world's, so a jolt applied along world axes would
            // show up in the wrong components of Step.
            Rig.rotation = Platform.Mathematics.Angles.Euler(90f, 90f, 0f);
            Shaker = new GameObject("camera", Rig).AddComponent<Shaker>();
            Shaker.cameraParent = Rig;
            Shaker.shakeDurationKnown = true;
            Shaker.shakeDuration = duration;
            Engine.RunFrames(1);
        }

        /// <summary>The rig's move in one frame, in its own axes.</summary>
        public Vector3 Step()
        {
            var before = Rig.position;
            Engine.RunFrames(1);
            // The difference is converted as a direction, so the rig's position does not enter
            // into it.
            return Rig.InverseTransformDirection(Rig.position - before);
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void PausedShakerNeitherShakesNorSchedulesAStop()
    {
        using var s = new ShakeScene();
        s.Shaker.SetPauseStatus(true);
        s.Shaker.StartShaking();
        Assert.False(s.Shaker.isShaking);
        Assert.False(s.Shaker.IsInvoking(nameof(Shaker.StopShaking)));
        var start = s.Rig.position;
        // One second is twice the default duration, long enough for a shake that slipped through
        // to show.
        s.Engine.RunSeconds(1f);
        Assert.Equal(start, s.Rig.position);

        // The same shaker works once resumed, which shows that the pause caused the refusal and
        // not the setup.
        s.Shaker.SetPauseStatus(false);
        s.Shaker.StartShaking();
        Assert.True(s.Shaker.isShaking);
        Assert.True(s.Shaker.IsInvoking(nameof(Shaker.StopShaking)));
    }

    [Fact]
    public void PausingEndsARunningShake()
    {
        // Ten seconds far outlast the 36 frames run here, so the scheduled stop cannot be what
        // ends the shake.
        using var s = new ShakeScene(duration: 10f);
        s.Shaker.intensity = 1f;
        s.Shaker.StartShaking();
        s.Engine.RunFrames(5);
        s.Shaker.SetPauseStatus(true);
        Assert.False(s.Shaker.isShaking);
        // One frame passes before the resting position is taken; from then on it must not change
        // at all.
        s.Engine.RunFrames(1);
        var p = s.Rig.position;
        s.Engine.RunFrames(30);
        Assert.Equal(p, s.Rig.position);
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(2f)]
    public void EachJoltIsBoundedByTheIntensityAndStaysInTheRigsPlane(float intensity)
    {
        using var s = new ShakeScene(duration: 2f);
        s.Shaker.intensity = intensity;
        s.Shaker.StartShaking();
        float largest = 0f;
        // At about 60 frames a second, 100 frames take some 1.7 s, so the 2 s shake is still
        // running at the last one.
        for (int i = 0; i < 100; i++)
        {
            var d = s.Step();
            Assert.InRange(MathF.Abs(d.X), 0f, intensity + 1e-4f);
            Assert.InRange(MathF.Abs(d.Y), 0f, intensity + 1e-4f);
            Assert.Equal(0f, d.Z, 4);
            largest = MathF.Max(largest, MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)));
        }
        // With 200 draws, at least one should pass half the range: above 0.3 for an intensity of
        // 0.6. A shaker that barely moves would otherwise meet the bounds.
        Assert.True(largest > 0.5f * intensity, "the jolts spread over the range");
    }

    [Fact]
    public void TwoOverlappingShakesBothJoltUntilTheFirstScheduledStop()
    {
        using var s = new ShakeScene(duration: 0.5f, seed: 99);
        s.Shaker.intensity = 1f;
        var predict = new GameRandom(99);
        float t0 = s.Engine.Time.Time;
        s.Shaker.StartShaking();
        // One sequence: one draw pair per frame.
        int frame = 0;
        for (; frame < 6; frame++)
        {
            var d = s.Step();
            Assert.Equal(new Vector3(predict.Range(-1f, 1f), predict.Range(-1f, 1f), 0f), d, new ApproxVector(1e-4f));
        }
        // The second shake starts about 0.1 s in, so its own stop would fall near 0.6 s, after the
        // first one's at 0.5 s.
        s.Shaker.StartShaking();
        int doubleFrames = 0;
        while (s.Shaker.isShaking && doubleFrames < 120)
        {
            var d = s.Step();
            // The state is read after the frame has run, so the stopping frame arrives here with
            // the flag already down and must show no movement.
            if (!s.Shaker.isShaking && s.Engine.Time.Time - t0 >= 0.5f - 1e-4f)
            {
                // the frame of the first scheduled stop: no more jolts
                Assert.Equal(Vector3.Zero, d);
                break;
            }
            // The draw order matters: x and y for one shake, then x and y for the other. The two
            // jolts add up, so a component can reach 2 at intensity 1.
            float x = predict.Range(-1f, 1f), y = predict.Range(-1f, 1f);
            x += predict.Range(-1f, 1f); y += predict.Range(-1f, 1f);
            Assert.Equal(new Vector3(x, y, 0f), d, new ApproxVector(1e-4f));
            doubleFrames++;
        }
        Assert.False(s.Shaker.isShaking);
        Assert.Equal(0.5f, s.Engine.Time.Time - t0, 2);
        // Half a second is about 30 frames; less the 6 single ones and the stopping frame, about
        // 23 remain.
        Assert.InRange(doubleFrames, 15, 30);
        var p = s.Rig.position;
        // This wait runs past the second shake's own stop time, and nothing may move again.
        s.Engine.RunSeconds(0.5f);
        Assert.Equal(p, s.Rig.position);
    }

    [Fact]
    public void TheFollowPutsTheShakenRigBackOnCourseSoJoltsNeverDrift()
    {
        using var scene = new CameraScene();
        var aim = new GameObject("aim").transform;
        aim.position = new Vector3(10f, 1f, 5f);
        scene.Rig.Movement.targetTransformForCamera = aim;
        scene.FinishDescent();
        // The follow gets four seconds to settle on the aim, so the distance measured later comes
        // from the shake.
        scene.Engine.RunSeconds(4f);
        // An elimination's shake: intensity 0.6 for the rig's own duration.
        var shaker = scene.Rig.Shaker;
        shaker.intensity = 0.6f;
        shaker.StartShaking();
        float farthest = 0f;
        while (shaker.isShaking)
        {
            scene.Engine.RunFrames(1);
            farthest = MathF.Max(farthest, Vector3.Distance(scene.Rig.Root.transform.position, aim.position));
        }
        // The lower bound proves that the rig was really pushed off course, without which the
        // return checked below would mean nothing.
        Assert.InRange(farthest, 0.3f, 5f);
        scene.Engine.RunSeconds(4f);
        Assert.Equal(aim.position, scene.Rig.Root.transform.position, new ApproxVector(0.01f));
    }
}
