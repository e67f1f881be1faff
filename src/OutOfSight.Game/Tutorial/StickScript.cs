using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;

namespace OutOfSight.Game.Tutorial;

/// <summary>
/// The root of a sticky note lying on the track. The note's canvas (the paper with its curl) turns so that the corner it
/// curls from faces the coming car; its content turns back, so that the text keeps reading the right way up, at a
/// slightly random angle.
/// </summary>
public class StickScript : GameBehaviour
{
    /// <summary>The note's visual content (its text and arrows), turned against the canvas.</summary>
    public Transform? content;
    /// <summary>The paper and its curl effect: what turns towards the corner the note curls from.</summary>
    public Transform? canvas;
    public bool followAnOrder;
    public CurlPivotPos thisCurlPivotPos;
    /// <summary>Arrows drawn on the note, shown only on request.</summary>
    public GameObject[] arrowsArray = Array.Empty<GameObject>();
    /// <summary>Drawing order of the canvas: a curled note drops below the notes placed after it.</summary>
    public int canvasSortingOrder;

    /// <summary>The random offset of <see cref="SetPivotPoint"/> spans ±this many degrees.</summary>
    public const float RandomTilt = 17f;
    /// <summary>Height of the canvas over the note's root per step of sorting order.</summary>
    public const float SortingLift = 0.004f, CanvasLift = 0.03f;

    /// <summary>The corner a note curls from for an angle a in [0, 360); any other angle keeps <paramref name="previous"/>.</summary>
    public static CurlPivotPos CornerFor(float a, CurlPivotPos previous) => a switch
    {
        >= 90f and < 180f => CurlPivotPos.BottomLeft,
        >= 180f and < 270f => CurlPivotPos.UpLeft,
        >= 270f and < 360f => CurlPivotPos.UpRight,
        >= 0f and < 90f => CurlPivotPos.BottomRight,
        _ => previous,
    };

    /// <summary>The canvas's base turn for a corner.</summary>
    public static float BaseAngle(CurlPivotPos corner) => corner switch
    {
        CurlPivotPos.BottomLeft => 0f,
        CurlPivotPos.BottomRight => -270f,
        CurlPivotPos.UpLeft => -90f,
        _ => -180f,
    };

    /// <summary>Chooses the curl corner for a note lying at yaw <paramref name="angle"/> and turns the note to it.</summary>
    public void SetPivotPoint(float angle) => SetPivotPoint(angle, Engine.Random.Range(-RandomTilt, RandomTilt));

    /// <summary><see cref="SetPivotPoint(float)"/> with the random offset <paramref name="r"/> given.</summary>
    public void SetPivotPoint(float angle, float r)
    {
        float a = angle + r;
        if (a < 0f) a += 360f;
        else if (a > 360f) a -= 360f;
        thisCurlPivotPos = CornerFor(a, thisCurlPivotPos);
        RotateCurlPivotPoint(BaseAngle(thisCurlPivotPos), -r);
    }

    /// <summary>
    /// Turns the canvas by <paramref name="angle"/> − <paramref name="increment"/> and the content by −<paramref name="angle"/>
    /// about the note's vertical (counter-clockwise seen from above).
    /// </summary>
    public void RotateCurlPivotPoint(float angle, float increment)
    {
        if (canvas != null) canvas.localRotation = Angles.Euler(0f, -(angle - increment), 0f);
        if (content != null) content.localRotation = Angles.Euler(0f, angle, 0f);
    }

    /// <summary>Drops the canvas one step in the drawing order, under the notes that have not curled.</summary>
    public void LowerSortingOrder()
    {
        canvasSortingOrder--;
        if (canvas == null) return;
        var p = canvas.localPosition;
        canvas.localPosition = new System.Numerics.Vector3(p.X, MathF.Max(0.005f, CanvasLift + canvasSortingOrder * SortingLift), p.Z);
    }

    /// <summary>Shows every arrow of the note.</summary>
    public void ShowArrows()
    {
        foreach (var arrow in arrowsArray) arrow?.SetActive(true);
    }
}
