/*
 * Checks the note's paper curl at three levels. CurlGeometry is tested as plain 2D maths on a
 * square, StickScript as the choice of a corner from the road's yaw, and CurlEf as motion on a
 * note built from the template. The first two need no frames. The curl tests take a settled note
 * from Note() and then either start it with TurnStickNote and let engine time run, or fill the
 * curl's fields by hand and step it once with CurlFrame.
 */
using System.Numerics;
using OutOfSight.Game.Tutorial;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;

namespace OutOfSight.Game.Tests.Tutorial;

/// <summary>The fold of a note's paper, the curl corner a note chooses, and the curl itself on a note alone.</summary>
public sealed class CurlTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no note or clock carries
    /// over from one case to the next.
    /// </summary>
    private readonly Engine engine = new();

    public CurlTests() => engine.MakeCurrent();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Sums the cross products of neighbouring corners, wrapping from the last to the first, and
    /// halves the result. The absolute value makes the winding irrelevant, which matters because
    /// mirroring the flap reverses its order. An empty span gives 0, so a part without corners adds
    /// nothing.
    /// </summary>
    private static float Area(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++) { var q = p[(i + 1) % p.Length]; a += p[i].X * q.Y - q.X * p[i].Y; }
        return MathF.Abs(a) / 2f;
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(8f, 3f)]
    [InlineData(20f, 20f)]
    [InlineData(2f, 30f)]
    [InlineData(35f, 35f)]
    public void TheFoldKeepsThePapersAreaAndLandsTheCornerOnTheBackPoint(float bx, float by)
    {
        const float side = 20f;
        var b = new Vector2(bx, by);
        var flat = new Vector2[CurlGeometry.MaxCorners];
        var flap = new Vector2[CurlGeometry.MaxCorners];
        var fold = new Vector2[2];
        // The arrays are filled only up to the returned counts, so the areas below are taken over
        // slices. The two parts must add up to the square's 400.
        var (nFlat, nFlap, crease) = CurlGeometry.Fold(side, b, flat, flap, fold);
        Assert.Equal(side * side, Area(flat.AsSpan(0, nFlat)) + Area(flap.AsSpan(0, nFlap)), 2);
        Assert.Equal(b, CurlGeometry.Mirror(Vector2.Zero, b));
        // the corner (folded) lands on b; the far corner stays flat unless the fold passed it
        Assert.True(CurlGeometry.Folded(Vector2.Zero, b));
        // The fold is the perpendicular bisector from the origin to b, so a point p stays flat
        // while p·b is at least |b|²/2. For b = (35, 35) the far corner gives 1400 against 1225
        // and stays flat, although b itself lies outside the square.
        Assert.Equal(b.LengthSquared() / 2f <= Vector2.Dot(new Vector2(side, side), b), !CurlGeometry.Folded(new Vector2(side, side), b));
        Assert.Equal(nFlap > 0 && nFlat > 0, crease);
    }

    [Fact]
    public void AFoldAtTheCornerItselfLeavesTheWholeSquareFlat()
    {
        var flat = new Vector2[CurlGeometry.MaxCorners];
        // With b on the corner there is no direction to fold along. The square must come back
        // whole with its four corners, no flap and no crease.
        var (nFlat, nFlap, crease) = CurlGeometry.Fold(20f, Vector2.Zero, flat, new Vector2[5], new Vector2[2]);
        Assert.Equal((4, 0, false), (nFlat, nFlap, crease));
    }

    /// <summary>The aligned yaw, the random offset, the corner it gives, and the canvas's and content's turns.</summary>
    [Theory]
    [InlineData(90f, 0f, CurlPivotPos.BottomLeft, 0f)]
    [InlineData(100f, -10f, CurlPivotPos.BottomLeft, 0f)]
    [InlineData(45f, 10f, CurlPivotPos.BottomRight, -270f)]
    [InlineData(200f, -17f, CurlPivotPos.UpLeft, -90f)]
    [InlineData(350f, 5f, CurlPivotPos.UpRight, -180f)]
    [InlineData(-10f, 5f, CurlPivotPos.UpRight, -180f)]
    [InlineData(355f, 10f, CurlPivotPos.BottomRight, -270f)]
    public void TheCornerFollowsTheRoadsYawAndTheTextKeepsItsWay(float angle, float r, CurlPivotPos corner, float baseAngle)
    {
        var note = TutorialSceneBuilder.NoteTemplate(24f);
        var copy = GameObject.Instantiate(note).GetComponent<StickScript>()!;
        // The corner follows the sum of both angles, brought into one turn: 355 + 10 = 365 counts
        // as 5 and gives BottomRight, while 355 alone would give UpRight. In the same way -10 + 5
        // counts as 355.
        copy.SetPivotPoint(angle, r);
        Assert.Equal(corner, copy.thisCurlPivotPos);
        Assert.Equal(baseAngle, StickScript.BaseAngle(corner));
        // DeltaAngle compares across full turns, so 260 and -100 are equal. For 45 and 10 the base
        // is -270, the canvas turns by 260, and the content's own -270 brings the text to -10 in
        // the world.
        Assert.Equal(0f, MathX.DeltaAngle(copy.canvas!.localEulerAngles.Y, -(baseAngle + r)), 3);
        // the content turns back by the base: the text lies at the random offset only
        Assert.Equal(0f, MathX.DeltaAngle(copy.content!.eulerAngles.Y, -r), 3);
    }

    [Fact]
    public void ExactlyNinetyCurlsFromBottomLeftAndExactly360KeepsThePreviousCorner()
    {
        // The previous corner passed in differs from the expected one, which shows that 90 belongs
        // to a quarter of its own and does not fall back.
        Assert.Equal(CurlPivotPos.BottomLeft, StickScript.CornerFor(90f, CurlPivotPos.UpRight));
        Assert.Equal(CurlPivotPos.UpLeft, StickScript.CornerFor(360f, CurlPivotPos.UpLeft));
        var note = GameObject.Instantiate(TutorialSceneBuilder.NoteTemplate(24f)).GetComponent<StickScript>()!;
        note.thisCurlPivotPos = CurlPivotPos.UpLeft;
        // 350 + 10 is exactly 360, which lies in none of the quarters, so the corner set just
        // before has to survive. The sum is not wrapped to 0 here.
        note.SetPivotPoint(350f, 10f);
        Assert.Equal(CurlPivotPos.UpLeft, note.thisCurlPivotPos);
    }

    private (CurlEf curl, StickTrigger trigger) Note()
    {
        var note = GameObject.Instantiate(TutorialSceneBuilder.NoteTemplate(24f));
        var trigger = note.GetComponentInChildren<StickTrigger>()!;
        // along the road heading +X, as the waypoint it settles on would turn it
        var waypoint = new GameObject("Waypoint");
        waypoint.transform.rotation = Angles.Euler(0f, 135f, 0f);
        engine.RunFrames(1);
        trigger.SettleOn(waypoint.transform);
        return (note.GetComponentInChildren<CurlEf>()!, trigger);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    [InlineData(90f)]
    public void ACurlPeelsForTwoSecondsAndStopsEvenForAStoppedCar(float speed)
    {
        var (curl, trigger) = Note();
        var start = curl._Back!.position;
        curl.TurnStickNote(speed);
        // The first check falls 0.1 s before the peel may begin, and the second 0.3 s after it
        // should have ended. Changing either wait moves both margins.
        engine.RunSeconds(CurlEf.WaitBeforeCurl - 0.1f);
        Assert.Equal(start, curl._Back.position);
        engine.RunSeconds(CurlEf.CurlSeconds + 0.4f);
        Assert.True(curl.curled);
        var end = curl._Back.position;
        // An infinite position would pass the distance check below, so it is ruled out first.
        // Speed 0 is the case most likely to produce one.
        Assert.True(float.IsFinite(end.X) && float.IsFinite(end.Y) && float.IsFinite(end.Z), $"the back ended at {end}");
        Assert.True(Vector3.Distance(start, end) > 1f, "the note did not peel");
        Assert.False(trigger.gameObject.activeSelf);
        Assert.Equal(-1, curl.GetComponentInParent<StickScript>()!.canvasSortingOrder);
        // a finished curl stays as it is
        engine.RunSeconds(1f);
        Assert.Equal(end, curl._Back.position);
    }

    [Fact]
    public void AFasterCarPeelsTheNoteFurther()
    {
        // Each call peels a note of its own and measures it one second after the wait. The speeds
        // differ by a factor of four but only 1.5 is asked for, so the peel need not grow in
        // proportion to speed.
        float Peeled(float speed)
        {
            var (curl, _) = Note();
            var start = curl._Back!.position;
            curl.TurnStickNote(speed);
            engine.RunSeconds(CurlEf.WaitBeforeCurl + 1f);
            return Vector3.Distance(start, curl._Back.position);
        }
        Assert.True(Peeled(120f) > Peeled(30f) * 1.5f);
    }

    [Fact]
    public void TheBackStopsOnceItLeavesTheCornersQuarter()
    {
        var (curl, _) = Note();
        // A negative x puts the back outside the corner's quarter, where both coordinates are
        // positive.
        curl._Back!.localPosition = new Vector3(-2f, 3f, 0.05f);
        var before = curl._Back.position;
        // TurnStickNote is not called here, so the fields that CurlFrame works from are set by
        // hand. The distant target and the high speed make sure that a back which was still free
        // to move would show it within one frame.
        curl.originalPos = curl.transform.position;
        curl.originalEulerAngles = curl.transform.eulerAngles;
        curl.targetPosForBack = before + new Vector3(40f, 0, 0);
        curl.carSpeed = 80f;
        curl.CurlFrame(1f / 60f);
        Assert.True(Vector3.Distance(before, curl._Back.position) < 1e-4f, $"the back moved to {curl._Back.position}");
    }

    [Fact]
    public void TheFlapAndTheFoldFollowTheBack()
    {
        var (curl, _) = Note();
        curl._Back!.localPosition = new Vector3(4f, 4f, 0.05f);
        curl.originalPos = curl.transform.position;
        curl.originalEulerAngles = curl.transform.eulerAngles;
        // The target is the back's own position, so the frame has no distance to cover and only
        // the placing of the flap and the fold is tested.
        curl.targetPosForBack = curl._Back.position;
        curl.carSpeed = 80f;
        curl.CurlFrame(1f / 60f);
        // θ = 45°: φ = (90 − 45) × −2 = −90; the fold halfway, turned by φ / 2
        Assert.Equal(0f, MathX.DeltaAngle(curl._Back.localEulerAngles.Z, -90f), 3);
        // A fold mirrors the corner onto the back, so its line crosses the segment between them at
        // the midpoint. The mask and the outer gradient both have to sit there.
        var mid = (curl.transform.position + curl._Back.position) / 2f;
        Assert.True(Vector3.Distance(mid, curl._Mask!.position) < 1e-3f);
        Assert.Equal(0f, MathX.DeltaAngle(curl._Mask.localEulerAngles.Z, -45f), 3);
        Assert.True(Vector3.Distance(curl._Mask.position, curl._GradOutter!.position) < 1e-3f);
    }
}
