using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Match;

/// <summary>Switches its object off a fixed time after it was switched on (pooled effects return to their pool).</summary>
public class TimedDeactivation : GameBehaviour
{
    public float seconds = 1f;

    protected override void OnEnable() => Invoke(nameof(TurnOff), seconds);

    public void TurnOff() => gameObject.SetActive(false);
}
