/*
 * Checks what a collision does to a car: integrity loss, sound volume, camera shake, effects,
 * alerts and the end of the match. Car builds a scene with a shaker, a wall, a ball and one
 * damageable car, and Hit feeds a contact straight into the impact handler instead of waiting for
 * physics to produce one. The engine is then stepped only where a result needs time, such as a
 * push or an expiring flag. The constructor starts each case in Mission mode from reset static
 * settings, and Dispose resets them again.
 */
using System.Numerics;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Cars;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Game.Scenes;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Tests.Cars;

[Collection("process-wide")]
public class ImpactTests : IDisposable
{
    private readonly Engine engine = new();
    /// <summary>
    /// Filled in by Car, so a test must call Car before it hits either of them.
    /// </summary>
    private GameObject obstacle = null!, ball = null!;

    public ImpactTests()
    {
        GameManager.ResetMatchSettings();
        GameManager.thisGameMode = GameManager.GameMode.Mission;
    }

    public void Dispose()
    {
        engine.Dispose();
        GameManager.ResetMatchSettings();
    }

    /// <summary>
    /// Expected volumes are scaled by the stored preference, so the checks hold whatever volume is
    /// set.
    /// </summary>
    private static float Volume => PlayerPrefs.GetFloat(GameManager.VolumePrefsKey, GameManager.DefaultVolume);

    /// <summary>A released car with an integrity display, a camera shake in the scene and something to hit.</summary>
    private TestCar Car(bool bot = false, bool tutorial = false)
    {
        if (tutorial) new GameObject("Tutorial").AddComponent<TutorialManager>();
        new GameObject("Camera").AddComponent<Shaker>();
        obstacle = new GameObject("Wall") { tag = PlayerImpactHandler.TagFixed };
        ball = new GameObject("Ball") { tag = PlayerImpactHandler.TagBall };
        ImpactEffectsBuilder.Build();
        var car = CarFixture.Build();
        if (bot) car.ai.SetThisCarToAI();
        engine.Step();
        var display = new GameObject("Integrity");
        var bar = display.AddComponent<ProgressBar>();
        bar.valueText = new GameObject("Value", display.transform).AddComponent<Text>();
        car.impact.integrityProgressorDisplayOfThisPlayer = bar;
        // Damage needs both a display and immunity switched off, so a car without these two
        // settings would pass through every hit unharmed.
        car.impact.carIsImune = false;
        return car;
    }

    /// <summary>
    /// The contact velocity points backwards along z at the given speed. Its square is the
    /// intensity that damage, shake and volume grow with: 40 gives 1600.
    /// </summary>
    private static void Hit(TestCar car, GameObject other, float relativeSpeed, float impulse = 10f)
        => car.impact.ContactBegan(other, new Vector3(0f, 0f, -relativeSpeed), impulse, car.transform.position);

    /// <summary>
    /// Intensity 1600 costs a human 1600 × 0.0015 = 2.4. The tutorial cuts that to a fifth, 0.48,
    /// and a bot takes 70 percent, 1.68. Rounding up shows 97.6 as 98%, 99.52 as 100% and 98.32 as
    /// 99%. The shake follows the intensity and not the reduced loss, and bots cause none.
    /// </summary>
    [Theory]
    // bot, tutorial, integrity lost, shake, integrity shown (rounded up)
    [InlineData(false, false, 2.4f, 0.48f, "98%")]
    [InlineData(false, true, 0.48f, 0.48f, "100%")]
    [InlineData(true, false, 1.68f, 0f, "99%")]
    public void AFixedObstacleAtRelativeSpeed40(bool bot, bool tutorial, float loss, float shake, string shown)
    {
        var car = Car(bot, tutorial);
        var shaker = GameObject.FindObjectOfType<Shaker>()!;
        Hit(car, obstacle, 40f);
        Assert.Equal(100f - loss, car.impact.integrityOfCar, 3);
        Assert.Equal(shake, shaker.intensity, 4);
        // Intensity 1600 lies 1300 into the 2700 wide span from 300 to 3000, so the factor is
        // 0.125 + 0.875 × 0.481, about 0.546.
        Assert.Equal(Volume * (0.125f + 0.875f * 1300f / 2700f), car.impact.highImpactSoundEvent!.GetVolume(), 4);
        Assert.Equal(shown, car.impact.integrityProgressorDisplayOfThisPlayer!.valueText!.text);
    }

    [Fact]
    public void ABotIsPushedBackFromTheObstacleItHits()
    {
        var car = Car(bot: true);
        Hit(car, obstacle, 40f);
        // The push is a force, which turns into velocity only when the body is stepped; one step
        // gives about -11.1.
        engine.Step();
        // 2000 along the relative velocity (backwards here) for one step of a body of mass 3
        Assert.Equal(-2000f / 3f / 60f, car.rb.velocity.Z, 2);
    }

    [Fact]
    public void ABallCountsAsIntensity2000()
    {
        // The speed of 3 would square to just 9. The fixed 2000 replaces it, and 2000 × 0.0015
        // takes 3 points.
        var car = Car();
        Hit(car, ball, 3f);
        Assert.Equal(97f, car.impact.integrityOfCar, 3);
    }

    /// <summary>
    /// The factor is flat at 0.125 up to 300, climbs linearly, and is capped at 1 from 3000 on.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.125f)]
    [InlineData(300f, 0.125f)]
    [InlineData(1600f, 0.125f + 0.875f * 1300f / 2700f)]
    [InlineData(3000f, 1f)]
    [InlineData(90000f, 1f)]
    public void HitVolumeRisesBetween300And3000(float relVel, float volume)
        => Assert.Equal(volume, PlayerImpactHandler.DefineVolumeOfImpact(relVel), 4);

    [Fact]
    public void CarsHitEachOtherWithoutLosingIntegrity()
    {
        // Speed 50 against a wall would cost 2500 × 0.0015 = 3.75 points, so the untouched 100
        // shows that cars are treated apart.
        var car = Car();
        var other = CarFixture.Build("other", new Vector3(0f, 0f, 5f));
        Hit(car, other.obj, 50f);
        Assert.Equal(100f, car.impact.integrityOfCar);
    }

    [Fact]
    public void ABotThatHitsAHumanCarPausesItsSteering()
    {
        var bot = Car(bot: true);
        var human = CarFixture.Build("human", new Vector3(0f, 0f, 5f));
        Hit(bot, human.obj, 20f);
        Assert.True(bot.ai.hasJustHit);
        // The pause is set at once by the hit and has to run out by itself within 0.45 s.
        engine.RunSeconds(0.45f);
        Assert.False(bot.ai.hasJustHit);
    }

    [Fact]
    public void OneHitFrom16To4RaisesOnlyTheLowestAlert()
    {
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        var car = Car();
        // 16 - 12 = 4 passes the thresholds 15, 10 and 5 in a single call, so all three flags must
        // end up set although the integrity never stood between them.
        car.impact.integrityOfCar = 16f;
        car.impact.TakeDmg(12f);
        Assert.True(car.impact.integrityBelow5 && car.impact.integrityBelow10 && car.impact.integrityBelow15);
        Assert.True(gm.playerWithLowIntegrity);
        Assert.True(car.impact.eletricDamageEffectStarted);
        Assert.Equal("4%", car.impact.integrityProgressorDisplayOfThisPlayer!.valueText!.text);
    }

    [Fact]
    public void ACrashedBotGivesTheHumansFivePointsAndTheWin()
    {
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        var bot = Car(bot: true);
        var human = CarFixture.Build("human", new Vector3(20f, 0f, 0f));
        var display = new GameObject("Score").AddComponent<ScoreDisplayPrefabScript>();
        human.player.thisScoreDisplay = display;
        gm.playersOfTeamAlpha.Add(human.player);
        gm.playersOfTeamBeta.Add(bot.player);
        // Both switches are turned on first, so that finding them off afterwards proves the crash
        // did it.
        bot.dyn.autoThrottle = bot.dyn.canControl = true;

        // 150 is more than the car has, and integrity must stop at 0 and not go negative.
        bot.impact.TakeDmg(150f);
        Assert.Equal(0f, bot.impact.integrityOfCar);
        Assert.False(bot.dyn.autoThrottle || bot.dyn.canControl);
        Assert.True(gm.playerCrashed);
        Assert.Equal(5, display.thisScore);
        Assert.True(gm.isGameOver);
        Assert.True(gm.humanWin);
    }

    [Theory]
    [InlineData(GameManager.GameMode.Mission, true)]
    [InlineData(GameManager.GameMode.Race, false)]
    [InlineData(GameManager.GameMode.Online, false)]
    public void ABigImpactPausesDramaticallyOnlyOutsideLapRacesAndOnline(GameManager.GameMode mode, bool pause)
    {
        GameManager.thisGameMode = mode;
        var car = Car();
        Hit(car, obstacle, 60f);                                  // intensity 3600
        Assert.Equal(pause, car.impact.justMadeABigImpact);
        var strong = GameObject.FindObjectOfType<ImpactEffectPoolerStrong>()!;
        // Copies[0] holds the pooled objects of the first template; an active one means a strong
        // effect was shown.
        Assert.Equal(pause, strong.Copies[0].Any(e => e.activeSelf));
    }

    [Fact]
    public void AnImmuneCarOrOneWithoutDisplayTakesNoDamage()
    {
        var car = Car();
        // The two hits test one condition each: first immunity with a display present, then a
        // missing display with immunity off.
        car.impact.carIsImune = true;
        Hit(car, obstacle, 40f);
        car.impact.carIsImune = false;
        car.impact.integrityProgressorDisplayOfThisPlayer = null;
        Hit(car, obstacle, 40f);
        Assert.Equal(100f, car.impact.integrityOfCar);
    }

    [Fact]
    public void HugeForceLastsAFifthOfASecondAfterTheLastHugeImpulse()
    {
        var car = Car();
        Hit(car, obstacle, 1f, impulse: 100f);
        Assert.True(car.impact.hugeForce);
        engine.RunSeconds(0.1f);
        // The second hit at 0.1 s restarts the 0.2 s. The flag therefore still stands at 0.25 s,
        // when the first hit's time is over, and is gone at 0.35 s.
        Hit(car, obstacle, 1f, impulse: 100f);
        engine.RunSeconds(0.15f);
        Assert.True(car.impact.hugeForce);
        engine.RunSeconds(0.1f);
        Assert.False(car.impact.hugeForce);
    }

    [Fact]
    public void EffectsLieFlatAtTheirHeightSizedByIntensityAndThePoolGrows()
    {
        var poolObject = new GameObject("pool");
        // The object stays inactive while templates and amount are set, so the pool's start-up
        // code finds them when it is activated.
        poolObject.SetActive(false);
        var pool = poolObject.AddComponent<ImpactEffectPooler>();
        pool.pooledObjectsTemplates.Add(GameObject.CreateTemplate("spark"));
        pool.pooledAmountInicial = 2;
        poolObject.SetActive(true);

        var first = pool.ShowImpactEffect(new Vector3(3f, 0.5f, 4f), 1000f)!;
        // The effect keeps x and z but is moved to height 2.2; intensity 1000 gives scale 2 in
        // both directions of its plane.
        Assert.Equal(new Vector3(3f, 2.2f, 4f), first.transform.position);
        Assert.Equal(new Vector3(2f, 2f, 0f), first.transform.localScale);
        pool.ShowImpactEffect(Vector3.Zero, 10f);
        Assert.NotNull(pool.ShowImpactEffect(Vector3.Zero, 10f));       // a third, beyond the two made at first
        Assert.Equal(3, pool.Copies[0].Count);
        pool.willGrow = false;
        // All three copies are still showing, so a pool that may not grow has nothing to hand out
        // and returns null.
        Assert.Null(pool.GetPooledObject());
    }
}
