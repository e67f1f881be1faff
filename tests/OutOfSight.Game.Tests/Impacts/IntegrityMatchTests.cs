/*
 * Follows integrity through whole matches built by MatchScene, where the game itself hands out the
 * bars, ends the immunity and reacts to low values. RunSetUp stops before the start, while the
 * cars are still immune, and RunToGo goes on to the moment when damage counts. The tests then call
 * TakeDmg and read what it changed at once: the bar, the music's health parameter, the alert flags
 * and the end of the match. Humans come first in the list of cars, bots after them.
 */
using OutOfSight.Game.Cars;
using OutOfSight.Game.Hud;
using OutOfSight.Game.Match;
using OutOfSight.Game.Tests.Match;
using static OutOfSight.Game.Match.GameManager;

namespace OutOfSight.Game.Tests.Impacts;

/// <summary>Integrity in a real mission: the bars the HUD makes at the race start, the alerts, the wreck that ends the mission.</summary>
[Collection("process-wide")]
public class IntegrityMatchTests
{
    /// <summary>
    /// Counts how often the music's health parameter was set to the given value, not what it is
    /// now, so a repeated alert would show up as 2. The value 1 belongs to the 15 level, 2 to the
    /// 10 level and 3 to the 5 level.
    /// </summary>
    private static int HealthChanges(GameManager gm, float value) =>
        gm.musicGamePlaySoundEvent!.ParameterChanges.Count(c => c.Name == HealthParameter && c.Value == value);

    [Fact]
    public void EveryCarOfAMissionGetsABarAtGOAndTheBarFollowsItsIntegrity()
    {
        using var s = MatchScene.Build(humans: 1, bots: 2);
        s.RunSetUp();
        Assert.All(s.Cars, c => Assert.True(c.playerImpactHandler!.carIsImune));
        // The cars are still immune, so this damage must leave no trace. Otherwise the race would
        // start with half the integrity.
        s.Cars[0].playerImpactHandler!.TakeDmg(50f);
        Assert.Equal(100f, s.Cars[0].playerImpactHandler!.integrityOfCar);

        s.RunToGo();
        var human = s.Cars[0].playerImpactHandler!;
        // the scene's pools: three spark pools for the cars, the splash pool of the elimination camera
        Assert.NotNull(human.impactEffectPoolerWeak);
        Assert.NotNull(human.impactEffectPoolerMedium);
        Assert.NotNull(human.impactEffectPoolerStrong);
        Assert.IsType<Game.Cars.ImpactEffects.ImpactEffectPoolerCamShredder>(s.shredder.impactEffectPoolerCamShredder);
        Assert.All(s.Cars, c => Assert.NotNull(c.playerImpactHandler!.integrityProgressorDisplayOfThisPlayer));
        // 100 − 27.7 = 72.3, shown rounded up as 73%.
        human.TakeDmg(27.7f);
        var bar = human.integrityProgressorDisplayOfThisPlayer!;
        Assert.Equal("73%", bar.valueText!.text);
        Assert.NotNull(human.integrityProgressorDisplayOfThisPlayerTextSFX);
        Assert.True(human.integrityProgressorDisplayOfThisPlayerTextSFX!.sfxInAction);
    }

    /// <summary>
    /// The levels are inclusive: in the last row 16 − 8 − 3 = 5, and exactly 5 raises the third
    /// alert. One hit raises one alert at most, that of the lowest level it reaches.
    /// </summary>
    [Theory]
    // from 16: to 12 then 9 raises the 15 then the 10 alert; to 4 only the 5 alert, and 1 later raises nothing more;
    // to 8 the 10 alert (marking 15), then 5 the 5 alert
    [InlineData(4f, 3f, 1, 1, 0)]
    [InlineData(12f, 3f, 0, 0, 1)]
    [InlineData(8f, 3f, 0, 1, 1)]
    public void LowIntegrityAlertsOnlyGoUp(float firstHit, float secondHit, int health1, int health2, int health3)
    {
        using var s = MatchScene.Build(humans: 1, bots: 1);
        s.RunToGo();
        var human = s.Cars[0].playerImpactHandler!;
        // Set directly to sit just above the first level, so that no alert has been raised before
        // the first hit.
        human.integrityOfCar = 16f;
        human.TakeDmg(firstHit);
        human.TakeDmg(secondHit);
        Assert.Equal(health1, HealthChanges(s.gm, 1f));
        Assert.Equal(health2, HealthChanges(s.gm, 2f));
        Assert.Equal(health3, HealthChanges(s.gm, 3f));
        Assert.True(human.integrityBelow15);
        // A flag goes up even when its own alert was skipped. In the second row the first hit goes
        // from 16 straight to 4 and marks 15 and 10 along with 5, which keeps the later hit from
        // raising a milder alert.
        Assert.Equal(human.integrityOfCar <= 10f, human.integrityBelow10);
        Assert.Equal(human.integrityOfCar <= 5f, human.integrityBelow5);
        Assert.False(s.gm.isGameOver);
    }

    /// <summary>
    /// The flags and the alerts are told apart here: all three flags go up, but the music is
    /// changed once, to the value of the lowest level.
    /// </summary>
    [Fact]
    public void AHitFrom16To4MarksAllThreeLevelsWithOneAlert()
    {
        using var s = MatchScene.Build(humans: 1, bots: 1);
        s.RunToGo();
        var human = s.Cars[0].playerImpactHandler!;
        human.integrityOfCar = 16f;
        human.TakeDmg(12f);
        Assert.True(human.integrityBelow5 && human.integrityBelow10 && human.integrityBelow15);
        Assert.Equal(1, HealthChanges(s.gm, 3f));
        Assert.Equal(0, HealthChanges(s.gm, 2f) + HealthChanges(s.gm, 1f));
        // a bot's low integrity raises no alert
        var bot = s.Cars[1].playerImpactHandler!;
        bot.integrityOfCar = 16f;
        bot.TakeDmg(12f);
        Assert.False(bot.integrityBelow15);
        // The count is still the one from the human's hit, so the bot's fall to 4 added nothing.
        Assert.Equal(1, HealthChanges(s.gm, 3f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWreckedCarLosesTheMission(bool botCrashes)
    {
        using var s = MatchScene.Build(humans: 1, bots: 2);
        s.RunToGo();
        var humanCar = s.Cars[0];
        var wrecked = botCrashes ? s.Cars[2] : humanCar;
        var impact = wrecked.playerImpactHandler!;
        // More than the car has left: the integrity stops at 0 instead of going to −50, and the
        // mission ends within this call, as no frame runs before the checks.
        impact.TakeDmg(150f);

        Assert.Equal(0f, impact.integrityOfCar);
        Assert.True(s.gm.isGameOver);
        Assert.True(s.gm.playerCrashed);
        // The flag for a crash is set whoever crashed; the winner depends on whose car it was. A
        // wrecked bot gives the human the win and 5 points, the human's own wreck gives 0.
        Assert.Equal(botCrashes, s.gm.humanWin);
        Assert.Equal(botCrashes ? 5 : 0, humanCar.thisScoreDisplay!.thisScore);
        // The wreck can no longer be driven, by throttle or by control, and the camera turns to it
        // even when it is a bot's.
        Assert.False(wrecked.carDynamics!.autoThrottle || wrecked.carDynamics.canControl);
        Assert.Same(wrecked.transform, s.camera.targetTransformForCamera);
        Assert.True(wrecked.GetComponent<Audio.CarSFX>()!.eletricDestroyEffect!.activeSelf);
        Assert.True(impact.eletricDamageEffectStarted);
        Assert.Equal("0%", impact.integrityProgressorDisplayOfThisPlayer!.valueText!.text);
        Assert.True(impact.eletricDMGSoundEvent!.IsPlaying);
        // nothing more is taken once the match is over
        impact.integrityOfCar = 50f;
        impact.TakeDmg(10f);
        Assert.Equal(50f, impact.integrityOfCar);
    }

    /// <summary>
    /// Custom mode hands out no bar, and a car without one ignores damage. Even 150 points, enough
    /// to wreck it in a mission, change nothing.
    /// </summary>
    [Fact]
    public void OutsideMissionsACarHasNoBarAndTakesNoDamage()
    {
        using var s = MatchScene.Build(humans: 2, bots: 0, mode: GameMode.Custom, team: TeamMode.FFA);
        s.RunToGo();
        var impact = s.Cars[0].playerImpactHandler!;
        Assert.Null(impact.integrityProgressorDisplayOfThisPlayer);
        impact.TakeDmg(150f);
        Assert.Equal(100f, impact.integrityOfCar);
        Assert.False(s.gm.isGameOver);
    }

    /// <summary>
    /// A car marked as a ghost moves a touched loose object 5 units along the object's own up axis.
    /// Without the mark the object stays where it is.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACarJustPutBackLiftsWhatItTouchesOutOfItsWay(bool ghost)
    {
        using var s = MatchScene.Build(humans: 1, bots: 1);
        s.RunToGo();
        var car = s.Cars[0];
        car.ghost = ghost;
        var brick = new Platform.Core.GameObject("Brick") { tag = PlayerImpactHandler.TinyObjectsTag };
        brick.transform.position = new System.Numerics.Vector3(3f, 1f, 3f);
        // The tilt makes the object's up differ from the world's: about (−0.5, 0.87, 0), so a
        // ghost sends the brick to about (0.5, 5.33, 3). The axis is read before the contact,
        // while the brick is still untouched.
        brick.transform.rotation = Platform.Mathematics.Angles.Euler(0f, 0f, 30f);
        var up = brick.transform.up;
        car.playerImpactHandler!.ContactBegan(brick, System.Numerics.Vector3.Zero, 0f, brick.transform.position);
        var expected = new System.Numerics.Vector3(3f, 1f, 3f) + (ghost ? up * 5f : System.Numerics.Vector3.Zero);
        Assert.True(System.Numerics.Vector3.Distance(expected, brick.transform.position) < 1e-4f);
    }
}
