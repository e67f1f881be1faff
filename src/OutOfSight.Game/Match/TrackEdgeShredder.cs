using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Match;

/// <summary>Removes small debris that falls off the table.</summary>
public class TrackEdgeShredder : GameBehaviour
{
    public const string DebrisTag = Tags.TinyObjects;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(DebrisTag)) Destroy(other.gameObject);
    }
}
