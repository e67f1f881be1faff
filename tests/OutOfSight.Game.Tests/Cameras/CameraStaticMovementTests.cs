/*
 * Steps a scripted camera flight frame by frame and checks its timing, its path and its effect on
 * the main camera. The first test loads the flight as a scene and records each change of the main
 * camera's enabled state, then compares the times with fixed boundaries. The second attaches the
 * movement directly and checks one position and one set of angles.
 */
using System.Numerics;
using OutOfSight.Game.Cameras;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Tests.Cameras;

[Collection("process-wide")]
public class CameraStaticMovementTests
{
    [Fact]
    public void FlightSwitchesTheMainCameraOffDuringItsTwoTurnsAndBeatsTheShake()
    {
        using var engine = new Engine();
        engine.Scenes.Register("flight", _ =>
        {
            var main = new GameObject("Main Camera") { tag = "MainCamera" };
            main.AddComponent<Camera>();
            var shaker = main.AddComponent<Shaker>();
            shaker.cameraParent = main.transform;
            OutOfSight.Game.Scenes.CameraRigBuilder.BuildStaticFlight(main.GetComponent<Camera>()!, new Vector3(150f, 100f, -150f));
        });
        // These frames pass before the load, so the times below have to be counted from the load
        // and not from the engine's start.
        engine.RunFrames(3);
        engine.Scenes.LoadScene("flight");
        var main = GameObject.Find("Main Camera")!.GetComponent<Camera>()!;
        var shaker = main.GetComponent<Shaker>()!;
        var flight = GameObject.Find("Flight Camera")!.transform;

        var switches = new List<(float at, bool on)>();
        // Starting from true makes the first recorded switch the one that turns the main camera
        // off.
        bool last = true;
        int beats = 0;
        bool wasShaking = false;
        while (engine.Time.TimeSinceLevelLoad < 20f)
        {
            var before = flight.position;
            engine.RunFrames(1);
            float t = engine.Time.TimeSinceLevelLoad;
            if (main.enabled != last) { switches.Add((t, main.enabled)); last = main.enabled; }
            // Counts only the change from still to shaking, so a shake lasting many frames is one
            // beat.
            if (shaker.isShaking && !wasShaking) beats++;
            wasShaking = shaker.isShaking;
            // The step limit is checked only before the first turn and between the two turns.
            if (t < 10.94118f || (t >= 13.05882f && t < 16.58824f))
                Assert.True(Vector3.Distance(before, flight.position) <= 10f + 1e-3f, "moves at most 10 units a frame");
        }
        Assert.Equal(4, switches.Count);
        float frame = engine.HeadlessFrameTime;
        float[] boundaries = { 10.94118f, 13.05882f, 16.58824f, 18.70588f };
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(i % 2 == 1, switches[i].on);
            // The state is read after a whole frame, so a switch may show up to one frame late.
            Assert.InRange(switches[i].at, boundaries[i], boundaries[i] + frame);
        }
        Assert.Equal(2f, shaker.intensity);
        Assert.True(beats >= 1);
    }

    [Fact]
    public void FlightReachesItsPointsAndTurnsToItsAngles()
    {
        using var engine = new Engine();
        var main = new GameObject("Main Camera").AddComponent<Camera>();
        var flight = new GameObject("Flight Camera");
        flight.AddComponent<CameraStaticMovement>().mainCamera = main;
        engine.RunSeconds(10.9f);
        Assert.Equal(new Vector3(176.2f, 105f, -142f), flight.transform.position);
        // This brings the time to 11.2 seconds, inside the first turn, which runs from 10.94 to
        // 13.06.
        engine.RunSeconds(0.3f);
        var e = flight.transform.eulerAngles;
        Assert.Equal(41.68f, e.X, 2);
        // Angles read back between 0 and 360, so a turn of -14.8 appears as 345.2.
        Assert.Equal(360f - 14.8f, e.Y, 2);
        Assert.Equal(360f - 2.378f, e.Z, 2);
        Assert.True(engine.LogSink.Contains("no Shaker", LogLevel.Warning));
    }
}
