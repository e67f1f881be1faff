using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Audio;

/// <summary>The persistent music manager: the source that plays the menu song and its volume.</summary>
public class MusicManager : GameBehaviour
{
    private static MusicManager? instance;

    /// <summary>The source that plays the menu song, taken from this object when it starts.</summary>
    [NonSerialized] public AudioSource? audioSource;

    /// <summary>The single instance: the scene is searched when none is known (or it belongs to another engine), and
    /// failing that a new object with a music manager is made.</summary>
    public static MusicManager Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed || instance.Engine != Engine.Current)
                instance = FindObjectOfType<MusicManager>() ?? new GameObject("MusicManager").AddComponent<MusicManager>();
            return instance;
        }
    }

    protected override void Start() => audioSource ??= GetComponent<AudioSource>();

    /// <summary>Sets the menu song's volume.</summary>
    public void ChangeVolume(float volume)
    {
        if (audioSource != null) audioSource.volume = volume;
    }
}
