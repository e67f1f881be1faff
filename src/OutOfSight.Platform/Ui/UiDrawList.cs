using System.Numerics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Ui;

/// <summary>One corner of a UI triangle, in window pixels (y down); for world canvases in the canvas's own units (y up).</summary>
public struct UiVertex
{
    public Vector2 position;
    /// <summary>Texture coordinate, (0,0) the texture's top-left.</summary>
    public Vector2 uv;
    public Color color;
    public UiVertex(Vector2 position, Vector2 uv, Color color) { this.position = position; this.uv = uv; this.color = color; }
}

/// <summary>
/// One character to draw: the pen position on the baseline and the vectors of one canvas unit along the text's x
/// axis and along its downward axis, in the command's space (window pixels, or a world canvas's units). The backend
/// places the glyph's bitmap from its own atlas.
/// </summary>
public struct UiGlyph
{
    public UiFont font;
    public int codepoint;
    /// <summary>The em size in canvas units.</summary>
    public float size;
    /// <summary>About how many window pixels the em covers (picks the atlas size).</summary>
    public float screenEm;
    public Vector2 origin, axisX, axisDown;
    public Color color;
}

public enum UiDrawKind { Triangles, Glyphs }

/// <summary>A window-pixel rectangle outside which nothing is drawn (a camera's viewport for world canvases).</summary>
public readonly record struct UiScissor(bool enabled, int x, int y, int width, int height)
{
    public static readonly UiScissor None = new(false, 0, 0, 0, 0);
}

/// <summary>A run of triangles with one texture, or a run of glyphs, drawn in list order.</summary>
public struct UiDrawCommand
{
    public UiDrawKind kind;
    /// <summary>Triangles: the texture sampled, or null for plain colour.</summary>
    public Sprite? texture;
    /// <summary>Index of the first vertex (triangles) or glyph, and how many.</summary>
    public int start, count;
    public UiScissor scissor;
    /// <summary>
    /// Set for a world canvas seen by one camera: positions are in the canvas's root space (its units, y up), to be
    /// placed in the world by the canvas's transform and drawn through the camera with the scene's depth.
    /// </summary>
    public Canvas? worldCanvas;
    public Camera? camera;
}

/// <summary>Everything the UI draws in one frame, in order, built headless by <see cref="UiSystem.BuildDrawList"/>.</summary>
public sealed class UiDrawList
{
    public readonly List<UiVertex> Vertices = new();
    public readonly List<UiGlyph> Glyphs = new();
    public readonly List<UiDrawCommand> Commands = new();

    public void Clear() { Vertices.Clear(); Glyphs.Clear(); Commands.Clear(); }

    /// <summary>The canvas and camera the next commands belong to (null for screen canvases).</summary>
    internal Canvas? currentWorldCanvas;
    internal Camera? currentCamera;

    internal void AddTriangle(in UiVertex a, in UiVertex b, in UiVertex c, Sprite? texture, UiScissor scissor)
    {
        Begin(UiDrawKind.Triangles, texture, scissor, Vertices.Count);
        Vertices.Add(a); Vertices.Add(b); Vertices.Add(c);
        Extend(3);
    }

    internal void AddGlyph(in UiGlyph g, UiScissor scissor)
    {
        Begin(UiDrawKind.Glyphs, null, scissor, Glyphs.Count);
        Glyphs.Add(g);
        Extend(1);
    }

    private void Begin(UiDrawKind kind, Sprite? texture, UiScissor scissor, int start)
    {
        if (Commands.Count > 0)
        {
            var last = Commands[^1];
            if (last.kind == kind && ReferenceEquals(last.texture, texture) && last.scissor == scissor
                && last.worldCanvas == currentWorldCanvas && last.camera == currentCamera) return;
        }
        Commands.Add(new UiDrawCommand
        {
            kind = kind, texture = texture, start = start, count = 0, scissor = scissor, worldCanvas = currentWorldCanvas, camera = currentCamera,
        });
    }

    private void Extend(int n)
    {
        var c = Commands[^1];
        c.count += n;
        Commands[^1] = c;
    }
}

/// <summary>
/// Maps a canvas root's space to the draw list's space (window pixels for screen canvases, the canvas's own units for
/// world ones) and, for sizes, to window pixels (through the camera for world canvases).
/// </summary>
internal readonly struct UiProjector
{
    private readonly Canvas canvas;
    private readonly Camera? camera;
    private readonly Matrix4x4 canvasToWorld;
    private readonly float screenHeight;

    public UiProjector(Canvas canvas, Camera? camera, float screenHeight)
    {
        this.canvas = canvas;
        this.camera = camera;
        this.screenHeight = screenHeight;
        canvasToWorld = camera == null ? Matrix4x4.Identity : canvas.transform.localToWorldMatrix;
    }

    /// <summary>Into the draw list's space.</summary>
    public Vector2 Output(Vector2 p) => camera == null ? canvas.CanvasToScreen(p) : p;

    /// <summary>Into window pixels; false when the point lies behind the camera.</summary>
    public bool ToScreen(Vector2 p, out Vector2 screen)
    {
        if (camera == null) { screen = canvas.CanvasToScreen(p); return true; }
        var world = Vector3.Transform(new Vector3(p, 0), canvasToWorld);
        var sp = camera.WorldToScreenPoint(world);
        screen = new Vector2(sp.X, screenHeight - sp.Y);
        return sp.Z > camera.nearClipPlane * 0.5f;
    }
}
