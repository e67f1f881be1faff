using System.Collections;
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Game.Props;

/// <summary>
/// Releases the marbles of a marble run one after another. They are all made, switched off, when the spawner starts,
/// so that the race only switches them on.
/// </summary>
public class MarbleBallSpawner : GameBehaviour
{
    public GameObject? marblePrefab;
    public int amount;
    public float interval;
    public float timeToMarbleWaitForNextImpulser;

    [NonSerialized] private readonly Queue<GameObject> waiting = new();

    protected override void Start() => StartCoroutine(SpawnRoutine());

    private IEnumerator SpawnRoutine()
    {
        if (marblePrefab == null) { if (amount > 0) Log.Warning($"{name}: MarbleBallSpawner has no marble template"); yield break; }
        for (int i = waiting.Count; i < amount; i++) waiting.Enqueue(Make(marblePrefab));
        var pause = new WaitForSeconds(interval);
        while (amount > 0)
        {
            // more marbles asked for since the start are made as they go
            var marble = waiting.Count > 0 ? waiting.Dequeue() : Make(marblePrefab);
            amount--;
            if (marble.IsDestroyed) continue;
            marble.transform.SetPositionAndRotation(transform.position, Quaternion.Identity);
            marble.SetActive(true);
            yield return pause;
        }
    }

    private GameObject Make(GameObject template)
    {
        var made = Instantiate(template, transform.position, Quaternion.Identity);
        made.SetActive(false);
        var ball = made.GetComponent<MarbleBall>();
        if (ball != null) ball.timeToWaitForNextImpulser = timeToMarbleWaitForNextImpulser;
        return made;
    }
}
