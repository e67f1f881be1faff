using System.Numerics;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Audio;

/// <summary>The pool of one-shot sound objects (each template carries an <see cref="SFXSoundEffectScript"/>).</summary>
public class SFXSoundPooler : Cars.ImpactEffects.ObjectPooler
{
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
}
