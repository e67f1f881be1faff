using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Raylib.Rendering;

/// <summary>
/// How finely the renderer draws. On a graphics card, as the settings say. On a software renderer (Mesa's llvmpipe,
/// softpipe or swrast, and the like), where every pixel is shaded by the processor, or with <see cref="ManyViews"/>
/// views or more: anti-aliasing off, a shadow map of at most <see cref="ReducedShadowMapSize"/> texels a side and
/// one filtered shadow sample a pixel (four texels compared) instead of 4 × 4. Each step down is made once and said in the log; switching
/// <see cref="GraphicsSettings.AutomaticQuality"/> off keeps the settings as they are.
/// </summary>
internal sealed class RenderQuality
{
    public const int ManyViews = 4;
    public const int ReducedShadowMapSize = 1024;
    public const int FullShadowTaps = 4, ReducedShadowTaps = 1;

    /// <summary>Shadow samples along each side of the filter.</summary>
    public int ShadowTaps { get; private set; } = FullShadowTaps;

    /// <summary>The renderer's name, read once from the driver (null when it cannot be read).</summary>
    internal Func<string?> RendererName = GlDirect.RendererName;

    private bool checkedRenderer, softwareChecked, manyViewsDone;
    private string? rendererName;

    /// <summary>Whether the driver shades on the processor (known after the first <see cref="Apply"/>).</summary>
    public bool Software { get; private set; }

    /// <summary>A renderer that shades on the processor, by the name its driver gives.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe" };

    /// <summary>Before a frame: steps the quality down once when this renderer or this many views call for it.</summary>
    public void Apply(GraphicsSettings settings, int views)
    {
        if (!checkedRenderer)
        {
            checkedRenderer = true;
            rendererName = RendererName();
            Software = IsSoftware(rendererName);
        }
        if (!settings.AutomaticQuality) { ShadowTaps = FullShadowTaps; return; }
        if (!softwareChecked)
        {
            softwareChecked = true;
            if (Software) Reduce(settings, $"a software renderer ({rendererName})");
        }
        // (a software renderer has stepped down already)
        if (!Software && !manyViewsDone && views >= ManyViews)
        {
            manyViewsDone = true;
            Reduce(settings, $"{views} views");
        }
    }

    private void Reduce(GraphicsSettings settings, string why)
    {
        ShadowTaps = ReducedShadowTaps;
        int shadow = Math.Min(settings.ShadowMapSize, ReducedShadowMapSize);
        Log.Info($"drawing for {why}: anti-aliasing off (was {settings.AntiAliasing} samples), shadow map {shadow} (was {settings.ShadowMapSize}), " +
                 $"{ReducedShadowTaps * ReducedShadowTaps} filtered shadow sample a pixel (was {FullShadowTaps * FullShadowTaps})");
        settings.AntiAliasing = 0;
        settings.ShadowMapSize = shadow;
    }
}
