using System.Numerics;
using System.Runtime.InteropServices;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Raylib.Rendering;
using OutOfSight.Platform.Ui;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using UiColor = OutOfSight.Platform.Rendering.Color;

namespace OutOfSight.Platform.Raylib.Ui;

/// <summary>
/// Draws the engine's canvases over the 3D picture: the UI builds its draw list headless (triangles and glyph
/// placements in window pixels); this draws the triangles with rlgl and each glyph from a raylib atlas of the same
/// TrueType file, at the pen position and size the layout computed.
/// </summary>
public static class RaylibUiRenderer
{
    private static readonly UiDrawList drawList = new();
    private static readonly Dictionary<(UiFont, int), FontAtlas> atlases = new();
    private static readonly Dictionary<Sprite, (Texture2D texture, int version)> textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>The window (<see cref="RaylibWindow.Generation"/>) whose GL context holds the atlases and textures cached.</summary>
    private static int contextGeneration;
    private static readonly UiDrawList worldList = new();
    /// <summary>Cameras whose pass drew the world canvases this frame (by frame number).</summary>
    private static readonly Dictionary<OutOfSight.Platform.Rendering.Camera, int> drawnInScene = new(ReferenceEqualityComparer.Instance);
    private static int frameOfDraw;
    private static readonly Func<OutOfSight.Platform.Rendering.Camera, bool> alreadyDrawn = c => drawnInScene.TryGetValue(c, out var f) && f == frameOfDraw;

    /// <summary>Atlas sizes (raylib pixel heights, ascender to descender); the smallest at least as big as the glyph on screen is used.</summary>
    private static readonly int[] AtlasSizes = { 20, 30, 44, 64, 96, 140 };

    /// <summary>Called by the renderer once per frame after every camera has drawn.</summary>
    public static void Draw(Engine engine)
    {
        if (!WindowReady()) return;
        var ui = engine.GetSystem<UiSystem>();
        ui.ScreenSizeOverride = new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        var previous = Engine.Current;
        engine.MakeCurrent();
        try
        {
            frameOfDraw = engine.Time.FrameCount;
            ui.BuildDrawList(drawList, alreadyDrawn);
            Render(drawList);
        }
        catch (Exception e)
        {
            Log.Exception(e, "UI drawing");
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    /// <summary>
    /// Draws the world canvases one camera sees into that camera's pass, with the GL state the 3D renderer set for it
    /// (viewport, projection and view in mirrored space, its depth buffer): notes on a track then hide behind the cars
    /// that drive over them. Cameras that drew them here are skipped by <see cref="Draw"/>, which otherwise draws world
    /// canvases over the finished picture.
    /// </summary>
    public static void DrawWorldCanvases(Engine engine, OutOfSight.Platform.Rendering.Camera camera)
    {
        if (!WindowReady()) return;
        var ui = engine.GetSystem<UiSystem>();
        try
        {
            ui.BuildWorldDrawList(worldList, camera);
            if (worldList.Commands.Count == 0) return;
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            foreach (var cmd in worldList.Commands)
            {
                world = cmd.worldCanvas!.transform.localToWorldMatrix;
                if (cmd.kind == UiDrawKind.Triangles) DrawTriangles(worldList, cmd);
                else DrawGlyphs(worldList, cmd);
            }
            world = null;
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            drawnInScene[camera] = engine.Time.FrameCount;
        }
        catch (Exception e)
        {
            world = null;
            Log.Exception(e, "UI world canvas drawing");
        }
    }

    /// <summary>False without a window; a new window means a new GL context, where nothing uploaded before exists.</summary>
    private static bool WindowReady()
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) return false;
        int window = RaylibWindow.Generation;
        if (window != contextGeneration)
        {
            atlases.Clear();
            textures.Clear();
            drawnInScene.Clear();
            contextGeneration = window;
        }
        return true;
    }

    /// <summary>Draws a draw list into the current frame.</summary>
    public static void Render(UiDrawList list)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        UiScissor scissor = UiScissor.None;
        OutOfSight.Platform.Rendering.Camera? camera = null;
        foreach (var cmd in list.Commands)
        {
            if (cmd.camera != camera)
            {
                // World canvases are drawn in the scene: through their camera, hidden behind what stands in front.
                if (scissor.enabled) { Raylib_cs.Raylib.EndScissorMode(); scissor = UiScissor.None; }
                camera = cmd.camera;
                if (camera != null) BeginWorld(camera); else EndWorld();
            }
            if (camera == null && cmd.scissor != scissor)
            {
                if (scissor.enabled) Raylib_cs.Raylib.EndScissorMode();
                scissor = cmd.scissor;
                if (scissor.enabled) Raylib_cs.Raylib.BeginScissorMode(scissor.x, scissor.y, scissor.width, scissor.height);
            }
            world = camera != null && cmd.worldCanvas != null ? cmd.worldCanvas.transform.localToWorldMatrix : (Matrix4x4?)null;
            if (cmd.kind == UiDrawKind.Triangles) DrawTriangles(list, cmd);
            else DrawGlyphs(list, cmd);
        }
        if (camera != null) EndWorld();
        if (scissor.enabled) Raylib_cs.Raylib.EndScissorMode();
        world = null;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The world canvas being drawn: its root space to the world; null for screen canvases.</summary>
    private static Matrix4x4? world;

    private static void BeginWorld(OutOfSight.Platform.Rendering.Camera cam)
    {
        Rlgl.DrawRenderBatchActive();
        int width = Raylib_cs.Raylib.GetRenderWidth(), height = Raylib_cs.Raylib.GetRenderHeight();
        var r = cam.rect;
        int px = (int)MathF.Round(Math.Clamp(r.x, 0f, 1f) * width), py = (int)MathF.Round(Math.Clamp(r.y, 0f, 1f) * height);
        int pw = (int)MathF.Round(Math.Clamp(r.xMax, 0f, 1f) * width) - px, ph = (int)MathF.Round(Math.Clamp(r.yMax, 0f, 1f) * height) - py;
        if (pw <= 0 || ph <= 0) return;
        Rlgl.Viewport(px, py, pw, ph);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(px, py, pw, ph);
        float near = MathF.Max(0.001f, cam.nearClipPlane), far = MathF.Max(near + 0.01f, cam.farClipPlane);
        Rlgl.SetMatrixProjection(GlSpace.ToRaylib(GlSpace.Perspective(cam.fieldOfView, (float)pw / ph, near, far)));
        Rlgl.SetMatrixModelView(GlSpace.ToRaylib(GlSpace.Mirror(cam.transform.worldToLocalMatrix)));
        // Over the finished picture: the window's depth need not be the scene's (it may have been drawn off screen).
        Rlgl.DisableDepthTest();
    }

    private static void EndWorld()
    {
        Rlgl.DrawRenderBatchActive();
        int width = Raylib_cs.Raylib.GetRenderWidth(), height = Raylib_cs.Raylib.GetRenderHeight();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, width, height);
        // Back to raylib's 2D space, in screen coordinates.
        int sw = Raylib_cs.Raylib.GetScreenWidth(), sh = Raylib_cs.Raylib.GetScreenHeight();
        Rlgl.SetMatrixProjection(GlSpace.ToRaylib(GlSpace.Ortho(0, sw, sh, 0, -1, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
    }

    /// <summary>A point of the command's space to a vertex: window pixels as they are, world canvases through their transform.</summary>
    private static void Vertex(Vector2 p)
    {
        if (world is { } m)
        {
            var w = GlSpace.Point(Vector3.Transform(new Vector3(p, 0), m));
            Rlgl.Vertex3f(w.X, w.Y, w.Z);
        }
        else Rlgl.Vertex2f(p.X, p.Y);
    }

    private const int Chunk = 3000;

    private static void DrawTriangles(UiDrawList list, in UiDrawCommand cmd)
    {
        uint tex = 0;
        if (cmd.texture != null) tex = TextureOf(cmd.texture);
        var verts = CollectionsMarshal.AsSpan(list.Vertices).Slice(cmd.start, cmd.count);
        // rlgl gives a new draw its texture only while the draw stays in quad mode (rlBegin with another mode resets it
        // to the default white one), so textured triangles go as quads whose last corner repeats, as raylib's own shapes do.
        bool textured = tex != 0;
        for (int s = 0; s < verts.Length; s += Chunk)
        {
            int n = Math.Min(Chunk, verts.Length - s);
            Rlgl.CheckRenderBatchLimit(textured ? n / 3 * 4 : n);
            Rlgl.SetTexture(tex);
            Rlgl.Begin((int)(textured ? DrawMode.Quads : DrawMode.Triangles));
            for (int i = s; i < s + n; i++)
            {
                Emit(verts[i]);
                if (textured && (i - s) % 3 == 2) Emit(verts[i]);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void Emit(in UiVertex v)
    {
        var c = ToBytes(v.color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        Vertex(v.position);
    }

    private static void DrawGlyphs(UiDrawList list, in UiDrawCommand cmd)
    {
        var glyphs = CollectionsMarshal.AsSpan(list.Glyphs).Slice(cmd.start, cmd.count);
        uint boundTexture = uint.MaxValue;
        int inBatch = 0;
        foreach (ref readonly var g in glyphs)
        {
            if (g.screenEm < 0.5f) continue;
            var atlas = AtlasFor(g.font, g.screenEm);
            if (atlas == null) continue;
            if (!atlas.TryGet(g.codepoint, out var q) && !atlas.TryGet('?', out q)) continue;
            if (atlas.Texture.Id != boundTexture || inBatch >= 700)
            {
                if (boundTexture != uint.MaxValue) { Rlgl.End(); Rlgl.SetTexture(0); }
                Rlgl.CheckRenderBatchLimit(2800);
                Rlgl.SetTexture(atlas.Texture.Id);
                Rlgl.Begin((int)DrawMode.Quads);
                boundTexture = atlas.Texture.Id;
                inBatch = 0;
            }
            // Atlas pixels to canvas units of this glyph.
            float k = g.size / atlas.EmPixels;
            var tl = g.origin + g.axisX * (q.left * k) + g.axisDown * (q.top * k);
            var ax = g.axisX * (q.width * k);
            var ad = g.axisDown * (q.height * k);
            var c = ToBytes(g.color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(q.u0, q.v0); Vertex(tl);
            Rlgl.TexCoord2f(q.u0, q.v1); Vertex(tl + ad);
            Rlgl.TexCoord2f(q.u1, q.v1); Vertex(tl + ad + ax);
            Rlgl.TexCoord2f(q.u1, q.v0); Vertex(tl + ax);
            inBatch++;
        }
        if (boundTexture != uint.MaxValue) { Rlgl.End(); Rlgl.SetTexture(0); }
    }

    private static RlColor ToBytes(UiColor c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    // ---------------- fonts ----------------

    /// <summary>Glyph atlases uploaded to a GPU since the process started (each window uploads its own).</summary>
    internal static int AtlasesLoaded { get; private set; }

    private static FontAtlas? AtlasFor(UiFont font, float screenEm)
    {
        float emPerSize = font.UnitsPerEm / (float)(font.Ascender - font.Descender);
        int size = AtlasSizes[^1];
        foreach (var s in AtlasSizes)
            if (s * emPerSize >= screenEm * 0.95f) { size = s; break; }
        if (atlases.TryGetValue((font, size), out var a)) return a;
        a = FontAtlas.Load(font, size);
        if (a != null) AtlasesLoaded++;
        atlases[(font, size)] = a!;
        return a;
    }

    /// <summary>One raylib font of a TrueType file at one size, with every glyph placed relative to the pen on the baseline.</summary>
    private sealed class FontAtlas
    {
        public struct Quad { public float left, top, width, height, u0, v0, u1, v1; }

        public Texture2D Texture;
        public float EmPixels;
        private readonly Dictionary<int, Quad> quads = new();

        public bool TryGet(int codepoint, out Quad q) => quads.TryGetValue(codepoint, out q);

        private static readonly Dictionary<UiFont, int[]> codepointsOf = new();

        private static int[] CodepointsFor(UiFont font)
        {
            if (codepointsOf.TryGetValue(font, out var known)) return known;
            var list = new List<int>();
            void Range(int a, int b) { for (int c = a; c <= b; c++) if (font.HasGlyph(c)) list.Add(c); }
            Range(32, 126);
            Range(160, 383);
            Range(0x2010, 0x2027);
            Range(0x2030, 0x203A);
            Range(0x20AC, 0x20AC);
            Range(0x2122, 0x2122);
            Range(0x2190, 0x2195);
            Range(0x25A0, 0x25CF);
            Range(0x2605, 0x2606);
            Range(0x2713, 0x2718);
            if (!list.Contains('?')) list.Add('?');
            return codepointsOf[font] = list.ToArray();
        }

        public static unsafe FontAtlas? Load(UiFont font, int size)
        {
            var cps = CodepointsFor(font);
            Font f;
            fixed (byte* data = font.Data)
            fixed (int* cp = cps)
            {
                sbyte* ext = stackalloc sbyte[5] { (sbyte)'.', (sbyte)'t', (sbyte)'t', (sbyte)'f', 0 };
                f = Raylib_cs.Raylib.LoadFontFromMemory(ext, data, font.Data.Length, size, cp, cps.Length);
            }
            if (f.Texture.Id == 0 || f.GlyphCount == 0)
            {
                Log.Error($"font '{font.Name}' could not be rasterised at {size}px");
                return null;
            }
            Raylib_cs.Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib_cs.Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            var atlas = new FontAtlas { Texture = f.Texture };
            float scale = size / (float)(font.Ascender - font.Descender);
            atlas.EmPixels = font.UnitsPerEm * scale;
            // The atlas offsets are measured from the top of the line, the baseline lying at the (truncated) ascender.
            int ascentPx = (int)(font.Ascender * scale);
            float pad = f.GlyphPadding;
            float tw = f.Texture.Width, th = f.Texture.Height;
            for (int i = 0; i < f.GlyphCount; i++)
            {
                var gi = f.Glyphs[i];
                var rec = f.Recs[i];
                atlas.quads[gi.Value] = new Quad
                {
                    left = gi.OffsetX - pad,
                    top = gi.OffsetY - ascentPx - pad,
                    width = rec.Width + 2 * pad,
                    height = rec.Height + 2 * pad,
                    u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th,
                    u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th,
                };
            }
            return atlas;
        }
    }

    // ---------------- sprites ----------------

    private static uint TextureOf(Sprite s)
    {
        if (textures.TryGetValue(s, out var t) && t.version == s.version) return t.texture.Id;
        if (t.texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(t.texture);
        Texture2D tex = default;
        if (s.path != null)
        {
            tex = Raylib_cs.Raylib.LoadTexture(s.path);
            if (tex.Id == 0) Log.Error($"sprite '{s.name}': '{s.path}' could not be loaded");
        }
        else if (s.pixels != null)
        {
            unsafe
            {
                fixed (byte* p = s.pixels)
                {
                    var img = new Raylib_cs.Image { Data = p, Width = s.width, Height = s.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    tex = Raylib_cs.Raylib.LoadTextureFromImage(img);
                }
            }
        }
        if (tex.Id != 0) Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        textures[s] = (tex, s.version);
        return tex.Id;
    }
}
