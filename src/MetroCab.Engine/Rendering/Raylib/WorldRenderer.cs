/*
 * Turns the cameras, mesh renderers, lights, particles and ribbons of the current RenderWorld into
 * GL draw calls through rlgl. Render is the entry point: it orders the cameras, runs RenderCamera
 * for the ones it will show, then puts back the GL state that raylib's 2D drawing expects. In a
 * camera pass CollectDraws fills the item list, RenderShadowMap may fill the depth map,
 * PrepareFrame stores the camera's values, and then surfaces, sky and particles are drawn in that
 * order. Use uploads the stored values to a shader variant when a pass first needs it. The
 * bound-state fields are shared by these steps, so code that changes GL state directly must reset
 * them.
 */
using System;
using System.Numerics;
using Rl = Raylib_cs;

namespace MetroCab.Engine;

/// <summary>Draws the world through raylib's GL layer: per camera, culls renderers against the view, renders
/// the sun's shadow map (for the screen's camera), the gradient sky, opaque surfaces front to back,
/// transparent ones back to front, then particles.
///
/// Game coordinates are left-handed (z forward); the view matrix mirrors z into GL's right-handed frame, so no
/// mesh data is ever converted. The picture is not mirrored, so a face that winds clockwise from outside still
/// winds clockwise on screen: GL calls those back faces, hence the world is drawn culling GL's "front" faces.</summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    /// <summary>
    /// One submesh of one visible renderer, with all that sorting and drawing need. A mesh with
    /// three non-empty submeshes gives three items that share the same Gpu, Model and Bounds.
    /// </summary>
    struct DrawItem
    {
        public GpuMesh Gpu;
        public Material Material;
        public Renderer Renderer;
        public int Start, Count, SubMesh;
        public Matrix4x4 Model;
        /// <summary>
        /// Centre of the world-space bounds. Blended surfaces are sorted by it, opaque ones by
        /// Near.
        /// </summary>
        public Vector3 Center;
        public float Near;          // distance from the camera to the nearest point of the bounds
        public Bounds Bounds;
    }

    /// <summary>
    /// A mesh to draw into the shadow map. It holds no material, because the depth pass sets only a
    /// matrix.
    /// </summary>
    struct Caster
    {
        public GpuMesh Gpu;
        public Matrix4x4 Model;
    }

    /// <summary>
    /// A run of vertices in the shared particle stream that is drawn with one material. Start and
    /// Count are in vertices, six to a quad.
    /// </summary>
    struct ParticleBatch
    {
        public Material Material;
        public int Start, Count;
    }

    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);
    // raylib's cull modes: 0 culls GL front faces (anticlockwise on screen), 1 culls GL back faces.
    const int CullOutside = 0, CullRaylibDefault = 1;

    /// <summary>
    /// Handed in by the caller, and Dispose leaves it alone; whoever passed it in releases it.
    /// </summary>
    readonly GpuCache _cache;
    Rl.Shader _depth, _sky;
    /// <summary>
    /// Compiled surface shaders, indexed by their combined variant flags. A null entry has not been
    /// needed yet; Program fills it on demand.
    /// </summary>
    readonly SurfaceProgram?[] _programs = new SurfaceProgram?[GlslSources.VariantCount];
    SurfaceProgram _loc = null!;      // the program in use
    /// <summary>
    /// Goes up by one for each camera pass, not for each screen frame. A program whose own stamp
    /// differs still holds another camera's values.
    /// </summary>
    int _frameStamp;
    int _depthMvp;
    int _skyInvVP, _skyTop, _skyHorizon, _skyBottom, _skySunDir, _skySunColor;
    uint _skyVao, _skyVbo;

    /// <summary>
    /// Framebuffer and depth texture of the shadow map, made and released together; zero means
    /// there is none. _shadowRes is the side in texels and has meaning only while they exist.
    /// </summary>
    uint _shadowFbo, _shadowTex;
    int _shadowRes;
    Matrix4x4 _lightViewProj;
    /// <summary>
    /// True only while the current pass has a freshly drawn shadow map. It picks the shadowed
    /// shader variants and decides whether the light matrix is uploaded.
    /// </summary>
    bool _shadowReady;
    float _shadowFadeStart, _shadowFadeEnd;

    DrawItem[] _items = new DrawItem[1024];
    /// <summary>
    /// Sort keys that run parallel to _items and must be at least as long. The low 24 bits of a key
    /// are the index of its item, so sorting moves only the keys and never the large structs.
    /// </summary>
    long[] _keys = new long[1024];
    /// <summary>
    /// _lastItemCount is the length of the previous list, which tells how many stale entries past
    /// the new end must be cleared.
    /// </summary>
    int _itemCount, _lastItemCount;
    Caster[] _casters = new Caster[1024];
    int _casterCount, _lastCasterCount;
    Camera[] _cams = new Camera[8];
    readonly GpuStream _particleStream = new();
    ParticleBatch[] _batches = new ParticleBatch[32];
    /// <summary>
    /// The point lights chosen for the current camera. Their positions with range, and their
    /// colours times intensity, are copied into the two arrays below at the same indices.
    /// </summary>
    Light?[] _points = new Light?[GlslSources.MaxPointLights];
    readonly Vector4[] _pointPos = new Vector4[GlslSources.MaxPointLights];
    readonly Vector4[] _pointColor = new Vector4[GlslSources.MaxPointLights];
    Texture2D? _particleDot;
    Material? _defaultMaterial, _defaultParticleMaterial;
    RenderStats _stats;

    // State of the surface program between draws, to skip redundant uploads.
    Material? _boundMaterial;
    /// <summary>
    /// Texture on slot 0 only; the shadow map and the decal normal maps are not tracked here.
    /// </summary>
    uint _boundTexture;
    int _boundCull = -1;
    int _boundBlend = -1;
    /// <summary>
    /// Mode, density, start and end of the fog; all zeros when fog is off.
    /// </summary>
    Vector4 _fogParams;

    /// <param name="software">The GL draws on the CPU: soft shadows use one filtered lookup instead of four.</param>
    public WorldRenderer(GpuCache cache, bool software)
    {
        _cache = cache;
        _software = software;
        _depth = Rl.Raylib.LoadShaderFromMemory(GlslSources.DepthVertex, GlslSources.DepthFragment);
        _sky = Rl.Raylib.LoadShaderFromMemory(GlslSources.SkyVertex, GlslSources.SkyFragment);
        // The common variants of the current quality now, so the first frames don't stall on compiling them.
        int vl = GraphicsQuality.perVertexLighting ? GlslSources.VertexLit : 0;
        // The vertex-lighting flag is part of the index, so a change of quality later selects
        // other programs, which are then compiled at first use.
        Program(GlslSources.Lit | vl);
        // Soft shadows are left out under the same conditions as in RenderShadowMap (CPU drawing
        // or vertex lighting), so the variant built here is one that VariantFor can ask for.
        if (GraphicsQuality.shadows) Program(GlslSources.Lit | GlslSources.Shadows | vl | (software || vl != 0 ? 0 : GlslSources.SoftShadows));
        // The plain variant, used by particles and unlit surfaces, also gives _loc a value before
        // the first Use.
        _loc = Program(vl);
        _depthMvp = Rl.Raylib.GetShaderLocation(_depth, "u_mvp");
        _skyInvVP = Rl.Raylib.GetShaderLocation(_sky, "u_invViewProj");
        _skyTop = Rl.Raylib.GetShaderLocation(_sky, "u_top");
        _skyHorizon = Rl.Raylib.GetShaderLocation(_sky, "u_horizon");
        _skyBottom = Rl.Raylib.GetShaderLocation(_sky, "u_bottom");
        _skySunDir = Rl.Raylib.GetShaderLocation(_sky, "u_sunDir");
        _skySunColor = Rl.Raylib.GetShaderLocation(_sky, "u_sunColor");

        // One triangle that covers the whole viewport.
        float* tri = stackalloc float[9] { -1f, -1f, 0f, 3f, -1f, 0f, -1f, 3f, 0f };
        // The triangle's corners are (-1,-1), (3,-1) and (-1,3). Its long edge is the line x + y =
        // 2, which just touches the viewport corner (1,1), so the whole square from -1 to 1 is
        // covered. The vertex array must be bound before the attribute is set, since it is what
        // remembers the layout: three floats, 12 bytes apart.
        _skyVao = Rl.Rlgl.LoadVertexArray();
        Rl.Rlgl.EnableVertexArray(_skyVao);
        _skyVbo = Rl.Rlgl.LoadVertexBuffer(tri, 9 * sizeof(float), false);
        Rl.Rlgl.SetVertexAttribute(0, 3, Rl.Rlgl.FLOAT, false, 12, 0);
        Rl.Rlgl.EnableVertexAttribute(0);
        Rl.Rlgl.DisableVertexArray();
        Rl.Rlgl.DisableVertexBuffer();
    }

    /// <summary>
    /// Needs the GL context to be alive still, as every release here is a GL call.
    /// </summary>
    public void Dispose()
    {
        ReleaseShadowMap();
        _particleStream.Release();
        if (_skyVao != 0) Rl.Rlgl.UnloadVertexArray(_skyVao);
        if (_skyVbo != 0) Rl.Rlgl.UnloadVertexBuffer(_skyVbo);
        _skyVao = _skyVbo = 0;
        // Failed variants are skipped: when compiling fails raylib can hand back its own default
        // shader, which is not ours to unload.
        for (int i = 0; i < _programs.Length; i++)
            if (_programs[i] is SurfaceProgram sp && !sp.Failed) Rl.Raylib.UnloadShader(sp.Shader);
        Rl.Raylib.UnloadShader(_depth);
        Rl.Raylib.UnloadShader(_sky);
    }

    // The frame ----------------------------------------------------------------------------------------------

    /// <summary>Draws every camera; the screen's cameras draw into the framebuffer <paramref name="screenFbo"/>
    /// (0: the window) of the given size.</summary>
    public void Render(int screenWidth, int screenHeight, uint screenFbo = 0)
    {
        var world = RenderWorld.Current;
        _stats = default;
        _screenFbo = screenFbo;
        // Read once for each Render, so that variant choice and shadow softness agree through all
        // cameras of the frame.
        _vertexLit = GraphicsQuality.perVertexLighting;
        // Uploads are counted in Graphics.stats while the frame runs, everything else in _stats.
        // The two are joined at the end, when _stats replaces the public value.
        Graphics.stats.meshUploads = Graphics.stats.textureUploads = 0;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // Flushes 2D shapes raylib has queued. Left in the batch, they would be drawn later, under
        // GL state that this code has changed.
        Rl.Rlgl.DrawRenderBatchActive();
        _cache.Sweep();

        int n = world.Cameras.Count;
        // The array must have room for every camera before GetAllCameras fills it; n is then the
        // number it returned.
        if (_cams.Length < n) _cams = new Camera[Math.Max(n, _cams.Length * 2)];
        n = Camera.GetAllCameras(_cams);
        SortByDepth(_cams, n);

        // Cameras that draw into pictures go first, so the screen's view can show those pictures.
        for (int i = 0; i < n; i++)
        {
            var cam = _cams[i];
            if (cam.targetTexture == null) continue;
            var target = _cache.For(cam.targetTexture);
            // A picture that has no render target on the GPU cannot be drawn into, so its camera
            // is left out.
            if (target == null || !target.IsTarget) continue;
            RenderCamera(world, cam, target, target.Width, target.Height, false);
        }

        // The view: the highest screen camera that clears; overlays above it draw after.
        int main = -1;
        // Searching from the highest depth down finds the last camera that wipes the picture.
        // Screen cameras below it are not drawn at all, since their pixels would be cleared away.
        // With depths 0 (Skybox), 1 (SolidColor) and 2 (Depth), the camera at 1 is the view and
        // the one at 2 is its overlay.
        for (int i = n - 1; i >= 0; i--)
        {
            var cam = _cams[i];
            if (cam.targetTexture != null) continue;
            if (cam.clearFlags == CameraClearFlags.Skybox || cam.clearFlags == CameraClearFlags.SolidColor) { main = i; break; }
        }
        // With no clearing camera, the highest screen camera becomes the view. When there is no
        // screen camera either, the target is simply cleared to black.
        if (main < 0)
        {
            for (int i = n - 1; i >= 0; i--) if (_cams[i].targetTexture == null) { main = i; break; }
        }
        if (main < 0)
        {
            Rl.Rlgl.ClearColor(0, 0, 0, 255);
            Rl.Rlgl.ClearScreenBuffers();
        }
        else
        {
            // Only this pass has isView set, so only it draws shadows, updates isVisible on the
            // renderers and feeds Capture.
            RenderCamera(world, _cams[main], null, screenWidth, screenHeight, true);
            for (int i = main + 1; i < n; i++)
            {
                var cam = _cams[i];
                if (cam.targetTexture != null) continue;
                RenderCamera(world, cam, null, screenWidth, screenHeight, false);
            }
        }
        // Drops the references, so the reused array does not keep removed cameras alive.
        Array.Clear(_cams, 0, n);
        RestoreState(screenWidth, screenHeight);
        _stats.worldMilliseconds = (float)((System.Diagnostics.Stopwatch.GetTimestamp() - start) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
        _stats.meshUploads = Graphics.stats.meshUploads;
        _stats.textureUploads = Graphics.stats.textureUploads;
        Graphics.stats = _stats;
    }

    static void SortByDepth(Camera[] cams, int n)
    {
        // Stable insertion sort: few cameras, and ties keep the order of enabling.
        for (int i = 1; i < n; i++)
        {
            var c = cams[i];
            int j = i - 1;
            while (j >= 0 && cams[j].depth > c.depth) { cams[j + 1] = cams[j]; j--; }
            cams[j + 1] = c;
        }
    }

    /// <summary>
    /// Draws one camera into its target, or into the screen framebuffer when target is null. tw and
    /// th are the full size of that target; the camera's rect picks the part used. The shadow map
    /// is drawn before the target is bound, because RenderShadowMap ends with the default
    /// framebuffer bound.
    /// </summary>
    void RenderCamera(RenderWorld world, Camera cam, GpuTexture? target, int tw, int th, bool isView)
    {
        Rect r = cam.rect;
        // Both edges are cut to whole pixels and the width is their difference, so neighbouring
        // rects meet without a gap. On a target 1281 wide, the halves 0 to 0.5 and 0.5 to 1 become
        // 640 pixels from 0 and 641 pixels from 640.
        int vx = (int)(Mathf.Clamp01(r.xMin) * tw), vy = (int)(Mathf.Clamp01(r.yMin) * th);
        int vw = (int)(Mathf.Clamp01(r.xMax) * tw) - vx, vh = (int)(Mathf.Clamp01(r.yMax) * th) - vy;
        if (vw <= 0 || vh <= 0) return;

        Matrix4x4 view = cam.ViewMatrix;
        Matrix4x4 proj = cam.orthographic
            ? GLMatrix.Orthographic(cam.orthographicSize * cam.aspect, cam.orthographicSize, cam.nearClipPlane, cam.farClipPlane)
            : GLMatrix.Perspective(cam.fieldOfView, cam.aspect, cam.nearClipPlane, cam.farClipPlane);
        // Row-vector order: world to left-handed view space, then the z mirror, then GL's clip
        // space. Frustum, sky and shadow slice are built with the same order.
        Matrix4x4 viewProj = view * FlipZ * proj;
        var frustum = Frustum.FromViewProjection(viewProj);
        Vector3 camPos = cam.transform.position;
        Vector3 camFwd = cam.transform.forward;

        var sun = RenderSettings.ActiveSun(world);
        CollectDraws(world, cam, frustum, camPos, camFwd, isView);

        // Reset in every pass, so an overlay or a camera drawing into a picture never picks
        // shadowed variants with the map of another camera.
        _shadowReady = false;
        if (isView && GraphicsQuality.shadows && sun != null && sun.shadows != LightShadows.None && RenderSettings.shadowDistance > 0f && sun.intensity > 0f)
        {
            long s0 = System.Diagnostics.Stopwatch.GetTimestamp();
            RenderShadowMap(world, cam, sun, viewProj);
            _stats.shadowMilliseconds = (float)((System.Diagnostics.Stopwatch.GetTimestamp() - s0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
        }

        // Target and clearing.
        if (target != null) Rl.Rlgl.EnableFramebuffer(target.Target.Id);
        else if (_screenFbo != 0) Rl.Rlgl.EnableFramebuffer(_screenFbo);
        else Rl.Rlgl.DisableFramebuffer();
        Rl.Rlgl.Viewport(vx, vy, vw, vh);
        bool partial = vx != 0 || vy != 0 || vw != tw || vh != th;
        // A GL clear ignores the viewport, so the scissor confines it to the camera's part. It is
        // turned off again right after, since the viewport already bounds the drawing.
        if (partial) { Rl.Rlgl.EnableScissorTest(); Rl.Rlgl.Scissor(vx, vy, vw, vh); }
        // Clearing depth has no effect while depth writes are masked off, so the mask goes on
        // before the switch below.
        Rl.Rlgl.EnableDepthMask();
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
            {
                Color bg = cam.backgroundColor;
                Rl.Rlgl.ClearColor(Color32.ToByte(bg.r), Color32.ToByte(bg.g), Color32.ToByte(bg.b), 255);
                Rl.Rlgl.ClearScreenBuffers();
                break;
            }
            // Keeps the colours already there and forgets only their depth, so this camera draws
            // over them. Any flag not listed here clears nothing.
            case CameraClearFlags.Depth:
                GlNative.ClearDepth();
                break;
        }
        if (partial) Rl.Rlgl.DisableScissorTest();

        // Surfaces.
        Rl.Rlgl.SetCullFace(CullOutside);
        Rl.Rlgl.EnableDepthTest();
        Rl.Rlgl.EnableDepthMask();
        // Must come after the shadow map, whose result it packs into the uniforms, and before the
        // first Use, which uploads what it stored.
        PrepareFrame(world, viewProj, camPos, sun);
        // Forget what was bound in the previous pass. The values below match no real state, so the
        // first surface sets everything: uint.MaxValue stands for no texture, -1 for no cull or
        // blend mode.
        _current = null;
        _boundMaterial = null;
        _boundTexture = uint.MaxValue;
        _boundCull = -1;
        _boundBlend = -1;

        // Keys: opaque before blended, then render queue, then (blended only) sorting order, then distance — near to far for opaque
        // surfaces (cheaper: hidden pixels fail the depth test), far to near for blended ones.
        const long DistMax = (1 << 19) - 1;
        for (int i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            // Opaque: by the nearest point, so the big pieces the camera stands in or beside go first and hide
            // what lies behind them. Blended: by the centre, far to near.
            float d = it.Material.IsBlended ? Vector3.Dot(it.Center - camPos, camFwd) : it.Near;
            // Distance in steps of 1/8 unit, moved up by 1024 so that blended centres up to 128
            // units behind the camera still sort. A distance of 10 gives 10 * 8 + 1024 = 1104; a
            // blended surface then turns it round to 524287 - 1104 = 523183, so farther ones get
            // smaller keys. Distances beyond about 65400 share the last step.
            long dq = (long)Math.Clamp(d * 8f + 1024f, 0f, DistMax);
            // Opaque items all use the middle value 128, which is also what a blended item with
            // sorting order 0 gets. Sorting orders outside -128 to 127 are clamped.
            long order = 128, blended = 0;
            if (it.Material.IsBlended)
            {
                blended = 1;
                dq = DistMax - dq;
                order = Math.Clamp(it.Renderer.sortingOrder + 128, 0, 255);
            }
            // Halved to fit 11 bits, so queues 2000 and 2001 count as equal.
            long queue = Math.Clamp(it.Material.renderQueue, 0, 4095) >> 1;
            // Layout from the top: blended in bit 62, queue in bits 51 to 61, order in 43 to 50,
            // distance in 24 to 42, index in 0 to 23. Bit 63 stays clear, so no key is negative
            // and an ascending sort gives the drawing order. The index makes keys unique and keeps
            // equal items in the order they were collected. A wider field would spill into its
            // neighbour.
            _keys[i] = blended << 62 | queue << 51 | order << 43 | dq << 24 | (long)i;
        }
        Array.Sort(_keys, 0, _itemCount);

        // Waits for the sort, so that the recorded draws are in the order they are issued.
        if (isView && Capture != null) CaptureView(view * FlipZ, proj);

        Rl.Rlgl.DisableColorBlend();
        bool sky = cam.clearFlags == CameraClearFlags.Skybox;
        bool blending = false;
        for (int k = 0; k < _itemCount; k++)
        {
            ref var it = ref _items[(int)(_keys[k] & 0xFFFFFF)];
            if (!blending && it.Material.IsBlended)
            {
                // The sky goes in after the opaque surfaces (only uncovered pixels get shaded) and before
                // anything see-through.
                blending = true;
                // DrawSky turns blending off, so blending is enabled only after it.
                if (sky) { DrawSky(view, proj, sun); sky = false; }
                Rl.Rlgl.EnableColorBlend();
                Rl.Rlgl.DisableDepthMask();
            }
            DrawSurface(ref it);
        }
        // Reached with sky still set when the camera had no blended surface, so the switch inside
        // the loop never happened.
        if (sky) DrawSky(view, proj, sun);
        // Set again for the particles, since both the opaque loop and DrawSky leave blending off.
        Rl.Rlgl.EnableColorBlend();
        Rl.Rlgl.DisableDepthMask();
        DrawParticles(world, cam);
        Rl.Rlgl.EnableDepthMask();

        Rl.Rlgl.DisableVertexArray();
        Rl.Rlgl.DisableShader();
        if (target != null || _screenFbo != 0) Rl.Rlgl.DisableFramebuffer();
    }

    // Capture (benchmarks) -------------------------------------------------------------------------------------

    /// <summary>One draw of the view as the frame issued it.</summary>
    internal readonly record struct CapturedDraw(Mesh Mesh, int SubMesh, Matrix4x4 Model, Material Material);

    /// <summary>What the view camera drew: its draws in the order issued, its view (world to GL eye space) and
    /// projection, row-vector matrices.</summary>
    internal sealed class ViewCapture
    {
        public readonly System.Collections.Generic.List<CapturedDraw> Draws = new();
        public Matrix4x4 View, Projection;
        public bool Done;
    }

    /// <summary>When set, the next view pass records itself into it (then it is cleared).</summary>
    internal static ViewCapture? Capture;

    void CaptureView(in Matrix4x4 view, in Matrix4x4 proj)
    {
        var c = Capture!;
        // Cleared first, so one request records one view pass only.
        Capture = null;
        c.View = view;
        c.Projection = proj;
        for (int k = 0; k < _itemCount; k++)
        {
            ref var it = ref _items[(int)(_keys[k] & 0xFFFFFF)];
            // The low 24 bits of the key lead back to the item. Sky and particles are not in this
            // list and are not recorded.
            if (it.Renderer is MeshRenderer mr && mr.Mesh is Mesh m) c.Draws.Add(new CapturedDraw(m, it.SubMesh, it.Model, it.Material));
        }
        c.Done = true;
    }

    // Culling ------------------------------------------------------------------------------------------------

    void CollectDraws(RenderWorld world, Camera cam, in Frustum frustum, Vector3 camPos, Vector3 camFwd, bool isView)
    {
        // Rebuilds the item list for one camera. The tests run from cheap to costly and the GPU
        // cache is asked last, so a mesh that is culled is never looked up there for this camera.
        _itemCount = 0;
        int mask = cam.cullingMask;
        var layerCull = cam.LayerCull;
        float detailScale = GraphicsQuality.detailDistanceScale;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r is not MeshRenderer mr) continue;
            // Cleared before any test, so a renderer that drops out at any step below ends up
            // invisible. Other cameras leave the view's answer as it is.
            if (isView) r.isVisible = false;
            if ((mask & (1 << r.gameObject.layer)) == 0) continue;
            if (r.shadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            var mesh = mr.Mesh;
            if (mesh == null || mesh._destroyRequested || mesh.vertexCount == 0) continue;
            Matrix4x4 model = r.transform.LocalToWorld();
            Bounds wb = Renderer.TransformBounds(mesh.bounds, model);
            if (!frustum.Intersects(wb)) { _stats.renderersCulled++; continue; }
            float cullAt = layerCull[r.gameObject.layer];
            // A layer limit of zero means no limit. The distance is taken to the nearest point of
            // the bounds and compared squared, which saves a root.
            if (cullAt > 0f && wb.SqrDistance(camPos) > cullAt * cullAt) { _stats.renderersCulled++; continue; }
            if (!Renderer.WithinDetail(r.detailDistance, wb.SqrDistance(camPos), detailScale)) { _stats.renderersCulled++; continue; }
            var gpu = _cache.For(mesh);
            if (!gpu.Sync(mesh)) continue;
            if (isView) r.isVisible = true;
            _stats.renderersVisible++;
            int slots = r.MaterialCount;
            for (int s = 0; s < gpu.SubCount.Length; s++)
            {
                if (gpu.SubCount[s] == 0) continue;
                // Submeshes beyond the last material slot reuse that slot: three submeshes with
                // two materials use 0, 1, 1. An empty slot gets a shared default, made once.
                var mat = r.MaterialAt(Math.Min(s, slots - 1)) ?? (_defaultMaterial ??= new Material(Shader.Standard) { name = "Default" });
                // Both arrays grow together. This must happen before the ref below is taken, or
                // the ref would point into the old array.
                if (_itemCount == _items.Length) { Array.Resize(ref _items, _items.Length * 2); Array.Resize(ref _keys, _items.Length); }
                ref var it = ref _items[_itemCount++];
                it.Gpu = gpu;
                it.Material = mat;
                it.Renderer = r;
                it.Start = gpu.SubStart[s];
                it.Count = gpu.SubCount[s];
                it.SubMesh = s;
                it.Model = model;
                it.Center = wb.center;
                it.Near = MathF.Sqrt(wb.SqrDistance(camPos));
                it.Bounds = wb;
            }
        }
        // Drop references left from a longer list, so nothing destroyed is kept alive by it.
        if (_lastItemCount > _itemCount) Array.Clear(_items, _itemCount, _lastItemCount - _itemCount);
        _lastItemCount = _itemCount;
    }

    // Shadows ------------------------------------------------------------------------------------------------

    /// <summary>False when the shadow map cannot be made (no comparing depth lookups, or an incomplete
    /// framebuffer): the world then draws without shadows.</summary>
    bool _shadowsWork = true;

    /// <summary>
    /// Gives a square depth map of the given side, keeping the present one if the size matches.
    /// After a failure _shadowFbo stays zero and later calls return at once, so the warning is
    /// logged once. Callers check _shadowFbo.
    /// </summary>
    void EnsureShadowMap(int res)
    {
        if (!_shadowsWork || (_shadowFbo != 0 && _shadowRes == res)) return;
        ReleaseShadowMap();
        // Made mid-pass (the stand-in map of a pass without shadows), the pass's target is bound again after.
        uint drawingInto = GlNative.BoundFramebuffer();
        _shadowRes = res;
        _shadowFbo = Rl.Rlgl.LoadFramebuffer();
        _shadowTex = Rl.Rlgl.LoadTextureDepth(res, res, false);
        Rl.Rlgl.EnableFramebuffer(_shadowFbo);
        Rl.Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rl.Rlgl.FramebufferComplete(_shadowFbo);
        if (drawingInto != 0) Rl.Rlgl.EnableFramebuffer(drawingInto);
        else Rl.Rlgl.DisableFramebuffer();
        // Filtered, comparing lookups: each one is a 2 x 2 percentage-closer filter.
        Rl.Rlgl.TextureParameters(_shadowTex, Rl.Rlgl.TEXTURE_MIN_FILTER, Rl.Rlgl.TEXTURE_FILTER_LINEAR);
        Rl.Rlgl.TextureParameters(_shadowTex, Rl.Rlgl.TEXTURE_MAG_FILTER, Rl.Rlgl.TEXTURE_FILTER_LINEAR);
        // Works on slot 1, so the surface texture tracked on slot 0 is not disturbed, and leaves
        // slot 0 active as the other code expects.
        Rl.Rlgl.ActiveTextureSlot(1);
        Rl.Rlgl.EnableTexture(_shadowTex);
        bool compare = GlNative.MakeBoundTextureCompare();
        Rl.Rlgl.DisableTexture();
        Rl.Rlgl.ActiveTextureSlot(0);
        if (!complete || !compare)
        {
            Debug.LogWarning("render: no shadow map on this GL (" + (complete ? "no depth comparison" : "incomplete framebuffer") + "); drawing without shadows");
            _shadowsWork = false;
            ReleaseShadowMap();
        }
    }

    /// <summary>
    /// May be called at any time, also when there is no map. Zeroing the ids lets EnsureShadowMap
    /// build a new one.
    /// </summary>
    void ReleaseShadowMap()
    {
        if (_shadowFbo != 0) Rl.Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowTex != 0) Rl.Rlgl.UnloadTexture(_shadowTex);
        _shadowFbo = _shadowTex = 0;
    }

    /// <summary>
    /// Fits a box along the sun's direction around the visible slice, gathers the meshes that can
    /// throw a shadow into it and draws their depth. On success it sets _shadowReady and the light
    /// matrix and fade values that PrepareFrame reads. It returns early, with _shadowReady still
    /// false, when no map can be made.
    /// </summary>
    void RenderShadowMap(RenderWorld world, Camera cam, Light sun, in Matrix4x4 viewProj)
    {
        int res = RenderSettings.shadowResolution;
        // Drawing on the CPU, every texel of the map is cleared and filled by the processor: keep it smaller.
        if (_software) res = Math.Min(res, GraphicsQuality.level == QualityLevel.High ? SoftwareShadowResolution : SoftwareMediumShadowResolution);
        EnsureShadowMap(res);
        if (_shadowFbo == 0) return;
        // Read by VariantFor only while _shadowReady is true, so it needs no reset in passes
        // without shadows.
        _softShadows = sun.shadows == LightShadows.Soft && !_software && !_vertexLit;

        // A sphere around the part of the view within the shadow distance; its size depends only on the lens,
        // so the map's texel grid stays fixed in the world as the camera moves (no shimmering edges).
        float dist = MathF.Min(RenderSettings.shadowDistance, cam.farClipPlane);
        if (_software) dist = MathF.Min(dist, SoftwareShadowDistance);
        float near = cam.nearClipPlane;
        float tanY = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad), tanX = tanY * cam.aspect;
        float k2 = tanX * tanX + tanY * tanY;
        // The point on the view axis equally far from the near and far corners of the slice; k2 is
        // the squared slope of the corner rays. With a 60 degree lens, aspect 1, near 0.3 and dist
        // 45, k2 is 0.667 and t is 1.667 * 45.3 / 2 = 37.75. The radius is then the root of 7.25²
        // + 45² * 0.667, about 37.5, rounded up to 38.
        float t = (1f + k2) * (dist + near) * 0.5f, radius;
        // An orthographic slice is a box, so the sphere sits at half its depth and reaches the
        // corners from there. For a very wide lens, in the next branch, t would fall beyond the
        // slice; the far rectangle's centre and half diagonal are used instead.
        if (cam.orthographic) { t = dist * 0.5f; radius = MathF.Sqrt(t * t + cam.orthographicSize * cam.orthographicSize * (1f + cam.aspect * cam.aspect)); }
        else if (t >= dist) { t = dist; radius = dist * MathF.Sqrt(k2); }
        else radius = MathF.Sqrt((dist - t) * (dist - t) + dist * dist * k2);
        // Rounding up to a whole unit absorbs float noise in the radius, which would otherwise
        // change the texel size from frame to frame.
        radius = MathF.Ceiling(radius);
        Vector3 center = cam.transform.position + cam.transform.forward * t;

        Vector3 lightDir = sun.transform.forward;
        // LookRotation needs an up vector that is not parallel to the direction, so a sun that is
        // almost vertical uses z instead of y.
        Quaternion lightRot = Quat.LookRotation(lightDir, MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Matrix4x4 rotOnly = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(lightRot));
        Vector3 c = Vector3.Transform(center, rotOnly);
        // World size of one texel: radius 38 on a 1024 map gives 76 / 1024, about 0.074. The
        // centre is moved to whole multiples of it across the light, so the map slides in full
        // texels. Its depth along the light needs no such step.
        float texelWorld = 2f * radius / res;
        c.X = MathF.Floor(c.X / texelWorld) * texelWorld;
        c.Y = MathF.Floor(c.Y / texelWorld) * texelWorld;
        const float behind = 400f;   // casters up to this far toward the sun still throw shadows in
        Matrix4x4 lightView = rotOnly * Matrix4x4.CreateTranslation(-c);
        // Light space: x, y across, z along the light; depth −1..1 from (−radius − behind) to +radius.
        float zn = -radius - behind, zf = radius;
        // Orthographic projection written out for row vectors, centred on the sphere. With radius
        // 38, z runs from -438 to 38: M33 is 2 / 476 and M43 is 400 / 476, which sends -438 to -1
        // and 38 to 1.
        var ortho = Matrix4x4.Identity;
        ortho.M11 = 1f / radius;
        ortho.M22 = 1f / radius;
        ortho.M33 = 2f / (zf - zn);
        ortho.M43 = -(zf + zn) / (zf - zn);
        _lightViewProj = lightView * ortho;

        // Casters inside the light's box whose shadow can fall into the view: the box swept toward where the
        // light goes must touch the part of the view that gets shadows.
        var sliceProj = cam.orthographic
            ? GLMatrix.Orthographic(cam.orthographicSize * cam.aspect, cam.orthographicSize, cam.nearClipPlane, dist)
            : GLMatrix.Perspective(cam.fieldOfView, cam.aspect, cam.nearClipPlane, dist);
        var slice = Frustum.FromViewProjection(cam.ViewMatrix * FlipZ * sliceProj);
        // As long as the light's box is deep, so a caster at the very front of it is followed
        // right to the back.
        Vector3 sweep = lightDir * (2f * radius + behind);
        _casterCount = 0;
        float detailScale = GraphicsQuality.detailDistanceScale;
        Vector3 camPos = cam.transform.position;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r is not MeshRenderer mr || r.shadowCastingMode == ShadowCastingMode.Off) continue;
            var mesh = mr.Mesh;
            if (mesh == null || mesh._destroyRequested || mesh.vertexCount == 0) continue;
            // The first material decides for the whole mesh, because the depth pass draws all
            // submeshes in one call.
            if (r.MaterialAt(0) is Material m0 && m0.IsBlended) continue;
            Matrix4x4 model = r.transform.LocalToWorld();
            Bounds lb = Renderer.TransformBounds(mesh.bounds, model * lightView);
            Vector3 lo = lb.min, hi = lb.max;
            // The light view is centred on the sphere, so the box test is a comparison with the
            // radius across and with zn and zf along the light.
            if (hi.X < -radius || lo.X > radius || hi.Y < -radius || lo.Y > radius || hi.Z < zn || lo.Z > zf) continue;
            Bounds wb = Renderer.TransformBounds(mesh.bounds, model);
            // What the view leaves out for its distance throws no shadow either.
            if (!Renderer.WithinDetail(r.detailDistance, wb.SqrDistance(camPos), detailScale)) continue;
            // A box around the caster's start and end positions. It is larger than the true swept
            // shape, so it may let in a caster whose shadow misses the view but does not drop one
            // that hits it.
            var swept = wb;
            swept.Encapsulate(wb.min + sweep);
            swept.Encapsulate(wb.max + sweep);
            if (!slice.Intersects(swept)) continue;
            var gpu = _cache.For(mesh);
            if (!gpu.Sync(mesh)) continue;
            if (_casterCount == _casters.Length) Array.Resize(ref _casters, _casters.Length * 2);
            _casters[_casterCount++] = new Caster { Gpu = gpu, Model = model };
        }
        // Clears only what the previous, longer list left behind, so old meshes are not held by
        // the reused array.
        if (_lastCasterCount > _casterCount) Array.Clear(_casters, _casterCount, _lastCasterCount - _casterCount);
        _lastCasterCount = _casterCount;
        _stats.shadowCasters = _casterCount;

        Rl.Rlgl.EnableFramebuffer(_shadowFbo);
        Rl.Rlgl.Viewport(0, 0, res, res);
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.ClearScreenBuffers();
        Rl.Rlgl.EnableDepthTest();
        // Both sides of each face go into the map, so open or single-sided meshes throw a shadow
        // whichever way they face the sun.
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DisableColorBlend();
        Rl.Rlgl.EnableShader(_depth.Id);
        for (int i = 0; i < _casterCount; i++)
        {
            ref var cs = ref _casters[i];
            // rlgl takes the matrix in the other layout, hence the transpose here and at the other
            // uploads.
            Rl.Rlgl.SetUniformMatrix(_depthMvp, Matrix4x4.Transpose(cs.Model * _lightViewProj));
            Rl.Rlgl.EnableVertexArray(cs.Gpu.Vao);
            cs.Gpu.Draw(0, cs.Gpu.Count);
            _stats.drawCalls++;
        }
        Rl.Rlgl.DisableVertexArray();
        Rl.Rlgl.DisableShader();
        Rl.Rlgl.DisableFramebuffer();
        Rl.Rlgl.EnableColorBlend();
        Rl.Rlgl.EnableBackfaceCulling();

        _shadowReady = true;
        _shadowFadeEnd = dist;
        // Shadows fade over the last fifth of the distance: from 36 to 45 when dist is 45.
        _shadowFadeStart = dist * 0.8f;
        _shadowTexelWorld = texelWorld;
    }

    /// <summary>
    /// World size of one shadow texel, kept for the normal offset worked out in PrepareFrame.
    /// </summary>
    float _shadowTexelWorld;
    bool _softShadows;
    const int SoftwareShadowResolution = 1024, SoftwareMediumShadowResolution = 768;
    const float SoftwareShadowDistance = 45f;
    readonly bool _software;
    bool _vertexLit;
    /// <summary>
    /// Framebuffer of the screen's cameras for this Render; 0 is the window.
    /// </summary>
    uint _screenFbo;

    // Sky ----------------------------------------------------------------------------------------------------

    void DrawSky(Matrix4x4 view, Matrix4x4 proj, Light? sun)
    {
        // The view without its translation row, so the inverse turns screen points into directions
        // that do not depend on where the camera stands.
        Matrix4x4 rotView = view;
        rotView.M41 = rotView.M42 = rotView.M43 = 0f;
        Matrix4x4.Invert(rotView * FlipZ * proj, out var inv);
        Rl.Rlgl.EnableDepthTest();
        // The depth test stays on, so what is already drawn can hide the sky, but the sky writes
        // no depth of its own.
        Rl.Rlgl.DisableDepthMask();
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DisableColorBlend();
        Rl.Rlgl.EnableShader(_sky.Id);
        Rl.Rlgl.SetUniformMatrix(_skyInvVP, Matrix4x4.Transpose(inv));
        SetVec3(_skyTop, RenderSettings.skyboxTopColor);
        SetVec3(_skyHorizon, RenderSettings.skyboxHorizonColor);
        SetVec3(_skyBottom, RenderSettings.skyboxBottomColor);
        Vector3 toSun = sun != null ? -sun.transform.forward : Vector3.UnitY;
        SetVec3(_skySunDir, toSun);
        // Intensity is capped at 1.5 for the sky only; surfaces get the full value through
        // PrepareFrame. Without a sun the colour is black and the direction straight up.
        SetVec3(_skySunColor, sun != null ? (Vector3)Rgb(sun.color) * MathF.Min(sun.intensity, 1.5f) : Vector3.Zero);
        Rl.Rlgl.EnableVertexArray(_skyVao);
        Rl.Rlgl.DrawVertexArray(0, 3);
        Rl.Rlgl.DisableVertexArray();
        Rl.Rlgl.EnableBackfaceCulling();
        // The sky has bound its own shader and touched culling behind the tracked state, so both
        // records are dropped. The program's stamp is still current, so its camera values are not
        // uploaded again.
        _current = null;               // the next surface binds its program again
        _boundCull = -1;
        _stats.drawCalls++;
    }

    // Surfaces -----------------------------------------------------------------------------------------------

    // What every surface program needs for the current camera, uploaded to each program as it is first used.
    Matrix4x4 _fViewProj;
    Vector3 _fCamPos, _fSunDir, _fSunColor, _fAmbSky, _fAmbEquator, _fAmbGround, _fFogColor;
    Vector4 _fShadowParams, _fShadowFade;
    int _fPointCount;
    SurfaceProgram? _current;

    /// <summary>
    /// Works out the values that all surface programs share in this pass and keeps them in fields,
    /// without touching any program. ApplyFrame uploads them later, so variants that a camera does
    /// not use cost nothing.
    /// </summary>
    void PrepareFrame(RenderWorld world, in Matrix4x4 viewProj, Vector3 camPos, Light? sun)
    {
        // From here on each program counts as out of date until ApplyFrame stamps it.
        _frameStamp++;
        _fViewProj = viewProj;
        _fCamPos = camPos;
        _fSunDir = sun != null ? -sun.transform.forward : Vector3.UnitY;
        _fSunColor = sun != null ? Rgb(sun.color) * sun.intensity : Vector3.Zero;
        float ai = RenderSettings.ambientIntensity;
        // Flat mode gives all three directions the sky colour, so the shader needs no separate
        // case for it.
        if (RenderSettings.ambientMode == AmbientMode.Flat)
            _fAmbSky = _fAmbEquator = _fAmbGround = Rgb(RenderSettings.ambientSkyColor) * ai;
        else
        {
            _fAmbSky = Rgb(RenderSettings.ambientSkyColor) * ai;
            _fAmbEquator = Rgb(RenderSettings.ambientEquatorColor) * ai;
            _fAmbGround = Rgb(RenderSettings.ambientGroundColor) * ai;
        }
        _fFogColor = Rgb(RenderSettings.fogColor);
        _fogParams = RenderSettings.fog
            ? new Vector4((float)RenderSettings.fogMode, RenderSettings.fogDensity, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance)
            : Vector4.Zero;
        if (_shadowReady)
        {
            float strength = sun != null ? Mathf.Clamp01(sun.shadowStrength) : 0f;
            // Holds texel size in map coordinates, strength, depth bias and normal offset. A
            // shadowBias of 0.05 gives 0.0008 + 0.0002 = 0.001. A shadowNormalBias of 0.4 gives an
            // offset of 1.5 texels in world units, about 0.11 with texels of 0.074, and other
            // values scale in proportion.
            _fShadowParams = new Vector4(1f / _shadowRes, strength, 0.0008f + (sun?.shadowBias ?? 0.05f) * 0.004f,
                _shadowTexelWorld * 1.5f * (sun?.shadowNormalBias ?? 0.4f) / 0.4f);
            _fShadowFade = new Vector4(_shadowFadeStart, _shadowFadeEnd, 0f, 0f);
        }
        else { _fShadowParams = Vector4.Zero; _fShadowFade = Vector4.Zero; }

        // A comparing sampler must always see a depth texture; without shadows it is never read.
        EnsureShadowMap(_shadowFbo != 0 ? _shadowRes : 16);
        Rl.Rlgl.ActiveTextureSlot(1);
        Rl.Rlgl.EnableTexture(_shadowTex);
        Rl.Rlgl.ActiveTextureSlot(0);

        // The nearest point lights.
        int count = 0;
        // Emptied first, so lights from an earlier pass are not kept alive by unused slots.
        Array.Clear(_points);
        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type == LightType.Directional || l.intensity <= 0f || l.range <= 0f) continue;
            float d = Vector3.DistanceSquared(l.transform.position, camPos);
            // The list fills up first. After that a light gets in only by replacing the farthest
            // one held, if it is nearer to the camera. The result is the nearest set, in no
            // particular order, which is enough because lights are picked by mask.
            if (count < _points.Length) { _points[count++] = l; continue; }
            int worst = 0;
            float worstD = -1f;
            for (int j = 0; j < count; j++)
            {
                float dj = Vector3.DistanceSquared(_points[j]!.transform.position, camPos);
                if (dj > worstD) { worstD = dj; worst = j; }
            }
            if (d < worstD) _points[worst] = l;
        }
        for (int i = 0; i < count; i++)
        {
            var l = _points[i]!;
            Vector3 p = l.transform.position;
            // The range travels in w, where PointMaskFor reads it back.
            _pointPos[i] = new Vector4(p, l.range);
            _pointColor[i] = new Vector4(Rgb(l.color) * l.intensity, 1f);
        }
        _fPointCount = count;
    }

    /// <summary>
    /// Uploads the stored camera values to a program that has just been made current; uniforms go
    /// to the bound shader, so it must be bound first. It also resets the program's own records of
    /// fog and point lights to match what was sent.
    /// </summary>
    void ApplyFrame(SurfaceProgram prog)
    {
        var L = prog;
        prog.FrameStamp = _frameStamp;
        Rl.Rlgl.SetUniformMatrix(L.ViewProj, Matrix4x4.Transpose(_fViewProj));
        SetVec3(L.CamPos, _fCamPos);
        SetVec3(L.SunDir, _fSunDir);
        SetVec3(L.SunColor, _fSunColor);
        SetVec3(L.AmbSky, _fAmbSky);
        SetVec3(L.AmbEquator, _fAmbEquator);
        SetVec3(L.AmbGround, _fAmbGround);
        SetVec3(L.FogColor, _fFogColor);
        SetVec4(L.FogParams, _fogParams);
        prog.FogMuted = false;
        // Surface textures on slot 0, the shadow map on slot 1, decals' normal maps on slot 2.
        int slot0 = 0, slot1 = 1, slot2 = 2;
        Rl.Rlgl.SetUniform(L.Texture, &slot0, (int)Rl.ShaderUniformDataType.Int, 1);
        Rl.Rlgl.SetUniform(L.ShadowMap, &slot1, (int)Rl.ShaderUniformDataType.Int, 1);
        Rl.Rlgl.SetUniform(L.NormalMap, &slot2, (int)Rl.ShaderUniformDataType.Int, 1);
        // Without a shadow map no shadowed variant is chosen and the matrix would be stale, so it
        // is not sent.
        if (_shadowReady) Rl.Rlgl.SetUniformMatrix(L.LightViewProj, Matrix4x4.Transpose(_lightViewProj));
        SetVec4(L.ShadowParams, _fShadowParams);
        SetVec4(L.ShadowFade, _fShadowFade);
        // Differs from the 0 asked for next, which forces the call to upload a light count of
        // zero. Surfaces then start without lights, and DrawSurface may skip the lights altogether
        // when the frame has none.
        prog.PointMask = -1;
        SetPointLights(prog, 0);
    }

    /// <summary>Gives the program the frame's point lights picked by the mask (bit i: light i).</summary>
    void SetPointLights(SurfaceProgram prog, int mask)
    {
        // Uniform values stay in the program between draws, so neighbours reached by the same
        // lights need no upload.
        if (prog.PointMask == mask) return;
        prog.PointMask = mask;
        int count = 0;
        for (int i = 0; i < _fPointCount; i++)
        {
            // Chosen lights are packed to the front: mask binary 101 puts light 0 in place 0 and
            // light 2 in place 1, with a count of 2.
            if ((mask & (1 << i)) == 0) continue;
            _pickPos[count] = _pointPos[i];
            _pickColor[count] = _pointColor[i];
            count++;
        }
        Rl.Rlgl.SetUniform(prog.PointCount, &count, (int)Rl.ShaderUniformDataType.Int, 1);
        if (count > 0)
        {
            fixed (Vector4* pp = _pickPos) Rl.Rlgl.SetUniform(prog.PointPos, pp, (int)Rl.ShaderUniformDataType.Vec4, count);
            fixed (Vector4* pc = _pickColor) Rl.Rlgl.SetUniform(prog.PointColor, pc, (int)Rl.ShaderUniformDataType.Vec4, count);
        }
    }

    /// <summary>
    /// Scratch arrays for the packed lights, reused so that drawing allocates nothing.
    /// </summary>
    readonly Vector4[] _pickPos = new Vector4[GlslSources.MaxPointLights];
    readonly Vector4[] _pickColor = new Vector4[GlslSources.MaxPointLights];

    /// <summary>Which of the frame's point lights reach into the box.</summary>
    int PointMaskFor(in Bounds b)
    {
        // The mask has one bit for each light, so MaxPointLights must not exceed the 32 bits of an
        // int.
        int mask = 0;
        for (int i = 0; i < _fPointCount; i++)
        {
            Vector4 p = _pointPos[i];
            // Compares squares: a light with range 10 counts when the nearest point of the box is
            // less than 10 away, that is below 100.
            if (b.SqrDistance(new Vector3(p.X, p.Y, p.Z)) < p.W * p.W) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>The program variant for a material drawn on a renderer (or a particle batch when renderer is null).</summary>
    int VariantFor(Material mat, Renderer? renderer)
    {
        var kind = mat.shader.Kind;
        int flags = mat._alphaTest ? GlslSources.AlphaTest : 0;
        if (_vertexLit) flags |= GlslSources.VertexLit;
        // Unlit kinds and particles stop here, so they take neither lighting nor shadow flags.
        if (renderer == null || (kind != ShaderKind.Lit && kind != ShaderKind.Decal)) return flags;
        flags |= GlslSources.Lit;
        // Lit at the vertices, a decal is a flat two-sided surface: it needs no variant of its own.
        if (kind == ShaderKind.Decal && !_vertexLit) flags |= GlslSources.Decal;
        // Soft shadows are asked for only together with Shadows, which keeps the number of
        // variants in use down.
        if (_shadowReady && renderer.receiveShadows)
            flags |= GlslSources.Shadows | (_softShadows ? GlslSources.SoftShadows : 0);
        return flags;
    }

    /// <summary>Makes the variant current, uploading the camera's values to it the first time in this pass.</summary>
    void Use(int flags)
    {
        var prog = Program(flags);
        // Surfaces that follow each other with the same variant return here, which spares the bind
        // and keeps the bound material.
        if (ReferenceEquals(prog, _current)) return;
        _current = prog;
        _loc = prog;
        Rl.Rlgl.EnableShader(prog.Shader.Id);
        if (prog.FrameStamp != _frameStamp) ApplyFrame(prog);
        // Material values live in each program; the next material is bound afresh.
        _boundMaterial = null;
    }

    /// <summary>
    /// Returns the variant's program, compiling it at the first request; that can stall a frame.
    /// The flags are the array index, so each combination must stay below VariantCount.
    /// </summary>
    SurfaceProgram Program(int flags)
    {
        var prog = _programs[flags];
        if (prog != null) return prog;
        bool vl = (flags & GlslSources.VertexLit) != 0;
        var shader = Rl.Raylib.LoadShaderFromMemory(GlslSources.Variant(vl ? GlslSources.VertexLitVertex : GlslSources.SurfaceVertex, flags),
            GlslSources.Variant(vl ? GlslSources.VertexLitFragment : GlslSources.SurfaceFragment, flags));
        // raylib may answer a failed compile with its default shader instead of an invalid one, so
        // both are checked. The failed program is stored all the same, so the compile is not tried
        // again and the error is logged once.
        bool failed = !Rl.Raylib.IsShaderValid(shader) || shader.Id == Rl.Rlgl.GetShaderIdDefault();
        if (failed) Debug.LogError($"render: surface shader variant {flags} failed to compile; those surfaces will not draw correctly");
        prog = new SurfaceProgram(shader, failed);
        _programs[flags] = prog;
        return prog;
    }

    /// <summary>
    /// Draws one item in a fixed order: program, then material, then the item's own values. Use
    /// clears _boundMaterial when the program changes, so the material check has to follow it.
    /// </summary>
    void DrawSurface(ref DrawItem it)
    {
        var mat = it.Material;
        Use(VariantFor(mat, it.Renderer));
        var L = _loc;
        if (!ReferenceEquals(mat, _boundMaterial)) BindMaterial(mat, lit: mat.shader.Kind is ShaderKind.Lit or ShaderKind.Decal);
        // Here 0 means both sides are drawn and 1 that one side is culled; this is not the face
        // choice made with SetCullFace. Decals are drawn from both sides whatever their material
        // says.
        int cull = mat.doubleSided || mat.shader.Kind == ShaderKind.Decal ? 0 : 1;
        if (cull != _boundCull)
        {
            _boundCull = cull;
            if (cull == 0) Rl.Rlgl.DisableBackfaceCulling(); else Rl.Rlgl.EnableBackfaceCulling();
        }
        // Variants without this uniform have location -1. The last value is remembered for each
        // program and lasts across frames, since the uniform does too.
        if (L.TwoSided >= 0)
        {
            float two = 1f - cull;
            if (two != L.TwoSidedValue) { L.TwoSidedValue = two; Rl.Rlgl.SetUniform(L.TwoSided, &two, (int)Rl.ShaderUniformDataType.Float, 1); }
        }
        Matrix4x4 model = it.Model;
        Rl.Rlgl.SetUniformMatrix(L.Model, Matrix4x4.Transpose(model));
        // The inverse is sent without the transpose the other matrices get, so the shader receives
        // the inverse transpose. That keeps normals at right angles to the surface when the scale
        // is uneven.
        Matrix4x4.Invert(model, out var inv);
        Rl.Rlgl.SetUniformMatrix(L.NormalMatrix, inv);
        float recv = it.Renderer.receiveShadows ? 1f : 0f;
        Rl.Rlgl.SetUniform(L.ReceiveShadows, &recv, (int)Rl.ShaderUniformDataType.Float, 1);
        if (_fPointCount > 0) SetPointLights(L, PointMaskFor(it.Bounds));
        Rl.Rlgl.EnableVertexArray(it.Gpu.Vao);
        it.Gpu.Draw(it.Start, it.Count);
        _stats.drawCalls++;
        // Count is in corners, three to a triangle.
        _stats.triangles += it.Count / 3;
    }

    /// <summary>
    /// Uploads a material to the program in use and binds its texture. It relies on _loc, so Use
    /// must have run; lit false removes gloss for unlit surfaces and particles.
    /// </summary>
    void BindMaterial(Material mat, bool lit)
    {
        var L = _loc;
        _boundMaterial = mat;
        SetVec4(L.Color, (Vector4)mat._color);
        Vector4 st = new(mat._mainScale.X, mat._mainScale.Y, mat._mainOffset.X, mat._mainOffset.Y);
        SetVec4(L.UvST, st);
        SetVec3(L.Emission, mat._emissionOn ? Rgb(mat._emission) : Vector3.Zero);
        float gloss = lit ? mat._glossiness : 0f;
        Rl.Rlgl.SetUniform(L.Gloss, &gloss, (int)Rl.ShaderUniformDataType.Float, 1);
        // Without alpha testing the cutoff is -1, which is below every alpha.
        float cutoff = mat._alphaTest ? mat._cutoff : -1f;
        Rl.Rlgl.SetUniform(L.Cutoff, &cutoff, (int)Rl.ShaderUniformDataType.Float, 1);

        // A material without a usable texture gets the white one, so its colour shows unchanged.
        var tex = _cache.For(mat._mainTexture) ?? _cache.For(Texture2D.whiteTexture)!;
        if (tex.Id != _boundTexture)
        {
            _boundTexture = tex.Id;
            Rl.Rlgl.ActiveTextureSlot(0);
            Rl.Rlgl.EnableTexture(tex.Id);
        }
        BindDecal(mat);
        int blend = mat.shader.Kind == ShaderKind.Additive ? (int)Rl.BlendMode.Additive : (int)Rl.BlendMode.Alpha;
        if (blend != _boundBlend)
        {
            _boundBlend = blend;
            GlNative.BlendAdditive(blend == (int)Rl.BlendMode.Additive);
        }
        // Additive glows fade into fog by vanishing, not by turning fog-coloured.
        bool mute = blend == (int)Rl.BlendMode.Additive && _fogParams.X > 0f;
        // The fog values belong to the program, not the material, so an additive material mutes
        // them there and the next ordinary one puts them back. Zeros are also what PrepareFrame
        // stores when fog is off.
        if (mute != L.FogMuted)
        {
            L.FogMuted = mute;
            SetVec4(L.FogParams, mute ? Vector4.Zero : _fogParams);
        }
    }

    /// <summary>Relief depth, in world units, of a decal's "_NormFactor" 1.</summary>
    const float DecalReliefPerFactor = 0.004f;
    /// <summary>Share of the way to the camera a decal's depth is taken from (about 2 cm at 10 m).</summary>
    const float DecalDepthLift = 0.002f;

    /// <summary>The decal settings of a material: its normal map on texture slot 2, relief, metal and depth lift;
    /// zeros for every other kind.</summary>
    void BindDecal(Material mat)
    {
        var L = _loc;
        bool decal = mat.shader.Kind == ShaderKind.Decal;
        // Sent for other kinds too. With vertex lighting, decals and lit surfaces share a program,
        // so a lit surface drawn after a decal would otherwise keep the decal's relief and lift.
        float bump = 0f, metallic = 0f, lift = 0f;
        if (decal)
        {
            var map = _cache.For(mat.GetTexture("_NormalMap"));
            // No map means no relief. A factor of 2 gives 0.008 units, and a negative one counts
            // as 0.
            if (map != null) bump = MathF.Max(0f, mat.GetFloat("_NormFactor")) * DecalReliefPerFactor;
            metallic = Mathf.Clamp01(mat.GetFloat("_Metallic"));
            lift = DecalDepthLift;
            Rl.Rlgl.ActiveTextureSlot(2);
            // Slot 2 always gets a texture, the white one if need be, so it never holds the
            // previous decal's map. Slot 0 is made active again because BindMaterial and
            // _boundTexture assume it.
            Rl.Rlgl.EnableTexture((map ?? _cache.For(Texture2D.whiteTexture)!).Id);
            Rl.Rlgl.ActiveTextureSlot(0);
        }
        Rl.Rlgl.SetUniform(L.Bump, &bump, (int)Rl.ShaderUniformDataType.Float, 1);
        Rl.Rlgl.SetUniform(L.Metallic, &metallic, (int)Rl.ShaderUniformDataType.Float, 1);
        Rl.Rlgl.SetUniform(L.DepthLift, &lift, (int)Rl.ShaderUniformDataType.Float, 1);
    }

    // Particles ----------------------------------------------------------------------------------------------

    void DrawParticles(RenderWorld world, Camera cam)
    {
        // Builds the quads of all systems and ribbons on the CPU in one stream, uploads it once
        // and draws one range for each batch. Batches keep the order of the systems, with ribbons
        // last; neither they nor the particles inside them are sorted by distance.
        var systems = world.Particles;
        if (systems.Count == 0 && world.Ribbons.Count == 0) return;
        Vector3 right = cam.transform.right, up = cam.transform.up, camPos = cam.transform.position;
        int mask = cam.cullingMask;
        int total = 0, batches = 0;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.particleCount == 0 || (mask & (1 << ps.gameObject.layer)) == 0) continue;
            // Room for every particle at six vertices each, on top of what earlier systems wrote.
            // Data is read after this call, so that writing goes to the array as it is once it has
            // grown.
            _particleStream.Ensure(total + ps.particleCount * 6);
            int start = total;
            var data = _particleStream.Data;
            var parts = ps.Particles;
            for (int p = 0; p < parts.Length; p++)
            {
                ps.Look(parts[p], out Color color, out float size);
                // An alpha of 0.002 is about half a step of an 8-bit channel, so nothing visible
                // is lost. Skipped particles leave no gap, since total moves only when a quad is
                // written.
                if (size <= 0f || color.a <= 0.002f) continue;
                Vector3 c = parts[p].position;
                Vector3 ax, ay;
                float half = size * 0.5f;
                // Stretching needs a speed above 0.01, since the test is on the square; below that
                // the direction is unreliable and the particle is drawn as a plain quad.
                if (ps.velocityStretch > 0f && parts[p].velocity.LengthSquared() > 1e-4f)
                {
                    Vector3 v = parts[p].velocity;
                    Vector3 toCam = camPos - c;
                    Vector3 side = Vector3.Cross(v, toCam);
                    float sl = side.Length();
                    // Flying straight at or away from the camera, the particle has no sideways
                    // direction to take, so it faces the camera unstretched.
                    if (sl < 1e-6f) { ax = right * half; ay = up * half; }
                    else
                    {
                        ay = side / sl * half;
                        // Half the length along the flight. Size 0.5, speed 10 and stretch 0.1
                        // give 0.25 * (1 + 1) = 0.5, so the streak is 1 long and still 0.5 wide.
                        ax = Vector3.Normalize(v) * half * (1f + v.Length() * ps.velocityStretch);
                    }
                }
                else
                {
                    float rot = parts[p].rotation * Mathf.Deg2Rad;
                    if (rot != 0f)
                    {
                        float cs = MathF.Cos(rot), sn = MathF.Sin(rot);
                        // Turns the camera's right and up axes by the particle's angle, so the
                        // quad spins in the plane of the screen.
                        ax = (right * cs - up * sn) * half;
                        ay = (right * sn + up * cs) * half;
                    }
                    else { ax = right * half; ay = up * half; }
                }
                uint col = GpuVertex.Pack(color);
                Vector3 n = Vector3.Normalize(camPos - c);
                Quad(data, ref total, c - ax - ay, c - ax + ay, c + ax + ay, c + ax - ay, n, col);
            }
            // When all particles were skipped there is no batch, so no empty range is drawn.
            if (total == start) continue;
            if (batches == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
            _batches[batches++] = new ParticleBatch { Material = ps.material ?? DefaultParticleMaterial(), Start = start, Count = total - start };
            _stats.particles += (total - start) / 6;
        }
        BuildRibbons(world, cam, ref total, ref batches);
        if (total == 0) return;
        _particleStream.Upload(total);
        Rl.Rlgl.DisableBackfaceCulling();
        // Recorded to match the call above; no surface is drawn after this in the pass, and the
        // next pass resets it.
        _boundCull = 0;
        float recv = 0f;
        for (int b = 0; b < batches; b++)
        {
            ref var batch = ref _batches[b];
            var mat = batch.Material;
            Use(VariantFor(mat, null));
            // The vertices are already in world space.
            Rl.Rlgl.SetUniformMatrix(_loc.Model, Matrix4x4.Identity);
            Rl.Rlgl.SetUniformMatrix(_loc.NormalMatrix, Matrix4x4.Identity);
            Rl.Rlgl.SetUniform(_loc.ReceiveShadows, &recv, (int)Rl.ShaderUniformDataType.Float, 1);
            if (!ReferenceEquals(mat, _boundMaterial)) BindMaterial(mat, lit: false);
            Rl.Rlgl.EnableVertexArray(_particleStream.Vao);
            Rl.Rlgl.DrawVertexArray(batch.Start, batch.Count);
            _stats.drawCalls++;
            // The array is reused, so the reference is dropped to let an unused material go.
            batch.Material = null!;
        }
        Rl.Rlgl.EnableBackfaceCulling();
    }

    Vector3[] _ribbonPoints = new Vector3[64];
    Material? _defaultRibbonMaterial;

    /// <summary>Lines and trails as camera-facing strips, into the same stream as the particles.</summary>
    void BuildRibbons(RenderWorld world, Camera cam, ref int total, ref int batches)
    {
        var ribbons = world.Ribbons;
        Vector3 camPos = cam.transform.position;
        int mask = cam.cullingMask;
        for (int r = 0; r < ribbons.Count; r++)
        {
            var rb = ribbons[r];
            if ((mask & (1 << rb.gameObject.layer)) == 0) continue;
            int n = rb.PointCount;
            if (n < 2) continue;
            if (_ribbonPoints.Length < n) _ribbonPoints = new Vector3[Math.Max(n, _ribbonPoints.Length * 2)];
            // From here n is the number of points really written. Should it be below two, the
            // length stays 0 and the ribbon is skipped.
            n = rb.GetWorldPoints(_ribbonPoints);
            var pts = _ribbonPoints;
            float length = 0f;
            // The full length is needed up front to give each point its share of it. Points at 0,
            // 1 and 4 along a line get u values 0, 0.25 and 1, so texture, width and colour follow
            // distance and not the point's number.
            for (int i = 1; i < n; i++) length += Vector3.Distance(pts[i - 1], pts[i]);
            if (length <= 1e-5f) continue;
            _particleStream.Ensure(total + (n - 1) * 6);
            var data = _particleStream.Data;
            int start = total;
            float run = 0f;
            Side(pts, n, 0, camPos, rb, 0f, out Vector3 l0, out Vector3 r0, out uint c0);
            for (int i = 1; i < n; i++)
            {
                float seg = Vector3.Distance(pts[i - 1], pts[i]);
                float u0 = run / length;
                run += seg;
                float u1 = run / length;
                Side(pts, n, i, camPos, rb, u1, out Vector3 l1, out Vector3 r1, out uint c1);
                Vector3 nrm = Vector3.Normalize(camPos - pts[i]);
                data[total++] = new GpuVertex { position = l0, normal = nrm, uv = new Vector2(u0, 0f), color = c0 };
                data[total++] = new GpuVertex { position = r0, normal = nrm, uv = new Vector2(u0, 1f), color = c0 };
                data[total++] = new GpuVertex { position = r1, normal = nrm, uv = new Vector2(u1, 1f), color = c1 };
                data[total++] = new GpuVertex { position = l0, normal = nrm, uv = new Vector2(u0, 0f), color = c0 };
                data[total++] = new GpuVertex { position = r1, normal = nrm, uv = new Vector2(u1, 1f), color = c1 };
                data[total++] = new GpuVertex { position = l1, normal = nrm, uv = new Vector2(u1, 0f), color = c1 };
                // The far edge of this piece is the near edge of the next, so the strip has no
                // cracks at its joints.
                l0 = l1; r0 = r1; c0 = c1;
            }
            if (batches == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
            var mat = rb.sharedMaterial ?? (_defaultRibbonMaterial ??= new Material(Shader.Find("Particles/Alpha Blended")!) { name = "Default-Line" });
            _batches[batches++] = new ParticleBatch { Material = mat, Start = start, Count = total - start };
        }
    }

    /// <summary>
    /// Gives the two edge points and the packed colour at point i, with t as its share of the
    /// length. A width going from 0.2 to 0 is 0.15 at t = 0.25, so the edges lie 0.075 to each
    /// side.
    /// </summary>
    static void Side(Vector3[] pts, int n, int i, Vector3 camPos, RibbonRenderer rb, float t, out Vector3 left, out Vector3 right, out uint color)
    {
        // The direction runs from the point before to the point after, which smooths the bend. The
        // two ends have one neighbour only and use themselves as the other.
        Vector3 a = pts[i > 0 ? i - 1 : 0], b = pts[i < n - 1 ? i + 1 : n - 1];
        Vector3 tangent = b - a;
        Vector3 side = Vector3.Cross(tangent, camPos - pts[i]);
        float len = side.Length();
        // A ribbon seen end on, or points that coincide, give no sideways direction; the world's
        // up axis stands in, so no division by zero occurs.
        side = len > 1e-6f ? side / len : Vector3.UnitY;
        float half = Mathf.LerpUnclamped(rb.startWidth, rb.endWidth, t) * 0.5f;
        left = pts[i] - side * half;
        right = pts[i] + side * half;
        color = GpuVertex.Pack(Color.LerpUnclamped(rb.startColor, rb.endColor, t));
    }

    /// <summary>
    /// Writes six vertices and moves the position on by six. The corners a, b, c, e go round the
    /// quad, and the room must have been reserved before.
    /// </summary>
    static void Quad(GpuVertex[] d, ref int at, Vector3 a, Vector3 b, Vector3 c, Vector3 e, Vector3 n, uint col)
    {
        // Two triangles; drawn without culling, so their winding does not matter.
        d[at++] = new GpuVertex { position = a, normal = n, uv = new Vector2(0f, 0f), color = col };
        d[at++] = new GpuVertex { position = b, normal = n, uv = new Vector2(0f, 1f), color = col };
        d[at++] = new GpuVertex { position = c, normal = n, uv = new Vector2(1f, 1f), color = col };
        d[at++] = new GpuVertex { position = a, normal = n, uv = new Vector2(0f, 0f), color = col };
        d[at++] = new GpuVertex { position = c, normal = n, uv = new Vector2(1f, 1f), color = col };
        d[at++] = new GpuVertex { position = e, normal = n, uv = new Vector2(1f, 0f), color = col };
    }

    /// <summary>
    /// Made the first time a system without a material is drawn, then kept for all of them.
    /// </summary>
    Material DefaultParticleMaterial()
    {
        if (_defaultParticleMaterial != null) return _defaultParticleMaterial;
        // A soft round dot.
        const int size = 32;
        var tex = new Texture2D(size, size, TextureFormat.RGBA32, true) { name = "particle dot", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                // Distance from the centre, sampled at pixel centres, where 1 is the edge.
                // Squaring softens the fall: halfway out the alpha is 0.25, and in the corners it
                // is 0.
                float a = Mathf.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a * a));
            }
        tex.Apply();
        _particleDot = tex;
        _defaultParticleMaterial = new Material(Shader.Find("Particles/Additive")!) { name = "Default-Particle", mainTexture = tex };
        return _defaultParticleMaterial;
    }

    // State --------------------------------------------------------------------------------------------------

    void RestoreState(int screenWidth, int screenHeight)
    {
        // Leaves GL as raylib's own drawing expects it: no shader, texture or framebuffer bound,
        // slot 0 active, depth test off, blending on and culling back to raylib's side. State
        // newly changed in a pass has to be put back here too.
        Rl.Rlgl.DisableVertexArray();
        Rl.Rlgl.DisableShader();
        Rl.Rlgl.ActiveTextureSlot(2);
        Rl.Rlgl.DisableTexture();
        Rl.Rlgl.ActiveTextureSlot(1);
        Rl.Rlgl.DisableTexture();
        Rl.Rlgl.ActiveTextureSlot(0);
        Rl.Rlgl.DisableTexture();
        Rl.Rlgl.DisableFramebuffer();
        Rl.Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        Rl.Rlgl.DisableDepthTest();
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.SetCullFace(CullRaylibDefault);
        Rl.Rlgl.EnableColorBlend();
        GlNative.BlendAdditive(false);      // raylib still believes it is in alpha mode; make it so
    }

    static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    /// <summary>
    /// Uploads to the shader bound at the moment, so the location must come from that shader.
    /// </summary>
    static void SetVec3(int loc, Vector3 v) => Rl.Rlgl.SetUniform(loc, &v, (int)Rl.ShaderUniformDataType.Vec3, 1);
    static void SetVec3(int loc, Color c) => SetVec3(loc, Rgb(c));
    static void SetVec4(int loc, Vector4 v) => Rl.Rlgl.SetUniform(loc, &v, (int)Rl.ShaderUniformDataType.Vec4, 1);

    /// <summary>A variant of the surface program with its uniform locations, looked up once.</summary>
    sealed class SurfaceProgram
    {
        public readonly Rl.Shader Shader;
        public readonly bool Failed;
        /// <summary>
        /// The stamp of the pass whose values the program holds. -1 matches no pass, so a new
        /// program is filled at its first use.
        /// </summary>
        public int FrameStamp = -1;
        public bool FogMuted;
        public int PointMask = -1;
        /// <summary>
        /// Starts at 0, which is also what GL gives a uniform that was never set.
        /// </summary>
        public float TwoSidedValue;
        /// <summary>
        /// A location is -1 when the variant has no such uniform. GL ignores uploads to -1, which
        /// is why most callers send values without checking.
        /// </summary>
        public readonly int Model, NormalMatrix, ViewProj, UvST, Texture, Color, Emission, Gloss, Cutoff, ReceiveShadows,
            SunDir, SunColor, AmbSky, AmbEquator, AmbGround, CamPos, FogColor, FogParams,
            ShadowMap, LightViewProj, ShadowParams, ShadowFade, PointCount, PointPos, PointColor,
            NormalMap, Bump, Metallic, DepthLift, TwoSided;

        public SurfaceProgram(Rl.Shader s, bool failed)
        {
            Shader = s;
            Failed = failed;
            int L(string name) => Rl.Raylib.GetShaderLocation(s, name);
            Model = L("u_model"); NormalMatrix = L("u_normalMatrix"); ViewProj = L("u_viewProj"); UvST = L("u_uvST");
            Texture = L("u_texture"); Color = L("u_color"); Emission = L("u_emission"); Gloss = L("u_gloss");
            Cutoff = L("u_cutoff"); ReceiveShadows = L("u_receiveShadows");
            SunDir = L("u_sunDir"); SunColor = L("u_sunColor"); AmbSky = L("u_ambSky"); AmbEquator = L("u_ambEquator");
            AmbGround = L("u_ambGround"); CamPos = L("u_camPos"); FogColor = L("u_fogColor"); FogParams = L("u_fogParams");
            ShadowMap = L("u_shadowMap"); LightViewProj = L("u_lightViewProj"); ShadowParams = L("u_shadowParams");
            ShadowFade = L("u_shadowFade"); PointCount = L("u_pointCount"); PointPos = L("u_pointPos[0]"); PointColor = L("u_pointColor[0]");
            NormalMap = L("u_normalMap"); Bump = L("u_bump"); Metallic = L("u_metallic"); DepthLift = L("u_depthLift");
            TwoSided = L("u_twoSided");
        }
    }
}
