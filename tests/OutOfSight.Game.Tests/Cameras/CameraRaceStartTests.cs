/*
 * Runs the camera rig and the race controller in one engine and checks the order of a race start:
 * descent, countdown, launch. The controller is built from the rig's template, and the test then
 * steps frame by frame, noting when counting is first allowed, when "3" appears and when the start
 * routine ends. The gaps between those times must not depend on the start height.
 */
using System.Numerics;
using OutOfSight.Game.Match;
using OutOfSight.Game.Scenes;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tests.Cameras;

/// <summary>The camera rig and the race controller of a track scene together: the countdown waits for the descent.</summary>
[Collection("process-wide")]
public class CameraRaceStartTests
{
    [Theory]
    [InlineData(130f)]
    [InlineData(50f)]
    public void CountdownWaitsForTheDescentHoweverLongItTakes(float startHeight)
    {
        // The mode and other settings are static, so they are reset here and again in the finally
        // block, even when an assert fails.
        GameManager.ResetMatchSettings();
        GameManager.thisGameMode = GameManager.GameMode.Mission;
        try
        {
            using var engine = new Engine();
            var rig = CameraRigBuilder.Build(new CameraRigSettings { cameraRigStart = new Vector3(0f, startHeight, -20f) });
            var gm = RaceControllerBuilder.Build(rig.Template);
            var countdown = GameObject.FindObjectOfType<CountDownStartRace>()!;
            var movement = rig.Movement;

            // NaN marks a moment not seen yet, so each time is stored once, at its first frame.
            // The loop ends at the launch or after 30 s.
            float countingSeenAt = float.NaN, threeAt = float.NaN, goAt = float.NaN;
            for (int i = 0; i < 60 * 30 && float.IsNaN(goAt); i++)
            {
                engine.RunFrames(1);
                float t = engine.Time.Time;
                if (!movement.startCounting)
                {
                    // Until the descent allows counting, no text may show and the start routine
                    // must still be waiting.
                    Assert.Equal("", countdown.shownText);
                    Assert.True(gm.starRaceRoutineInAction);
                }
                else if (float.IsNaN(countingSeenAt)) countingSeenAt = t;
                if (countdown.shownText == "3" && float.IsNaN(threeAt)) threeAt = t;
                if (!gm.starRaceRoutineInAction && float.IsNaN(goAt)) goAt = t;
            }
            Assert.False(float.IsNaN(goAt), "the race was never launched");
            Assert.Equal(2f, threeAt - countingSeenAt, 1);
            Assert.Equal(5f, goAt - countingSeenAt, 1);
            // From 130 the fall takes about 0.8 + 3.3 + 1.5 = 5.7 s, and from 50 about 1 + 1.5 =
            // 2.5 s. The bounds sit a little below those times.
            Assert.True(countingSeenAt > (startHeight > 120f ? 5f : 2f), $"descent from {startHeight} ended at {countingSeenAt}");
        }
        finally { GameManager.ResetMatchSettings(); }
    }
}
