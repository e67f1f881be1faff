using System.Runtime.InteropServices;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Raylib.Rendering;

/// <summary>
/// How finely the renderer draws. On a graphics card, as the settings say. On a software renderer (Mesa's llvmpipe,
/// softpipe or swrast, and the like), where every pixel is shaded by the processor, or with <see cref="ManyViews"/>
/// views or more: anti-aliasing off, a shadow map of at most <see cref="ReducedShadowMapSize"/> texels a side and
/// 2 × 2 shadow samples a pixel instead of 4 × 4. Each step down is made once and said in the log; switching
/// <see cref="GraphicsSettings.AutomaticQuality"/> off keeps the settings as they are.
/// </summary>
internal sealed class RenderQuality
{
    public const int ManyViews = 4;
    public const int ReducedShadowMapSize = 1024;
    public const int FullShadowTaps = 4, ReducedShadowTaps = 2;

    /// <summary>Shadow samples along each side of the filter.</summary>
    public int ShadowTaps { get; private set; } = FullShadowTaps;

    /// <summary>The renderer's name, read once from the driver (null when it cannot be read).</summary>
    internal Func<string?> RendererName = ReadRendererName;

    private bool checkedRenderer, software, softwareDone, manyViewsDone;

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
        if (!settings.AutomaticQuality) { ShadowTaps = FullShadowTaps; return; }
        if (!checkedRenderer)
        {
            checkedRenderer = true;
            var name = RendererName();
            software = IsSoftware(name);
            if (software) Reduce(settings, $"a software renderer ({name})");
            softwareDone = software;
        }
        if (!softwareDone && !manyViewsDone && views >= ManyViews)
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
                 $"{ReducedShadowTaps * ReducedShadowTaps} shadow samples a pixel (was {FullShadowTaps * FullShadowTaps})");
        settings.AntiAliasing = 0;
        settings.ShadowMapSize = shadow;
    }

    private const uint GlRenderer = 0x1F01;

    // the current context's GL_RENDERER string, through the system's GL library
    private static unsafe string? ReadRendererName()
    {
        foreach (var library in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(library, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var export)) continue;
            var getString = (delegate* unmanaged<uint, byte*>)export;
            var text = getString(GlRenderer);
            return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
        }
        return null;
    }
}
