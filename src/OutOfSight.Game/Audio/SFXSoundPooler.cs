using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Audio;

/// <summary>The pool of one-shot sound objects (each template carries an <see cref="SFXSoundEffectScript"/>).</summary>
public class SFXSoundPooler : ObjectPool
{
    /// <summary>A free one-shot sound object: the caller moves it, activates it and plays one of its sounds.</summary>
    public GameObject? GetPooledObject() => Take();
}
