using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Ui;

/// <summary>A corner of a UI triangle in the element's own space (y up), before it is placed on the screen.</summary>
public struct UiLocalVertex
{
    public Vector2 position;
    public Vector2 uv;
    /// <summary>Coverage: 1 inside the shape, falling to 0 across the anti-aliased rim.</summary>
    public float alpha;
    public UiLocalVertex(Vector2 position, Vector2 uv, float alpha = 1f) { this.position = position; this.uv = uv; this.alpha = alpha; }
}

/// <summary>Something a canvas draws: an image or a text. Its colour is multiplied by the widget tint and the groups' opacity.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Takes part in pointer hit tests.</summary>
    public bool raycastTarget = true;

    /// <summary>Set by a selectable whose target this is: its state colour (normal, highlighted, pressed, ...).</summary>
    [NonSerialized] internal Color tint = Color.white;

    public RectTransform rectTransform => RectTransform.Of(gameObject);
    public Canvas? canvas => rectTransform.canvas;

    protected override void Awake() { _ = rectTransform; }

    /// <summary>The opacity multiplier the selectable's state colour gives (for tests and effects).</summary>
    public Color EffectiveColor => color * tint;

    /// <summary>Sets the state colour at once (no fade).</summary>
    public void SetTint(Color c) => tint = c;

    /// <summary>Adds this graphic's triangles and glyphs, placed by <paramref name="toCanvas"/>, to the frame.</summary>
    internal abstract void Emit(UiEmitter emitter, in Matrix3x2 toCanvas, float alpha);
}

/// <summary>Fades and disables a whole subtree: opacity multiplies down the hierarchy.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    /// <summary>Widgets below take input only while every group above them is interactable.</summary>
    public bool interactable = true;
    /// <summary>The subtree takes part in pointer hit tests.</summary>
    public bool blocksRaycasts = true;
    /// <summary>A group below that ignores the groups above it.</summary>
    public bool ignoreParentGroups;
}

/// <summary>
/// Clips everything below it (its own graphics included) to its rectangle on a screen canvas, as an axis-aligned
/// window rectangle: the pointer does not reach what the mask hides.
/// </summary>
public sealed class RectMask : Behaviour { }

/// <summary>Writes triangles and glyphs in window pixels for one canvas seen by one camera (or the screen).</summary>
internal sealed class UiEmitter
{
    public UiDrawList list = null!;
    public UiProjector projector;
    public UiScissor scissor;

    public void Triangles(List<UiLocalVertex> local, in Matrix3x2 toCanvas, Color color, Sprite? texture)
    {
        if (color.a <= 0.001f) return;
        for (int i = 0; i + 2 < local.Count; i += 3)
            list.AddTriangle(Place(local[i], toCanvas, color), Place(local[i + 1], toCanvas, color), Place(local[i + 2], toCanvas, color), texture, scissor);
    }

    public void Quad(Vector2 min, Vector2 max, in Matrix3x2 toCanvas, Color color)
    {
        if (color.a <= 0.001f) return;
        var uv = Vector2.Zero;
        var a = Place(new UiLocalVertex(new Vector2(min.X, min.Y), uv), toCanvas, color);
        var b = Place(new UiLocalVertex(new Vector2(min.X, max.Y), uv), toCanvas, color);
        var c = Place(new UiLocalVertex(new Vector2(max.X, max.Y), uv), toCanvas, color);
        var d = Place(new UiLocalVertex(new Vector2(max.X, min.Y), uv), toCanvas, color);
        list.AddTriangle(a, b, c, null, scissor);
        list.AddTriangle(a, c, d, null, scissor);
    }

    public void Glyph(UiFont font, int codepoint, float size, Vector2 pen, in Matrix3x2 toCanvas, Color color)
    {
        if (color.a <= 0.001f) return;
        var p0 = Vector2.Transform(pen, toCanvas);
        var px = Vector2.Transform(pen + Vector2.UnitX, toCanvas);
        var pd = Vector2.Transform(pen - Vector2.UnitY, toCanvas);
        var o = projector.Output(p0);
        // The em's size on the screen picks the atlas; a glyph behind the camera is not seen.
        if (!projector.ToScreen(p0, out var s0) || !projector.ToScreen(px, out var sx)) return;
        list.AddGlyph(new UiGlyph
        {
            font = font, codepoint = codepoint, size = size, screenEm = size * (sx - s0).Length(),
            origin = o, axisX = projector.Output(px) - o, axisDown = projector.Output(pd) - o, color = color,
        }, scissor);
    }

    private UiVertex Place(in UiLocalVertex v, in Matrix3x2 toCanvas, Color color)
    {
        if (v.alpha < 1f) color.a *= v.alpha;
        return new UiVertex(projector.Output(Vector2.Transform(v.position, toCanvas)), v.uv, color);
    }

    /// <summary>Window pixels per unit of an element's space (for anti-aliasing rims one pixel wide).</summary>
    public float PixelsPerUnit(in Matrix3x2 toCanvas)
    {
        var o = Vector2.Transform(Vector2.Zero, toCanvas);
        var x = Vector2.Transform(Vector2.UnitX, toCanvas);
        var y = Vector2.Transform(Vector2.UnitY, toCanvas);
        if (!projector.ToScreen(o, out var so) || !projector.ToScreen(x, out var sx) || !projector.ToScreen(y, out var sy)) return 0;
        return MathF.Min((sx - so).Length(), (sy - so).Length());
    }
}
