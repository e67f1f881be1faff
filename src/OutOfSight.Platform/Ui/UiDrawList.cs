using System.Numerics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Ui;

/// <summary>One corner of a UI triangle, in window pixels (y down).</summary>
public struct UiVertex
{
    public Vector2 position;
    /// <summary>Texture coordinate, (0,0) the texture's top-left.</summary>
    public Vector2 uv;
    public Color color;
    public UiVertex(Vector2 position, Vector2 uv, Color color) { this.position = position; this.uv = uv; this.color = color; }
}

/// <summary>
/// One character to draw: the pen position on the baseline and the window-pixel vectors of one canvas unit along
/// the text's x axis and along its downward axis. The backend places the glyph's bitmap from its own atlas.
/// </summary>
public struct UiGlyph
{
    public UiFont font;
    public int codepoint;
    /// <summary>The em size in canvas units.</summary>
    public float size;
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
}

/// <summary>Everything the UI draws in one frame, in order, built headless by <see cref="UiSystem.BuildDrawList"/>.</summary>
public sealed class UiDrawList
{
    public readonly List<UiVertex> Vertices = new();
    public readonly List<UiGlyph> Glyphs = new();
    public readonly List<UiDrawCommand> Commands = new();

    public void Clear() { Vertices.Clear(); Glyphs.Clear(); Commands.Clear(); }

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
            if (last.kind == kind && ReferenceEquals(last.texture, texture) && last.scissor == scissor) return;
        }
        Commands.Add(new UiDrawCommand { kind = kind, texture = texture, start = start, count = 0, scissor = scissor });
    }

    private void Extend(int n)
    {
        var c = Commands[^1];
        c.count += n;
        Commands[^1] = c;
    }
}

/// <summary>Maps a canvas root's space to window pixels: directly for screen canvases, through a camera for world ones.</summary>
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

    /// <summary>False when the point lies behind the camera.</summary>
    public bool Project(Vector2 p, out Vector2 screen)
    {
        if (camera == null) { screen = canvas.CanvasToScreen(p); return true; }
        var world = Vector3.Transform(new Vector3(p, 0), canvasToWorld);
        var sp = camera.WorldToScreenPoint(world);
        screen = new Vector2(sp.X, screenHeight - sp.Y);
        return sp.Z > camera.nearClipPlane * 0.5f;
    }
}
