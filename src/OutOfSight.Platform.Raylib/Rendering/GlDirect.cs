using System.Runtime.InteropServices;

namespace OutOfSight.Platform.Raylib.Rendering;

/// <summary>
/// The few OpenGL entry points raylib does not pass on, taken from the system's GL library: the driver's name,
/// a flush that hands the work queued so far to the driver, and a texture's depth comparison.
/// </summary>
internal static unsafe class GlDirect
{
    private const uint GlRenderer = 0x1F01, Texture2D = 0x0DE1;
    private const uint TextureCompareMode = 0x884C, CompareRefToTexture = 0x884E, TextureCompareFunc = 0x884D, Lequal = 0x0203;

    private static readonly string[] Libraries = { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" };
    private static bool loaded;
    private static delegate* unmanaged<uint, byte*> getString;
    private static delegate* unmanaged<void> flush;
    private static delegate* unmanaged<uint, uint, void> bindTexture;
    private static delegate* unmanaged<uint, uint, int, void> texParameteri;

    private static void Load()
    {
        if (loaded) return;
        loaded = true;
        foreach (var library in Libraries)
        {
            if (!NativeLibrary.TryLoad(library, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var gs)) continue;
            getString = (delegate* unmanaged<uint, byte*>)gs;
            if (NativeLibrary.TryGetExport(handle, "glFlush", out var f)) flush = (delegate* unmanaged<void>)f;
            if (NativeLibrary.TryGetExport(handle, "glBindTexture", out var b)) bindTexture = (delegate* unmanaged<uint, uint, void>)b;
            if (NativeLibrary.TryGetExport(handle, "glTexParameteri", out var p)) texParameteri = (delegate* unmanaged<uint, uint, int, void>)p;
            return;
        }
    }

    /// <summary>The current context's GL_RENDERER string (null when it cannot be read).</summary>
    public static string? RendererName()
    {
        Load();
        if (getString == null) return null;
        var text = getString(GlRenderer);
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>Hands the commands queued so far to the driver, so that its threads start on them.</summary>
    public static void Flush()
    {
        Load();
        if (flush != null) flush();
    }

    /// <summary>
    /// Makes a depth texture answer lookups through a shadow sampler with the share of its texels nearer than the
    /// reference (filtered over four texels where the texture filters linearly). False when the library lacks the calls.
    /// </summary>
    public static bool CompareDepth(uint texture)
    {
        Load();
        if (bindTexture == null || texParameteri == null) return false;
        bindTexture(Texture2D, texture);
        texParameteri(Texture2D, TextureCompareMode, (int)CompareRefToTexture);
        texParameteri(Texture2D, TextureCompareFunc, (int)Lequal);
        bindTexture(Texture2D, 0);
        return true;
    }
}
