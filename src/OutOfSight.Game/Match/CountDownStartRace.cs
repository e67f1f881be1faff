using System.Collections;
using OutOfSight.Game.Cameras;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Net;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Game.Match;

/// <summary>
/// The "3", "2", "1", "GO!" countdown. It waits until the follow camera has finished its opening descent
/// (<see cref="CameraMovement.startCounting"/>), counts one second apart and launches the race at "GO!";
/// once the "GO!" sound has ended it removes itself.
/// </summary>
public partial class CountDownStartRace : GameBehaviour
{
    public const float TextGrowTime = 0.2f;
    public const float TimeBetweenCounts = 1f;
    public const float DigitScaleOffset = 1.75f;
    public const float GoScaleOffset = 2.5f;
    public static readonly string[] Counts = { "3", "2", "1" };
    public const string GoText = "GO!";

    [NonSerialized] public CameraMovement? cameraMovement;
    [NonSerialized] private GameManager? gameManager;
    [NonSerialized] private bool counting;

    /// <summary>The countdown has begun (or, its object gone, is over).</summary>
    public bool HasBegun => counting || IsDestroyed;

    private static readonly WaitForSeconds waitBetweenCounts = new(TimeBetweenCounts);

    protected override void Start()
    {
        cameraMovement = FindObjectOfType<CameraMovement>();
        gameManager = FindObjectOfType<GameManager>();
        SetUpPresentation();
        if (GameManager.rules.CountdownStartsAtLoad) BeginCounting();
    }

    /// <summary>Online, master client only: starts the countdown on every client at once.</summary>
    public void StartCounting() => SendStartCounting();

    [NetRpc]
    public void RPCStartCounting() => BeginCounting();

    private void BeginCounting()
    {
        if (counting) return;
        counting = true;
        StartCoroutine(CountDownRoutine());
    }

    private IEnumerator CountDownRoutine()
    {
        while (cameraMovement == null || !cameraMovement.startCounting)
        {
            if (cameraMovement == null) cameraMovement = FindObjectOfType<CameraMovement>();
            yield return null;
        }
        SelectClip(go: false);
        yield return waitBetweenCounts;
        yield return waitBetweenCounts;
        foreach (var count in Counts)
        {
            ShowText(count);
            PlayClip();
            RunTextEffect(DigitScaleOffset);
            yield return waitBetweenCounts;
        }
        ShowText(GoText);
        SelectClip(go: true);
        PlayClip();
        RunTextEffect(GoScaleOffset);
        gameManager ??= FindObjectOfType<GameManager>();
        if (gameManager != null) gameManager.StartRace();
        else Log.Error($"{name}: no race controller to launch");
        while (IsSoundPlaying) yield return null;
        Destroy(gameObject);
    }
}
