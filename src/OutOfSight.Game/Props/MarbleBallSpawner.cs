using System.Collections;
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Game.Props;

/// <summary>Releases the marbles of a marble run one after another.</summary>
public class MarbleBallSpawner : GameBehaviour
{
    public GameObject? marblePrefab;
    public int amount;
    public float interval;
    public float timeToMarbleWaitForNextImpulser;

    protected override void Start() => StartCoroutine(SpawnRoutine());

    private IEnumerator SpawnRoutine()
    {
        if (marblePrefab == null) { if (amount > 0) Log.Warning($"{name}: MarbleBallSpawner has no marble template"); yield break; }
        while (amount > 0)
        {
            var marble = Instantiate(marblePrefab, transform.position, Quaternion.Identity);
            var ball = marble.GetComponent<MarbleBall>();
            if (ball != null) ball.timeToWaitForNextImpulser = timeToMarbleWaitForNextImpulser;
            amount--;
            yield return new WaitForSeconds(interval);
        }
    }
}
