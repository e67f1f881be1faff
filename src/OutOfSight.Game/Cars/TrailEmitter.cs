using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Cars;

/// <summary>
/// Lays skid marks behind a wheel while the car slides sideways or brakes hard. <see cref="trailingSound"/> tells the
/// car's sound component (and its tyre smoke) that the car is skidding.
/// </summary>
public class TrailEmitter : TyreTrailEmitter
{
    /// <summary>Sideways slip, in degrees, above which (and below 180 minus it) a moving car skids.</summary>
    public const float MinSlip = 25f;
    public const float MaxSlip = 155f;
    /// <summary>Speed, in km/h, a sliding car must exceed to mark the road.</summary>
    public const float MinSkidSpeed = 40f;
    /// <summary>Speed, in km/h, above which braking marks the road.</summary>
    public const float HardBrakingSpeed = 100f;

    public Material material = new("SkidMark", new Color(0.05f, 0.05f, 0.05f, 0.5f)) { transparent = true, unlit = true };
    /// <summary>The car is skidding: the wheel is laying a skid mark. Read by the car's sounds.</summary>
    public bool trailingSound => trailing;

    /// <summary>The car is skidding (the same as <see cref="trailingSound"/>).</summary>
    public bool Skidding => trailingSound;

    public override void UpdateTrails()
    {
        if (carDynamics == null) return;
        if (Respawning) { End(); RemoveDeadTrails(); return; }
        float slip = MathF.Abs(carDynamics.sidewaysSlip);
        float speed = carDynamics.speed;
        bool grounded = Grounded;
        if (!trailing && grounded && slip > MinSlip && slip < MaxSlip && MathF.Abs(speed) > MinSkidSpeed)
            StartMark();
        else if (carDynamics.isBreaking && speed > HardBrakingSpeed)
            StartMark();
        else if (trailing && (!grounded || slip < MinSlip || slip > MaxSlip || MathF.Abs(speed) < MinSkidSpeed))
            End();
        RemoveDeadTrails();
    }

    // A respawn moves the car in one go: the running mark ends before it is drawn across the table.
    protected override void LateUpdate()
    {
        if (trailing && Respawning) End();
    }

    // under hard braking a new mark every update, each fading over the decay time after its last point and dropped at
    // the next update after that
    protected override int StripsAtOnce => (int)MathF.Ceiling(decayTime / UpdateInterval) + 4;

    private bool Respawning => carDynamics?.player != null && carDynamics.player.ghost;

    private void StartMark()
    {
        trailing = true;
        NewTrail(material);
    }
}
