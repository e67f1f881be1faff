using System.Collections;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Game.Audio;

/// <summary>
/// The persistent music manager: plays the menu song whenever the menu scene has loaded, applies the stored master
/// volume to every sound source after each scene load, and fades the music out before a scene change.
/// </summary>
public class MusicManager : GameBehaviour
{
    private static MusicManager? instance;

    /// <summary>The build index the menu scene has; the menu song starts each time it has loaded.</summary>
    public const int MenuBuildIndex = 2;
    /// <summary>The first time fed to the fade (the fade starts one small step in, as the panel fade does).</summary>
    public const float FadeStartTime = 0.01f;

    /// <summary>The source that plays the menu song, taken from this object when it starts.</summary>
    [NonSerialized] public AudioSource? audioSource;
    public AudioClip? menuSong;
    /// <summary>Volume of the menu song, 0 to 1.</summary>
    public float volumeOfMenuSong = 0.6f;

    [NonSerialized] private bool listening;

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

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed && instance.Engine == Engine)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        if (!PlayerPrefs.HasKey(GameManager.VolumePrefsKey)) PlayerPrefs.SetFloat(GameManager.VolumePrefsKey, GameManager.DefaultVolume);
    }

    protected override void Start()
    {
        audioSource ??= GetComponent<AudioSource>();
        DontDestroyOnLoad(gameObject);
        // The desktop window never dims or sleeps while the game runs; there is nothing to switch off here.
    }

    protected override void OnEnable()
    {
        if (listening || instance != this) return;
        Engine.Scenes.sceneLoaded += OnSceneLoaded;
        listening = true;
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy()
    {
        StopListening();
        if (instance == this) instance = null;
    }

    private void StopListening()
    {
        if (!listening) return;
        Engine.Scenes.sceneLoaded -= OnSceneLoaded;
        listening = false;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (PlayerPrefs.HasKey(GameManager.VolumePrefsKey))
        {
            AudioListener.volume = GameManager.StoredVolume;
            Log.Info("setando o audio listener para o VolumePrefs");
        }
        Log.Info("Level Loaded");
        Log.Info(scene.name);
        Log.Info(mode.ToString());
        if (scene.buildIndex == MenuBuildIndex) PlayMenuSong();
    }

    /// <summary>Starts the menu song from the beginning, looping, at <see cref="volumeOfMenuSong"/>.</summary>
    public void PlayMenuSong()
    {
        audioSource ??= GetComponent<AudioSource>();
        if (audioSource == null) { Log.Warning($"{name}: no sound source to play the menu song"); return; }
        if (menuSong == null) { Log.Warning($"{name}: no menu song is set"); return; }
        audioSource.clip = menuSong;
        audioSource.loop = true;
        audioSource.volume = volumeOfMenuSong;
        audioSource.Play();
    }

    /// <summary>Sets the menu song's volume.</summary>
    public void ChangeVolume(float volume)
    {
        if (audioSource != null) audioSource.volume = volume;
    }

    /// <summary>Stops the race music and fades the menu song to silence over <paramref name="fadeTime"/> seconds.</summary>
    public void FadeMusicOut(float fadeTime) => StartCoroutine(FadeMusicOutRoutine(fadeTime));

    /// <summary>
    /// Stops the race music letting it fade out, then lowers the menu song to silence over <paramref name="fadeTime"/>;
    /// the song keeps playing silently until the menu scene starts it again.
    /// </summary>
    public IEnumerator FadeMusicOutRoutine(float fadeTime)
    {
        FindObjectOfType<GameManager>()?.StopGameplayMusicWithFadeOut();
        float start = audioSource?.volume ?? 0f;
        for (float t = FadeStartTime; t < fadeTime; t += Time.DeltaTime)
        {
            ChangeVolume(start - t / fadeTime * start);
            yield return null;
        }
        ChangeVolume(0f);
    }
}
