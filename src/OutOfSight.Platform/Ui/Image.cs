using System.Numerics;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Ui;

public enum ImageShape { Rectangle, RoundedRectangle, Ellipse, Ring }
public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
/// <summary>Where a fill starts. Default: the left edge (horizontal), the bottom (vertical), the top (radial).</summary>
public enum FillOrigin { Default, Left, Right, Bottom, Top }

/// <summary>
/// A solid colour or a sprite in a shape (rectangle, rounded panel, ellipse, ring). A filled image shows a part of
/// its shape: a 360° radial fill turns about the centre from the top, clockwise; horizontal and vertical fills grow
/// from an edge.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageShape shape = ImageShape.Rectangle;
    /// <summary>Rounded rectangles: the corner radius in canvas units.</summary>
    public float cornerRadius = 16f;
    /// <summary>Rings: the band's width in canvas units.</summary>
    public float ringThickness = 8f;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    public FillOrigin fillOrigin = FillOrigin.Default;
    public bool fillClockwise = true;
    public float fillAmount = 1f;
    /// <summary>Shows the sprite at its own aspect ratio, centred in the rectangle.</summary>
    public bool preserveAspect;

    [NonSerialized] private List<UiLocalVertex>? mesh;
    [NonSerialized] private MeshKey builtFor;

    private readonly record struct MeshKey(UiRect rect, ImageShape shape, float radius, float ring, ImageType type, FillMethod method,
        FillOrigin origin, bool clockwise, float amount, bool aspect, float spriteAspect);

    /// <summary>The rectangle actually drawn: the element's, or the sprite's aspect fitted inside it.</summary>
    public UiRect DrawRect
    {
        get
        {
            var r = rectTransform.rect;
            if (!preserveAspect || sprite == null || r.width <= 0 || r.height <= 0) return r;
            float a = sprite.aspect, ra = r.width / r.height;
            if (a > ra)
            {
                float h = r.width / a;
                return new UiRect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
            }
            float w = r.height * a;
            return new UiRect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
    }

    /// <summary>The triangles in the element's own space for the current settings (rebuilt only when they change).</summary>
    public List<UiLocalVertex> Mesh
    {
        get
        {
            var r = DrawRect;
            var key = new MeshKey(r, shape, cornerRadius, ringThickness, type, fillMethod, fillOrigin, fillClockwise,
                type == ImageType.Filled ? Math.Clamp(fillAmount, 0, 1) : 1f, preserveAspect, sprite?.aspect ?? 0);
            if (mesh != null && key == builtFor) return mesh;
            mesh ??= new List<UiLocalVertex>();
            mesh.Clear();
            UiGeometry.Shape(mesh, r, shape, cornerRadius, ringThickness);
            if (type == ImageType.Filled) UiGeometry.ApplyFill(mesh, r, fillMethod, fillOrigin, fillClockwise, fillAmount);
            builtFor = key;
            return mesh;
        }
    }

    internal override void Emit(UiEmitter emitter, in Matrix3x2 toCanvas, float alpha)
    {
        var c = color * tint;
        c.a *= alpha;
        emitter.Triangles(Mesh, toCanvas, c, sprite);
    }

    /// <summary>Hit test in the element's space: inside the drawn shape (ignoring the fill).</summary>
    internal bool HitsLocal(Vector2 p)
    {
        var r = DrawRect;
        if (!r.Contains(p)) return false;
        if (shape is ImageShape.Ellipse or ImageShape.Ring)
        {
            var d = (p - r.center) / (r.size * 0.5f);
            return d.LengthSquared() <= 1f;
        }
        return true;
    }
}
