using System.Collections;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Audio;

/// <summary>
/// One pooled one-shot sound object: plays a falling, death, point, respawn or end-of-match sound where it was put,
/// and returns to the pool (switches itself off) on the first frame after the sound ends.
/// </summary>
public class SFXSoundEffectScript : GameBehaviour
{
    public List<AudioClip> fallingSound = new();
    /// <summary>By player number; entry 0 serves the bots.</summary>
    public List<AudioClip> deadSound = new();
    /// <summary>By player number; entry 0 serves the bots.</summary>
    public List<AudioClip> pointSound = new();
    /// <summary>0 humans won, 1 bots won, 2 a player crashed.</summary>
    public List<AudioClip> endOfMatchSound = new();
    public List<AudioClip> respawnSound = new();
    public AudioSource? audioSource;

    public void PlayFallingSound() => Play(RandomOf(fallingSound, nameof(fallingSound)), 0.6f);
    public void PlayDeadSound(int playerNum) => Play(Entry(deadSound, playerNum, nameof(deadSound)), 0.6f);

    public void PlayPointSound(int playerIndex)
    {
        if (playerIndex < 0)
        {
            Log.Warning("Corrigir essa sequela da IA");
            playerIndex = 0;
        }
        Play(Entry(pointSound, playerIndex, nameof(pointSound)), 1f);
    }

    public void PlayRespawnSound() => Play(RandomOf(respawnSound, nameof(respawnSound)), 0.6f);
    public void PlayEndOfMatchSoundHumanWin() => Play(Entry(endOfMatchSound, 0, nameof(endOfMatchSound)), 1f);
    public void PlayEndOfMatchSoundBotWin() => Play(Entry(endOfMatchSound, 1, nameof(endOfMatchSound)), 1f);
    public void PlayEndOfMatchPlayerCrashed() => Play(Entry(endOfMatchSound, 2, nameof(endOfMatchSound)), 1f);

    private AudioClip? Entry(List<AudioClip> clips, int index, string list)
    {
        if (index >= 0 && index < clips.Count) return clips[index];
        Log.Error($"{name}: {list} has no entry {index} ({clips.Count} clips)");
        return null;
    }

    private AudioClip? RandomOf(List<AudioClip> clips, string list)
    {
        if (clips.Count > 0) return clips[Rng.Range(0, clips.Count)];
        Log.Error($"{name}: {list} has no clips");
        return null;
    }

    private void Play(AudioClip? clip, float volume)
    {
        if (audioSource != null)
        {
            audioSource.clip = clip;
            audioSource.volume = volume;
            if (clip != null) audioSource.Play();
        }
        if (!gameObject.activeInHierarchy) return;
        // A sound that is not playing goes back at once; the pool it came from sends the others back when they end.
        if (!StillPlaying) gameObject.SetActive(false);
        else if (pool == null || !pool.Watch(this)) StartCoroutine(AutoTurnObjOff());
    }

    /// <summary>The pool this sound object belongs to (its parent), if any.</summary>
    [NonSerialized] private SFXSoundPooler? pool;
    /// <summary>The frame in which its pool began waiting for the sound's end.</summary>
    [NonSerialized] internal int watchedSince = -1;

    internal bool StillPlaying => audioSource != null && audioSource.isPlaying;

    protected override void Awake() => pool = transform.parent?.GetComponent<SFXSoundPooler>();

    /// <summary>Switches the object off (back into the pool) as soon as its sound has ended.</summary>
    public IEnumerator AutoTurnObjOff()
    {
        while (StillPlaying) yield return null;
        gameObject.SetActive(false);
    }
}
