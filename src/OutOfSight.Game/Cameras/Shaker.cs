using System.Collections;
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Game.Cameras;

/// <summary>
/// Camera shake: while a shake runs, jolts the rig's moving part by a random offset every frame. The follow camera
/// puts the rig back on its course every frame, so the jolts never add up to a drift.
/// </summary>
public class Shaker : GameBehaviour
{
    /// <summary>The part of the rig that is jolted.</summary>
    public Transform? cameraParent;
    /// <summary>Largest offset of one jolt along each of the two axes.</summary>
    public float intensity;
    /// <summary>A shake ends by itself after <see cref="shakeDuration"/>.</summary>
    public bool shakeDurationKnown;
    public float shakeDuration;
    /// <summary>A shake runs; clearing it ends every running shake sequence.</summary>
    public bool isShaking;
    /// <summary>Shakes are suspended.</summary>
    public bool isPaused;

    // Running shake sequences, and how many of them began in the frame numbered startFrame (a sequence jolts
    // from the frame after the one it began in). One routine, started when the shaker is enabled, jolts for them all,
    // so that a hit's shake makes nothing new.
    [NonSerialized] private int sequences, startedInFrame, startFrame = -1;
    [NonSerialized] private Coroutine? jolting;

    protected override void OnEnable() => EnsureJolting();

    // Deactivating the object stops the routine and with it the running sequences.
    private void EnsureJolting()
    {
        if (jolting is { IsRunning: true }) return;
        sequences = 0;
        jolting = StartCoroutine(JoltEveryFrame());
    }

    /// <summary>Starts a shake unless paused; a shake started while another runs adds a second sequence.</summary>
    public void StartShaking()
    {
        isShaking = false;
        if (isPaused) return;
        if (cameraParent == null)
        {
            Log.Warning($"{name}: Shaker has nothing to shake (cameraParent).");
            return;
        }
        if (!gameObject.activeInHierarchy)
        {
            Log.Error($"{name}: Shaker cannot shake while its object is inactive.");
            return;
        }
        EnsureJolting();
        isShaking = true;
        int frame = Time.FrameCount;
        if (startFrame != frame) { startFrame = frame; startedInFrame = 0; }
        startedInFrame++;
        sequences++;
        if (shakeDurationKnown) Invoke(nameof(StopShaking), shakeDuration);
    }

    public void StopShaking()
    {
        isShaking = false;
    }

    /// <summary>Ends running shakes and suspends (true) or allows (false) new ones.</summary>
    public void SetPauseStatus(bool state)
    {
        isShaking = false;
        isPaused = state;
    }

    // every frame: each running sequence jolts once, in the order they began; all end together once the shake stops
    private IEnumerator JoltEveryFrame()
    {
        while (true)
        {
            yield return null;
            if (sequences == 0) continue;
            if (!isShaking || cameraParent == null) { sequences = 0; continue; }
            int jolts = sequences - (startFrame == Time.FrameCount ? startedInFrame : 0);
            for (int i = 0; i < jolts; i++)
            {
                float r1 = Rng.Range(-1f, 1f);
                float r2 = Rng.Range(-1f, 1f);
                cameraParent.Translate(new Vector3(r1 * intensity, r2 * intensity, 0f));
            }
        }
    }
}
