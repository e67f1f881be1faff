using System.Collections;
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Props;

/// <summary>A gate of a marble run: pushes marbles along its forward axis, or holds each one a while first.</summary>
public class MarbleImpuseTrigger : GameBehaviour
{
    public float impulse;
    public bool willStopTheMarble;
    public float timeToWait;
    [NonSerialized] public float timerAcumulado;

    protected override void OnTriggerStay(Collider other)
    {
        if (willStopTheMarble || !other.CompareTag(Tags.MarbleBall)) return;
        other.attachedRigidbody?.AddForce(transform.forward * impulse, ForceMode.Impulse);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!willStopTheMarble || !other.CompareTag(Tags.MarbleBall)) return;
        StartCoroutine(StopAndPushTheBall(other, timeToWait + timerAcumulado));
        if (timeToWait > 0 && timerAcumulado < 4f) timerAcumulado += timeToWait * 0.5f;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!willStopTheMarble || !other.CompareTag(Tags.MarbleBall)) return;
        if (timeToWait > 0 && timerAcumulado > 0) timerAcumulado -= timeToWait * 0.5f;
    }

    public IEnumerator StopAndPushTheBall(Collider marble, float time)
    {
        var ball = marble.GetComponentInParent<MarbleBall>();
        if (timeToWait > 0) ball?.JustPassedAnImpulser(transform);
        while (time > 0)
        {
            if (marble.IsDestroyed) yield break;
            marble.transform.position = transform.position + 3f * transform.up;
            time -= Time.DeltaTime;
            yield return null;
        }
        if (marble.IsDestroyed) yield break;
        if (timeToWait > 0) ball?.JustPassedAnImpulser(transform);
        var body = marble.attachedRigidbody;
        if (body != null) body.velocity = Vector3.Zero;
        marble.transform.position = transform.position;
        body?.AddForce(transform.forward * impulse, ForceMode.Impulse);
    }
}
