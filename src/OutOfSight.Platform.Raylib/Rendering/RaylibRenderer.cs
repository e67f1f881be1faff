using System.Diagnostics;
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;
using Raylib_cs;
using Camera = OutOfSight.Platform.Rendering.Camera;
using Color = OutOfSight.Platform.Rendering.Color;
using Material = OutOfSight.Platform.Rendering.Material;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace OutOfSight.Platform.Raylib.Rendering;

/// <summary>
/// Draws an engine's cameras into the window: the sun's shadow map once per frame, then every enabled camera in
/// depth order into its viewport with the lit shader, the trails and particles, and the transparent surfaces.
/// Needs an open window; everything it draws each frame comes from buffers made once.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private readonly GpuMeshCache meshes = new();
    private readonly Dictionary<ProceduralTexture, Texture2D> textures = new();
    private readonly List<Camera> cameras = new();
    private readonly EffectsDrawer effects;
    private Shader lit, depth;
    private RlMaterial litMaterial, depthMaterial;
    private Texture2D white;
    private uint shadowFbo, shadowTex;
    private int shadowSize;
    private Matrix4x4 lightViewProj = Matrix4x4.Identity;
    private bool shadowReady, shadowUsable;
    private float shadowTexelWorld;

    // uniform locations of the lit shader
    private int uViewPos, uSunDir, uSunColor, uAmbSky, uAmbGround, uEmission, uEmissionLinear, uUnlit, uReceive, uShadowsOn, uShadowTexel,
        uSoftness, uStrength, uLightCount, uLightPos, uLightColor, uLightDir, uFogOn, uFogColor, uFogDensity, uLightVP,
        uTexScale, uNormalOffset, uShadowMap, uShadowTaps;
    private readonly RenderQuality quality = new();

    private readonly Vector4[] lightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] lightColor = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] lightDir = new Vector4[Shaders.MaxLights];
    private readonly Light[] pickedLights = new Light[Shaders.MaxLights];
    private readonly float[] pickedScore = new float[Shaders.MaxLights];

    // one piece to draw: of a renderer's sub-mesh, or (renderer null) of a batch already in world space
    private struct Deferred { public MeshRenderer? renderer; public Material material; public bool receiveShadows; public Raylib_cs.Mesh mesh; public Bounds bounds; public float distance; }
    private Deferred[] transparent = new Deferred[64];
    private Deferred[] opaque = new Deferred[512];
    private int transparentCount, opaqueCount;

    // the shadow casters of a frame (those whose shadows can fall where a view looks) and the views' frustums
    private ShadowCaster[] casters = new ShadowCaster[512];
    private struct ShadowCaster { public MeshRenderer renderer; public Raylib_cs.Mesh mesh; }
    private int casterCount;
    private readonly MovingBatches moving = new();
    /// <summary>The model matrix of what is already in world space (the batches).</summary>
    private static readonly Matrix4x4 WorldModel = GlSpace.ToRaylib(GlSpace.Mirror(Matrix4x4.Identity));
    private readonly List<Frustum> viewFrustums = new();

    /// <summary>Sorts by distance without allocating (Array.Sort with a comparer makes a delegate each call).</summary>
    private static void ShellSort(Deferred[] items, int count, bool nearFirst)
    {
        for (int gap = count / 2; gap > 0; gap = gap == 2 ? 1 : (int)(gap / 2.2f))
            for (int i = gap; i < count; i++)
            {
                var x = items[i];
                int j = i;
                while (j >= gap && (nearFirst ? items[j - gap].distance > x.distance : items[j - gap].distance < x.distance))
                {
                    items[j] = items[j - gap];
                    j -= gap;
                }
                items[j] = x;
            }
    }

    // the view's lights (world position and range for culling, shader values), and which of them are uploaded
    private readonly Vector3[] frameLightWorld = new Vector3[Shaders.MaxLights];
    private readonly float[] frameLightRange = new float[Shaders.MaxLights];
    private readonly Vector4[] frameLightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] frameLightColor = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] frameLightDir = new Vector4[Shaders.MaxLights];
    private int frameLightCount;
    private int uploadedLightMask = -1;

    /// <summary>Draw calls of the last frame (meshes and shadow casters).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Time the last frame spent in calls that reach the GPU driver (draws, uniforms, state, flushes).</summary>
    public long DriverTicks { get; private set; }
    private long glStart;
    private void GlBegin() => glStart = Stopwatch.GetTimestamp();
    private void GlEnd() => DriverTicks += Stopwatch.GetTimestamp() - glStart;
    /// <summary>Counts driver time spent outside the renderer (the anti-aliasing pass).</summary>
    public void AddDriverTicks(long ticks) => DriverTicks += ticks;

    public RaylibRenderer()
    {
        lit = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        depth = RL.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        if (lit.Id == 0 || depth.Id == 0) Log.Error("the lit shader could not be compiled; surfaces are drawn unlit");
        lit.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(lit, "matModel");
        lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(lit, "matNormal");
        uViewPos = Loc("viewPos"); uSunDir = Loc("sunDir"); uSunColor = Loc("sunColor"); uAmbSky = Loc("ambientSky");
        uAmbGround = Loc("ambientGround"); uEmission = Loc("emission"); uEmissionLinear = Loc("emissionLinear"); uUnlit = Loc("unlit"); uReceive = Loc("receiveShadows");
        uShadowsOn = Loc("shadowsOn"); uShadowTexel = Loc("shadowTexel"); uSoftness = Loc("shadowSoftness"); uStrength = Loc("shadowStrength");
        uLightCount = Loc("lightCount"); uLightPos = Loc("lightPosRange"); uLightColor = Loc("lightColorType"); uLightDir = Loc("lightDirCos");
        uFogOn = Loc("fogOn"); uFogColor = Loc("fogColor"); uFogDensity = Loc("fogDensity"); uLightVP = Loc("lightVP");
        uTexScale = Loc("texScale"); uNormalOffset = Loc("shadowNormalOffset"); uShadowMap = Loc("shadowMap");
        uShadowTaps = Loc("shadowTaps");

        litMaterial = RL.LoadMaterialDefault();
        litMaterial.Shader = lit;
        depthMaterial = RL.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        foreach (var kind in Enum.GetValues<ProceduralTexture>())
            if (kind != ProceduralTexture.None) textures[kind] = MakeTexture(kind);
        effects = new EffectsDrawer(textures, white);
    }

    private int Loc(string name) => RL.GetShaderLocation(lit, name);

    private static Texture2D MakeTexture(ProceduralTexture kind)
    {
        int size = TextureGenerator.DefaultSize;
        var px = TextureGenerator.Generate(kind, size);
        Texture2D tex;
        fixed (byte* p = px)
        {
            var img = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(img);
        }
        if (kind != ProceduralTexture.SoftDot)
        {
            RL.GenTextureMipmaps(ref tex);
            RL.SetTextureFilter(tex, TextureFilter.Trilinear);
            RL.SetTextureWrap(tex, TextureWrap.Repeat);
        }
        else
        {
            RL.SetTextureFilter(tex, TextureFilter.Bilinear);
            RL.SetTextureWrap(tex, TextureWrap.Clamp);
        }
        return tex;
    }

    private Texture2D TextureFor(ProceduralTexture kind) => kind != ProceduralTexture.None && textures.TryGetValue(kind, out var t) ? t : white;

    /// <summary>Draws every enabled camera of the engine into a frame buffer (0: the window's) of the given size.</summary>
    public void Render(Engine engine, int width, int height, uint framebuffer = 0)
    {
        var reg = engine.GetSystem<RenderRegistry>();
        var settings = engine.GetSystem<GraphicsSettings>();
        DrawCalls = 0;
        DriverTicks = 0;
        GlBegin();
        Rlgl.DrawRenderBatchActive();

        reg.CamerasInDrawOrder(cameras);
        quality.Apply(settings, cameras.Count);
        moving.Fill(reg);
        // the whole window starts black: what no camera covers (the bars around a 16:9 picture) stays black;
        // a first camera that fills the window with its own colour makes that unnecessary
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.DisableScissorTest();
        if (cameras.Count == 0 || cameras[0].clearFlags != CameraClearFlags.SolidColor || PixelRect(cameras[0], width, height) != (0, 0, width, height))
        {
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
        }
        GlEnd();

        var sun = FindSun(reg);
        bool shadows = sun != null && settings.Shadows && cameras.Count > 0;
        if (shadows) RenderShadowMap(reg, sun!, cameras, settings.ShadowMapSize, width, height);
        else shadowReady = false;
        HandOver();
        GlBegin();
        if (framebuffer != 0) Rlgl.EnableFramebuffer(framebuffer); else Rlgl.DisableFramebuffer();
        GlEnd();

        foreach (var cam in cameras) { RenderCamera(reg, cam, sun, width, height); HandOver(); }

        // back to the window for the 2D overlay
        GlBegin();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(GlSpace.ToRaylib(GlSpace.Ortho(0, width, height, 0, -1, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        GlEnd();
        meshes.EndFrame();
    }

    // a software renderer shades a pass's pixels on its own threads only once it is handed the pass, which
    // otherwise waits for the frame's end: hand each pass over as it is done, so the next is drawn meanwhile
    private void HandOver()
    {
        if (!quality.Software) return;
        GlBegin();
        Rlgl.DrawRenderBatchActive();
        GlDirect.Flush();
        GlEnd();
    }

    private static Light? FindSun(RenderRegistry reg)
    {
        foreach (var l in reg.Lights) if (l.type == LightType.Directional && l.IsActiveAndEnabled) return l;
        return null;
    }

    // ------------------------------------------------------------------ shadows

    private void EnsureShadowMap(int size)
    {
        if (shadowFbo != 0 && shadowSize == size) return;
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        shadowSize = size;
        shadowFbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(shadowFbo);
        shadowTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        shadowUsable = Rlgl.FramebufferComplete(shadowFbo);
        if (!shadowUsable) Log.Error("the shadow map frame buffer is incomplete; shadows are off");
        Rlgl.DisableFramebuffer();
        // compared in the lookup and filtered over four texels, clamped at the edges
        Rlgl.TextureParameters(shadowTex, 0x2801, 0x2601); // min filter: linear
        Rlgl.TextureParameters(shadowTex, 0x2800, 0x2601); // mag filter: linear
        Rlgl.TextureParameters(shadowTex, 0x2802, 0x812F); // wrap s: clamp to edge
        Rlgl.TextureParameters(shadowTex, 0x2803, 0x812F); // wrap t: clamp to edge
        if (shadowUsable && !GlDirect.CompareDepth(shadowTex))
        {
            shadowUsable = false;
            Log.Error("the GL library offers no depth comparison for the shadow map; shadows are off");
        }
    }

    // the point a camera looks at: where its view meets the ground when it looks down, else a little ahead
    private static Vector3 Focus(Camera cam, float reach)
    {
        var camPos = cam.transform.position;
        var fwd = cam.transform.forward;
        var focus = camPos + fwd * MathF.Min(reach * 0.5f, cam.farClipPlane * 0.5f);
        if (fwd.Y < -0.05f)
        {
            float t = camPos.Y / -fwd.Y;
            if (t > 0 && t < reach * 2f) focus = camPos + fwd * t;
        }
        return focus;
    }

    private void RenderShadowMap(RenderRegistry reg, Light sun, List<Camera> views, int size, int width, int height)
    {
        GlBegin();
        EnsureShadowMap(size);
        if (!shadowUsable) { GlEnd(); shadowReady = false; return; }
        // never sample the map while drawing into it
        Rlgl.ActiveTextureSlot(10);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        GlEnd();
        // the area that matters: the casters near what the cameras look at, and of those only the ones whose shadow
        // (the caster swept along the sun's direction down to the lowest caster) reaches into a view
        float reach = MathF.Max(1f, RenderSettings.shadowDistance);
        var areaLo = new Vector3(float.MaxValue); var areaHi = new Vector3(float.MinValue);
        viewFrustums.Clear();
        foreach (var cam in views)
        {
            var f = Focus(cam, reach);
            areaLo = Vector3.Min(areaLo, f - new Vector3(reach)); areaHi = Vector3.Max(areaHi, f + new Vector3(reach));
            var (_, _, vw, vh) = PixelRect(cam, width, height);
            if (vw > 0 && vh > 0) viewFrustums.Add(new Frustum(ViewProjection(cam, vw, vh, out _, out _)));
        }
        float floor = float.MaxValue;
        foreach (var r in reg.Renderers)
        {
            if (r.mesh == null || !r.castShadows || !r.IsActiveAndEnabled || r.movingBatched) continue;
            floor = MathF.Min(floor, WorldBounds(r, meshes.Get(r.mesh).localBounds).min.Y);
        }
        foreach (var b in moving.Batches)
            if (b.used && b.castShadows) for (int k = 0; k < b.memberCount; k++) floor = MathF.Min(floor, b.memberBounds[k].min.Y);
        var sunDir = sun.transform.forward;
        float down = -sunDir.Y;
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        casterCount = 0;
        foreach (var r in reg.Renderers)
        {
            if (r.mesh == null || !r.castShadows || !r.IsActiveAndEnabled || r.movingBatched) continue;
            var gpu = meshes.Get(r.mesh);
            var wb = WorldBounds(r, gpu.localBounds);
            if (!Overlaps(wb, areaLo, areaHi)) continue;
            var toWorld = r.transform.localToWorldMatrix;
            for (int s = 0; s < gpu.subMeshes.Length; s++)
            {
                var mat = r.MaterialFor(s);
                if (!mat.castShadows || mat.transparent) continue;
                // a mesh cut into pieces (a track) casts piece by piece: only the pieces whose shadow a view can see
                var chunks = gpu.subMeshes[s];
                for (int c = 0; c < chunks.Length; c++)
                {
                    var cb = chunks.Length == 1 ? wb : chunks[c].bounds.Transformed(toWorld);
                    if (!CastsIntoView(cb, areaLo, areaHi, sunDir, down, reach, floor, ref lo, ref hi)) continue;
                    if (casterCount == casters.Length) Array.Resize(ref casters, casters.Length * 2);
                    casters[casterCount++] = new ShadowCaster { renderer = r, mesh = chunks[c].mesh };
                }
            }
        }
        // a batch casts when one of its pieces would (those fit the light's box as they would by themselves)
        int castingBatches = 0;
        foreach (var batch in moving.Batches)
        {
            batch.castsNow = false;
            if (!batch.used || !batch.castShadows) continue;
            for (int k = 0; k < batch.memberCount; k++)
                batch.castsNow |= CastsIntoView(batch.memberBounds[k], areaLo, areaHi, sunDir, down, reach, floor, ref lo, ref hi);
            if (batch.castsNow) castingBatches++;
        }
        if (casterCount == 0 && castingBatches == 0) { shadowReady = false; return; }

        // light space in mirrored coordinates: looking along the sun's direction
        var dir = Vector3.Normalize(GlSpace.Direction(sun.transform.forward));
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var center = GlSpace.Point((lo + hi) * 0.5f);
        float radius = Vector3.Distance(lo, hi) * 0.5f + 0.5f;
        var view = Matrix4x4.CreateLookAt(center - dir * (radius * 2f), center, up);
        // keep texels fixed in the world while the area moves, so shadow edges do not crawl
        float texel = radius * 2f / size;
        var origin = Vector3.Transform(Vector3.Zero, view);
        var snap = new Vector3(MathF.Round(origin.X / texel) * texel - origin.X, MathF.Round(origin.Y / texel) * texel - origin.Y, 0);
        view *= Matrix4x4.CreateTranslation(snap);
        var proj = GlSpace.Ortho(-radius, radius, -radius, radius, 0.05f, radius * 4f);
        lightViewProj = view * proj;
        shadowTexelWorld = texel;

        GlBegin();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.DisableScissorTest();
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(GlSpace.ToRaylib(proj));
        Rlgl.SetMatrixModelView(GlSpace.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        MeshRenderer? last = null;
        Matrix4x4 model = default;
        for (int i = 0; i < casterCount; i++)
        {
            ref var c = ref casters[i];
            if (c.renderer != last) { model = GlSpace.ToRaylib(GlSpace.Mirror(c.renderer.transform.localToWorldMatrix)); last = c.renderer; }
            RL.DrawMesh(c.mesh, depthMaterial, model); DrawCalls++;
            c.renderer = null!;
        }
        foreach (var batch in moving.Batches)
            if (batch.castsNow) { RL.DrawMesh(batch.mesh, depthMaterial, WorldModel); DrawCalls++; }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        GlEnd();
        shadowReady = true;
    }

    // a caster inside the area that matters whose shadow (swept along the sun down to the lowest caster) reaches a view;
    // the part of it inside the area widens the light's box
    private bool CastsIntoView(in Bounds b, Vector3 areaLo, Vector3 areaHi, Vector3 sunDir, float down, float reach, float floor, ref Vector3 lo, ref Vector3 hi)
    {
        var bl = Vector3.Max(b.min, areaLo); var bh = Vector3.Min(b.max, areaHi);
        if (bl.X > bh.X || bl.Y > bh.Y || bl.Z > bh.Z) return false;
        if (!ShadowSeen(b, sunDir, down > 0.05f ? MathF.Min(2f * reach, (b.max.Y - floor) / down) : 0f)) return false;
        lo = Vector3.Min(lo, bl); hi = Vector3.Max(hi, bh);
        return true;
    }

    private static bool Overlaps(in Bounds b, Vector3 areaLo, Vector3 areaHi)
    {
        var bl = Vector3.Max(b.min, areaLo); var bh = Vector3.Min(b.max, areaHi);
        return bl.X <= bh.X && bl.Y <= bh.Y && bl.Z <= bh.Z;
    }

    private static Bounds WorldBounds(MeshRenderer r, Bounds local) => local.Transformed(r.transform.localToWorldMatrix);

    // the box swept <paramref name="length"/> along the sun's direction touches a view
    private bool ShadowSeen(Bounds b, Vector3 sunDir, float length)
    {
        var far = b.center + sunDir * length;
        var lo = Vector3.Min(b.min, far - b.extents); var hi = Vector3.Max(b.max, far + b.extents);
        var centre = GlSpace.Point((lo + hi) * 0.5f);
        var extents = (hi - lo) * 0.5f;
        foreach (var f in viewFrustums) if (f.Intersects(centre, extents)) return true;
        return false;
    }

    /// <summary>A camera's view and projection in mirrored coordinates, for a viewport of <paramref name="vw"/> × <paramref name="vh"/> pixels.</summary>
    private static Matrix4x4 ViewProjection(Camera cam, int vw, int vh, out Matrix4x4 view, out Matrix4x4 proj)
    {
        float aspect = (float)vw / vh;
        float near = MathF.Max(0.001f, cam.nearClipPlane), far = MathF.Max(near + 0.01f, cam.farClipPlane);
        proj = GlSpace.Perspective(cam.fieldOfView, aspect, near, far);
        view = GlSpace.Mirror(cam.transform.worldToLocalMatrix);
        return view * proj;
    }

    // ------------------------------------------------------------------ cameras

    /// <summary>The camera's rectangle in window pixels, GL style (origin bottom-left).</summary>
    internal static (int x, int y, int w, int h) PixelRect(Camera cam, int width, int height)
    {
        var r = cam.rect;
        float x0 = Math.Clamp(r.x, 0f, 1f), y0 = Math.Clamp(r.y, 0f, 1f);
        float x1 = Math.Clamp(r.xMax, 0f, 1f), y1 = Math.Clamp(r.yMax, 0f, 1f);
        int px = (int)MathF.Round(x0 * width), py = (int)MathF.Round(y0 * height);
        return (px, py, (int)MathF.Round(x1 * width) - px, (int)MathF.Round(y1 * height) - py);
    }

    private void RenderCamera(RenderRegistry reg, Camera cam, Light? sun, int width, int height)
    {
        var (vx, vy, vw, vh) = PixelRect(cam, width, height);
        if (vw <= 0 || vh <= 0) return;
        GlBegin();
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);
        if (cam.clearFlags == CameraClearFlags.SolidColor)
        {
            var bg = ColorBytes.ToRaylib(cam.backgroundColor);
            Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
            Rlgl.ClearScreenBuffers();
        }
        else if (cam.clearFlags == CameraClearFlags.Depth)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        GlEnd();

        var viewProj = ViewProjection(cam, vw, vh, out var view, out var proj);
        GlBegin();
        Rlgl.SetMatrixProjection(GlSpace.ToRaylib(proj));
        Rlgl.SetMatrixModelView(GlSpace.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        GlEnd();

        var camPos = cam.transform.position;
        SetFrameUniforms(reg, sun, camPos, cam.transform.forward);

        var frustum = new Frustum(viewProj);
        transparentCount = 0;
        opaqueCount = 0;
        foreach (var r in reg.Renderers)
        {
            if (r.mesh == null || !r.IsActiveAndEnabled || r.movingBatched) continue;
            var gpu = meshes.Get(r.mesh);
            var wb = WorldBounds(r, gpu.localBounds);
            if (!frustum.Intersects(GlSpace.Point(wb.center), wb.extents)) continue;
            var toWorld = r.transform.localToWorldMatrix;
            for (int s = 0; s < gpu.subMeshes.Length; s++)
            {
                var mat = r.MaterialFor(s);
                var chunks = gpu.subMeshes[s];
                for (int c = 0; c < chunks.Length; c++)
                {
                    var cb = chunks.Length == 1 ? wb : chunks[c].bounds.Transformed(toWorld);
                    if (chunks.Length > 1 && !frustum.Intersects(GlSpace.Point(cb.center), cb.extents)) continue;
                    float distance = Vector3.Distance(cb.center, camPos);
                    var item = new Deferred { renderer = r, material = mat, receiveShadows = r.receiveShadows, mesh = chunks[c].mesh, bounds = cb, distance = distance };
                    if (mat.transparent)
                    {
                        if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparent.Length * 2);
                        transparent[transparentCount++] = item;
                        continue;
                    }
                    AddOpaque(item);
                }
            }
        }
        foreach (var batch in moving.Batches)
        {
            if (!batch.used || !frustum.Intersects(GlSpace.Point(batch.bounds.center), batch.bounds.extents)) continue;
            AddOpaque(new Deferred
            {
                material = batch.material, receiveShadows = batch.receiveShadows, mesh = batch.mesh, bounds = batch.bounds,
                distance = Vector3.Distance(batch.bounds.center, camPos),
            });
        }
        ShellSort(opaque, opaqueCount, nearFirst: true);
        MeshRenderer? last = null;
        Matrix4x4 model = default;
        for (int i = 0; i < opaqueCount; i++)
        {
            ref var d = ref opaque[i];
            if (d.renderer == null) { model = WorldModel; last = null; }
            else if (d.renderer != last) { model = GlSpace.ToRaylib(GlSpace.Mirror(d.renderer.transform.localToWorldMatrix)); last = d.renderer; }
            UseLightsFor(d.bounds);
            DrawChunk(d.mesh, d.material, d.receiveShadows, model);
            d = default;
        }

        // trails and particles blend over the opaque picture without writing depth
        GlBegin();
        Rlgl.DrawRenderBatchActive();
        GlEnd();
        effects.FlushTicks = 0;
        effects.Draw(reg, view, ParticleLight(sun));
        DriverTicks += effects.FlushTicks;

        if (transparentCount > 0)
        {
            ShellSort(transparent, transparentCount, nearFirst: false);
            GlBegin();
            Rlgl.DisableDepthMask();
            GlEnd();
            for (int i = 0; i < transparentCount; i++)
            {
                var d = transparent[i];
                UseLightsFor(d.bounds);
                DrawChunk(d.mesh, d.material, d.receiveShadows, GlSpace.ToRaylib(GlSpace.Mirror(d.renderer!.transform.localToWorldMatrix)));
                transparent[i] = default;
            }
            GlBegin();
            Rlgl.EnableDepthMask();
            GlEnd();
        }
        GlBegin();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        GlEnd();
    }

    // near and small first, so that the depth test spares the shading of what they hide
    private void AddOpaque(Deferred item)
    {
        item.distance += item.bounds.extents.Length();
        if (opaqueCount == opaque.Length) Array.Resize(ref opaque, opaque.Length * 2);
        opaque[opaqueCount++] = item;
    }

    private void DrawChunk(Raylib_cs.Mesh mesh, Material mat, bool receiveShadows, Matrix4x4 model)
    {
        GlBegin();
        litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureFor(mat.texture);
        litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ColorBytes.ToRaylib(mat.color);
        var e = mat.emissionColor;
        var emission = new Vector3(e.r, e.g, e.b);
        RL.SetShaderValue(lit, uEmission, emission, ShaderUniformDataType.Vec3);
        // (made linear here once, not in every pixel)
        RL.SetShaderValue(lit, uEmissionLinear, Linear(e), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(lit, uUnlit, mat.unlit ? 1 : 0, ShaderUniformDataType.Int);
        RL.SetShaderValue(lit, uReceive, receiveShadows ? 1 : 0, ShaderUniformDataType.Int);
        RL.SetShaderValue(lit, uTexScale, mat.textureScale, ShaderUniformDataType.Float);
        RL.DrawMesh(mesh, litMaterial, model);
        DrawCalls++;
        GlEnd();
    }

    private void SetFrameUniforms(RenderRegistry reg, Light? sun, Vector3 camPos, Vector3 camForward)
    {
        GlBegin();
        var vp = GlSpace.Point(camPos);
        RL.SetShaderValue(lit, uViewPos, vp, ShaderUniformDataType.Vec3);
        var sunDir = sun != null ? Vector3.Normalize(GlSpace.Direction(sun.transform.forward)) : -Vector3.UnitY;
        var sunCol = sun != null ? Linear(sun.color) * sun.intensity : Vector3.Zero;
        RL.SetShaderValue(lit, uSunDir, sunDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(lit, uSunColor, sunCol, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(lit, uAmbSky, Linear(RenderSettings.ambientLight), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(lit, uAmbGround, Linear(RenderSettings.groundAmbientLight), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(lit, uShadowsOn, shadowReady ? 1 : 0, ShaderUniformDataType.Int);
        RL.SetShaderValue(lit, uShadowTexel, shadowSize > 0 ? 1f / shadowSize : 0f, ShaderUniformDataType.Float);
        RL.SetShaderValue(lit, uSoftness, MathF.Max(0f, RenderSettings.shadowSoftness), ShaderUniformDataType.Float);
        RL.SetShaderValue(lit, uShadowTaps, quality.ShadowTaps, ShaderUniformDataType.Int);
        RL.SetShaderValue(lit, uStrength, Math.Clamp(RenderSettings.shadowStrength, 0f, 1f), ShaderUniformDataType.Float);
        RL.SetShaderValue(lit, uNormalOffset, shadowTexelWorld * 1.5f, ShaderUniformDataType.Float);
        RL.SetShaderValueMatrix(lit, uLightVP, GlSpace.ToRaylib(lightViewProj));
        RL.SetShaderValue(lit, uFogOn, RenderSettings.fog ? 1 : 0, ShaderUniformDataType.Int);
        var fc = RenderSettings.fogColor;
        RL.SetShaderValue(lit, uFogColor, Linear(fc), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(lit, uFogDensity, RenderSettings.fogDensity, ShaderUniformDataType.Float);

        GlEnd();
        int n = PickLights(reg, camPos + camForward * 10f);
        for (int i = 0; i < n; i++)
        {
            var l = pickedLights[i];
            var c = Linear(l.color) * l.intensity;
            frameLightWorld[i] = l.transform.position;
            frameLightRange[i] = MathF.Max(0.01f, l.range);
            frameLightPos[i] = new Vector4(GlSpace.Point(frameLightWorld[i]), frameLightRange[i]);
            frameLightColor[i] = new Vector4(c, l.type == LightType.Spot ? 2f : 1f);
            var d = Vector3.Normalize(GlSpace.Direction(l.transform.forward));
            frameLightDir[i] = new Vector4(d, MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * MathF.PI / 360f));
            pickedLights[i] = null!;
        }
        frameLightCount = n;
        uploadedLightMask = -1;
        // the shadow map sits in texture slot 10, away from the material's maps
        GlBegin();
        int slot = 10;
        Rlgl.ActiveTextureSlot(slot);
        // (the depth map stays bound to its shadow sampler even on a frame without shadows)
        Rlgl.EnableTexture(shadowTex != 0 ? shadowTex : white.Id);
        RL.SetShaderValue(lit, uShadowMap, slot, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(0);
        GlEnd();
    }

    /// <summary>Uploads the view's lights whose reach touches the box (only when the set changes).</summary>
    private void UseLightsFor(in Bounds b)
    {
        int mask = 0, n = 0;
        for (int i = 0; i < frameLightCount; i++)
        {
            var p = frameLightWorld[i];
            var q = Vector3.Clamp(p, b.min, b.max);
            if (Vector3.DistanceSquared(p, q) > frameLightRange[i] * frameLightRange[i]) continue;
            mask |= 1 << i;
            lightPos[n] = frameLightPos[i]; lightColor[n] = frameLightColor[i]; lightDir[n] = frameLightDir[i];
            n++;
        }
        if (mask == uploadedLightMask) return;
        uploadedLightMask = mask;
        GlBegin();
        RL.SetShaderValue(lit, uLightCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            fixed (Vector4* lp = lightPos) RL.SetShaderValueV(lit, uLightPos, lp, ShaderUniformDataType.Vec4, n);
            fixed (Vector4* lc = lightColor) RL.SetShaderValueV(lit, uLightColor, lc, ShaderUniformDataType.Vec4, n);
            fixed (Vector4* ld = lightDir) RL.SetShaderValueV(lit, uLightDir, ld, ShaderUniformDataType.Vec4, n);
        }
        GlEnd();
    }

    /// <summary>The 16 point and spot lights that matter most to a view: nearest to its focus, for their range.</summary>
    private int PickLights(RenderRegistry reg, Vector3 focus)
    {
        int n = 0;
        foreach (var l in reg.Lights)
        {
            if (l.type == LightType.Directional || !l.IsActiveAndEnabled || l.intensity <= 0) continue;
            float score = Vector3.Distance(l.transform.position, focus) - l.range;
            if (n < Shaders.MaxLights) { pickedLights[n] = l; pickedScore[n] = score; n++; continue; }
            int worst = 0;
            for (int i = 1; i < n; i++) if (pickedScore[i] > pickedScore[worst]) worst = i;
            if (score < pickedScore[worst]) { pickedLights[worst] = l; pickedScore[worst] = score; }
        }
        return n;
    }

    // the light on smoke and splashes: the ambient light and most of the sun, as display values
    private static Vector3 ParticleLight(Light? sun)
    {
        var a = RenderSettings.ambientLight;
        var l = new Vector3(a.r, a.g, a.b);
        if (sun != null) l += new Vector3(sun.color.r, sun.color.g, sun.color.b) * (sun.intensity * 0.7f);
        return Vector3.Min(l, Vector3.One);
    }

    private static Vector3 Linear(Color c) => new(MathF.Pow(Math.Max(0, c.r), 2.2f), MathF.Pow(Math.Max(0, c.g), 2.2f), MathF.Pow(Math.Max(0, c.b), 2.2f));

    public void Dispose()
    {
        meshes.Dispose();
        moving.Dispose();
        foreach (var t in textures.Values) RL.UnloadTexture(t);
        textures.Clear();
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        shadowFbo = 0;
        RL.UnloadShader(lit);
        RL.UnloadShader(depth);
    }
}

/// <summary>The six planes of a view-projection, for skipping what a camera cannot see.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 p0, p1, p2, p3, p4, p5;

    public Frustum(Matrix4x4 m)
    {
        // rows of the column-vector matrix are the columns of the row-vector one
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        p0 = c4 + c1; p1 = c4 - c1; p2 = c4 + c2; p3 = c4 - c2; p4 = c4 + c3; p5 = c4 - c3;
    }

    public bool Intersects(Vector3 center, Vector3 extents) =>
        Test(p0, center, extents) && Test(p1, center, extents) && Test(p2, center, extents) &&
        Test(p3, center, extents) && Test(p4, center, extents) && Test(p5, center, extents);

    private static bool Test(Vector4 p, Vector3 c, Vector3 e)
    {
        float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
        float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
        return d + r >= 0;
    }
}
