using System.Numerics;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Game.Props;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Tests.Impacts;

/// <summary>
/// What a hit starts during a race (the camera shake, the integrity text's pulse, the dramatic pause, a marble held
/// at its gate) makes nothing new once the race runs: the collection is off during a race, and every byte counts.
/// </summary>
[Collection("process-wide")]
public class HitEffectAllocationTests
{
    public static TheoryData<string> Effects => new() { "shake", "pulse", "pause", "marble gate" };

    /// <summary>A scene with the effect's object and a call that starts the effect once.</summary>
    private static Action Scene(string effect)
    {
        switch (effect)
        {
            case "shake":
            {
                var rig = new GameObject("rig").transform;
                var shaker = new GameObject("camera", rig).AddComponent<Shaker>();
                shaker.cameraParent = rig;
                shaker.shakeDurationKnown = true;
                shaker.shakeDuration = 0.2f;
                shaker.intensity = 0.5f;
                return shaker.StartShaking;
            }
            case "pulse":
            {
                var canvas = UiFactory.CreateCanvas("Hud");
                var holder = new GameObject("Bar", canvas.transform);
                holder.AddComponent<RectTransform>();
                UiFactory.CreateText(holder.transform, "Value", "87 %", 30, new Vector2(120f, 40f));
                var sfx = holder.AddComponent<TextSFX>();
                return () => sfx.StartTextSFX(0f, 0f, 0.9f, 0f, 0.2f);
            }
            case "pause":
            {
                var shredder = new GameObject("shredder").AddComponent<ShredderCamera>();
                return () => shredder.MakeDramaticPause(4000f);
            }
            default:
            {
                var gate = new GameObject("gate").AddComponent<MarbleImpuseTrigger>();
                gate.willStopTheMarble = true;
                gate.timeToWait = 0.1f;
                gate.impulse = 2f;
                var marble = new GameObject("marble") { tag = Tags.MarbleBall };
                marble.transform.position = new Vector3(0f, 0f, 5f);
                var sphere = marble.AddComponent<SphereCollider>();
                marble.AddComponent<Rigidbody>().useGravity = false;
                marble.AddComponent<MarbleBall>();
                return () => gate.StopAndPushTheBall(sphere, 0.1f);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void AHitEffectAllocatesNothingOnceTheSceneRuns(string effect)
    {
        using var engine = new Engine();
        var start = Scene(effect);
        engine.RunFrames(2);
        // the first hits warm what a process makes once (compiled calls, first-use code) and let the engine's list of
        // delayed calls reach its working size, as it has long before a race is under way
        for (int hit = 0; hit < 80; hit++)
        {
            start();
            engine.RunFrames(40);
        }
        using var quiet = new OutOfSight.Testing.QuietPreferences();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int hit = 0; hit < 3; hit++)
        {
            start();
            engine.RunFrames(40);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, allocated);
        Assert.Equal(1f, engine.Time.TimeScale);
    }
}
