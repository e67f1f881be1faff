/*
 * Drives particle emitters through simulated time and checks how many particles live and where
 * they are. Each test makes its own Engine first, then builds an emitter through the Emitter
 * helper or a ParticleEffects preset, and advances the clock with RunFrames or RunSeconds before
 * it looks at counts or at Particles. Nothing moves between those calls, so an assertion sees the
 * state the last frame, or a direct call such as Play, left behind.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Switches the object off before adding the component, so that setup can fill in rate,
    /// lifetime and burst before the system first becomes active. On an active object the system
    /// could start with its default settings.
    /// </summary>
    private static ParticleSystem Emitter(Engine engine, Action<ParticleSystem> setup)
    {
        var go = new GameObject("Emitter");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void ALoopingEmitterKeepsAboutRateTimesLifetimeParticlesAlive()
    {
        using var engine = new Engine();
        var ps = Emitter(engine, p => { p.emissionRate = 60; p.startLifetime = 0.5f; p.maxParticles = 1000; });
        engine.RunSeconds(2f);
        // 60 a second living 0.5 s each settle at 30 alive. The run lasts four lifetimes, so the
        // count is steady, and the range leaves room for frame rounding.
        Assert.InRange(ps.particleCount, 27, 31);
        Assert.True(ps.isEmitting);
    }

    [Fact]
    public void SwitchingEmissionOffLetsTheLiveParticlesFinishTheirLife()
    {
        using var engine = new Engine();
        var ps = Emitter(engine, p => { p.emissionRate = 100; p.startLifetime = 0.5f; });
        engine.RunSeconds(1f);
        Assert.True(ps.particleCount > 0);
        ps.emissionEnabled = false;
        engine.RunSeconds(0.25f);
        Assert.True(ps.particleCount > 0, "particles died at once");
        // 0.25 + 0.3 = 0.55 s since emission stopped, just past the 0.5 s lifetime of the youngest
        // particle.
        engine.RunSeconds(0.3f);
        Assert.Equal(0, ps.particleCount);
        ps.emissionEnabled = true;
        engine.RunSeconds(0.2f);
        Assert.True(ps.particleCount > 0);
    }

    [Fact]
    public void ABurstEmitsOnceAndTheSystemStopsWhenItsParticlesAreGone()
    {
        using var engine = new Engine();
        var ps = Emitter(engine, p => { p.looping = false; p.duration = 0.1f; p.emissionRate = 0; p.burstCount = 25; p.startLifetime = new MinMax(0.2f, 0.4f); });
        engine.RunFrames(1);
        Assert.Equal(25, ps.particleCount);
        // Longer than the 0.4 s upper end of the lifetime range, so the whole burst has died.
        engine.RunSeconds(0.5f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        ps.Play();
        // No frame runs after Play, so the burst must come from the call itself.
        Assert.Equal(25, ps.particleCount);
    }

    [Fact]
    public void SizeAndColourFollowTheCurvesOverAParticlesLife()
    {
        using var engine = new Engine();
        var ps = Emitter(engine, p =>
        {
            p.emissionRate = 0; p.burstCount = 1; p.looping = false; p.duration = 0.01f;
            p.startLifetime = 1f; p.startSize = 2f; p.startSpeed = 0f;
            p.sizeOverLifetime = new FloatCurve(1f, 3f);
            p.colorOverLifetime = new ColorGradient(new Color(1, 0, 0, 1), new Color(0, 0, 1, 0));
        });
        engine.RunFrames(1);
        engine.RunSeconds(0.5f);
        var q = ps.Particles[0];
        Assert.Equal(0.5f, q.NormalizedAge, 1);
        // Expected values come from the particle's actual age, so the exact frame count does not
        // matter. At age 0.5 the size is 2 * (1 + 2 * 0.5) = 4.
        Assert.Equal(2f * (1f + 2f * q.NormalizedAge), q.size, 3);
        Assert.Equal(1f - q.NormalizedAge, q.color.r, 3);
        Assert.Equal(q.NormalizedAge, q.color.b, 3);
        Assert.Equal(1f - q.NormalizedAge, q.color.a, 3);
    }

    [Fact]
    public void ParticlesFlyAlongTheConeAndFallUnderGravity()
    {
        using var engine = new Engine();
        var ps = Emitter(engine, p =>
        {
            p.emissionRate = 0; p.burstCount = 50; p.looping = false; p.shapeRadius = 0; p.coneAngle = 10;
            p.startSpeed = 5f; p.startLifetime = 10f; p.gravity = new Vector3(0, -10, 0);
        });
        ps.transform.eulerAngles = new Vector3(0, 90, 0); // +Z turned to +X
        engine.RunFrames(1);
        engine.RunSeconds(0.5f);
        foreach (var q in ps.Particles)
        {
            // Ten degrees off the axis still gives about 5 * 0.98 * 0.5 = 2.46 units along X.
            // Gravity adds -5 to the vertical speed, which outweighs the 0.87 upwards the cone can
            // give.
            Assert.True(q.position.X > 2f, $"particle at {q.position} did not fly along +X");
            Assert.True(q.velocity.Y < -3f, $"particle velocity {q.velocity} is not falling");
        }
    }

    [Fact]
    public void ADeactivatedEmitterDropsItsParticlesAndReplaysWhenActiveAgain()
    {
        using var engine = new Engine();
        var ps = Emitter(engine, p => { p.emissionRate = 0; p.burstCount = 10; p.looping = false; p.startLifetime = 5f; });
        engine.RunFrames(1);
        Assert.Equal(10, ps.particleCount);
        ps.gameObject.SetActive(false);
        // Read without running a frame: deactivating clears the particles at once.
        Assert.Equal(0, ps.particleCount);
        ps.gameObject.SetActive(true);
        engine.RunFrames(1);
        Assert.Equal(10, ps.particleCount);
    }

    [Fact]
    public void PresetsEmitWhenTheirObjectBecomesActive()
    {
        using var engine = new Engine();
        var go = new GameObject("Effects");
        var sparks = ParticleEffects.Sparks(go);
        var smoke = ParticleEffects.Smoke(go);
        var flames = ParticleEffects.Flames(go);
        var splash = ParticleEffects.Splash(go, Color.blue);
        engine.RunSeconds(0.1f);
        Assert.All(new[] { sparks, smoke, flames, splash }, p => Assert.True(p.particleCount > 0, $"{p} made no particles"));
    }
}
