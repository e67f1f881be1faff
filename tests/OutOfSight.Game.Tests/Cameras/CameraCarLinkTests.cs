/*
 * Checks that what happens to a car reaches the follow camera: a performance level set on
 * CarDynamics changes the camera's smoothing time, and a waypoint entered through
 * PlayerPositionHandler becomes its target. Each test builds a CameraScene and a car from the
 * shared template, acts on the car's components and then runs the engine, because the camera
 * reacts over time. In the lap race test the handler must be given the scene's CameraMovement
 * before the waypoints are entered.
 */
using System.Numerics;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Game.Scenes;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;

namespace OutOfSight.Game.Tests.Cameras;

/// <summary>The follow camera driven by the cars: their performance level and the waypoints they pass.</summary>
[Collection("process-wide")]
public class CameraCarLinkTests
{
    /// <summary>
    /// A bot is the same car turned over to the AI after it is instantiated, so the two differ only
    /// in that call.
    /// </summary>
    private static GameObject Car(CameraScene scene, bool bot)
    {
        var template = CarTemplate.Build();
        var car = GameObject.Instantiate(template, new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        if (bot) car.GetComponent<CarAI>()!.SetThisCarToAI();
        return car;
    }

    /// <summary>
    /// Level 1 gives the first smoothing time and level 14 the last. A bot's level leaves the
    /// starting value alone, since the camera follows humans.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0.9f)]
    [InlineData(14, false, 0.36f)]
    [InlineData(1, true, CameraRigBuilder.StartingSmoothTranslateTime)]
    public void SmoothingTimeFollowsTheHumanCarsLevelTwoSecondsAfterItIsSet(int level, bool bot, float expected)
    {
        using var scene = new CameraScene();
        var car = Car(scene, bot);
        scene.Engine.RunFrames(1);
        var movement = scene.Rig.Movement;
        car.GetComponent<CarDynamics>()!.SetPerformanceLevel(level);
        // The two waits bracket the delay: at 1.9 s the old value must still hold, and at 2.05 s
        // the new one must be in place.
        scene.Engine.RunSeconds(1.9f);
        Assert.Equal(CameraRigBuilder.StartingSmoothTranslateTime, movement.smoothTranslateTime);
        scene.Engine.RunSeconds(0.15f);
        Assert.Equal(expected, movement.smoothTranslateTime);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(135f)]
    public void LapRaceCameraAimsPastTheWaypointTheCarBacksInto(float trackYaw)
    {
        using var scene = new CameraScene(GameManager.GameMode.Race);
        var car = Car(scene, bot: false);
        var handler = car.GetComponent<PlayerPositionHandler>()!;
        handler.cameraMovement = scene.Rig.Movement;
        var along = Angles.Euler(0f, trackYaw, 0f);
        CheckPoint Waypoint(int index)
        {
            var go = new GameObject(index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Waypoints stand 9 units apart along the turned track, so 7 lies at 63 and 8 at 72.
            // The camera should settle 10 units past each, at 82 and then, after reversing, at 73.
            go.transform.SetPositionAndRotation(Vector3.Transform(new Vector3(0f, 0f, 9f * index), along), along);
            return go.AddComponent<CheckPoint>();
        }
        var seven = Waypoint(7);
        var eight = Waypoint(8);
        // The descent has to be over first, because the camera does not follow a target before
        // that.
        scene.FinishDescent();

        handler.EnterWaypoint(seven);
        handler.EnterWaypoint(eight);
        scene.Engine.RunSeconds(3f);
        Assert.Equal(eight.transform.position + 10f * eight.transform.forward, scene.Rig.Root.transform.position, new ApproxVector(0.01f));

        // Reversing: the car, facing backwards, backs into waypoint 7; the camera still looks down the track from it.
        car.transform.rotation = Angles.Euler(0f, trackYaw + 180f, 0f);
        handler.EnterWaypoint(seven);
        Assert.Same(seven.transform, scene.Rig.Movement.targetCarForCamera);
        scene.Engine.RunSeconds(3f);
        Assert.Equal(seven.transform.position + 10f * seven.transform.forward, scene.Rig.Root.transform.position, new ApproxVector(0.01f));
    }
}
