using System.Numerics;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Scenes;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Tests.Cameras;

/// <summary>Records which of the camera rig's volumes a car is inside, from the physics' trigger events.</summary>
public sealed class VolumeProbe : GameBehaviour
{
    public readonly HashSet<string> inside = new();
    protected override void OnTriggerEnter(Collider other) => inside.Add(other.tag);
    protected override void OnTriggerExit(Collider other) => inside.Remove(other.tag);
}

/// <summary>The rig's volumes in the physics world: cars crossing them drive the zoom, and they follow the zoom.</summary>
[Collection("process-wide")]
public class CameraVolumePhysicsTests
{
    [Fact]
    public void CarDriftingToTheEdgePullsTheCameraBackWhichKeepsItInViewAndComingBackMovesItIn()
    {
        // No cars expected by the race set-up: its recount from the cars' flags stays out of the way.
        using var scene = new CameraScene(players: 0);
        var aim = new GameObject("0").transform;
        scene.Rig.Movement.targetTransformForCamera = aim;
        scene.FinishDescent();
        scene.Engine.RunSeconds(2f);

        var carObject = new GameObject("car") { tag = Player.Tag };
        var body = carObject.AddComponent<Rigidbody>();
        body.useGravity = false;
        carObject.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 4f);
        carObject.AddComponent<CarAI>();
        var car = carObject.AddComponent<Player>();
        scene.GameManager.allCarsInThisRace.Add(car);
        var probe = carObject.AddComponent<VolumeProbe>();

        var cam = scene.Rig.Camera;
        var zoom = scene.Rig.Zoom;
        float h100 = CameraViewVolume.ViewSize(cam, 100f).height;
        void PutCar(float share) => carObject.transform.position = aim.position + share * h100 * cam.transform.up;
        float CamZ() => cam.transform.localPosition.Z;

        PutCar(0f);
        scene.Engine.RunFrames(3);
        Assert.Contains(CameraRigBuilder.ShredderTag, probe.inside);
        Assert.Contains(CameraRigBuilder.ZoomTag, probe.inside);
        zoom.HardCheckAllCarsOnExtraZoomZone(); // as the race set-up does once every car exists
        Assert.Equal(-100f, zoom.targetZPos);

        // Towards the top edge: out of the inner volume, still in view.
        PutCar(0.45f);
        scene.Engine.RunFrames(3);
        Assert.Equal(1, zoom.numOfCarsOnExtraZoomZone);
        Assert.Equal(1, zoom.numOfPlayersOnExtraZoomZone);
        Assert.Equal(-140f, zoom.targetZPos);
        Assert.Contains(CameraRigBuilder.ShredderTag, probe.inside);
        scene.Engine.RunSeconds(4f);
        Assert.InRange(CamZ(), -140f, -139f);
        Assert.True(scene.GameManager.playerAlmostDieing);

        // Pulled back, the camera still shows a car that would be out of the picture at the working zoom.
        PutCar(0.6f);
        scene.Engine.RunFrames(3);
        Assert.Contains(CameraRigBuilder.ShredderTag, probe.inside);

        // Back in the middle: the camera moves in again.
        PutCar(0f);
        scene.Engine.RunFrames(3);
        Assert.Equal(0, zoom.numOfCarsOnExtraZoomZone);
        Assert.Equal(-100f, zoom.targetZPos);
        scene.Engine.RunSeconds(8f);
        Assert.InRange(CamZ(), -101f, -100f);
        Assert.False(scene.GameManager.playerAlmostDieing);

        // At the working zoom the same spot is out of view.
        PutCar(0.6f);
        scene.Engine.RunFrames(3);
        Assert.DoesNotContain(CameraRigBuilder.ShredderTag, probe.inside);
    }
}
