using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Ui;

public enum RenderMode
{
    /// <summary>Drawn over the whole window, scaled from the reference resolution.</summary>
    ScreenSpaceOverlay,
    /// <summary>A flat object in the world (a note lying on a track), seen through the cameras.</summary>
    WorldSpace,
}

/// <summary>How a screen canvas turns the window size into a scale factor.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend between matching the width (0) and the height (1), in log space.</summary>
    MatchWidthOrHeight,
    /// <summary>The canvas is never smaller than the reference resolution (it grows along one axis).</summary>
    Expand,
    /// <summary>The canvas is never larger than the reference resolution (it shrinks along one axis).</summary>
    Shrink,
}

/// <summary>
/// The root of a UI tree. A screen canvas covers the window: its rectangle is the window size divided by the scale
/// factor, so layouts are made in reference units (1920×1080). A world canvas is a rectangle of its own size whose
/// transform places it in the world (scale it down: one canvas unit is one world unit times its transform's scale).
/// Its children are drawn in sibling order; canvases draw world ones first, then screen ones by sorting order.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public Vector2 referenceResolution = new(1920, 1080);
    /// <summary>Shrink by default: a 4:3 window gives a 1440×1080 canvas, a 21:9 one a 1920×823 canvas.</summary>
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.Shrink;
    public float matchWidthOrHeight;
    /// <summary>World canvases: the camera that sees it; null draws it in every enabled camera.</summary>
    public Camera? worldCamera;

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    protected override void Awake() { _ = rectTransform; }
    protected override void OnEnable() => Engine.GetSystem<UiSystem>().Register(this);
    protected override void OnDisable() => Engine.GetSystem<UiSystem>().Unregister(this);

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null) root = c;
            }
            return root;
        }
    }

    internal float ScreenHeightPixels => Screen.Y;

    private Vector2 Screen => owner == null ? new Vector2(Camera.ScreenWidth, Camera.ScreenHeight) : Engine.GetSystem<UiSystem>().ScreenSize;

    /// <summary>Window pixels per canvas unit (screen canvases); 1 for world canvases.</summary>
    public float scaleFactor
    {
        get
        {
            if (renderMode == RenderMode.WorldSpace) return 1f;
            var s = Screen;
            float rw = Math.Max(1f, referenceResolution.X), rh = Math.Max(1f, referenceResolution.Y);
            float kx = s.X / rw, ky = s.Y / rh;
            switch (screenMatchMode)
            {
                case ScreenMatchMode.Expand: return Math.Max(1e-4f, Math.Min(kx, ky));
                case ScreenMatchMode.Shrink: return Math.Max(1e-4f, Math.Max(kx, ky));
                default:
                    float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
                    float log = (1 - m) * MathF.Log2(Math.Max(kx, 1e-4f)) + m * MathF.Log2(Math.Max(ky, 1e-4f));
                    return MathF.Pow(2, log);
            }
        }
    }

    /// <summary>The size of a screen canvas in canvas units: the window divided by the scale factor.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            if (renderMode == RenderMode.WorldSpace) return rectTransform.sizeDelta;
            var f = scaleFactor;
            return Screen / f;
        }
    }

    /// <summary>Screen canvases: a point of the root's space (origin at the window's centre, y up) to window pixels (y down).</summary>
    public Vector2 CanvasToScreen(Vector2 p)
    {
        var s = Screen;
        var f = scaleFactor;
        return new Vector2(s.X * 0.5f + p.X * f, s.Y * 0.5f - p.Y * f);
    }

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var s = Screen;
        var f = scaleFactor;
        return new Vector2((screen.X - s.X * 0.5f) / f, (s.Y * 0.5f - screen.Y) / f);
    }

    /// <summary>World canvases: a point of the root's space to a world position.</summary>
    public Vector3 CanvasToWorld(Vector2 p) => Vector3.Transform(new Vector3(p, 0), transform.localToWorldMatrix);

    /// <summary>
    /// Where a world position appears on this screen canvas, in the root's units (for tags that follow cars);
    /// false when it is behind the camera.
    /// </summary>
    public bool WorldToCanvasPoint(Camera camera, Vector3 world, out Vector2 canvasPoint)
    {
        var sp = camera.WorldToScreenPoint(world);
        var s = Screen;
        canvasPoint = ScreenToCanvas(new Vector2(sp.X, s.Y - sp.Y));
        return sp.Z > 0;
    }
}
