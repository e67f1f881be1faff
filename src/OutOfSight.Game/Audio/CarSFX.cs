using OutOfSight.Game.Cars;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Audio;

/// <summary>
/// A car's engine and skid sounds, tyre smoke and boost flames. The engine hums while the car is on the ground, its
/// pitch (and a little of its loudness) following the speed; the tyres squeal and smoke while the car skids.
/// </summary>
public class CarSFX : GameBehaviour
{
    public AudioSource? engineAudioSource;
    /// <summary>Engine pitch at rest.</summary>
    public float engineMinPitch = 0.6f;
    /// <summary>Speed (km/h) that adds 1 to the pitch.</summary>
    public float engineFlatoutSpeed = 150f;
    /// <summary>Share of the gap to the target pitch closed each frame.</summary>
    public float enginePitchSpeed = 0.06f;
    /// <summary>Engine volume at rest and at <see cref="engineFlatoutSpeed"/> (between them it follows the speed).</summary>
    public float engineIdleVolume = 0.12f, engineFlatoutVolume = 0.25f;
    public AudioSource? driftAudioSource;
    /// <summary>Holder of the tyre-smoke particle systems.</summary>
    public GameObject? driftSmoke;
    [NonSerialized] public ParticleSystem[] driftSmokesArray = Array.Empty<ParticleSystem>();
    /// <summary>Boost flames.</summary>
    public List<ParticleSystem> boostFire = new();
    /// <summary>Set while the game is paused and after game over: silences the engine and skid sounds.</summary>
    public bool carSoundsPaused;
    /// <summary>The electric sparks of a damaged car, moved and shown again by the impact handler.</summary>
    public GameObject? eletricDamageEffect;
    /// <summary>The lasting electric sparks of a wrecked car.</summary>
    public GameObject? eletricDestroyEffect;
    [NonSerialized] public CarDynamics? carDynamics;

    /// <summary>The car's skid-mark emitters, found among its children when it starts.</summary>
    [NonSerialized] public List<TrailEmitter> trailsEmitter = new();

    /// <summary>The car is skidding: its first skid-mark emitter is laying a mark (the marks, the squeal and the smoke go together).</summary>
    public bool skidding => trailsEmitter.Count > 0 && trailsEmitter[0] != null && trailsEmitter[0].trailingSound;

    /// <summary>The pitch the engine heads for at <paramref name="speed"/> km/h.</summary>
    public float TargetPitch(float speed) => engineMinPitch + MathF.Abs(speed) / engineFlatoutSpeed;

    protected override void Start()
    {
        carDynamics = GetComponent<CarDynamics>();
        if (carDynamics == null) Log.Error($"{name}: CarSFX found no CarDynamics; the car stays silent");
        trailsEmitter.Clear();
        trailsEmitter.AddRange(GetComponentsInChildren<TrailEmitter>(true));
        driftSmokesArray = driftSmoke != null ? driftSmoke.GetComponentsInChildren<ParticleSystem>(true) : Array.Empty<ParticleSystem>();
        SetEmission(driftSmokesArray, false);
        if (engineAudioSource != null) engineAudioSource.pitch = engineMinPitch;
    }

    protected override void Update()
    {
        if (carDynamics == null) return;

        bool skid = skidding;
        if (driftAudioSource != null)
        {
            bool playing = driftAudioSource.isPlaying;
            if (skid && !playing && !carSoundsPaused)
            {
                driftAudioSource.Play();
                SetEmission(driftSmokesArray, true);
            }
            else if ((!skid || carSoundsPaused) && playing)
            {
                driftAudioSource.Stop();
                SetEmission(driftSmokesArray, false);
            }
        }

        for (int i = 0; i < boostFire.Count; i++)
            if (boostFire[i] != null) boostFire[i].emissionEnabled = carDynamics.boost;

        if (engineAudioSource == null) return;
        bool engineOn = engineAudioSource.isPlaying;
        if (carDynamics.isGrounded && !engineOn && !carSoundsPaused) engineAudioSource.Play();
        else if (engineOn && carSoundsPaused) engineAudioSource.Stop();

        float pitch = engineAudioSource.pitch;
        engineAudioSource.pitch = pitch + (TargetPitch(carDynamics.speed) - pitch) * enginePitchSpeed;
        float load = Math.Clamp(MathF.Abs(carDynamics.speed) / engineFlatoutSpeed, 0f, 1f);
        engineAudioSource.volume = engineIdleVolume + (engineFlatoutVolume - engineIdleVolume) * load;
    }

    private static void SetEmission(ParticleSystem[] systems, bool on)
    {
        for (int i = 0; i < systems.Length; i++) if (systems[i] != null) systems[i].emissionEnabled = on;
    }
}
