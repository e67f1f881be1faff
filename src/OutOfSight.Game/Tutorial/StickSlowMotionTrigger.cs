using System.Collections;
using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Tutorial;

/// <summary>
/// A volume on the tutorial track that slows time down while its sound lasts, the first time a human car drives in.
/// The sound plays silent: only its length counts, in real time. A pause ends the slow motion at once (time stays
/// stopped for the pause; resuming sets it going at full speed), and leaving the scene or losing the volume never
/// leaves time slowed.
/// </summary>
public class StickSlowMotionTrigger : GameBehaviour
{
    [NonSerialized] public MenuManager? menuManager;
    public AudioSource? audioSource;
    [NonSerialized] public GameManager? gameManager;
    public float slowMotionCoef = 0.55f;
    [NonSerialized] public bool alreadyTriggedSlowMotion;
    /// <summary>The slow motion runs now.</summary>
    [NonSerialized] public bool slowing;

    protected override void Start()
    {
        menuManager = MenuManager.Current;
        audioSource ??= GetComponent<AudioSource>();
        gameManager = FindObjectOfType<GameManager>();
    }

    protected override void OnTriggerEnter(Collider other) => CarEntered(StickTrigger.HumanCar(other));

    /// <summary>A car drove into the volume: the first human one starts the slow motion.</summary>
    public void CarEntered(Player? car)
    {
        if (alreadyTriggedSlowMotion || car == null || car.IsBot) return;
        alreadyTriggedSlowMotion = true;
        StartCoroutine(SlowMotionRoutine());
    }

    /// <summary>How long the slow motion lasts: its sound's length, in real seconds.</summary>
    public float Duration => audioSource?.clip?.length ?? 0f;

    private IEnumerator SlowMotionRoutine()
    {
        slowing = true;
        Time.TimeScale = slowMotionCoef;
        if (audioSource != null)
        {
            audioSource.volume = 0f;
            audioSource.Play();
        }
        gameManager?.SetPlayerAlmostDieing(true);
        float elapsed = 0f, length = Duration;
        bool paused = false;
        while (elapsed < length)
        {
            if (menuManager != null && menuManager.gamePaused) { paused = true; audioSource?.Stop(); break; }
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
        }
        End(paused);
    }

    /// <summary>Back to full speed, unless a pause holds time stopped (its resume restarts it at full speed).</summary>
    private void End(bool paused)
    {
        if (!slowing) return;
        slowing = false;
        if (!paused && !(menuManager != null && menuManager.gamePaused)) Time.TimeScale = 1f;
        gameManager?.SetPlayerAlmostDieing(false);
    }

    protected override void OnDisable() => End(false);

    protected override void OnDestroy() => End(false);
}
