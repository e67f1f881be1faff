/*
 * Checks how a software renderer is recognised by its driver name, and when anti-aliasing, shadow
 * map size and shadow samples are lowered. The name comes from a delegate, so no graphics context
 * is opened. The tests that apply quality take GraphicsSettings from a fresh engine and hand them
 * to RenderQuality.Apply, which writes any reduction back into those same settings.
 */
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Raylib.Rendering;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Raylib.Tests.Rendering;

/// <summary>The renderer's own step down in quality, decided from the driver's name and the number of views (no window needed).</summary>
public class RenderQualityTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 (swrast)", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon Graphics (radeonsi, renoir, LLVM 15.0.6)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void ASoftwareRendererIsKnownByItsName(string? name, bool software) => Assert.Equal(software, RenderQuality.IsSoftware(name));

    /// <summary>
    /// Either a software renderer or four views is enough for the reduction. The last row meets
    /// both conditions with automatic quality off, and so keeps 4, 2048 and 4.
    /// </summary>
    [Theory]
    // renderer, views, automatic: anti-aliasing, shadow map, shadow samples a side afterwards
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", 1, true, 0, 1024, 1)]
    [InlineData("NVIDIA GeForce RTX 3060", 1, true, 4, 2048, 4)]
    [InlineData("NVIDIA GeForce RTX 3060", 4, true, 0, 1024, 1)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", 4, false, 4, 2048, 4)]
    public void TheQualityStepsDownOnASoftwareRendererOrWithFourViewsAndSaysSo(string name, int views, bool automatic, int aa, int shadowMap, int taps)
    {
        using var engine = new Engine();
        var settings = engine.GetSystem<GraphicsSettings>();
        settings.AntiAliasing = 4;
        settings.ShadowMapSize = 2048;
        settings.AutomaticQuality = automatic;
        var quality = new RenderQuality { RendererName = () => name };

        // Three frames in a row show that the step down is announced once: the log must hold one
        // message, not three.
        for (int frame = 0; frame < 3; frame++) quality.Apply(settings, views);

        Assert.Equal(aa, settings.AntiAliasing);
        Assert.Equal(shadowMap, settings.ShadowMapSize);
        Assert.Equal(taps, quality.ShadowTaps);
        bool reduced = aa == 0;
        Assert.Equal(reduced ? 1 : 0, engine.LogSink.Entries.Count(e => e.Message.StartsWith("drawing for", StringComparison.Ordinal)));
    }

    [Fact]
    public void APlayerWhoRaisesTheQualityAgainKeepsIt()
    {
        using var engine = new Engine();
        var settings = engine.GetSystem<GraphicsSettings>();
        var quality = new RenderQuality { RendererName = () => "llvmpipe" };
        quality.Apply(settings, 1);
        settings.AntiAliasing = 4;
        // Four views call for a reduction too, but this object has already stepped down once, so
        // the raised value must survive.
        quality.Apply(settings, 4);
        Assert.Equal(4, settings.AntiAliasing);
    }
}
