using System.Collections;
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Scheduling;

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
        StopAndPushTheBall(other, timeToWait + timerAcumulado);
        if (timeToWait > 0 && timerAcumulado < 4f) timerAcumulado += timeToWait * 0.5f;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!willStopTheMarble || !other.CompareTag(Tags.MarbleBall)) return;
        if (timeToWait > 0 && timerAcumulado > 0) timerAcumulado -= timeToWait * 0.5f;
    }

    // The marbles held above the gate, in the order they came: each is kept 3 units over the gate for its time, then
    // pushed along the gate's forward axis. One routine, started when the gate is enabled, holds them all, so that a
    // marble passing makes nothing new.
    private struct Held { public Collider marble; public MarbleBall? ball; public float time; public int since; }
    [NonSerialized] private readonly List<Held> held = new(16);
    [NonSerialized] private Coroutine? holding;

    protected override void OnEnable() => EnsureHolding();

    // Deactivating the gate stops the routine and lets go of what it held.
    private void EnsureHolding()
    {
        if (holding is { IsRunning: true }) return;
        held.Clear();
        holding = StartCoroutine(HoldEveryFrame());
    }

    /// <summary>Holds <paramref name="marble"/> over the gate for <paramref name="time"/> seconds, then pushes it on.</summary>
    public void StopAndPushTheBall(Collider marble, float time)
    {
        if (!gameObject.activeInHierarchy) return;
        EnsureHolding();
        var ball = marble.GetComponentInParent<MarbleBall>();
        if (timeToWait > 0) ball?.JustPassedAnImpulser(transform);
        var h = new Held { marble = marble, ball = ball, time = time, since = Time.FrameCount };
        if (!Hold(ref h)) held.Add(h);
    }

    private IEnumerator HoldEveryFrame()
    {
        while (true)
        {
            yield return null;
            int frame = Time.FrameCount, kept = 0;
            for (int i = 0; i < held.Count; i++)
            {
                var h = held[i];
                if (h.since == frame || !Hold(ref h)) held[kept++] = h;
            }
            held.RemoveRange(kept, held.Count - kept);
        }
    }

    // One frame of holding; true once the marble is let go (or gone).
    private bool Hold(ref Held h)
    {
        var marble = h.marble;
        if (marble.IsDestroyed) return true;
        if (h.time > 0)
        {
            marble.transform.position = transform.position + 3f * transform.up;
            h.time -= Time.DeltaTime;
            return false;
        }
        if (timeToWait > 0) h.ball?.JustPassedAnImpulser(transform);
        var body = marble.attachedRigidbody;
        if (body != null) body.velocity = Vector3.Zero;
        marble.transform.position = transform.position;
        body?.AddForce(transform.forward * impulse, ForceMode.Impulse);
        return true;
    }
}
