using System.Collections;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Tracks;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Game.Match;

/// <summary>A pit in the track: a car that falls in takes damage and is put back on the track half a second later.</summary>
public class ShredderAbismo : GameBehaviour
{
    public const float PitDamage = 10f;

    [NonSerialized] public SFXSoundPooler? sfxSoundPooler;
    [NonSerialized] public GameManager? gameManager;
    [NonSerialized] public CameraMovement? cameraMovement;

    private static readonly WaitForSeconds halfSecond = new(0.5f);

    protected override void Start()
    {
        sfxSoundPooler = FindObjectOfType<SFXSoundPooler>();
        gameManager = FindObjectOfType<GameManager>();
        cameraMovement = FindObjectOfType<CameraMovement>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Player.Tag)) return;
        var player = other.GetComponentInParent<Player>();
        if (player != null) CarFellIn(player);
    }

    internal void CarFellIn(Player player)
    {
        player.falling = true;
        player.hasEverFallenOrDied = true;
        if (player.carDynamics != null) player.carDynamics.autoThrottle = false;
        sfxSoundPooler?.TakeAt(player.transform.position)?.PlayFallingSound();
        StartCoroutine(PitRoutine(player));
        player.playerImpactHandler?.TakeDmg(PitDamage);
    }

    private IEnumerator PitRoutine(Player player)
    {
        yield return halfSecond;
        bool scoring = gameManager != null && gameManager.scoreRoutineInAction;
        CheckPoint? from = scoring
            ? cameraMovement?.targetTransformForCamera?.GetComponent<CheckPoint>()
            : player.playerPositionHandler?.lastWaypointTransformChecked;
        var target = from?.nextWaypointNotBlocked ?? from;
        if (target != null) player.Respawn(target);
        else Log.Error($"{player.name}: fell into a pit with no waypoint to be put back at");
        yield return halfSecond;
        if (!player.playerDead && !(gameManager != null && gameManager.scoreRoutineInAction) && player.carDynamics != null)
            player.carDynamics.autoThrottle = true;
    }
}
