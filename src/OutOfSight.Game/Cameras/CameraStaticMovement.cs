using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Mathematics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Cameras;

/// <summary>
/// A scripted, music-timed camera flight: four timed phases after its scene has loaded, with the scene's main camera
/// switched off during two of them, and the shake beaten in time with the music (170 beats per minute).
/// </summary>
public class CameraStaticMovement : GameBehaviour
{
    /// <summary>The scene's main camera, switched off while this camera flies its two turns.</summary>
    public Camera? mainCamera;
    /// <summary>The scene's shake, found when the flight starts.</summary>
    [NonSerialized] public Shaker? shaker;

    /// <summary>One beat at 170 beats per minute.</summary>
    public const float BeatInterval = 0.3529412f;
    public const float BeatShakeIntensity = 2f;

    // Phase boundaries (31, 37, 47 and 53 beats) in seconds since the scene was loaded.
    public const float FirstTurnStart = 10.94118f, FirstTurnEnd = 13.05882f, SecondTurnStart = 16.58824f, SecondTurnEnd = 18.70588f;
    /// <summary>How far the camera may move towards a waypoint of the flight in one frame.</summary>
    public const float MaxStepPerFrame = 10f;
    public const float SideSpeed = 20f;

    private static readonly Vector3 FirstPoint = new(176.2f, 105f, -142f);
    private static readonly Vector3 SecondPoint = new(95f, 158f, 77f);
    private static readonly Vector3 FirstTurn = new(41.68f, -14.8f, -2.378f);
    private static readonly Vector3 SecondTurn = new(46.27f, 26.34f, -2.378f);

    protected override void Start()
    {
        shaker = FindObjectOfType<Shaker>();
        if (shaker != null) shaker.intensity = BeatShakeIntensity;
        else Log.Warning($"{name}: no Shaker in the scene; the flight runs without its beat.");
        InvokeRepeating(nameof(BeatShake), BeatInterval, BeatInterval);
    }

    public void BeatShake()
    {
        shaker?.StartShaking();
    }

    protected override void Update()
    {
        float t = Time.TimeSinceLevelLoad;
        bool mainOn = true;
        if (t < FirstTurnStart)
        {
            transform.position = MathX.MoveTowards(transform.position, FirstPoint, MaxStepPerFrame);
        }
        else if (t < FirstTurnEnd)
        {
            transform.eulerAngles = FirstTurn;
            transform.Translate(new Vector3(SideSpeed * Time.DeltaTime, 0f, 0f));
            mainOn = false;
        }
        else if (t < SecondTurnStart)
        {
            transform.position = MathX.MoveTowards(transform.position, SecondPoint, MaxStepPerFrame);
        }
        else if (t < SecondTurnEnd)
        {
            transform.eulerAngles = SecondTurn;
            transform.Translate(new Vector3(-SideSpeed * Time.DeltaTime, 0f, 0f));
            mainOn = false;
        }
        if (mainCamera != null && mainCamera.enabled != mainOn) mainCamera.enabled = mainOn;
    }
}
