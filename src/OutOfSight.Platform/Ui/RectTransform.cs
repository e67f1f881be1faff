using System.Numerics;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Ui;

/// <summary>An axis-aligned rectangle in a UI element's own space (y up): x, y is the lower-left corner.</summary>
public readonly record struct UiRect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 size => new(width, height);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}

/// <summary>
/// The rectangle of a UI element inside its parent's: anchors (fractions of the parent's rectangle), a pivot
/// (fraction of its own), the pivot's offset from the anchor point and the size beyond the anchors' span.
/// Rotation about the screen's normal (counter-clockwise positive) and scale come from the object's transform
/// (<c>transform.localEulerAngles.z</c>, <c>transform.localScale</c>); sibling order is draw order.
/// Units are the canvas's reference units (1920×1080 for a screen canvas), y up.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The parent's rect transform, or null at a canvas root.</summary>
    public RectTransform? parentRect
    {
        get
        {
            var p = transform.parent;
            return p == null ? null : p.gameObject.GetComponent<RectTransform>();
        }
    }

    /// <summary>The canvas this element is drawn by: the nearest canvas up the hierarchy.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>The rectangle in this element's own space (its pivot at the origin).</summary>
    public UiRect rect
    {
        get
        {
            var size = Size;
            return new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 Size
    {
        get
        {
            var own = gameObject.GetComponent<Canvas>();
            if (own != null && own.IsRootCanvas && own.renderMode == RenderMode.ScreenSpaceOverlay) return own.CanvasSize;
            var p = parentRect;
            if (p == null) return sizeDelta;
            var ps = p.rect.size;
            return (anchorMax - anchorMin) * ps + sizeDelta;
        }
    }

    /// <summary>The pivot's position in the parent's space.</summary>
    public Vector2 localPosition
    {
        get
        {
            var p = parentRect;
            if (p == null || IsOverlayRoot) return IsOverlayRoot ? Vector2.Zero : anchoredPosition;
            return AnchorReference(p.rect) + anchoredPosition;
        }
        set
        {
            var p = parentRect;
            if (p == null || IsOverlayRoot) { anchoredPosition = value; return; }
            anchoredPosition = value - AnchorReference(p.rect);
        }
    }

    private bool IsOverlayRoot
    {
        get
        {
            var own = gameObject.GetComponent<Canvas>();
            return own != null && own.IsRootCanvas && own.renderMode == RenderMode.ScreenSpaceOverlay;
        }
    }

    private Vector2 AnchorReference(UiRect parent)
    {
        var aMin = parent.min + anchorMin * parent.size;
        var aMax = parent.min + anchorMax * parent.size;
        return aMin + (aMax - aMin) * pivot;
    }

    /// <summary>Rotation about the screen's normal in degrees, counter-clockwise positive.</summary>
    public float localRotationDegrees
    {
        get
        {
            var x = Vector3.Transform(Vector3.UnitX, transform.localRotation);
            return MathF.Atan2(x.Y, x.X) * 180f / MathF.PI;
        }
        set => transform.localEulerAngles = new Vector3(0, 0, value);
    }

    public Vector2 localScale2D
    {
        get { var s = transform.localScale; return new Vector2(s.X, s.Y); }
        set => transform.localScale = new Vector3(value.X, value.Y, 1);
    }

    /// <summary>Maps this element's space to its parent's (row vectors: p' = p × M).</summary>
    public Matrix3x2 LocalToParent
    {
        get
        {
            var s = transform.localScale;
            var rot = localRotationDegrees * MathF.PI / 180f;
            return Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(rot) * Matrix3x2.CreateTranslation(localPosition);
        }
    }

    /// <summary>Maps this element's space to its canvas's root space.</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            var m = Matrix3x2.Identity;
            for (var rt = this; rt != null; rt = rt.parentRect)
            {
                var c = rt.gameObject.GetComponent<Canvas>();
                if (c != null && c.IsRootCanvas) break;
                m *= rt.LocalToParent;
            }
            return m;
        }
    }

    /// <summary>Screen pixels (y down, from the window's top-left) of a point of this element's space; screen canvases only.</summary>
    public Vector2 LocalToScreenPoint(Vector2 local)
    {
        var c = canvas?.rootCanvas;
        var p = Vector2.Transform(local, LocalToCanvas);
        return c == null ? p : c.CanvasToScreen(p);
    }

    /// <summary>The four corners of the rectangle in screen pixels (lower-left, upper-left, upper-right, lower-right).</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var r = rect;
        corners[0] = LocalToScreenPoint(new Vector2(r.xMin, r.yMin));
        corners[1] = LocalToScreenPoint(new Vector2(r.xMin, r.yMax));
        corners[2] = LocalToScreenPoint(new Vector2(r.xMax, r.yMax));
        corners[3] = LocalToScreenPoint(new Vector2(r.xMax, r.yMin));
    }

    /// <summary>
    /// Screen canvases: the pivot's position in window pixels counted from the bottom-left corner, y up, as
    /// <c>Camera.WorldToScreenPoint</c> gives them (name tags that follow cars set it each step).
    /// </summary>
    public Vector2 screenPosition
    {
        get
        {
            var c = canvas?.rootCanvas;
            var p = LocalToScreenPoint(Vector2.Zero);
            return c == null ? p : new Vector2(p.X, c.ScreenHeightPixels - p.Y);
        }
        set
        {
            var c = canvas?.rootCanvas;
            if (c == null || c.renderMode != RenderMode.ScreenSpaceOverlay) { Log.Error($"'{name}' is not on a screen canvas"); return; }
            var canvasPoint = c.ScreenToCanvas(new Vector2(value.X, c.ScreenHeightPixels - value.Y));
            var p = parentRect;
            if (p == null) return;
            if (!Matrix3x2.Invert(p.LocalToCanvas, out var inv)) return;
            localPosition = Vector2.Transform(canvasPoint, inv);
        }
    }

    /// <summary>Converts a screen pixel (y down) into this element's space; false when the element is degenerate.</summary>
    public bool ScreenToLocalPoint(Vector2 screen, out Vector2 local)
    {
        local = default;
        var c = canvas?.rootCanvas;
        if (c == null || c.renderMode != RenderMode.ScreenSpaceOverlay) return false;
        if (!Matrix3x2.Invert(LocalToCanvas, out var inv)) return false;
        local = Vector2.Transform(c.ScreenToCanvas(screen), inv);
        return true;
    }

    /// <summary>True when the screen pixel lies inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocalPoint(screen, out var l) && rect.Contains(l);

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var p = parentRect;
        var span = p == null ? 0 : (anchorMax - anchorMin)[axis] * p.rect.size[axis];
        if (axis == 0) sizeDelta.X = size - span; else sizeDelta.Y = size - span;
    }

    /// <summary>Stretches the element over its parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        // The anchored position is measured at the pivot, which sits at the same fraction of both rectangles.
        anchoredPosition = new Vector2(left - pivot.X * (left + right), bottom - pivot.Y * (bottom + top));
    }

    /// <summary>Anchors and pivots the element at one point of its parent (for example (1, 0.5): the middle of the right edge), offset from it.</summary>
    public void Pin(Vector2 anchor, Vector2 offset = default)
    {
        anchorMin = anchorMax = pivot = anchor;
        anchoredPosition = offset;
    }

    /// <summary>The rect transform of an object, added when it has none.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
