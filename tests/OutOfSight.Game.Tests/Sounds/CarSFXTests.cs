/*
 * Checks how a car's engine pitch, skid squeak, tyre smoke and boost flames follow the state of
 * its controls. SoundCar builds a small car whose dynamics and trail emitter are disabled, so the
 * figures a test sets stay as they are. A test changes speed, ground contact, skid marks, boost or
 * pause, runs some frames so that CarSFX can react, and then reads the audio sources and particle
 * emitters.
 */
using OutOfSight.Game.Audio;
using OutOfSight.Game.Cars;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Tests.Sounds;

/// <summary>A car's engine and skid sounds, smoke and flames, driven by figures set on its controls.</summary>
public sealed class CarSFXTests
{
    /// <summary>A car with the template's sound parts and controls whose figures the test sets (no body moves it).</summary>
    private sealed class SoundCar : IDisposable
    {
        public readonly Engine Engine = new();
        public readonly CarDynamics Dynamics;
        public readonly CarSFX Sfx;
        public readonly TrailEmitter Marks;

        public SoundCar(bool grounded = true)
        {
            var car = new GameObject("car");
            // The car stays inactive until its parts are in place. Ground contact is set before
            // the first frame, so a grounded car leaves the constructor with its engine at the
            // idle pitch of 0.6.
            car.SetActive(false);
            Dynamics = car.AddComponent<CarDynamics>();
            Dynamics.enabled = false; // its figures are the test's
            Sfx = car.AddComponent<CarSFX>();
            var wheel = new GameObject("RearWheel", car.transform);
            Marks = wheel.AddComponent<TrailEmitter>();
            Marks.enabled = false; // whether it marks the road is the test's
            CarSoundTemplate.Build(car, Sfx);
            car.SetActive(true);
            Dynamics.isGrounded = grounded;
            Engine.RunFrames(1);
        }

        /// <summary>
        /// Arguments left out go back to no slip and no braking, so a call with only a speed also
        /// ends an earlier slide.
        /// </summary>
        public void Drive(float speed, float slipDegrees = 0, bool braking = false)
        {
            Dynamics.speed = speed;
            Dynamics.sidewaysSlip = slipDegrees;
            Dynamics.isBreaking = braking;
        }

        public void Skid(bool on) => Marks.trailing = on;

        /// <summary>
        /// All is true for an empty array, so the length check keeps a car without smoke emitters
        /// from passing. SmokeOn and SmokeOff are not opposites: with only some emitters running,
        /// both are false.
        /// </summary>
        public bool SmokeOn => Sfx.driftSmokesArray.Length > 0 && Sfx.driftSmokesArray.All(p => p.emissionEnabled);
        public bool SmokeOff => Sfx.driftSmokesArray.All(p => !p.emissionEnabled);

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// The targets follow 0.6 + |speed| / 150: at 30 that is 0.6 + 0.2 = 0.8, and reversing at -75
    /// gives the same 1.1 as driving at 75.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f)]
    [InlineData(30f, 0.8f)]
    [InlineData(75f, 1.1f)]
    [InlineData(150f, 1.6f)]
    [InlineData(-75f, 1.1f)]
    public void EnginePitchSettlesOnItsSpeedsTarget(float speed, float pitch)
    {
        using var car = new SoundCar();
        car.Drive(speed);
        Assert.Equal(pitch, car.Sfx.TargetPitch(speed), 4);
        // With 6% of the gap closed each frame, 240 frames leave 0.94^240 of it, far below the
        // three decimals compared.
        car.Engine.RunFrames(240);
        Assert.Equal(pitch, car.Sfx.engineAudioSource!.pitch, 3);
        Assert.True(car.Sfx.engineAudioSource.isPlaying);
    }

    [Fact]
    public void EnginePitchClosesSixPercentOfTheGapEachFrameAndRisesWithSpeed()
    {
        using var car = new SoundCar();
        var engine = car.Sfx.engineAudioSource!;
        Assert.Equal(0.6f, engine.pitch, 4);
        car.Drive(150f);
        car.Engine.RunFrames(1);
        // One frame from idle towards 1.6 covers 6% of a gap of 1.0, which gives 0.66.
        Assert.Equal(0.6f + (1.6f - 0.6f) * 0.06f, engine.pitch, 4);
        car.Drive(0f);
        // The engine settles back to idle first, so the climb starts from a known pitch. The
        // smallest step, from 0 to 20, raises it by about 0.133, which clears the margin of 0.1.
        car.Engine.RunFrames(240);
        float last = engine.pitch, lastVolume = engine.volume;
        foreach (var speed in new[] { 20f, 60f, 100f, 140f })
        {
            car.Drive(speed);
            car.Engine.RunFrames(240);
            Assert.True(engine.pitch > last + 0.1f, $"the pitch rises at {speed} km/h");
            Assert.True(engine.volume > lastVolume, $"the engine gets louder at {speed} km/h");
            last = engine.pitch;
            lastVolume = engine.volume;
        }
        // At 140 the target is 0.6 + 140 / 150 = 1.5333.
        Assert.Equal(1.5333f, last, 3);
    }

    [Fact]
    public void LeavingTheGroundKeepsTheEngineAndAPauseStopsIt()
    {
        // A car that starts in the air stays silent until it first touches the ground. Once
        // running, the engine plays on through a jump, and only the pause stops it.
        using var car = new SoundCar(grounded: false);
        var engine = car.Sfx.engineAudioSource!;
        car.Engine.RunFrames(5);
        Assert.False(engine.isPlaying);
        car.Dynamics.isGrounded = true;
        car.Engine.RunFrames(1);
        Assert.True(engine.isPlaying);
        car.Dynamics.isGrounded = false;
        car.Engine.RunFrames(30);
        Assert.True(engine.isPlaying);
        car.Sfx.carSoundsPaused = true;
        car.Engine.RunFrames(1);
        Assert.False(engine.isPlaying);
        car.Sfx.carSoundsPaused = false;
        car.Engine.RunFrames(10);
        Assert.False(engine.isPlaying); // in the air: it starts again only on the ground
        car.Dynamics.isGrounded = true;
        car.Engine.RunFrames(1);
        Assert.True(engine.isPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSqueakAndTheSmokeGoWithTheSkidMarks(bool marking)
    {
        using var car = new SoundCar();
        // The speed is the same in both rows, so the skid marks alone decide the outcome.
        car.Drive(80f);
        car.Skid(marking);
        car.Engine.RunFrames(2);
        Assert.Equal(marking, car.Sfx.skidding);
        Assert.Equal(marking, car.Sfx.driftAudioSource!.isPlaying);
        Assert.True(marking ? car.SmokeOn : car.SmokeOff);
    }

    [Fact]
    public void SkidSoundAndSmokeStopWithTheSlideAndThePause()
    {
        using var car = new SoundCar();
        var drift = car.Sfx.driftAudioSource!;
        car.Skid(true);
        car.Engine.RunFrames(2);
        Assert.True(drift.isPlaying);
        Assert.True(car.SmokeOn);
        car.Skid(false);
        car.Engine.RunFrames(1);
        Assert.False(drift.isPlaying);
        Assert.True(car.SmokeOff);
        car.Skid(true);
        car.Sfx.carSoundsPaused = true;
        car.Engine.RunFrames(3);
        Assert.False(drift.isPlaying);
        Assert.True(car.SmokeOff);
        // The marks were left on during the pause, so the squeak returns within one frame without
        // a new slide.
        car.Sfx.carSoundsPaused = false;
        car.Engine.RunFrames(1);
        Assert.True(drift.isPlaying);
    }

    [Fact]
    public void BoostFlamesBurnOnlyWhileBoosting()
    {
        using var car = new SoundCar();
        // The count comes first because Assert.All passes on an empty collection, which would hide
        // missing flames.
        Assert.Equal(2, car.Sfx.boostFire.Count);
        car.Engine.RunFrames(2);
        Assert.All(car.Sfx.boostFire, f => Assert.False(f.emissionEnabled));
        car.Dynamics.boost = true;
        // Ten frames give the emitters time to produce particles, so the test sees flames and not
        // just a switch turned on.
        car.Engine.RunFrames(10);
        Assert.All(car.Sfx.boostFire, f => Assert.True(f.emissionEnabled));
        Assert.All(car.Sfx.boostFire, f => Assert.True(f.particleCount > 0));
        car.Dynamics.boost = false;
        // Only the switch is checked after one frame, not the particles already emitted.
        car.Engine.RunFrames(1);
        Assert.All(car.Sfx.boostFire, f => Assert.False(f.emissionEnabled));
    }
}
