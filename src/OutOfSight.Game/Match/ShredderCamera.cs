using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Menus;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Match;

/// <summary>The elimination volume that follows the camera: a car leaving it is destroyed.</summary>
public class ShredderCamera : GameBehaviour
{
    public const string Tag = "ShredderCamera";
    /// <summary>Nothing is eliminated during the first seconds after the scene loaded.</summary>
    public const float GraceSecondsAfterLoad = 2f;
    /// <summary>Intensity of the splash effect; it is scaled by 0.002 of this in both flat axes.</summary>
    public const float SplashIntensity = 25000f;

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
        menuManager = MenuManager.instance ?? FindObjectOfType<MenuManager>();
        cameraMovement = GetComponentInParent<CameraMovement>();
        sfxSoundPooler = FindObjectOfType<SFXSoundPooler>();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Player.Tag)) return;
        var player = other.GetComponentInParent<Player>();
        if (player != null) CarLeft(player);
    }

    /// <summary>A car has left the camera's view.</summary>
    internal void CarLeft(Player player)
    {
        var gm = gameManager;
        if (gm == null || gm.isGameOver || gm.starRaceRoutineInAction || Time.TimeSinceLevelLoad < GraceSecondsAfterLoad) return;
        if (GameManager.thisGameMode == GameManager.GameMode.Race) return;
        if (!player.falling) KillPlayer(player, false);
    }

    /// <summary>Destroys a car: shakes the camera for a human car, shows the splash and lets the car die.</summary>
    public void KillPlayer(Player player, bool isColletor)
    {
        if (gameManager != null && gameManager.scoreRoutineInAction) return;
        _ = isColletor;
        ShowSplash(player.transform.position);
        player.Die();
    }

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
