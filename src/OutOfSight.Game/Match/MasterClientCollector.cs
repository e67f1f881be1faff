using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Match;

/// <summary>Online: a second volume round the camera through which any client destroys a car that got away, whoever owns it.</summary>
public class MasterClientCollector : GameBehaviour
{
    [NonSerialized] public ShredderCamera? shredderCamera;

    protected override void Start() => shredderCamera = FindObjectOfType<ShredderCamera>();

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Player.Tag) || !GameManager.rules.IsNetworked) return;
        var player = other.GetComponentInParent<Player>();
        if (player == null || player.falling || player.playerDead) return;
        Log.Warning("Matando player por outro client");
        shredderCamera?.KillPlayer(player, true);
    }
}
