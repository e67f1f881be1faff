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
        for (float t = ClockStart; t < fadeTime; t += Time.DeltaTime)
        {
            SetOpacity(blackPanel, 1f - t / fadeTime);
            yield return null;
        }
        yield return new Platform.Scheduling.WaitForSeconds(visualizationTime);
        for (float t = ClockStart; t < fadeTime; t += Time.DeltaTime)
        {
            SetOpacity(blackPanel, t / fadeTime);
            yield return null;
        }
        then();
    }

    private static void SetOpacity(Image? panel, float alpha)
    {
        if (panel != null) panel.color = panel.color.WithAlpha(alpha);
    }
}
