/*
 * Checks that screen and quality settings made through the static Screen and QualitySettings reach
 * the engine's GraphicsSettings, are limited to values it accepts, and raise its version number
 * only when something changes.
 */
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Tests.Rendering;

public class GraphicsSettingsTests
{
    [Fact]
    public void ChangesBumpTheVersionTheBackendWatchesAndRepeatsDoNot()
    {
        using var engine = new Engine();
        var s = engine.GetSystem<GraphicsSettings>();
        int v = s.Version;
        // Size and full screen change together and count as one change.
        Screen.SetResolution(1600, 900, true);
        Assert.Equal(new Resolution(1600, 900), Screen.currentResolution);
        Assert.True(Screen.fullScreen);
        Assert.Equal(v + 1, s.Version);
        Screen.SetResolution(1600, 900, true);
        QualitySettings.vSyncCount = s.VSyncCount;
        Assert.Equal(v + 1, s.Version);
        QualitySettings.vSyncCount = 0;
        QualitySettings.antiAliasing = 0;
        s.TargetFrameRate = 30;
        // The three assignments above add only two to the version, from v + 1 to v + 3.
        Assert.Equal(v + 3, s.Version);
        Assert.Equal(30, engine.Time.TargetFrameRate);
    }

    /// <summary>
    /// Each side is limited on its own, to 320 by 240 at the least and 7680 by 4320 at the most,
    /// and the call still takes effect with the limited size.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 320, 240)]
    [InlineData(10000, 9000, 7680, 4320)]
    public void AScreenSizeOutOfRangeIsLoggedAndClamped(int w, int h, int cw, int ch)
    {
        using var engine = new Engine();
        Screen.SetResolution(w, h, false);
        Assert.Equal(new Resolution(cw, ch), Screen.currentResolution);
        Assert.True(engine.LogSink.Contains("cannot be shown", LogLevel.Error));
    }

    /// <summary>
    /// An unsupported count goes up to the next supported one, 3 to 4, and anything above the top
    /// comes down to 8. The warning appears only when the value kept differs from the one asked
    /// for.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(8, 8)]
    [InlineData(16, 8)]
    public void AntiAliasingTakes0Or2Or4Or8Samples(int asked, int kept)
    {
        using var engine = new Engine();
        QualitySettings.antiAliasing = asked;
        Assert.Equal(kept, QualitySettings.antiAliasing);
        Assert.Equal(asked != kept, engine.LogSink.Contains("anti-aliasing takes", LogLevel.Warning));
    }
}
