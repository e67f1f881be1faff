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

    /// <summary>Seconds from the fall to the car put back, and from then to its throttle given back.</summary>
    public const double PitDelay = 0.5;

    // The cars in the pit: one routine, started with the pit, looks at them every frame in the phase a wait for seconds
    // ends in, so that a fall makes no routine of its own.
    private struct Fall
    {
        public Player player;
        public double due;
        public bool putBack;
    }

    private readonly List<Fall> falls = new(16);
    [NonSerialized] private Coroutine? fallsRoutine;
    private bool started;

    protected override void Start()
    {
        sfxSoundPooler = FindObjectOfType<SFXSoundPooler>();
        gameManager = FindObjectOfType<GameManager>();
        cameraMovement = FindObjectOfType<CameraMovement>();
        started = true;
        WatchFalls();
    }

    protected override void OnEnable()
    {
        if (started) WatchFalls();
    }

    // switched off, the pit forgets the cars in it, as their routines stopped with it
    protected override void OnDisable()
    {
        if (!gameObject.activeInHierarchy) falls.Clear();
    }

    private void WatchFalls()
    {
        if (fallsRoutine is { IsRunning: true }) return;
        fallsRoutine = StartCoroutine(FallsRoutine());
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
        falls.Add(new Fall { player = player, due = Engine.Time.TimeExact + PitDelay });
        player.playerImpactHandler?.TakeDmg(PitDamage);
    }

    private IEnumerator FallsRoutine()
    {
        while (true)
        {
            for (int i = 0; i < falls.Count; i++)
            {
                var fall = falls[i];
                if (Engine.Time.TimeExact < fall.due - 1e-6) continue;
                if (!fall.putBack)
                {
                    PutBack(fall.player);
                    fall.putBack = true;
                    fall.due = Engine.Time.TimeExact + PitDelay;
                    falls[i] = fall;
                }
                else
                {
                    falls.RemoveAt(i--);
                    GiveThrottleBack(fall.player);
                }
            }
            yield return null;
        }
    }

    private void PutBack(Player player)
    {
        bool scoring = gameManager != null && gameManager.scoreRoutineInAction;
        CheckPoint? from = scoring
            ? cameraMovement?.targetTransformForCamera?.GetComponent<CheckPoint>()
            : player.playerPositionHandler?.lastWaypointTransformChecked;
        var target = from?.nextWaypointNotBlocked ?? from;
        if (target != null) player.Respawn(target);
        else Log.Error($"{player.name}: fell into a pit with no waypoint to be put back at");
    }

    private void GiveThrottleBack(Player player)
    {
        if (!player.playerDead && !(gameManager != null && gameManager.scoreRoutineInAction) && player.carDynamics != null)
            player.carDynamics.autoThrottle = true;
    }
}
