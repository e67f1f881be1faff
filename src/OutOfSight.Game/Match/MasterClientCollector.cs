using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Match;

/// <summary>
/// Online: a second volume round the camera, a little wider than the elimination volume, through which any client
/// destroys a car that got away from its own client's view, whoever owns it. The elimination goes out once, through
/// the server (<see cref="Player.RPCDie"/>).
/// </summary>
public class MasterClientCollector : GameBehaviour
{
    [NonSerialized] public ShredderCamera? shredderCamera;

    protected override void Start()
    {
        // The elimination volume of the same rig: its camera's, not any other.
        var rig = transform.parent;
        shredderCamera = rig?.GetComponentInChildren<ShredderCamera>(true) ?? FindObjectOfType<ShredderCamera>();
        if (shredderCamera == null) Log.Error($"{name}: no elimination volume to destroy cars through");
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Player.Tag) || !GameManager.rules.IsNetworked) return;
        var player = other.GetComponentInParent<Player>();
        if (player == null || player.falling || player.playerDead || player.deathRequested || player.DeadZoneCheckPending) return;
        var shredder = shredderCamera;
        if (shredder == null || !shredder.EliminationRuns) return;
        Log.Warning("Matando player por outro client");
        shredder.KillPlayer(player, true);
    }
}
