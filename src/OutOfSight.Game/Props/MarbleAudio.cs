/*
 * Drives a marble's three audio sources from the speed of its rigid body. Each physics step stores
 * that speed in m_Speed and eases the rolling and movement sources towards values derived from it,
 * with MarbleBall's floor flag choosing how the rolling source behaves. A collision picks a clip
 * by tag and scales it by the stored m_Speed, so impacts depend on FixedUpdate having run.
 */
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Props;

/// <summary>A marble's sounds: rolling and movement follow its speed; impacts sound by what it hits.</summary>
public class MarbleAudio : GameBehaviour
{
    /// <summary>
    /// Full volume is reached at speed 1.5, since 1.5 * 0.6667 = 1.
    /// </summary>
    public static readonly AudioAdjustmentSettings k_GroundedRollingVolume = new(0.6666667f, 0f, 1f, 25f);
    /// <summary>
    /// The pitch stays at 0.5 up to speed 0.6 and tops out at 2 from speed 2.4.
    /// </summary>
    public static readonly AudioAdjustmentSettings k_GroundedRollingPitch = new(0.8333333f, 0.5f, 2f, 15f);
    /// <summary>
    /// Rate 70 closes the whole gap in one step once the delta reaches 1/70 s, so movement sound
    /// follows speed almost directly.
    /// </summary>
    public static readonly AudioAdjustmentSettings k_MovementVolume = new(0.14285715f, 0f, 0.4f, 70f);
    public static readonly AudioAdjustmentSettings k_MovementPitch = new(0.14285715f, 0f, 1f, 70f);
    /// <summary>
    /// Impacts read just the factor and the limits; their pitch is set at once, without easing.
    /// </summary>
    public static readonly AudioAdjustmentSettings k_ImpactPitch = new(0.8333333f, 0.8f, 2f, float.PositiveInfinity);
    public const float k_AirborneRollingTargetVolume = 0f;
    public const float k_AirborneRollingVolumeChangeRate = 15f;
    public const float k_AirborneRollingTargetPitch = 2f;
    public const float k_AirborneRollingPitchChangeRate = 15f;
    public const float k_ImpactSpeedToVolume = 0.33333334f;

    public AudioSource? movementAudioSource;
    public AudioSource? rollingAudioSource;
    public AudioSource? impactAudioSource;
    public AudioClip? plasticImpact;
    public AudioClip? metalImpact;
    public AudioClip? concreteImpact;
    [NonSerialized] public float m_Speed;
    [NonSerialized] private Rigidbody? body;
    [NonSerialized] private MarbleBall? marble;

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        marble = GetComponent<MarbleBall>();
    }

    protected override void FixedUpdate()
    {
        if (body == null) return;
        m_Speed = body.velocity.Length();
        if (rollingAudioSource != null)
        {
            // A marble that touches only the marble track, or has no MarbleBall, takes the
            // airborne branch.
            if (marble != null && marble.groundedOnFloor)
            {
                rollingAudioSource.volume = AudioAdjustmentSettings.ClampAndInterpolate(rollingAudioSource.volume, m_Speed, k_GroundedRollingVolume);
                rollingAudioSource.pitch = AudioAdjustmentSettings.ClampAndInterpolate(rollingAudioSource.pitch, m_Speed, k_GroundedRollingPitch);
            }
            else
            {
                // The cap at 1 prevents overshoot on a long step; a delta of 0.02 s closes 0.02 *
                // 15 = 0.3 of the gap.
                float rate = MathF.Min(1f, Time.DeltaTime * k_AirborneRollingVolumeChangeRate);
                rollingAudioSource.volume += (k_AirborneRollingTargetVolume - rollingAudioSource.volume) * rate;
                rollingAudioSource.pitch += (k_AirborneRollingTargetPitch - rollingAudioSource.pitch) * MathF.Min(1f, Time.DeltaTime * k_AirborneRollingPitchChangeRate);
            }
        }
        if (movementAudioSource != null)
        {
            movementAudioSource.volume = AudioAdjustmentSettings.ClampAndInterpolate(movementAudioSource.volume, m_Speed, k_MovementVolume);
            movementAudioSource.pitch = AudioAdjustmentSettings.ClampAndInterpolate(movementAudioSource.pitch, m_Speed, k_MovementPitch);
        }
    }

    /// <summary>The impact clip for what the marble hit, by its tag; none for untagged things.</summary>
    public AudioClip? ImpactClipFor(string tag) => tag switch
    {
        Tags.TinyObjects or Tags.MediumObjects => plasticImpact,
        Tags.Player => metalImpact,
        Tags.FixedObjects => concreteImpact,
        _ => null,
    };

    protected override void OnCollisionEnter(Collision collision)
    {
        var clip = ImpactClipFor(collision.collider.tag);
        if (clip == null || impactAudioSource == null) return;
        // At speed 1.2 the pitch is 1 and the volume 0.4; from speed 3 the volume stays at 1.
        impactAudioSource.pitch = Math.Clamp(m_Speed * k_ImpactPitch.speedTo, k_ImpactPitch.min, k_ImpactPitch.max);
        impactAudioSource.PlayOneShot(clip, Math.Clamp(m_Speed * k_ImpactSpeedToVolume, 0f, 1f));
    }
}
