using System.Collections;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Splash;

/// <summary>
/// The fade both framing screens play: a black panel fades from opaque to clear, the screen stays a while, the
/// panel fades back to black, and then the next scene is loaded. The panel keeps the opacity of its last frame
/// (just off clear after the fade-in, just off black after the fade-out).
/// </summary>
public static class FadeSequence
{
    /// <summary>The first value of the fade clock, as the screens have always started it.</summary>
    public const float ClockStart = 0.01f;

    public static IEnumerator Run(Image? blackPanel, float fadeTime, float visualizationTime, Action then)
    {
        yield return Fade(blackPanel, 1f, 0f, fadeTime, settle: false);
        yield return new Platform.Scheduling.WaitForSeconds(visualizationTime);
        yield return Fade(blackPanel, 0f, 1f, fadeTime, settle: false);
        then();
    }

    /// <summary>
    /// Every fade of the game: each frame the image's opacity goes from <paramref name="from"/> towards
    /// <paramref name="to"/> along a clock started at <see cref="ClockStart"/>, and <paramref name="step"/> (when given)
    /// is told how far the fade is (0 to 1). When <paramref name="settle"/>, the opacity is set to
    /// <paramref name="to"/> once the time is up; otherwise the image keeps the opacity of its last frame. A missing
    /// image fades nothing, and the fade still takes its time.
    /// </summary>
    public static IEnumerator Fade(Image? image, float from, float to, float time, bool settle, Action<float>? step = null)
    {
        for (float t = ClockStart; t < time; t += Time.DeltaTime)
        {
            float k = t / time;
            SetOpacity(image, from + (to - from) * k);
            step?.Invoke(k);
            yield return null;
        }
        if (settle) SetOpacity(image, to);
    }

    private static void SetOpacity(Image? panel, float alpha)
    {
        if (panel != null) panel.color = panel.color.WithAlpha(alpha);
    }
}
