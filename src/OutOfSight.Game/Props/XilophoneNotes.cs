using OutOfSight.Game.Match;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Props;

/// <summary>A xylophone bar on the track: a car driving onto it plays the bar's note.</summary>
public class XilophoneNotes : GameBehaviour
{
    [NonSerialized] private AudioSource? source;

    protected override void Awake() => source = GetComponent<AudioSource>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponentInParent<Player>() == null) return;
        source?.Play();
    }
}
