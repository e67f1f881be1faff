using System.Collections;
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Game.Audio;

/// <summary>The pool of one-shot sound objects (each template carries an <see cref="SFXSoundEffectScript"/>).</summary>
public class SFXSoundPooler : Cars.ImpactEffects.ObjectPooler
{
    // The sounds of the pool that are playing. One routine, started when the pool is enabled, sends each of them back
    // to the pool on the first frame after its sound ended, so that a sound played makes nothing new.
    [NonSerialized] private readonly List<SFXSoundEffectScript> playing = new(64);
    [NonSerialized] private Coroutine? returning;

    protected override void OnEnable() => EnsureReturning();

    private void EnsureReturning()
    {
        if (returning is { IsRunning: true }) return;
        playing.Clear();
        returning = StartCoroutine(ReturnFinishedSounds());
    }

    /// <summary>Takes a free one-shot sound object, moves it to <paramref name="position"/> and activates it, ready to play.</summary>
    public SFXSoundEffectScript? TakeAt(Vector3 position)
    {
        var go = GetPooledObject();
        if (go == null) return null;
        go.transform.position = position;
        go.SetActive(true);
        var sound = go.GetComponent<SFXSoundEffectScript>();
        if (sound == null) Log.Error($"{name}: a pooled sound object without SFXSoundEffectScript");
        return sound;
    }

    /// <summary>Sends <paramref name="sound"/> back to the pool once its sound has ended; false when the pool is not running.</summary>
    internal bool Watch(SFXSoundEffectScript sound)
    {
        if (!enabled || !gameObject.activeInHierarchy) return false;
        EnsureReturning();
        sound.watchedSince = Time.FrameCount;
        if (!playing.Contains(sound)) playing.Add(sound);
        return true;
    }

    private IEnumerator ReturnFinishedSounds()
    {
        while (true)
        {
            yield return null;
            int frame = Time.FrameCount;
            for (int i = playing.Count - 1; i >= 0; i--)
            {
                var sound = playing[i];
                // a sound switched off meanwhile is no longer waited for; one played in this frame is first looked at in the next
                if (sound.IsDestroyed || !sound.gameObject.activeInHierarchy) { playing.RemoveAt(i); continue; }
                if (sound.watchedSince == frame || sound.StillPlaying) continue;
                playing.RemoveAt(i);
                sound.gameObject.SetActive(false);
            }
        }
    }
}
