using System.Collections;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Splash;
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
    public const float StartTime = FadeSequence.ClockStart;

    [NonSerialized] public Image? panelImage;

    protected override void Start()
    {
        panelImage ??= GetComponent<Image>();
        if (panelImage == null) Log.Error($"{name}: the fade panel has no image on its object");
    }

    public void FadeIn(float fadeTime) => StartCoroutine(FadeInRoutine(fadeTime));

    public void FadeOut(float fadeTime) => StartCoroutine(FadeOutRoutine(fadeTime));

    /// <summary>From nearly opaque to clear over <paramref name="fadeTime"/>.</summary>
    public IEnumerator FadeInRoutine(float fadeTime) => FadeSequence.Fade(panelImage ??= GetComponent<Image>(), 1f, 0f, fadeTime, settle: true);

    /// <summary>From clear to opaque over <paramref name="fadeTime"/>, the menu song fading with it.</summary>
    public IEnumerator FadeOutRoutine(float fadeTime)
    {
        var music = MusicManager.Instance;
        float m0 = music.audioSource?.volume ?? 0f;
        return FadeSequence.Fade(panelImage ??= GetComponent<Image>(), 0f, 1f, fadeTime, settle: true, k => music.ChangeVolume(m0 - m0 * k));
    }
}
