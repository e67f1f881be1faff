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
        FillOrigin origin, bool clockwise, float amount, bool aspect, float spriteAspect, float feather);

    /// <summary>Smooths the edges with a rim about one pixel wide (off for pictures, which carry their own edges).</summary>
    public bool antiAliasEdges = true;
    /// <summary>A wider soft edge in canvas units, fading out beyond the shape (shadows, glows).</summary>
    public float softness;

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

    /// <summary>The triangles in the element's own space for the current settings, without a rim (rebuilt only when they change).</summary>
    public List<UiLocalVertex> Mesh => MeshFor(0);

    private List<UiLocalVertex> MeshFor(float feather)
    {
        {
            var r = DrawRect;
            var key = new MeshKey(r, shape, cornerRadius, ringThickness, type, fillMethod, fillOrigin, fillClockwise,
                type == ImageType.Filled ? Math.Clamp(fillAmount, 0, 1) : 1f, preserveAspect, sprite?.aspect ?? 0, feather);
            if (mesh != null && key == builtFor) return mesh;
            mesh ??= new List<UiLocalVertex>();
            mesh.Clear();
            UiGeometry.Shape(mesh, r, shape, cornerRadius, ringThickness, feather);
            if (type == ImageType.Filled) UiGeometry.ApplyFill(mesh, r, fillMethod, fillOrigin, fillClockwise, fillAmount);
            builtFor = key;
            return mesh;
        }
    }

    /// <summary>A copy builds its own triangles (a copied list would arrive empty but marked as built).</summary>
    protected override void OnCloned(Core.Component source) { mesh = null; builtFor = default; }

    internal override void Emit(UiEmitter emitter, in Matrix3x2 toCanvas, float alpha)
    {
        var c = color * tint;
        c.a *= alpha;
        if (c.a <= 0.001f) return;
        float feather = 0;
        if (antiAliasEdges && sprite == null)
        {
            float ppu = emitter.PixelsPerUnit(toCanvas);
            // About one pixel in the element's units, in steps of a quarter octave so that an animated scale seldom rebuilds the mesh.
            if (ppu > 1e-4f) feather = MathF.Pow(2, MathF.Round(MathF.Log2(1.1f / ppu) * 4) / 4);
        }
        if (softness > feather) feather = softness;
        emitter.Triangles(MeshFor(feather), toCanvas, c, sprite);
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
