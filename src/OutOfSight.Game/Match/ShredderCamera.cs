using System.Collections;
using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Menus;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Game.Match;

/// <summary>The elimination volume that follows the camera: a car leaving it is destroyed.</summary>
public class ShredderCamera : GameBehaviour
{
    public const string Tag = Tags.ShredderCamera;
    /// <summary>Nothing is eliminated during the first seconds after the scene loaded.</summary>
    public const float GraceSecondsAfterLoad = 2f;
    /// <summary>Intensity of the splash effect; it is scaled by 0.002 of this in both flat axes.</summary>
    public const float SplashIntensity = 25000f;
    /// <summary>The scene object holding the pool of elimination splashes.</summary>
    public const string SplashPoolName = "ImpactEffectPoolerCamShredder";
    public const string TutorialTriggerTag = Tags.TutorialTrigger;
    /// <summary>The shake an eliminated human car starts, unless one at least as strong runs.</summary>
    public const float KillShakeIntensity = 0.6f;
    /// <summary>The time scale of a dramatic pause.</summary>
    public const float DramaticTimeScale = 0.0001f;

    public ObjectPool? impactEffectPoolerCamShredder;
    [NonSerialized] public Shaker? camShaker;
    [NonSerialized] public CameraMovement? cameraMovement;
    [NonSerialized] public GameManager? gameManager;
    [NonSerialized] public MenuManager? menuManager;
    [NonSerialized] public SFXSoundPooler? sfxSoundPooler;
    [NonSerialized] public float originalTimeScale = 1f;

    protected override void Start()
    {
        Time.TimeScale = originalTimeScale;
        camShaker = FindObjectOfType<Shaker>();
        gameManager = FindObjectOfType<GameManager>();
        menuManager = MenuManager.Current;
        cameraMovement = GetComponentInParent<CameraMovement>();
        sfxSoundPooler = FindObjectOfType<SFXSoundPooler>();
        impactEffectPoolerCamShredder ??= GameObject.Find(SplashPoolName)?.GetComponent<ObjectPool>();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Player.Tag))
        {
            var player = other.GetComponentInParent<Player>();
            if (player != null) CarLeft(player);
        }
        else if (other.CompareTag(TutorialTriggerTag))
        {
            var note = other.GetComponentInParent<EraseChalkText>();
            if (note != null && note.alreadyGotTrigged) note.EraseText();
        }
    }

    /// <summary>A car has left the camera's view.</summary>
    internal void CarLeft(Player player)
    {
        if (!EliminationRuns) return;
        if (!GameManager.rules.OutOfViewEliminates)
        {
            // Split screen: only the car's own viewport puts it back, and never the leader's view.
            var own = player.playerPositionHandler?.cameraMovement;
            if (own == null || own != cameraMovement || cameraMovement.followFirstPosition) return;
            var sound = TakeSound(transform.position);
            sound?.PlayDeadSound(player.playerNum);
            var last = player.playerPositionHandler!.lastWaypointTransformChecked;
            var target = last?.nextWaypointNotBlocked ?? last;
            if (target == null) { Log.Error($"{player.name}: left its viewport before passing a waypoint"); return; }
            player.Respawn(target);
            return;
        }
        // A car just put back leaves the volume when it is moved out of view; its own check 0.2 s after the respawn
        // eliminates it then, as for any car put back outside the view.
        if (!player.falling && !player.DeadZoneCheckPending) KillPlayer(player, false);
    }

    /// <summary>Cars leaving the view are dealt with: the race runs, and the first seconds after the load have passed.</summary>
    internal bool EliminationRuns
    {
        get
        {
            var gm = gameManager;
            return gm != null && !gm.isGameOver && !gm.starRaceRoutineInAction && Time.TimeSinceLevelLoad >= GraceSecondsAfterLoad;
        }
    }

    /// <summary>Destroys a car: shakes the camera for a human car, shows the splash and lets the car die.</summary>
    public void KillPlayer(Player player, bool isColletor)
    {
        if (gameManager != null && gameManager.scoreRoutineInAction) return;
        if (GameManager.rules.IsNetworked && !isColletor && !player.IsOwnedByThisClient) return;
        if (!player.IsBot && camShaker != null && (!camShaker.isShaking || camShaker.intensity < KillShakeIntensity))
        {
            camShaker.intensity = KillShakeIntensity;
            camShaker.StartShaking();
        }
        ShowSplash(player.transform.position);
        player.Die();
    }

    /// <summary>A near-freeze of game time after a hard impact: <paramref name="smallPauseCoef"/> × 0.00002 s of real time.</summary>
    public void MakeDramaticPause(float smallPauseCoef) => StartCoroutine(MakeDramaticPauseRoutine(smallPauseCoef));

    private IEnumerator MakeDramaticPauseRoutine(float smallPauseCoef)
    {
        if (menuManager != null && menuManager.gamePaused) yield break;
        Time.TimeScale = DramaticTimeScale;
        yield return new WaitForSeconds(smallPauseCoef * 0.00002f * Time.TimeScale);
        if (menuManager != null && menuManager.gamePaused) yield break;
        Time.TimeScale = originalTimeScale;
    }

    private SFXSoundEffectScript? TakeSound(Vector3 at) => sfxSoundPooler?.TakeAt(at);

    private void ShowSplash(Vector3 at)
    {
        var effect = impactEffectPoolerCamShredder?.Take();
        if (effect == null) return;
        effect.transform.rotation = Platform.Mathematics.Angles.Euler(90f, 0f, 0f);
        float s = 0.002f * SplashIntensity;
        effect.transform.localScale = new Vector3(s, s, effect.transform.localScale.Z);
        effect.transform.position = new Vector3(at.X, 2.2f, at.Z);
        effect.SetActive(true);
    }
}
