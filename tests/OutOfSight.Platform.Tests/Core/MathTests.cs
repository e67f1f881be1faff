/*
 * Checks MathX's angle difference, smoothing and stepping against worked values and bounds.
 */
using OutOfSight.Platform.Mathematics;

namespace OutOfSight.Platform.Tests.Core;

public class MathTests
{
    /// <summary>
    /// From 10 to 350 is +340, which wraps to -20; from 90 to -270 is a full turn, so 0. Exactly
    /// half a turn stays +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(90f, -270f, 0f)]
    public void DeltaAngleTakesTheShortWay(float a, float b, float expected) => Assert.Equal(expected, MathX.DeltaAngle(a, b), 3);

    [Fact]
    public void SmoothDampReachesTheTargetWithoutOvershootingAndKeepsTheVelocity()
    {
        float x = 0, v = 0;
        for (int i = 0; i < 600; i++)
        {
            // The velocity is passed by ref and has to be carried from call to call; each step
            // continues from the speed the last one left.
            x = MathX.SmoothDamp(x, 10f, ref v, 0.5f, float.PositiveInfinity, 1f / 60f);
            Assert.True(x <= 10f + 1e-4f);
        }
        Assert.Equal(10f, x, 2);
        // After one smoothing time it has covered most of the way but not all of it.
        float y = 0, w = 0;
        for (int i = 0; i < 30; i++) y = MathX.SmoothDamp(y, 10f, ref w, 0.5f, float.PositiveInfinity, 1f / 60f);
        Assert.InRange(y, 5f, 9.5f);
    }

    [Fact]
    public void SmoothDampHonoursTheMaximumSpeed()
    {
        float x = 0, v = 0;
        // Sixty steps of 1/60 s make one second, so a limit of 5 allows about 5 units; 5.5 leaves
        // some slack.
        for (int i = 0; i < 60; i++) x = MathX.SmoothDamp(x, 100f, ref v, 0.1f, 5f, 1f / 60f);
        Assert.InRange(x, 0f, 5.5f);
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 2f, 3f, 2f)]
    [InlineData(5f, -5f, 4f, 1f)]
    public void MoveTowardsStopsAtTheTarget(float from, float to, float step, float expected)
        => Assert.Equal(expected, MathX.MoveTowards(from, to, step), 4);
}
