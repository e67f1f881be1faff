using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Cars;

/// <summary>
/// The wheel sensor: a trigger volume under the car that tells whether the wheels touch something, and sounds a
/// landing. Other trigger volumes (waypoints, zones, pads) and the car's own colliders are not ground. Its volume
/// meets only solid colliders (see <see cref="Collider.solidsOnly"/>): trigger volumes are never ground, and the
/// road's many triangles are looked up once a step instead of paired one by one.
/// </summary>
public class WheelHandler : GameBehaviour
{
    public const float LandingVolume = 0.5f;

    [NonSerialized] public bool thisWheelIsGrounded;
    [NonSerialized] public PlayerImpactHandler? playerImpactHandler;
    [NonSerialized] private Rigidbody? ownBody;

    protected override void Awake()
    {
        playerImpactHandler = GetComponentInParent<PlayerImpactHandler>();
        ownBody = GetComponentInParent<Rigidbody>();
        var volume = GetComponent<Collider>();
        if (volume != null && volume.isTrigger) volume.solidsOnly = true;
    }

    private bool IsGround(Collider other) => !other.isTrigger && (ownBody == null || other.attachedRigidbody != ownBody);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsGround(other)) return;
        if (!thisWheelIsGrounded) playerImpactHandler?.PlayHitSoundEvent(LandingVolume);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (IsGround(other)) thisWheelIsGrounded = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsGround(other)) thisWheelIsGrounded = false;
    }

    protected override void OnDisable() => thisWheelIsGrounded = false;
}
