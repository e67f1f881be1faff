/*
 * Checks the two timed screen effects: the text's rise and pop, and the black panel that fades
 * together with the music. Each scene helper builds an engine with the objects and runs one frame,
 * so that the components have found what they work on. The caller owns the engine and must dispose
 * it. A test then starts an effect and runs frames, comparing size, height, alpha or volume with
 * the values at the start.
 */
using System.Numerics;
using OutOfSight.Game.Audio;
using OutOfSight.Game.Hud;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Tests.Impacts;

/// <summary>
/// The tests count on 60 frames a second: 12 frames are 0.2 s, one half of a text effect.
/// </summary>
[Collection("process-wide")]
public class TextEffectTests
{
    /// <summary>
    /// The text is a child of the object that carries the effect and sits away from the origin, so
    /// that a change of height is measured from a real starting height.
    /// </summary>
    private static (Engine engine, TextSFX sfx, RectTransform rect) TextScene()
    {
        var engine = new Engine();
        var canvas = UiFactory.CreateCanvas("Hud");
        var holder = new GameObject("Holder", canvas.transform);
        holder.AddComponent<RectTransform>();
        var text = UiFactory.CreateText(holder.transform, "Digits", "3", 60, new Vector2(200f, 100f));
        text.rectTransform.localPosition = new Vector2(40f, 25f);
        var sfx = holder.AddComponent<TextSFX>();
        engine.RunFrames(1);
        return (engine, sfx, text.rectTransform);
    }

    /// <summary>
    /// The scale arguments are added to the size at the start: 1 + 1.75 = 2.75 at the peak and 1 +
    /// 0 = 1 at the end, or 1 + 5 = 6 and 1 + 2 = 3. The duration holds for each half, so the whole
    /// takes twice 0.2 s.
    /// </summary>
    [Theory]
    // the countdown's pop: 2.75 times the size at 0.2 s, back to its size and height after 0.4 s
    [InlineData(0f, 0f, 1.75f, 0f, 2.75f, 0f, 1f, 0f)]
    // the winner's text: rises by 10 while growing to 6, then settles at its height with scale 3
    [InlineData(10f, 0f, 5f, 2f, 6f, 10f, 3f, 0f)]
    public void ATextRisesAndSettles(float maxY, float finalY, float maxScale, float finalScale,
        float peakScale, float peakRise, float endScale, float endRise)
    {
        var (engine, sfx, rect) = TextScene();
        using var _ = engine;
        Assert.Same(rect, sfx.thisTextTransform);
        float x0 = rect.localPosition.X, y0 = rect.localPosition.Y;
        sfx.StartTextSFX(maxY, finalY, maxScale, finalScale, 0.2f);
        float topScale = 0f, topRise = float.MinValue;
        int frames = 0;
        // The limit of 60 frames keeps an effect that never ends from hanging the test; the range
        // check after the loop would then fail.
        while (sfx.sfxInAction && frames < 60)
        {
            topScale = MathF.Max(topScale, rect.transform.localScale.X);
            topRise = MathF.Max(topRise, rect.localPosition.Y - y0);
            Assert.Equal(rect.transform.localScale.X, rect.transform.localScale.Y);
            Assert.Equal(x0, rect.localPosition.X);
            if (frames == 12) Assert.Equal(peakScale, rect.transform.localScale.X, 3); // t has reached 0.2 s
            engine.RunFrames(1);
            frames++;
        }
        Assert.InRange(frames, 24, 26);
        Assert.Equal(peakScale, topScale, 3);
        Assert.Equal(peakRise, topRise, 3);
        Assert.Equal(endScale, rect.transform.localScale.X, 4);
        Assert.Equal(y0 + endRise, rect.localPosition.Y, 4);
    }

    /// <summary>
    /// Had the request at 0.1 s been taken, the scale would not end at 3. The last effect starts
    /// from 3, peaks at 4 and returns to 3 + 0, which shows that sizes build on what the previous
    /// effect left and are not reset to 1.
    /// </summary>
    [Fact]
    public void ASecondRequestDuringAnEffectIsIgnoredAndTheNextStartsFromTheSizeLeft()
    {
        var (engine, sfx, rect) = TextScene();
        using var _ = engine;
        sfx.StartTextSFX(10f, 0f, 5f, 2f, 0.2f);
        engine.RunSeconds(0.1f);
        sfx.StartTextSFX(0f, 0f, 100f, 100f, 0.2f);
        engine.RunSeconds(0.5f);
        Assert.False(sfx.sfxInAction);
        Assert.Equal(3f, rect.transform.localScale.X, 4);
        sfx.StartTextSFX(0f, 0f, 1f, 0f, 0.2f);
        engine.RunSeconds(0.5f);
        Assert.Equal(3f, rect.transform.localScale.X, 4);
    }

    [Fact]
    public void ATextSwitchedOffDuringItsEffectTakesTheFinalSizeAndPopsAgainLater()
    {
        var (engine, sfx, rect) = TextScene();
        using var _ = engine;
        float y0 = rect.localPosition.Y;
        sfx.StartTextSFX(10f, 0f, 5f, 2f, 0.2f);
        engine.RunSeconds(0.1f);
        // Switching off must finish the effect at once: no frame runs before the checks. If the
        // effect stayed marked as running, the later request would be ignored like any other made
        // during an effect.
        sfx.gameObject.SetActive(false);
        Assert.False(sfx.sfxInAction);
        Assert.Equal(3f, rect.transform.localScale.X, 4);
        Assert.Equal(y0, rect.localPosition.Y, 4);
        sfx.gameObject.SetActive(true);
        sfx.StartTextSFX(0f, 0f, 1f, 0f, 0.2f);
        Assert.True(sfx.sfxInAction);
        engine.RunSeconds(0.5f);
        Assert.Equal(3f, rect.transform.localScale.X, 4);
    }

    [Fact]
    public void WithoutATextTheEffectMovesItsOwnRectangle()
    {
        using var engine = new Engine();
        var canvas = UiFactory.CreateCanvas("Hud");
        var go = new GameObject("Badge", canvas.transform);
        var own = go.AddComponent<RectTransform>();
        var sfx = go.AddComponent<TextSFX>();
        engine.RunFrames(1);
        // With no text below it, the component falls back to the rectangle of its own object.
        Assert.Same(own, sfx.thisTextTransform);
    }

    /// <summary>
    /// The panel starts black and opaque, and the song at 0.8 rather than 1, so that the volume
    /// checks show a share of the song's own volume.
    /// </summary>
    private static (Engine engine, FadePanel fade, Image image, AudioSource song) FadeScene()
    {
        var engine = new Engine();
        var music = new GameObject("MusicManager");
        var song = music.AddComponent<AudioSource>();
        song.volume = 0.8f;
        music.AddComponent<MusicManager>();
        var canvas = UiFactory.CreateCanvas("Fade", 100);
        var panel = new GameObject("FadePanel", canvas.transform);
        panel.AddComponent<RectTransform>().Stretch();
        var image = panel.AddComponent<Image>();
        image.color = new Platform.Rendering.Color(0f, 0f, 0f, 1f);
        var fade = panel.AddComponent<FadePanel>();
        engine.RunFrames(1);
        return (engine, fade, image, song);
    }

    [Fact]
    public void AFadeInOverOneSecondStartsAtNinetyNineHundredthsAndEndsClear()
    {
        var (engine, fade, image, _) = FadeScene();
        using var __ = engine;
        fade.FadeIn(1f);
        // The first hundredth is taken within the call itself, before any frame runs.
        Assert.Equal(0.99f, image.color.a, 4);
        float last = image.color.a;
        // 70 frames are about 1.17 s, a little longer than the fade. The alpha may pause between
        // frames but must not rise, and it has to land on exactly 0.
        for (int i = 0; i < 70; i++)
        {
            engine.RunFrames(1);
            Assert.True(image.color.a <= last);
            last = image.color.a;
        }
        Assert.Equal(0f, image.color.a);
        Assert.Equal(0f, image.color.r);
    }

    [Fact]
    public void AFadeOutOverOneSecondEndsOpaqueWithTheSongNearlySilent()
    {
        var (engine, fade, image, song) = FadeScene();
        using var __ = engine;
        fade.FadeOut(1f);
        // The panel was opaque before, so a fade-out begins from clear whatever the alpha was. The
        // song loses its first hundredth in the same call: 0.8 × 0.99 = 0.792.
        Assert.Equal(0.01f, image.color.a, 4);
        Assert.Equal(0.8f * 0.99f, song.volume, 4);
        engine.RunFrames(70);
        Assert.Equal(1f, image.color.a);
        // The volume ends below 2 % of where it began but stays above zero.
        Assert.InRange(song.volume, 1e-6f, 0.8f * 0.02f);
    }
}
