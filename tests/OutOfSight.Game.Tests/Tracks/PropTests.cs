using System.Numerics;
using OutOfSight.Game.Props;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Tests.Tracks;

public class PropTests
{
    /// <summary>A car stand-in: a body tagged "Player" standing at a place.</summary>
    private static GameObject Car(Vector3 at)
    {
        var car = new GameObject("Car") { tag = "Player" };
        car.transform.position = at;
        car.AddComponent<BoxCollider>().size = new Vector3(2, 1, 4);
        var rb = car.AddComponent<Rigidbody>();
        // A kinematic body stays where the test puts it, so moving the transform is enough to
        // enter or leave a volume.
        rb.isKinematic = true;
        return car;
    }

    private static GameObject Template(string name, string tag)
    {
        var t = GameObject.CreateTemplate(name);
        t.tag = tag;
        t.AddComponent<BoxCollider>();
        // Gravity is off so that a clone keeps the velocity it was launched with.
        t.AddComponent<Rigidbody>().useGravity = false;
        return t;
    }

    /// <summary>
    /// Counts live objects by exact name, so the template, whose name lacks the "(Clone)" ending,
    /// is not included.
    /// </summary>
    private static int Count(string name) => GameObject.FindObjectsOfType<Transform>().Count(t => t.name == name && !t.gameObject.IsDestroyed);

    private static GameObject Volume(string name, Vector3 size)
    {
        var go = new GameObject(name);
        // Returned inactive: the caller adds components and fills their fields first, then
        // activates it.
        go.SetActive(false);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        return go;
    }

    [Fact]
    public void APaperLauncherThrowsOnePaperASecondAndRests15Seconds()
    {
        using var engine = new Engine();
        var go = Volume("PaperLauncher", new Vector3(10, 4, 10));
        var launcher = go.AddComponent<PaperLauncher>();
        launcher.papers = new[] { Template("PaperA", "ObjetosMinusculos"), Template("PaperB", "ObjetosMinusculos"), Template("PaperC", "ObjetosMinusculos") };
        launcher.velocity = 10;
        go.SetActive(true);
        var car = Car(Vector3.Zero);
        // Which of the three papers is thrown does not matter, so the counts are added up.
        int Papers() => Count("PaperA(Clone)") + Count("PaperB(Clone)") + Count("PaperC(Clone)");

        // The first paper comes as soon as the car is inside; the next two follow by 1.1 and 2.1
        // seconds.
        engine.RunSeconds(0.1f);
        Assert.Equal(1, Papers());
        Assert.True(launcher.isLaunching);
        engine.RunSeconds(1f);
        Assert.Equal(2, Papers());
        engine.RunSeconds(1f);
        Assert.Equal(3, Papers());
        // a second car meanwhile changes nothing; 15 s after the first the launcher is ready again
        car.transform.position = new Vector3(0, 0, 50);
        // The car leaves and comes back while the launcher is still busy, which must not start
        // another round.
        engine.RunSeconds(0.5f);
        car.transform.position = Vector3.Zero;
        engine.RunSeconds(0.5f);
        Assert.Equal(3, Papers());
        // The clock is now at about 15.3 seconds. The last paper was thrown at about 2 seconds and
        // so went at about 12.
        engine.RunSeconds(12.2f);
        Assert.False(launcher.isLaunching);
        Assert.Equal(0, Papers()); // each paper is removed 10 s after it was thrown
    }

    [Fact]
    public void AToastLauncherThrowsItsToastsEveryFifteenHundredthsOfASecond()
    {
        using var engine = new Engine();
        var toaster = new GameObject("Toaster");
        var go = Volume("ToastLauncher", new Vector3(10, 4, 10));
        var launcher = go.AddComponent<ToastLauncher>();
        launcher.toastPrefab = Template("Toast", "ObjetosMinusculos");
        launcher.toaster = toaster.transform;
        launcher.quantity = 4;
        go.SetActive(true);
        Car(Vector3.Zero);
        var times = new List<float>();
        int seen = 0;
        for (int f = 0; f < 60; f++)
        {
            engine.RunFrames(1);
            int n = Count("Toast(Clone)");
            // Notes the time once for each toast that is new since the last frame, so two in one
            // frame would give two equal times.
            for (; seen < n; seen++) times.Add(Time.GameTime);
        }
        Assert.Equal(4, times.Count);
        // Measured from the first toast, so the tolerance does not add up: the fourth must come
        // 0.43 to 0.47 seconds after it.
        for (int i = 1; i < 4; i++) Assert.InRange(times[i] - times[0], i * 0.15f - 0.02f, i * 0.15f + 0.02f);
        var toast = GameObject.Find("Toast(Clone)")!;
        Assert.Equal(50f, toast.GetComponent<Rigidbody>()!.velocity.Y, 3);
        Assert.Equal(go.transform, toast.transform.parent);
    }

    [Fact]
    public void TheFifthCarUnderTheHammersMakesTheFirstStrikeAgain()
    {
        using var engine = new Engine();
        var go = Volume("Hammers", new Vector3(6, 4, 20));
        // Four hammers hang at height 14, spaced 5 apart; below height 10 the test counts one as
        // struck.
        var blocks = Enumerable.Range(0, 4).Select(i => { var b = new GameObject($"Hammer{i}"); b.transform.position = new Vector3(0, 14, i * 5); return b; }).ToArray();
        var hammers = go.AddComponent<Challenge_hammering>();
        hammers.blocks = blocks;
        go.SetActive(true);
        var car = Car(new Vector3(0, 0, 60));
        var struck = new List<int>();
        for (int pass = 0; pass < 5; pass++)
        {
            car.transform.position = Vector3.Zero;
            engine.RunSeconds(0.2f);
            struck.Add(Array.FindIndex(blocks, b => b.transform.position.Y < 10));
            // One hammer alone may be down, so the one struck in the previous pass must be up
            // again by now.
            Assert.Single(blocks, b => b.transform.position.Y < 10);
            car.transform.position = new Vector3(0, 0, 60);
            // The car stays away for 20.2 seconds, so that its return is a separate pass.
            engine.RunSeconds(20.2f);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 0 }, struck);
        // After the last wait hammer 0 is still at 6, which is 8 below its start. Waiting alone
        // therefore does not bring a hammer back up here.
        Assert.Equal(6f, blocks[0].transform.position.Y, 3);
    }

    [Fact]
    public void AFanSwings80DegreesIn3SecondsRestsAndSwingsBack()
    {
        using var engine = new Engine();
        var fan = new GameObject("Fan");
        fan.AddComponent<_Rotator_Fan>();
        engine.RunSeconds(3.2f);
        Assert.InRange(fan.transform.eulerAngles.Y, 78f, 80.5f);
        // At 3.8 seconds the fan must still be at rest on the far side.
        engine.RunSeconds(0.6f);
        Assert.InRange(fan.transform.eulerAngles.Y, 78f, 80.5f);
        engine.RunSeconds(3.4f);
        // Angles are read from 0 to 360, so a fan slightly past its start could show 359.5;
        // DeltaAngle turns that into -0.5, which is within the range.
        Assert.InRange(MathX.DeltaAngle(0, fan.transform.eulerAngles.Y), -1f, 2f);
    }

    [Theory]
    [InlineData(0, new float[0])]
    [InlineData(3, new[] { 0f, 2f, 4f })]
    public void AMarbleSpawnerReleasesItsAmountAtItsInterval(int amount, float[] expected)
    {
        using var engine = new Engine();
        var spawner = new GameObject("Spawner");
        spawner.SetActive(false);
        var s = spawner.AddComponent<MarbleBallSpawner>();
        var marble = Template("Marble", "MarbleBall");
        marble.AddComponent<MarbleBall>();
        s.marblePrefab = marble;
        s.amount = amount;
        s.interval = 2;
        s.timeToMarbleWaitForNextImpulser = 7;
        spawner.SetActive(true);
        float start = Time.GameTime;
        var times = new List<float>();
        for (int f = 0; f < 6 * 60; f++)
        {
            // Counted before the frame runs, so a marble released on activation is timed at 0.
            int n = Count("Marble(Clone)");
            while (times.Count < n) times.Add(Time.GameTime - start);
            engine.RunFrames(1);
        }
        Assert.Equal(expected.Length, times.Count);
        for (int i = 0; i < expected.Length; i++) Assert.InRange(times[i], expected[i] - 0.05f, expected[i] + 0.05f);
        Assert.All(GameObject.FindObjectsOfType<MarbleBall>(), m => Assert.Equal(7f, m.timeToWaitForNextImpulser));
        // The spawner counts its amount down as it releases marbles, so the field ends at 0.
        Assert.Equal(0, s.amount);
    }

    [Fact]
    public void AMarbleOfDiameter2AndDensity1WeighsTheFormulaSVolume()
    {
        using var engine = new Engine();
        var go = new GameObject("Marble");
        go.SetActive(false);
        go.AddComponent<SphereCollider>();
        var pc = go.AddComponent<MarbleBallPhysicsCustomization>();
        pc.diameter = 2; pc.density = 1; pc.polishment = 0.5f; pc.bounciness = 0.3f;
        go.SetActive(true);
        engine.RunFrames(1);
        // For radius 1 the exact volume, 4/3 of pi, is 4.18879. The expected mass is slightly
        // lower and is compared to five decimals, so a more precise constant in the formula would
        // fail here.
        Assert.Equal(4.1866565f, go.GetComponent<Rigidbody>()!.mass, 5);
        Assert.Equal(0.1f, go.GetComponent<Rigidbody>()!.drag, 5);
        Assert.Equal(0.02f, pc.surface!.dynamicFriction, 5);
        Assert.Equal(0.06f, pc.surface.staticFriction, 5);
        // The diameter becomes the scale on all three axes.
        Assert.Equal(new Vector3(2), go.transform.localScale);
    }

    [Theory]
    [InlineData("Player", "metal")]
    [InlineData("ObjetosMedios", "plastic")]
    [InlineData("ObjetosMinusculos", "plastic")]
    [InlineData("ObjetosImoveis", "concrete")]
    [InlineData("Untagged", null)]
    public void AMarbleSoundsByWhatItHits(string tag, string? clip)
    {
        using var engine = new Engine();
        var audio = new GameObject("Marble").AddComponent<MarbleAudio>();
        audio.plasticImpact = AudioClip.Create("plastic", new float[10], 1, 44100);
        audio.metalImpact = AudioClip.Create("metal", new float[10], 1, 44100);
        audio.concreteImpact = AudioClip.Create("concrete", new float[10], 1, 44100);
        // The clip is chosen from the tag alone, so no collision is needed; an unlisted tag gives
        // no clip, and the null passes through to the comparison.
        Assert.Equal(clip, audio.ImpactClipFor(tag)?.name);
    }

    [Fact]
    public void SoundValuesFollowTheSpeedAtTheirRateWithinTheirRange()
    {
        using var engine = new Engine();
        // Runs a frame first so that the frame time used below has been set.
        engine.RunFrames(1);
        // speed 6 with the impact pitch settings: 6 x 0.8333 = 5 is clamped to 2 at once (infinite rate)
        Assert.Equal(2f, AudioAdjustmentSettings.ClampAndInterpolate(1f, 6f, MarbleAudio.k_ImpactPitch), 4);
        // a rolling volume from 0 towards 0.6667 x 0.9 = 0.6 moves by min(1, dt x 25) of the way
        float dt = Time.DeltaTime;
        // With a frame time of 1/60 the share is 25 / 60 = 0.4167, and the volume moves from 0 to
        // 0.25.
        Assert.Equal(0.6f * MathF.Min(1, dt * 25), AudioAdjustmentSettings.ClampAndInterpolate(0f, 0.9f, MarbleAudio.k_GroundedRollingVolume), 4);
    }

    [Theory]
    [InlineData("Liquid_blue", 2)]
    [InlineData("Liquid_green", 3)]
    [InlineData("Liquid_yellow", 1)]
    [InlineData("Puddle", 0)]
    [InlineData("red and blue", 0)]
    public void APuddleTakesItsTrailColourFromItsMaterialName(string materialName, int index)
    {
        using var engine = new Engine();
        var puddle = new GameObject("Puddle");
        puddle.SetActive(false);
        puddle.AddComponent<OutOfSight.Platform.Rendering.MeshRenderer>().material = new OutOfSight.Platform.Rendering.Material(materialName, OutOfSight.Platform.Rendering.Color.white);
        var liquid = puddle.AddComponent<OutOfSight.Game.Tracks.LiquidCollider>();
        // A starting value that the material name must replace: "Puddle" has to bring it down to
        // 0. The name "red and blue" also gives 0, so a colour word by itself is not enough.
        liquid.thisTrailColorIndex = 3;
        puddle.SetActive(true);
        engine.RunFrames(1);
        Assert.Equal(index, liquid.thisTrailColorIndex);
    }

    [Fact]
    public void ACarOnAPuddleSlidesUntilItLeaves()
    {
        using var engine = new Engine();
        var puddle = Volume("Puddle", new Vector3(10, 2, 10));
        puddle.AddComponent<OutOfSight.Platform.Rendering.MeshRenderer>().material = new OutOfSight.Platform.Rendering.Material("Liquid_green", OutOfSight.Platform.Rendering.Color.white);
        puddle.AddComponent<OutOfSight.Game.Tracks.LiquidCollider>();
        puddle.SetActive(true);
        var car = Car(new Vector3(0, 0, 40));
        var dynamics = car.AddComponent<OutOfSight.Game.Cars.CarDynamics>();
        // The car starts outside the puddle, so the later contact is a real entry.
        engine.RunFrames(2);
        car.transform.position = Vector3.Zero;
        // A few frames let the physics notice the move before the flag is read; the same holds on
        // the way out.
        engine.RunFrames(3);
        Assert.True(dynamics.onLiquid);
        // The car takes over the puddle's trail colour, 3 for a green liquid.
        Assert.Equal(3, dynamics.trailColorIndex);
        car.transform.position = new Vector3(0, 0, 40);
        engine.RunFrames(3);
        Assert.False(dynamics.onLiquid);
    }
}
