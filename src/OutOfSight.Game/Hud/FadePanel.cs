using System.Collections;
using OutOfSight.Game.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Hud;

/// <summary>
/// A full-screen image whose opacity fades the picture in from its colour or out to it; fading out also fades the
/// menu song. The colour is set with the scene; only the opacity is animated.
/// </summary>
public class FadePanel : GameBehaviour
{
    /// <summary>The fades start this far into their time.</summary>
    public const float StartTime = 0.01f;

    [NonSerialized] public Image? panelImage;

    protected override void Start()
    {
        panelImage ??= GetComponent<Image>();
        if (panelImage == null) Log.Error($"{name}: the fade panel has no image on its object");
    }

    public void FadeIn(float fadeTime) => StartCoroutine(FadeInRoutine(fadeTime));

    public void FadeOut(float fadeTime) => StartCoroutine(FadeOutRoutine(fadeTime));

    /// <summary>From nearly opaque to clear over <paramref name="fadeTime"/>.</summary>
    public IEnumerator FadeInRoutine(float fadeTime)
    {
        for (float t = StartTime; t < fadeTime; t += Time.DeltaTime)
        {
            SetOpacity(1f - t / fadeTime);
            yield return null;
        }
        SetOpacity(0f);
    }

    /// <summary>From clear to opaque over <paramref name="fadeTime"/>, the menu song fading with it.</summary>
    public IEnumerator FadeOutRoutine(float fadeTime)
    {
        var music = MusicManager.Instance;
        float m0 = music.audioSource?.volume ?? 0f;
        for (float t = StartTime; t < fadeTime; t += Time.DeltaTime)
        {
            SetOpacity(t / fadeTime);
            music.ChangeVolume(m0 - m0 * (t / fadeTime));
            yield return null;
        }
        SetOpacity(1f);
    }

    private void SetOpacity(float alpha)
    {
        if (panelImage == null) return;
        var c = panelImage.color;
        c.a = alpha;
        panelImage.color = c;
    }
}
