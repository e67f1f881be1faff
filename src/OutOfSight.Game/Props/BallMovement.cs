/*
 * Moves a ball by forces on its rigid body alone: a random sideways push in Start, a downward
 * force each Update and an upward kick on slower floor contacts. Without a body it does nothing.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Props;

/// <summary>A bouncing ball: pushed once at the start, pressed down every frame, bouncing off the floor.</summary>
public class BallMovement : GameBehaviour
{
    public bool randomForce;
    [NonSerialized] public Rigidbody? rb;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        rb?.AddForce(Rng.Range(-1000f, 1000f) * Vector3.UnitX + Rng.Range(-1000f, 1000f) * Vector3.UnitZ);
    }

    protected override void Update() => rb?.AddForce(-100f * Vector3.UnitY);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (rb == null) return;
        // A floor contact at a relative speed of 100 or more gets no kick.
        if (collision.relativeVelocity.Length() < 100f && collision.collider.CompareTag(Tags.Floor)) rb.AddForce(1000f * Vector3.UnitY);
        if (randomForce) rb.AddForce(Rng.Range(-500f, 500f) * Vector3.UnitX + Rng.Range(-500f, 500f) * Vector3.UnitZ);
    }
}
