using System.Numerics;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Audio;

/// <summary>
/// The design-time sound and effect parts of the car template: the looping engine and skid sources, the tyre smoke
/// at the rear wheels and the boost flames at the exhausts, handed to the car's <see cref="CarSFX"/>.
/// </summary>
public static class CarSoundTemplate
{
    public const string EngineSourceName = "EngineSound";
    public const string DriftSourceName = "DriftSound";
    public const string DriftSmokeName = "DriftSmoke";
    public const string BoostFireName = "BoostFire";
    /// <summary>Level of the squeal (the clip is soft already; many cars may skid at once).</summary>
    public const float DriftVolume = 0.3f;
    /// <summary>Positions in the car's own space (before the template's scale), under the body.</summary>
    private static readonly Vector3 rearLeft = new(-0.9f, 0.1f, -1.28f), rearRight = new(0.9f, 0.1f, -1.28f);
    private static readonly Vector3 exhaustLeft = new(-0.45f, 0.45f, -2.05f), exhaustRight = new(0.45f, 0.45f, -2.05f);

    public static void Build(GameObject car, CarSFX sfx)
    {
        sfx.engineAudioSource = Source(car, EngineSourceName, GameSounds.EngineLoop, sfx.engineIdleVolume);
        sfx.driftAudioSource = Source(car, DriftSourceName, GameSounds.SkidLoop, DriftVolume);

        var smoke = new GameObject(DriftSmokeName, car.transform);
        foreach (var (side, at) in new[] { ("Left", rearLeft), ("Right", rearRight) })
        {
            var go = new GameObject($"Smoke{side}", smoke.transform);
            go.transform.localPosition = at;
            // Blown back and up, away from the direction of travel.
            go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.75f);
            var ps = ParticleEffects.Smoke(go);
            ps.playOnAwake = false;
            ps.emissionEnabled = false;
        }
        sfx.driftSmoke = smoke;

        sfx.boostFire.Clear();
        foreach (var (side, at) in new[] { ("Left", exhaustLeft), ("Right", exhaustRight) })
        {
            var go = new GameObject($"{BoostFireName}{side}", car.transform);
            go.transform.localPosition = at;
            go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            var ps = ParticleEffects.Flames(go);
            ps.playOnAwake = false;
            ps.emissionEnabled = false;
            sfx.boostFire.Add(ps);
        }
    }

    private static AudioSource Source(GameObject car, string name, AudioClip clip, float volume)
    {
        var go = new GameObject(name, car.transform);
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = true;
        source.playOnAwake = false;
        source.volume = volume;
        // Heard the same wherever the cars are on the table, panned a little towards the car's side of the screen.
        source.spatialBlend = 0.3f;
        source.minDistance = 80f;
        source.maxDistance = 1000f;
        return source;
    }
}
