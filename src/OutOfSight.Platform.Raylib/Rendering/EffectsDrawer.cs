/*
 * Turns the trails and particle systems of a render registry into textured quads queued in
 * raylib's batch. Draw takes the camera axes from the view matrix, switches depth writing and
 * culling off, queues trails, flushes, queues particles system by system, flushes again and
 * switches both back on. Trails lie along their own side vectors, while particles are built from
 * the camera axes to face the viewer. Both convert positions through GlSpace and emit corners
 * through Vertex, so everything here is in mirrored space.
 */
using System.Numerics;
using OutOfSight.Platform.Rendering;
using Raylib_cs;

namespace OutOfSight.Platform.Raylib.Rendering;

/// <summary>Draws trail strips and particles as quads through raylib's batch, blended over the picture.</summary>
internal sealed class EffectsDrawer
{
    private const int Quads = 0x0007; // RL_QUADS
    private readonly Texture2D softDot;
    private readonly Texture2D white;
    /// <summary>
    /// Height added along Y to each trail point, so that a strip does not share a plane with a flat
    /// surface at its points' height.
    /// </summary>
    private const float Lift = 0.01f;

    /// <summary>Time spent flushing raylib's batch to the driver, since the caller last cleared it.</summary>
    public long FlushTicks;

    /// <summary>
    /// Queued quads are drawn with the GL state in force at this moment, not the one set when they
    /// were queued, so call it before changing the depth mask or culling.
    /// </summary>
    private void Flush()
    {
        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        FlushTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t;
    }

    private readonly IReadOnlyDictionary<ProceduralTexture, Texture2D> textures;

    public EffectsDrawer(IReadOnlyDictionary<ProceduralTexture, Texture2D> textures, Texture2D white)
    {
        this.textures = textures;
        this.white = white;
        softDot = textures.TryGetValue(ProceduralTexture.SoftDot, out var t) ? t : white;
    }

    /// <summary>
    /// None, or a kind missing from the dictionary, gives the fallback: white for trails, softDot
    /// for particles.
    /// </summary>
    private Texture2D TextureOf(ProceduralTexture kind, Texture2D fallback) =>
        kind != ProceduralTexture.None && textures.TryGetValue(kind, out var t) ? t : fallback;

    /// <param name="view">The camera's view matrix in mirrored space (row-vector).</param>
    /// <param name="light">How much light smoke and splashes get (0..1 per channel); glowing, additive ones ignore it.</param>
    public void Draw(RenderRegistry reg, Matrix4x4 view, Vector3 light)
    {
        if (reg.Trails.Count == 0 && reg.ParticleSystems.Count == 0) return;
        // the camera's axes in mirrored space: the rows of the view's rotation are its right, up and back
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        var back = new Vector3(view.M13, view.M23, view.M33);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        Rlgl.SetBlendMode(BlendMode.Alpha);
        foreach (var t in reg.Trails) DrawTrail(t);
        Flush();

        foreach (var ps in reg.ParticleSystems)
        {
            if (ps.particleCount == 0 || !ps.IsActiveAndEnabled) continue;
            // A change of mode makes rlgl draw what is already queued, so quads of the previous
            // system keep their own blending.
            Rlgl.SetBlendMode(ps.blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            DrawParticles(ps, right, up, back, ps.blend == ParticleBlend.Additive ? Vector3.One : light);
        }
        // Must come before the state is restored, or the last particles would write depth and be
        // culled.
        Flush();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawTrail(TrailStrip t)
    {
        int n = t.PointCount;
        if (n < 2) return;
        var mat = t.material;
        var tex = TextureOf(mat.texture, white);
        // Texture repeats per unit of length, in proportion to the width: scale 1 and width 0.5
        // give 2, so a 3-unit segment advances v by 6. The lower bound avoids dividing by zero.
        float vScale = mat.textureScale / MathF.Max(0.01f, t.width);
        float v0 = 0;
        var c = mat.color;
        byte r = ColorBytes.Byte(c.r), g = ColorBytes.Byte(c.g), b = ColorBytes.Byte(c.b);
        float half = t.width * 0.5f;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(Quads);
        var prev = t.GetPoint(0);
        for (int i = 1; i < n; i++)
        {
            var cur = t.GetPoint(i);
            // A segment is left out only when both ends are invisible, which makes gaps; with one
            // visible end it fades out. v does not advance over a gap.
            if (prev.alpha > 0 || cur.alpha > 0)
            {
                var a0 = GlSpace.Point(prev.position + Vector3.UnitY * Lift);
                var a1 = GlSpace.Point(cur.position + Vector3.UnitY * Lift);
                var s0 = GlSpace.Direction(prev.side) * half;
                var s1 = GlSpace.Direction(cur.side) * half;
                byte al0 = ColorBytes.Byte(c.a * prev.alpha), al1 = ColorBytes.Byte(c.a * cur.alpha);
                float v1 = v0 + Vector3.Distance(prev.position, cur.position) * vScale;
                Vertex(a0 - s0, 0, v0, r, g, b, al0);
                Vertex(a1 - s1, 0, v1, r, g, b, al1);
                Vertex(a1 + s1, 1, v1, r, g, b, al1);
                Vertex(a0 + s0, 1, v0, r, g, b, al0);
                v0 = v1;
            }
            prev = cur;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawParticles(ParticleSystem ps, Vector3 right, Vector3 up, Vector3 back, Vector3 light)
    {
        Rlgl.SetTexture(TextureOf(ps.texture, softDot).Id);
        Rlgl.Begin(Quads);
        foreach (ref readonly var p in ps.Particles)
        {
            var c = p.color;
            if (c.a <= 0.002f || p.size <= 0) continue;
            var center = GlSpace.Point(p.position);
            float h = p.size * 0.5f;
            Vector3 ax, ay;
            if (ps.stretchWithVelocity)
            {
                var v = GlSpace.Direction(p.velocity);
                // Drops the motion towards or away from the camera, leaving the velocity as seen
                // on screen.
                v -= back * Vector3.Dot(v, back);
                float speed = v.Length();
                // Motion straight along the view axis leaves no direction to normalise, so the
                // quad stays upright and unstretched.
                if (speed > 1e-4f)
                {
                    var dir = v / speed;
                    ax = Vector3.Cross(dir, back) * h;
                    // Half the length grows with on-screen speed: size 0.2, speed 10 and stretch
                    // 0.05 give 0.1 + 0.5 = 0.6, a quad 1.2 long and still 0.2 wide.
                    ay = dir * (h + speed * ps.velocityStretch);
                }
                else { ax = right * h; ay = up * h; }
            }
            else
            {
                float rad = p.rotation * (MathF.PI / 180f);
                float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
                // Turns both axes together, counter-clockwise on screen: at 90 degrees ax points
                // up and ay points left.
                ax = (right * cs + up * sn) * h;
                ay = (up * cs - right * sn) * h;
            }
            byte r = ColorBytes.Byte(c.r * light.X), g = ColorBytes.Byte(c.g * light.Y), b = ColorBytes.Byte(c.b * light.Z), a = ColorBytes.Byte(c.a);
            Vertex(center - ax - ay, 0, 1, r, g, b, a);
            Vertex(center + ax - ay, 1, 1, r, g, b, a);
            Vertex(center + ax + ay, 1, 0, r, g, b, a);
            Vertex(center - ax + ay, 0, 0, r, g, b, a);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Colour and texture coordinate must be set first, because Vertex3f stores the current ones
    /// with the corner. Callers send four corners in order round the quad.
    /// </summary>
    private static void Vertex(Vector3 p, float u, float v, byte r, byte g, byte b, byte a)
    {
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
