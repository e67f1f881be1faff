using OutOfSight.Game.Cars;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Cameras;

/// <summary>
/// Sits on the inner zoom volume of the camera rig (tagged "CameraZoomTrigger"). While a car is outside it the camera
/// pulls back along its viewing axis; when every car is back inside it moves in again; after the match it pulls far back.
/// </summary>
public class CameraZoom : GameBehaviour
{
    /// <summary>Rate (per second) of the approach when moving in.</summary>
    public float smoothZoomIn = 0.72f;
    /// <summary>Rate of the approach when pulling back.</summary>
    public float smoothZoomOut = 1.25f;
    /// <summary>Local z of the camera with every car in the inner volume.</summary>
    public float minCamZPos = -70f;
    /// <summary>Local z with at least one car in the extra zoom zone.</summary>
    public float maxCamZPos = -140f;
    /// <summary>Local z after the match has ended.</summary>
    public float gameOverCamZPos = -250f;
    /// <summary>The local z the camera is moving to.</summary>
    public float targetZPos;
    public int numOfCarsOnExtraZoomZone;
    public int numOfPlayersOnExtraZoomZone;

    /// <summary>Where each lap-race viewport's camera stays.</summary>
    public const float LapRaceCamZPos = -100f;
    /// <summary>The music turns to its almost-eliminated state once the camera is pulled back past this share of <see cref="maxCamZPos"/>.</summary>
    public const float AlmostEliminatedShare = 0.8f;

    [NonSerialized] public Camera? cam;
    [NonSerialized] public Transform? camTransform;
    [NonSerialized] public CameraMovement? cameraMovement;
    [NonSerialized] public GameManager? gameManager;

    protected override void Start()
    {
        cam = GetComponentInParent<Camera>();
        camTransform = cam?.transform;
        if (cam == null) Log.Error($"{name}: CameraZoom found no camera among its parents; the zoom stays idle.");
        gameManager = FindObjectOfType<GameManager>();
        if (gameManager == null) Log.Warning($"{name}: CameraZoom found no GameManager in the scene.");
        cameraMovement = GetComponentInParent<CameraMovement>() ?? FindObjectOfType<CameraMovement>();
        minCamZPos = -100f;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Player.Tag)) return;
        numOfCarsOnExtraZoomZone++;
        if (!IsBot(other)) numOfPlayersOnExtraZoomZone++;
        CheckIfCameraWillChangeZoom();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Player.Tag)) return;
        numOfCarsOnExtraZoomZone--;
        if (!IsBot(other)) numOfPlayersOnExtraZoomZone--;
        CheckIfCameraWillChangeZoom();
    }

    // the match's own rule (a car the master client drives for a player who left stays a player's), so that what a car
    // adds to the counts here is what its death takes off them
    private static bool IsBot(Component car)
    {
        var player = car.GetComponentInParent<Player>(true);
        if (player != null) return player.IsBot;
        var ai = car.GetComponentInParent<CarAI>(true);
        return ai != null && ai.isThisCarAI;
    }

    /// <summary>Chooses where the camera moves: far back after the match, back while a car is out, in otherwise.</summary>
    public void CheckIfCameraWillChangeZoom()
    {
        if (gameManager != null && gameManager.isGameOver)
        {
            targetZPos = gameOverCamZPos;
            return;
        }
        if (numOfCarsOnExtraZoomZone < 0)
        {
            Log.Warning("numOfPlayersOnExtraZoomZone are wrong!");
            return;
        }
        targetZPos = numOfCarsOnExtraZoomZone > 0 ? maxCamZPos : minCamZPos;
    }

    /// <summary>Recounts the cars outside the inner volume from the cars' own flags.</summary>
    public void HardCheckAllCarsOnExtraZoomZone()
    {
        numOfCarsOnExtraZoomZone = 0;
        numOfPlayersOnExtraZoomZone = 0;
        if (gameManager != null)
        {
            foreach (var car in gameManager.allCarsInThisRace)
            {
                if (car == null || car.playerDead || !car.onExtraZoomZone) continue;
                numOfCarsOnExtraZoomZone++;
                if (!IsBot(car)) numOfPlayersOnExtraZoomZone++;
            }
        }
        CheckIfCameraWillChangeZoom();
    }

    protected override void Update()
    {
        if (camTransform == null) return;
        float dt = Time.DeltaTime;
        var local = camTransform.localPosition;
        if (GameManager.rules.SplitScreens)
        {
            local.Z += (LapRaceCamZPos - local.Z) * MathF.Min(1f, dt * smoothZoomOut);
            camTransform.localPosition = local;
        }
        else if (local.Z != targetZPos)
        {
            float rate = targetZPos == minCamZPos ? smoothZoomIn
                : targetZPos == maxCamZPos || targetZPos == gameOverCamZPos ? smoothZoomOut
                : 0f;
            if (rate > 0f)
            {
                local.Z += (targetZPos - local.Z) * MathF.Min(1f, dt * rate);
                camTransform.localPosition = local;
            }
        }
        gameManager?.SetPlayerAlmostDieing(local.Z <= AlmostEliminatedShare * maxCamZPos && numOfPlayersOnExtraZoomZone > 0);
    }
}
