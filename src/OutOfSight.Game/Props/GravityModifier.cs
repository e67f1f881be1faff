using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Props;

/// <summary>
/// Presses an object down harder than gravity: firmly for its first half second, so that it settles where it was
/// put, and for good, much harder, when <see cref="forever"/> is set, so that a car hardly shifts it.
/// </summary>
public class GravityModifier : GameBehaviour
{
    /// <summary>Seconds of the first, settling press.</summary>
    public const float SettleTime = 0.5f;
    public const float SettleForce = 150f;
    public const float ForeverForce = 1500f;

    public bool forever;
    [NonSerialized] public Rigidbody? rb;
    [NonSerialized] public float time;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        if (rb == null) Log.Error($"{name}: a gravity modifier without a rigid body does nothing");
    }

    protected override void FixedUpdate()
    {
        if (rb == null) return;
        if (time < SettleTime)
        {
            rb.AddForce(new Vector3(0f, -SettleForce, 0f));
            time += Time.FixedDeltaTime;
        }
        else if (forever) rb.AddForce(new Vector3(0f, -ForeverForce, 0f));
    }
}
