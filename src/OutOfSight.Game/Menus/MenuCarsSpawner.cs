using System.Collections;
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;

namespace OutOfSight.Game.Menus;

/// <summary>
/// Sends decorative toy cars across the bedroom behind the menu book: one at a time from its own position, at a
/// random height and a slightly random heading, each gone after five seconds, the next after a random pause.
/// </summary>
public class MenuCarsSpawner : GameBehaviour
{
    public const float Lifetime = 5f, MaxPause = 3f, MinRaise = -10f, MaxRaise = 4f, HeadingSpread = 10f;

    public GameObject? carPrefab;
    public float angle;

    protected override void Start()
    {
        if (carPrefab == null) { Log.Warning($"{name}: no car template to send"); return; }
        StartCoroutine(Spawn());
    }

    private IEnumerator Spawn()
    {
        while (true)
        {
            var random = Engine.Random;
            var at = transform.position + new Vector3(0f, random.Range(MinRaise, MaxRaise), 0f);
            var rotation = Angles.Euler(angle + random.Range(-HeadingSpread, HeadingSpread), 90f, -90f);
            var car = Instantiate(carPrefab!, at, rotation);
            Destroy(car, Lifetime);
            yield return new Platform.Scheduling.WaitForSeconds(random.Range(0f, MaxPause));
        }
    }
}
