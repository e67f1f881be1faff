/*
 * Checks that the two trigger volumes on the camera rig match what the camera shows. Footprint
 * projects a volume into the picture, where 0 and 1 are the edges, while Contains tests a world
 * point against the box itself. The tests let the opening descent finish before they measure exact
 * sizes, then change the camera distance, window shape or followed waypoint and run the engine so
 * that the volumes catch up.
 */
using System.Numerics;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Tests.Cameras;

/// <summary>
/// Screen size and match settings are static, and xUnit does not run tests of one collection in
/// parallel with each other.
/// </summary>
[Collection("process-wide")]
public class CameraViewVolumeTests
{
    /// <summary>Where the corners of a volume's ground-plane face land in its camera's picture (0..1).</summary>
    private static (Vector2 min, Vector2 max) Footprint(Camera cam, BoxCollider box)
    {
        // Two opposite corners describe the whole rectangle only while the box's sides run
        // parallel to the picture's. The face is taken at local Z 0, whatever the box's centre
        // depth.
        var t = box.transform;
        var half = box.size / 2f;
        var a = cam.WorldToViewportPoint(t.TransformPoint(new Vector3(box.center.X - half.X, box.center.Y - half.Y, 0f)));
        var b = cam.WorldToViewportPoint(t.TransformPoint(new Vector3(box.center.X + half.X, box.center.Y + half.Y, 0f)));
        // Sorting each axis keeps min below max even when the camera's turn swaps the two corners.
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    /// <summary>
    /// Works in the box's own space, so the rig's turn does not matter. A point exactly on a face
    /// counts as inside.
    /// </summary>
    private static bool Contains(BoxCollider box, Vector3 world)
    {
        var p = box.transform.InverseTransformPoint(world) - box.center;
        var half = box.size / 2f;
        return MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y && MathF.Abs(p.Z) <= half.Z;
    }

    [Fact]
    public void WhileTheRigIsHighTheVolumesStillHoldTheCarsOnTheGridBelow()
    {
        // The rig starts 130 units up while the cars stand at 0.5, so the volumes must reach far
        // below the rig at this stage.
        using var scene = new CameraScene(rigStart: new Vector3(0f, 130f, 0f), marker: new Vector3(20f, 0f, 0f));
        scene.Engine.RunFrames(2);
        var grid = new[] { new Vector3(0f, 0.5f, 0f), new Vector3(-10f, 0.5f, 6f), new Vector3(-20f, 0.5f, -6f) };
        foreach (var car in grid)
        {
            Assert.True(Contains(scene.Rig.ShredderVolume, car));
            Assert.True(Contains(scene.Rig.ZoomVolume, car));
        }
        // ... and once the descent is over, only what the picture shows.
        scene.FinishDescent();
        scene.Engine.RunFrames(1);
        var cam = scene.Rig.Camera;
        // The view's full width and height at a distance of 100. From the centre the picture's
        // edge lies at half of them, so 0.49 falls inside and 0.51 outside.
        var (w, h) = OutOfSight.Game.Cameras.CameraViewVolume.ViewSize(cam, 100f);
        var centre = scene.Rig.Root.transform.position;
        Assert.True(Contains(scene.Rig.ShredderVolume, centre + 0.49f * h * cam.transform.up));
        Assert.False(Contains(scene.Rig.ShredderVolume, centre + 0.51f * h * cam.transform.up));
        Assert.True(Contains(scene.Rig.ShredderVolume, centre - 0.49f * w * cam.transform.right));
        Assert.False(Contains(scene.Rig.ShredderVolume, centre - 0.51f * w * cam.transform.right));
        // The zoom volume spans 80% of the view, which is 0.4 of the height on either side, so
        // 0.41 is already beyond it.
        Assert.False(Contains(scene.Rig.ZoomVolume, centre + 0.41f * h * cam.transform.up));
    }

    [Theory]
    [InlineData(1920, 1080, -100f)]
    [InlineData(1920, 1080, -140f)]
    [InlineData(1024, 768, -250f)]
    [InlineData(2560, 1080, -120f)]
    public void EliminationVolumeCoversExactlyWhatTheCameraSees(int width, int height, float camZ)
    {
        using var scene = new CameraScene(screenWidth: width, screenHeight: height);
        scene.FinishDescent();
        // The distance is set by hand only after the descent, and the next frame refits the volume
        // to it.
        scene.Rig.Camera.transform.localPosition = new Vector3(0f, 0f, camZ);
        scene.Engine.RunFrames(1);
        var (min, max) = Footprint(scene.Rig.Camera, scene.Rig.ShredderVolume);
        // Checking both ends at 0 and 1 fails a volume that is too large as well as one that is
        // too small.
        Assert.Equal(0f, min.X, 3); Assert.Equal(0f, min.Y, 3);
        Assert.Equal(1f, max.X, 3); Assert.Equal(1f, max.Y, 3);
        // The volume lies on the rig's ground plane.
        Assert.Equal(scene.Rig.Root.transform.position, scene.Rig.ShredderVolume.transform.position, new ApproxVector(1e-3f));
        Assert.True(scene.Rig.ShredderVolume.isTrigger);
    }

    [Fact]
    public void VolumesFollowTheWindowWhenItChangesShape()
    {
        using var scene = new CameraScene(GameManager.GameMode.Race, players: 1);
        scene.FinishDescent();
        // The window goes from wide to taller than wide, 2 to 3, so a volume that kept the old
        // proportions would miss the edges on at least one axis.
        Camera.ScreenWidth = 800;
        Camera.ScreenHeight = 1200;
        scene.Engine.RunFrames(1);
        var (min, max) = Footprint(scene.Rig.Camera, scene.Rig.ShredderVolume);
        Assert.Equal(0f, min.X, 3); Assert.Equal(1f, max.X, 3);
        Assert.Equal(0f, min.Y, 3); Assert.Equal(1f, max.Y, 3);
    }

    [Theory]
    [InlineData(-100f, 0.1f)]
    [InlineData(-140f, 0.2143f)]
    public void ZoomVolumeKeepsTheCentreOfTheWorkingViewInsideTheEliminationVolume(float camZ, float edge)
    {
        using var scene = new CameraScene();
        scene.FinishDescent();
        scene.Rig.Camera.transform.localPosition = new Vector3(0f, 0f, camZ);
        scene.Engine.RunFrames(1);
        var (min, max) = Footprint(scene.Rig.Camera, scene.Rig.ZoomVolume);
        // 80% of the view at the working zoom: when pulled back the same ground shows as a smaller centre.
        float expectedEdge = 0.5f - 0.4f * 100f / -camZ;
        // At -100 the edge is 0.5 - 0.4 = 0.1. At -140 it is 0.5 - 0.4 × 100 / 140 = 0.2143.
        Assert.Equal(expectedEdge, min.X, 3);
        Assert.Equal(1f - expectedEdge, max.X, 3);
        Assert.Equal(expectedEdge, min.Y, 3);
        // The edge given with each case is a separately written figure that guards the formula
        // above.
        Assert.InRange(edge, expectedEdge - 0.01f, expectedEdge + 0.01f);
        Assert.Equal("CameraZoomTrigger", scene.Rig.ZoomVolume.tag);
        Assert.Equal("ShredderCamera", scene.Rig.ShredderVolume.tag);
        Assert.Equal("MainCamera", scene.Rig.Camera.tag);
    }

    /// <summary>A followed waypoint whose way forward is <paramref name="heading"/>, set as the camera's target.</summary>
    private static OutOfSight.Platform.Core.Transform FollowedWaypoint(CameraScene scene, Vector3 position, Vector3 heading)
    {
        var waypoint = new OutOfSight.Platform.Core.GameObject("Waypoint").transform;
        waypoint.position = position;
        waypoint.forward = heading;
        scene.Rig.Movement.targetTransformForCamera = waypoint;
        return waypoint;
    }

    /// <summary>
    /// The first number is the view, 0 for top-down and 1 for chase, followed by the X and Z of the
    /// road's heading, which need not have length 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 1f)]
    [InlineData(0, -1f, 0f)]
    [InlineData(1, 0f, 1f)]
    [InlineData(1, -1f, 0f)]
    [InlineData(1, 1f, -1f)]
    [InlineData(1, -0.3f, -1f)]
    public void ChaseTurnsThePictureWithTheRoadTopDownKeepsItAndTheVolumeStillCoversExactlyThePicture(int cameraView, float hx, float hz)
    {
        using var scene = new CameraScene(rigStart: new Vector3(0f, 1f, 0f));
        // Has to come after the scene is built, because its constructor applies view 0.
        OutOfSight.Game.Match.GameManager.cameraView = cameraView;
        scene.FinishDescent();
        var heading = Vector3.Normalize(new Vector3(hx, 0f, hz));
        FollowedWaypoint(scene, new Vector3(30f, 0f, 10f), heading);
        // Gives the rig and the picture's turn time to settle on the waypoint before anything is
        // measured.
        scene.Engine.RunSeconds(4f);

        var cam = scene.Rig.Camera;
        var rig = scene.Rig.Root.transform;
        Assert.Equal(cameraView == 1 ? 5 : 6, scene.Rig.Movement.wayPointsAheadToCamTargeting);
        // Both views look straight down from a rig that keeps the orientation its descent ended with.
        Assert.Equal(0f, Vector3.Distance(-Vector3.UnitY, cam.transform.forward), 3);
        // The rig's up is world +X, so the top-down picture keeps +X at its top whatever the
        // heading, while a chase heading of (0, 0, 1) puts +Z there.
        Assert.Equal(0f, Vector3.Distance(Vector3.UnitX, rig.up), 3);
        // The top of the picture: the road ahead in the chase view, the rig's fixed up on the top-down map.
        var top = cameraView == 1 ? heading : rig.up;
        Assert.Equal(0f, Vector3.Distance(top, cam.transform.up), 2);

        var (min, max) = Footprint(cam, scene.Rig.ShredderVolume);
        Assert.Equal(0f, min.X, 3); Assert.Equal(0f, min.Y, 3);
        Assert.Equal(1f, max.X, 3); Assert.Equal(1f, max.Y, 3);
        // On the ground: just inside each edge of the picture is in the volume, just outside is not.
        var (w, h) = OutOfSight.Game.Cameras.CameraViewVolume.ViewSize(cam, -cam.transform.localPosition.Z);
        var centre = rig.position;
        // Four points lie near the middle of each edge and two near opposite corners.
        foreach (var (u, v) in new[] { (0.49f, 0f), (-0.49f, 0f), (0f, 0.49f), (0f, -0.49f), (0.49f, 0.49f), (-0.49f, -0.49f) })
        {
            var inside = centre + u * w * cam.transform.right + v * h * cam.transform.up;
            // Scaling by 1.05 moves 0.49 to 0.5145, just past the edge at 0.5, and leaves a zero
            // offset at zero.
            var outside = centre + (u * 1.05f) * w * cam.transform.right + (v * 1.05f) * h * cam.transform.up;
            var seen = cam.WorldToViewportPoint(inside);
            Assert.InRange(seen.X, 0f, 1f); Assert.InRange(seen.Y, 0f, 1f);
            Assert.True(Contains(scene.Rig.ShredderVolume, inside));
            Assert.False(Contains(scene.Rig.ShredderVolume, outside));
        }
    }
}
