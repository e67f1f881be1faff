/*
 * Checks how a car's impact handler turns a contact into integrity loss, sound, sparks, camera
 * shake, pushes and pauses. Most tests build an ImpactScene and report a contact straight to the
 * handler, so intensity (the relative speed squared) is exact and what the contact did can be read
 * at once. Pushes show up in the velocity only after a physics step, and timed effects only after
 * the engine has run frames. The spark pools and the look of the sparks are tested on a bare
 * engine, and the last class lets the physics engine find the contact itself.
 */
using System.Numerics;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Cars.ImpactEffects;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;

namespace OutOfSight.Game.Tests.Impacts;

/// <summary>
/// The scenes write static state such as the match settings and the time scale. Test classes in the
/// same xUnit collection do not run in parallel, so one class cannot change these under another.
/// </summary>
[Collection("process-wide")]
public class ImpactTests
{
    /// <summary>
    /// Length of one physics step in seconds. A force F acting for one step changes the velocity by
    /// F / mass × Step, which is how the expected pushes below are worked out.
    /// </summary>
    private const float Step = 1f / 60f;

    /// <summary>
    /// Each row's loss follows from the intensity: 0.0005 × 3 × 1600 = 2.4, with 0.0001 in place of
    /// 0.0005 it is 0.48, and 2.4 × 0.7 = 1.68 for a bot.
    /// </summary>
    [Theory]
    // A fixed obstacle at relative speed 40 (intensity 1600): 0.0005 × 3 × 1600, the tutorial's 0.0001, a bot's 0.7 share.
    [InlineData(false, false, 2.4f)]
    [InlineData(false, true, 0.48f)]
    [InlineData(true, false, 1.68f)]
    public void AFixedObstacleAtRelativeSpeed40(bool bot, bool tutorial, float loss)
    {
        using var s = new ImpactScene(bot, tutorial);
        s.Hit(PlayerImpactHandler.FixedObstaclesTag, 40f);

        Assert.Equal(100f - loss, s.impact.integrityOfCar, 3);
        // The volume is linear between intensity 300 (0.125) and 3000 (1): 0.125 + 0.875 × 1300 /
        // 2700 ≈ 0.546. The event then gets this multiplied by the stored volume.
        Assert.Equal(0.546f, PlayerImpactHandler.DefineVolumeOfImpact(1600f), 3);
        Assert.Equal(GameManager.StoredVolume * PlayerImpactHandler.DefineVolumeOfImpact(1600f), s.impact.highImpactSoundEvent!.GetVolume(), 4);
        Assert.Equal(1, ImpactScene.Active(s.medium));
        var effect = s.medium.Copies.SelectMany(c => c).Single(c => c.activeSelf).transform;
        // The medium sparks are scaled by intensity / 100, here 16, in x and y only. They appear
        // 1.9 above the contact point that Hit reports, (0.5, 0.3, 2).
        Assert.Equal(new Vector3(16f, 16f, 0f), effect.localScale);
        Assert.Equal(new Vector3(0.5f, 2.2f, 2f), effect.position);
        Assert.True(Quaternion.Dot(Angles.Euler(90f, 0f, 0f), effect.localRotation) > 0.9999f);

        var v = s.VelocityAfterStep();
        if (bot)
        {
            // pushed back along the relative velocity; the camera is not shaken
            Assert.Equal(-2000f / s.rb.mass * Step, v.Z, 2);
            Assert.False(s.shaker.isShaking);
        }
        else
        {
            // A human's car gets no push from a fixed obstacle but a shake of 0.0003 per unit of
            // intensity: 1600 × 0.0003 = 0.48.
            Assert.Equal(0f, v.Length(), 3);
            Assert.True(s.shaker.isShaking);
            Assert.Equal(0.48f, s.shaker.intensity, 4);
        }
    }

    /// <summary>
    /// The hit alone would ask for 0.48, as in the test above, so 0.6 remains only if a weaker
    /// request leaves the running shake's intensity untouched.
    /// </summary>
    [Fact]
    public void AStrongerRunningShakeIsKept()
    {
        using var s = new ImpactScene();
        s.shaker.intensity = 0.6f;
        s.shaker.StartShaking();
        s.Hit(PlayerImpactHandler.FixedObstaclesTag, 40f);
        Assert.Equal(0.6f, s.shaker.intensity);
    }

    /// <summary>
    /// Speed 5 would give an intensity of just 25, so the expected figures hold only if the tag
    /// replaces it with 2000. The loss is then 0.0005 × 3 × 2000 = 3 for one tag and 1 for the
    /// other, and the shake 2000 × 0.0003 = 0.6.
    /// </summary>
    [Theory]
    [InlineData(PlayerImpactHandler.BallTag, 3f)]
    [InlineData(PlayerImpactHandler.MarbleBallTag, 1f)]
    public void AnyTouchOfABallCountsAsIntensity2000AndThrowsTheCar(string tag, float factor)
    {
        using var s = new ImpactScene();
        s.Hit(tag, 5f);
        Assert.Equal(100f - 0.0005f * factor * 2000f, s.impact.integrityOfCar, 3);
        Assert.Equal(0.6f, s.shaker.intensity, 4);
        var v = s.VelocityAfterStep();
        // The throw has two parts, 3000 backwards and 2000 upwards. With mass 2 and one step they
        // give −25 in z and about 16.7 in y.
        Assert.Equal(-3000f / s.rb.mass * Step, v.Z, 2);
        Assert.Equal(2000f / s.rb.mass * Step, v.Y, 2);
    }

    /// <summary>
    /// Speeds 30 and 20 give intensities 900 and 400, one on each side of the threshold for sparks.
    /// The tiny object costs 0.045 or 0.02, the medium one 0.45.
    /// </summary>
    [Theory]
    // loose objects: small sound, weak sparks from intensity 500, factors 0.1 and 1; anything else costs nothing
    [InlineData(PlayerImpactHandler.TinyObjectsTag, 30f, 0.0005f * 0.1f * 900f, 1)]
    [InlineData(PlayerImpactHandler.TinyObjectsTag, 20f, 0.0005f * 0.1f * 400f, 0)]
    [InlineData(PlayerImpactHandler.MediumObjectsTag, 30f, 0.0005f * 900f, 1)]
    [InlineData("Floor", 30f, 0f, 0)]
    public void LooseObjectsAndTheRest(string tag, float speed, float loss, int weakEffects)
    {
        using var s = new ImpactScene();
        s.Hit(tag, speed);
        Assert.Equal(100f - loss, s.impact.integrityOfCar, 3);
        Assert.Equal(weakEffects, ImpactScene.Active(s.weak));
        Assert.Equal(0, ImpactScene.Active(s.medium));
        Assert.Equal(tag != "Floor", s.impact.smallImpactSoundEvent!.IsPlaying);
    }

    [Theory]
    // a big impact (intensity 4900) pauses the game and shows the strong burst, except in the lap race and online
    [InlineData(GameManager.GameMode.Mission, true)]
    [InlineData(GameManager.GameMode.Custom, true)]
    [InlineData(GameManager.GameMode.Race, false)]
    [InlineData(GameManager.GameMode.Online, false)]
    public void TheDramaticPauseOfABigImpact(GameManager.GameMode mode, bool pause)
    {
        using var s = new ImpactScene(mode: mode);
        // The handler is given the scene's elimination camera by hand, since the pause is made
        // through it.
        s.impact.shredderCamera = s.shredder;
        s.Hit(PlayerImpactHandler.FixedObstaclesTag, 70f);
        Assert.Equal(pause ? ShredderCamera.DramaticTimeScale : 1f, Time.TimeScale);
        Assert.Equal(pause ? 1 : 0, ImpactScene.Active(s.strong));
        Assert.Equal(pause, s.impact.justMadeABigImpact);
        // a second big impact within the second shows no second burst
        s.Hit(PlayerImpactHandler.FixedObstaclesTag, 70f);
        Assert.Equal(pause ? 1 : 0, ImpactScene.Active(s.strong));
    }

    /// <summary>
    /// The relative speed of 25 gives intensity 625, enough for the weak sparks. The volume goes by
    /// the same curve as for obstacles, but the integrity stays at 100.
    /// </summary>
    [Theory]
    // a bot that runs into a human car stops steering for 0.4 s; into another bot it does not
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void CarAgainstCarCostsNothingAndGivesLightSparksAndABotPause(bool otherIsBot, bool pause)
    {
        using var s = new ImpactScene(bot: true);
        var other = new GameObject("other car") { tag = Player.Tag };
        other.AddComponent<CarAI>().isThisCarAI = otherIsBot;
        s.impact.ContactBegan(other, new Vector3(0f, 0f, -25f), 0f, new Vector3(1f, 0.5f, 2f));
        Assert.Equal(100f, s.impact.integrityOfCar);
        Assert.Equal(1, ImpactScene.Active(s.weak));
        Assert.Equal(GameManager.StoredVolume * PlayerImpactHandler.DefineVolumeOfImpact(625f), s.impact.highImpactSoundEvent!.GetVolume(), 4);
        Assert.Equal(pause, s.ai.hasJustHit);
        // 0.45 s is just past the 0.4 s pause, so the flag must have cleared itself by then.
        s.engine.RunSeconds(0.45f);
        Assert.False(s.ai.hasJustHit);
    }

    /// <summary>
    /// The threshold is exclusive: 81 sets the flag and 80 does not. The contacts have no relative
    /// velocity and a tag that costs nothing, so only the impulse is at work.
    /// </summary>
    [Fact]
    public void AnImpulseAbove80SetsTheHugeForceFlagForAFifthOfASecondAfterTheLastOne()
    {
        using var s = new ImpactScene();
        s.impact.ContactBegan(s.Obstacle("Floor"), Vector3.Zero, 81f, Vector3.Zero);
        Assert.True(s.impact.hugeForce);
        s.engine.RunFrames(6);
        s.impact.ContactBegan(s.Obstacle("Floor"), Vector3.Zero, 120f, Vector3.Zero);
        // Now 15 frames (0.25 s) have passed since the first impulse but 9 (0.15 s) since the
        // second. The flag is still up only because the second impulse restarted the 0.2 s. Four
        // more frames make 13, about 0.217 s, and it falls.
        s.engine.RunFrames(9);
        Assert.True(s.impact.hugeForce);
        s.engine.RunFrames(4);
        Assert.False(s.impact.hugeForce);
        s.impact.ContactBegan(s.Obstacle("Floor"), Vector3.Zero, 80f, Vector3.Zero);
        Assert.False(s.impact.hugeForce);
    }

    /// <summary>
    /// The other car stands at x = 3, so the push goes along −x: 1500 / 2 × 1/60 = 12.5 per push,
    /// with no lift. Speed is kept between pushes, as there is no gravity here, so each step is
    /// compared with the one before.
    /// </summary>
    [Fact]
    public void TwoCarsScrapingAlongEachOtherArePushedApartEveryHalfSecond()
    {
        using var s = new ImpactScene();
        var other = new GameObject("other car") { tag = Player.Tag };
        other.transform.position = new Vector3(3f, 0f, 0f);
        var pushes = new List<int>();
        var before = s.rb.velocity;
        for (int step = 1; step <= 125; step++)
        {
            s.impact.ContactStays(other, Step);
            var v = s.VelocityAfterStep();
            if ((v - before).Length() > 1e-3f)
            {
                pushes.Add(step);
                Assert.Equal(-1500f / s.rb.mass * Step, (v - before).X, 2);
                Assert.Equal(0f, (v - before).Y, 4);
            }
            before = v;
        }
        // once the contact has lasted more than 0.5 s (30 or 31 steps, as the step lengths add up), then again
        Assert.Equal(4, pushes.Count);
        Assert.InRange(pushes[0], 30, 31);
        for (int i = 1; i < pushes.Count; i++) Assert.InRange(pushes[i] - pushes[i - 1], 30, 31);
    }

    /// <summary>
    /// Below 300 and above 3000 the volume is clamped to 0.125 and 1. Halfway, at 1650, it is 0.125
    /// + 0.875 / 2 = 0.5625.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.125f)]
    [InlineData(300f, 0.125f)]
    [InlineData(1650f, 0.5625f)]
    [InlineData(3000f, 1f)]
    [InlineData(90000f, 1f)]
    public void VolumeOfAnImpact(float intensity, float volume) =>
        Assert.Equal(volume, PlayerImpactHandler.DefineVolumeOfImpact(intensity), 5);

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void APoolGrowsWhenEveryCopyIsInUseOnlyIfItMay(bool willGrow, bool third)
    {
        using var engine = new Engine();
        var template = GameObject.CreateTemplate("effect");
        var poolObject = new GameObject("pool");
        // The pool makes its copies when it is activated, so the templates, the amount and the
        // growth flag must be set while the object is still inactive.
        poolObject.SetActive(false);
        var pool = poolObject.AddComponent<ImpactEffectPoolerWeak>();
        pool.pooledObjectsTemplates.Add(template);
        pool.pooledAmountInicial = 2;
        pool.willGrow = willGrow;
        poolObject.SetActive(true);
        Assert.Equal(2, pool.Copies[0].Count);
        Assert.All(pool.Copies[0], c => Assert.False(c.activeSelf));

        var a = pool.ShowImpactEffect(Vector3.Zero, 100f);
        var b = pool.ShowImpactEffect(Vector3.Zero, 100f);
        Assert.NotSame(a, b);
        // Both copies are active now. A pool that may grow adds a third, and one that may not
        // returns null, which a caller has to expect.
        var c3 = pool.ShowImpactEffect(Vector3.Zero, 100f);
        Assert.Equal(third, c3 != null);
        Assert.Equal(third ? 3 : 2, pool.Copies[0].Count);
        // a copy that has finished is handed out again
        a!.SetActive(false);
        // The other copies are still active, so the one just switched off is the only free one.
        Assert.Same(a, pool.GetPooledObject());
    }

    [Fact]
    public void Below50TheElectricSparksStartAndComeFasterAsIntegrityFalls()
    {
        using var s = new ImpactScene();
        s.impact.TakeDmg(60f);
        Assert.True(s.impact.eletricDamageEffectStarted);
        var spark = s.sfx.eletricDamageEffect!;
        Assert.True(spark.activeSelf);
        Assert.InRange(spark.transform.localPosition.X, -0.5f, 0.5f);
        Assert.InRange(spark.transform.localPosition.Z, -1.35f, 1.35f);
        Assert.True(s.impact.IsInvoking(nameof(PlayerImpactHandler.PlayEletricDamageEffect)));
        // the next spark comes 0.1 × 40 + 1.5 = 5.5 s later
        s.impact.eletricDMGSoundEvent!.Stop(Platform.Audio.StopMode.Immediate);
        s.engine.RunSeconds(5.4f);
        Assert.False(s.impact.eletricDMGSoundEvent.IsPlaying);
        s.engine.RunSeconds(0.2f);
        Assert.True(s.impact.eletricDMGSoundEvent.IsPlaying);
        // the integrity text pulsed with the damage and the bar shows the integrity rounded up
        Assert.Equal(40f, s.display.value);
    }

    /// <summary>
    /// Without a bar, or while immune, the car loses nothing. In Custom mode with a bar assigned
    /// the integrity does fall to 40, but neither the bar nor the electric sparks react.
    /// </summary>
    [Theory]
    [InlineData(true, false, GameManager.GameMode.Mission)]
    [InlineData(false, true, GameManager.GameMode.Mission)]
    [InlineData(false, false, GameManager.GameMode.Custom)]
    public void ACarWithoutABarImmuneOrOutsideMissionsKeepsItsBar(bool noBar, bool immune, GameManager.GameMode mode)
    {
        using var s = new ImpactScene(mode: mode);
        if (noBar) s.impact.integrityProgressorDisplayOfThisPlayer = null;
        s.impact.carIsImune = immune;
        s.impact.TakeDmg(60f);
        Assert.Equal(noBar || immune ? 100f : 40f, s.impact.integrityOfCar);
        Assert.Equal(100f, s.display.value);
        Assert.False(s.impact.eletricDamageEffectStarted);
    }

    [Fact]
    public void TheIntegrityTextPulsesWithTheDamage()
    {
        using var s = new ImpactScene();
        // 77.3 − 5 leaves 72.3, which the text rounds up to 73%. The pulse adds 0.3 to the scale
        // per point of damage, so it peaks at 2.5 after 12 frames (0.2 s).
        s.impact.integrityOfCar = 72.3f + 5f;
        s.impact.TakeDmg(5f);
        Assert.Equal("73%", s.display.valueText!.text);
        Assert.True(s.displayText.sfxInAction);
        s.engine.RunFrames(12);
        Assert.Equal(1f + 0.3f * 5f, s.displayText.thisTextTransform!.transform.localScale.X, 3);
    }
}

/// <summary>
/// The weak sparks' scale is intensity / 500: 0.8 for 400 and 6 for 3000. Both bursts are shown
/// before any frame runs, so they are two copies that can be compared side by side. Going inactive
/// after EffectSeconds is what makes a copy free for the pool again.
/// </summary>
public class ImpactEffectLookTests
{
    [Fact]
    public void AHarderHitThrowsMoreBiggerFasterSparksAndTheEffectReturnsToItsPool()
    {
        using var engine = new Engine();
        var (weak, _, _) = ImpactEffectTemplates.BuildPools();
        var soft = weak.ShowImpactEffect(Vector3.Zero, 400f)!.GetComponent<ImpactSparks>()!;
        var hard = weak.ShowImpactEffect(Vector3.Zero, 3000f)!.GetComponent<ImpactSparks>()!;
        Assert.Equal(0.8f, soft.shownScale, 4);
        Assert.Equal(6f, hard.shownScale, 4);
        Assert.True(hard.sparks!.burstCount > soft.sparks!.burstCount);
        Assert.True(hard.sparks.startSpeed.max > soft.sparks.startSpeed.max);
        Assert.True(hard.sparks.startSize.max > soft.sparks.startSize.max);
        Assert.True(hard.flash!.startSize.max > soft.flash!.startSize.max);

        engine.RunFrames(2);
        Assert.True(hard.sparks.particleCount > 0);
        engine.RunSeconds(ImpactEffectTemplates.EffectSeconds + 0.1f);
        Assert.False(hard.gameObject.activeSelf);
        Assert.False(soft.gameObject.activeSelf);
    }
}

/// <summary>
/// Here the contact comes from the physics step and not from a direct call, which checks that
/// colliders, the body's velocity and the tag reach the handler together.
/// </summary>
[Collection("process-wide")]
public class ImpactPhysicsTests
{
    [Fact]
    public void ACarDrivenIntoAFixedObstacleLosesIntegrityByItsSpeedAndSparks()
    {
        using var s = new ImpactScene();
        var hull = s.car.AddComponent<Platform.Physics.BoxCollider>();
        hull.size = new Vector3(2f, 1f, 4f);
        var wall = s.Obstacle(PlayerImpactHandler.FixedObstaclesTag);
        wall.transform.position = new Vector3(0f, 0f, 8f);
        wall.AddComponent<Platform.Physics.BoxCollider>().size = new Vector3(10f, 2f, 1f);
        s.rb.velocity = new Vector3(0f, 0f, 20f);

        // The hull's front is at z = 2 and the wall's face at 7.5, so the gap of 5.5 closes in
        // about 0.275 s at speed 20. The loss is compared to one decimal only, as the speed comes
        // from the simulation.
        Assert.True(s.engine.RunUntil(() => s.impact.integrityOfCar < 100f, 60));
        // relative speed 20: intensity 400, 0.0005 × 3 × 400 = 0.6
        Assert.Equal(100f - 0.6f, s.impact.integrityOfCar, 1);
        Assert.Equal(1, ImpactScene.Active(s.medium));
        Assert.True(s.shaker.isShaking);
        Assert.Equal(400f * PlayerImpactHandler.ShakePerIntensity, s.shaker.intensity, 2);
    }
}
