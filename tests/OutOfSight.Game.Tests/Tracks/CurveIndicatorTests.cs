/*
 * Applies one curve marker with a reach of five at checkpoint 2 on a loop of 20, then compares
 * every checkpoint's left mark, right mark and strength with a table of expected values.
 */
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tests.Tracks;

public class CurveIndicatorTests
{
    [Fact]
    public void AMarkerOverFiveWaypointsMarksThemBackwardsRoundTheLoop()
    {
        using var engine = new Engine();
        var root = new GameObject("CheckPoints");
        // The root stays inactive until its 20 children exist, so that activation finds the whole
        // loop.
        root.SetActive(false);
        var manager = root.AddComponent<CheckPointManager>();
        for (int i = 0; i < 20; i++) new GameObject(i.ToString(), root.transform).AddComponent<CheckPoint>();
        root.SetActive(true);
        var marker = new GameObject("Curve").AddComponent<CurveIndicatorTriggerScript>();
        marker.numOfWayPointsBehindToDisplayCurveIndicator = 5;
        engine.RunFrames(1);

        marker.SetTheWaypointsToDisplayCurveIndicator(2, leftIndicator: true, rightIndicator: false);

        // Strength drops by a fifth per step back: 1, 0.8 and 0.6 for checkpoints 2, 1 and 0, then
        // the count wraps to 19 and 18.
        var expected = new Dictionary<int, float> { [2] = 1f, [1] = 0.8f, [0] = 0.6f, [19] = 0.4f, [18] = 0.2f };
        for (int i = 0; i < 20; i++)
        {
            var cp = manager.checkPointsArray[i];
            bool marked = expected.TryGetValue(i, out var coef);
            Assert.Equal(marked, cp.willIndicateLeftCurve);
            Assert.False(cp.willIndicateRightCurve);
            Assert.Equal(marked ? coef : 0f, cp.curveIndicatorProximityCoef, 5);
        }
    }
}
