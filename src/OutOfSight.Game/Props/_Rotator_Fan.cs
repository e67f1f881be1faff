/*
 * Swings its object about y in an endless coroutine and pushes player cars that stay in its
 * trigger. The wind follows the swing because both use the same transform.
 */
using System.Collections;
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Game.Props;

/// <summary>A desk fan that swings 80 degrees to and fro and blows the cars in its trigger volume along its forward axis.</summary>
public class _Rotator_Fan : GameBehaviour
{
    /// <summary>
    /// A full cycle, there and back with a rest at each end, takes 2 * (3 + 1) = 8 seconds.
    /// </summary>
    public const float SwingTime = 3f;
    public const float RestTime = 1f;
    public const float PushForce = 200f;
    private static readonly WaitForSeconds rest = new(RestTime);

    protected override void Start() => StartCoroutine(SwingRoutine(new Vector3(0, 80, 0), SwingTime));

    private IEnumerator SwingRoutine(Vector3 angles, float time)
    {
        while (true)
        {
            // Both ends are taken afresh for each sweep, so the rotation at Start decides where
            // the arc lies.
            var from = transform.rotation;
            var to = Angles.Euler(transform.eulerAngles + angles);
            float progress = 0;
            while (progress < 1f)
            {
                transform.rotation = Quaternion.Normalize(Quaternion.Lerp(from, to, progress));
                yield return null;
                progress += Time.DeltaTime / time;
            }
            yield return rest;
            // Turns +80 into -80, so the next sweep goes back.
            angles = -angles;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag(Tags.Player)) return;
        var body = other.attachedRigidbody;
        // Uses the forward axis of this moment; a collider without a rigidbody is skipped.
        body?.AddForce(transform.forward * PushForce);
    }
}
