using System.Collections;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Audio;

/// <summary>One pooled one-shot sound object: plays a falling, death, point, respawn or end-of-match sound and returns to the pool when it ends.</summary>
public class SFXSoundEffectScript : GameBehaviour
{
    [NonSerialized] public string lastPlayed = "";
    [NonSerialized] public int lastIndex;

    public void PlayFallingSound() => Play("falling", 0);
    public void PlayDeadSound(int playerNum) => Play("dead", playerNum);
    public void PlayPointSound(int playerIndex) => Play("point", playerIndex);
    public void PlayRespawnSound() => Play("respawn", 0);

    private void Play(string what, int index)
    {
        lastPlayed = what;
        lastIndex = index;
        StartCoroutine(AutoTurnObjOff());
    }

    protected virtual bool IsPlaying => false;

    public IEnumerator AutoTurnObjOff()
    {
        while (IsPlaying) yield return null;
        gameObject.SetActive(false);
    }
}
