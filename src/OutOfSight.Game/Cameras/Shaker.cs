using System.Collections;
using System.Numerics;
using OutOfSight.Platform.Core;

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
        StartCoroutine(ShakeRoutine());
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

    private IEnumerator ShakeRoutine()
    {
        isShaking = true;
        yield return null;
        while (isShaking && cameraParent != null)
        {
            float r1 = Rng.Range(-1f, 1f);
            float r2 = Rng.Range(-1f, 1f);
            cameraParent.Translate(new Vector3(r1 * intensity, r2 * intensity, 0f));
            yield return null;
        }
    }
}
