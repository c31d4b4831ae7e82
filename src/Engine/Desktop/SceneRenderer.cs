using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Morrowveil.Engine.Desktop;

/// <summary>
/// Draws the scene's cameras, lowest depth first (those under a camera that clears the whole view are
/// left out): each clears as its flags say, then draws the static batches and renderers in its view that
/// are not hidden behind the scene's large static boxes (see <see cref="OcclusionBuffer"/>) — the depth of
/// the static batches first, then the solid surfaces lit, then the blended ones back to front — then the
/// particles. Every surface is lit by the ambient light, the scene's brightest directional light and the
/// strongest point and spot lights that reach it (8 at high quality, 4 at low), through one lit program
/// that takes the draw's light counts as uniforms; a solid surface that no light reaches per pixel (its
/// static lights baked, or none near) takes a vertex-lit program instead, its light lit at the vertices.
/// Each comes with and without highlights (at high quality matt surfaces share the highlight ones), compiled at start; programs are bound and uniforms set only when they change, and
/// the queued draws are handed to the rasteriser every few draws. Low quality also draws the scene at a
/// smaller size, stretched to the window, without specular highlights or the particle systems marked as
/// high-quality details. A frame comes in two halves: <see cref="Prepare"/> gathers what each camera sees
/// and the order of its draws (no GL; the host runs it while the rasteriser still shades the frame
/// before), <see cref="Render"/> submits it (and gathers first when nothing was gathered ahead).
/// <see cref="RenderTuning"/> switches each of these for the benchmark.
/// </summary>
/// <remarks>
/// The game's space has +X right, +Y up and +Z forward; OpenGL looks down −Z. The renderer mirrors Z on
/// the way in (positions, directions and model matrices) and reverses the triangles' order at upload, so
/// that a point at +X shows on the right when the camera looks along +Z and front faces stay front faces.
/// </remarks>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);
    private static readonly Vector3 MirrorV = new(1, 1, -1);

    private readonly Runtime _runtime;
    private readonly RenderTextures _textures = new();
    private readonly RenderMeshes _meshes = new();
    // the lists of the camera being gathered or drawn (see CameraWork)
    private List<StaticBatch> _batches = null!;
    private List<MeshRenderer> _renderers = null!;
    private List<Light> _visibleLights = null!;
    /// <summary>The visible lights not baked into the static batches (those light the baked batches per pixel).</summary>
    private List<Light> _unbakedLights = null!;
    private List<DrawItem> _opaque = null!;
    private List<DrawItem> _blended = null!;
    private List<ParticleSystem> _systems = null!;
    private readonly List<Light> _drawLights = new();
    private readonly List<CameraWork> _work = new();
    /// <summary>Whether this frame's cameras were gathered ahead (<see cref="Prepare"/>), waiting to be drawn.</summary>
    private bool _prepared;
    private int _preparedCameras;
    private readonly Vector4[] _bakedColor = new Vector4[LightBaker.Slots];
    private readonly Vector4[] _bakedPos = new Vector4[LightBaker.Slots];
    private int _bakedSlots;
    private readonly List<Camera> _cameraScratch = new();
    private readonly Vector4[] _lightPos = new Vector4[2 * RenderShaders.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[2 * RenderShaders.MaxLights];
    private readonly Vector4[] _lightSpot = new Vector4[2 * RenderShaders.MaxLights];
    private Particle[] _sortScratch = Array.Empty<Particle>();
    private float[] _sortKeys = Array.Empty<float>();
    private readonly Dictionary<ProgramKey, LitProgram> _programs = new();
    private readonly List<Light> _spotScratch = new();
    private readonly List<Light> _prepassLights = new();
    private readonly RenderTuning _tuning;
    private Shader _particle;
    private Shader _depth;
    private int _depthMvp;
    private Shader _flat;
    private int _flatMvp, _flatColor;
    private uint _program;
    private int _sinceFlush, _trianglesSinceFlush;
    private bool _warmUp;
    /// <summary>The lit programs (0 plain, 1 with highlights, 2 the unlit program, 3 unlit in the vertex-lit one) and blending the scene's materials use.</summary>
    private readonly HashSet<(int Program, bool Blended)> _usedStates = new();
    private int _lastQuality = int.MinValue;
    private Matrix4x4 _view, _projection;
    private uint _boundTexture = uint.MaxValue;
    private bool _ready;
    private bool _sceneChanged;
    private int _pass;
    private FrameUniforms _frame;

    /// <summary>Point (and, apart, spot) light counts of the older per-count programs; a draw with fewer lights pads to the next.</summary>
    private static readonly int[] LightVariants = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 10, 12, 16 };

    /// <summary>
    /// Which lit program: <see cref="Points"/> and <see cref="Spots"/> are the fixed counts of a program
    /// without light uniforms, or <see cref="Dynamic"/>, <see cref="Unrolled"/>, <see cref="Unlit"/> or
    /// <see cref="VertexLit"/> (for the surfaces no light reaches per pixel).
    /// </summary>
    private readonly record struct ProgramKey(int Points, int Spots, bool Highlights, bool VertexLight)
    {
        public const int Unrolled = -1, Dynamic = -2, Unlit = -3, VertexLit = -4;
    }

    private readonly record struct FrameUniforms(Vector3 Ambient, Vector3 ViewPos, Vector4 Fog, float Exposure, Vector3 DirDirection, Vector3 DirColor);

    /// <summary>One compiled variant of the lit program, its uniform locations and what was last uploaded to it.</summary>
    private sealed class LitProgram
    {
        public Shader Shader;
        public int Points, Spots;
        public int Lights => Points + Spots;
        /// <summary>True for the program whose light counts are uniforms (<see cref="Points"/> is then the most it takes).</summary>
        public bool Dynamic;
        public int Mvp, MatModel, MatNormal, MapWorld, TwoSided, ObjScale, TexScale, MatColor, MatEmission, MatParams, Ambient, ViewPos, Fog, Exposure,
            DirDirection, DirColor, LightPos, LightColor, LightSpot, PointCount, SpotCount, Blended, Baked, BakedColor, BakedPos;
        /// <summary>The arrays' elements where the spot lights start (the one lit program only).</summary>
        public int SpotPos = -1, SpotColor = -1, SpotSpot = -1;
        public bool IdentityModel;
        public int Pass = -1;
        public Material? LastMaterial;
        public readonly List<Light> LastLights = new();
        public bool LastLightsValid;
        public int LastMapWorld = -1;
        public int LastBaked = -1;
    }
    // particle program uniforms
    private int _pViewPos, _pFog, _pAdditive;

    /// <summary>Most point and spot lights on one surface at high quality (at most <see cref="RenderShaders.MaxLights"/>).</summary>
    public int MaxLights { get; set; } = 8;
    /// <summary>Most lights on one surface at low quality.</summary>
    public int LowQualityLights { get; set; } = 4;
    /// <summary>Share of the window's size the scene is drawn at at high quality (then stretched to the window).</summary>
    public float RenderScale { get; set; } = 1f;
    /// <summary>The same at low quality.</summary>
    public float LowQualityRenderScale { get; set; } = 0.6f;

    private RenderTexture2D _target;

    public SceneRenderer(Runtime runtime, RenderTuning? tuning = null, RenderStats? stats = null)
    {
        _runtime = runtime;
        _tuning = tuning ?? new RenderTuning();
        Stats = stats ?? new RenderStats();
        runtime.SceneLoaded += _ => _sceneChanged = true;
        _textures.MakeAllInBackground();
    }

    /// <summary>Drawn inside each camera's 3D pass after the scene (the physics and navigation overlay).</summary>
    public Action<Camera>? DebugOverlay { get; set; }

    /// <summary>Counts of the last frame (draw calls, triangles, particles), for diagnostics.</summary>
    public RenderStats Stats { get; }

    /// <param name="Prepass">Whether its depth is laid down in the pre-pass (decided once a camera, see <see cref="InPrepass"/>).</param>
    /// <summary>
    /// One draw of a camera. A static batch with members out of view draws only <see cref="RunCount"/>
    /// stretches of its indices from <see cref="RunStart"/> in the camera's list of stretches (-1: all of it);
    /// one whose triangles facing away are left out draws the <see cref="FrontCount"/> indices from
    /// <see cref="FrontStart"/> in the camera's list of front triangles instead (-1: none chosen).
    /// </summary>
    private readonly record struct DrawItem(Mesh Mesh, Material Material, Matrix4x4 Model, Vector3 ObjScale, bool MapInShader, Bounds Bounds, float Distance,
        StaticBatch? Batch = null, bool Prepass = false, int RunStart = 0, int RunCount = -1, int FrontStart = 0, int FrontCount = -1);

    /// <summary>The stretches of indices (first index, count) of the batches drawn in part, for the camera being drawn.</summary>
    private List<(int First, int Count)> _runs = null!;
    /// <summary>The indices of the front triangles of the batches drawn so, for the camera being drawn.</summary>
    private IndexList _front = null!;

    /// <summary>
    /// What one camera draws this frame, gathered before any of it is submitted: what it sees of the
    /// batches, renderers, lights and particle systems, and its draws in order.
    /// </summary>
    private sealed class CameraWork
    {
        public Camera Camera = null!;
        public int MaxLights;
        public readonly List<StaticBatch> Batches = new();
        public readonly List<MeshRenderer> Renderers = new();
        public readonly List<Light> VisibleLights = new();
        public readonly List<Light> UnbakedLights = new();
        public readonly List<DrawItem> Opaque = new();
        public readonly List<DrawItem> Blended = new();
        public readonly List<(int First, int Count)> Runs = new();
        public readonly IndexList Front = new();
        public readonly List<ParticleSystem> Systems = new();
    }

    /// <summary>Points the renderer's per-camera lists at this camera's.</summary>
    private void Use(CameraWork work)
    {
        _batches = work.Batches;
        _renderers = work.Renderers;
        _visibleLights = work.VisibleLights;
        _unbakedLights = work.UnbakedLights;
        _opaque = work.Opaque;
        _blended = work.Blended;
        _runs = work.Runs;
        _front = work.Front;
        _systems = work.Systems;
    }

    private CameraWork Work(int camera)
    {
        while (_work.Count <= camera) _work.Add(new CameraWork());
        return _work[camera];
    }

    /// <summary>
    /// Gathers what each camera will draw this frame — culling, occlusion, light lists, the draws' order:
    /// the processor's part of the frame, which touches no GL — so that the host can do it while the
    /// rasteriser is still shading the frame before. <see cref="Render"/> then only submits.
    /// </summary>
    public void Prepare()
    {
        if (!_ready || _sceneChanged || _prepared || _runtime.Quality != _lastQuality) return;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var world = _runtime.Rendering;
        BeginFrame(world);
        world.PrepareFrame();
        GatherCameras(world);
        _prepared = true;
        Stats.GatherMilliseconds = clock.Elapsed.TotalMilliseconds;
    }

    private void BeginFrame(RenderWorld world)
    {
        Stats.Reset();
        world.OcclusionCulling = _tuning.OcclusionCulling;
        world.BakeGrids = _tuning.BakeGrids;
        world.DropBuriedFaces = _tuning.DropBuriedFaces;
    }

    /// <summary>The size the scene is drawn at: the window's, or less at a render scale below one.</summary>
    private (int W, int H, bool Offscreen) DrawSize(int cameras)
    {
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        float scale = Math.Clamp(_runtime.Quality <= 0 ? LowQualityRenderScale : RenderScale, 0.25f, 1f);
        bool offscreen = scale < 0.999f && cameras > 0;
        if (!offscreen) return (sw, sh, false);
        return (Math.Max(1, (int)(sw * scale)), Math.Max(1, (int)(sh * scale)), true);
    }

    private void GatherCameras(RenderWorld world)
    {
        var (w, h, _) = DrawSize(world.Cameras.Count);
        var settings = _runtime.Scene.Render;
        world.DrawnCameras(_cameraScratch);
        for (int i = 0; i < _cameraScratch.Count; i++) GatherCamera(_cameraScratch[i], world, settings, w, h, Work(i));
        _preparedCameras = _cameraScratch.Count;
    }

    public void Render()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            RenderFrame();
        }
        finally
        {
            _prepared = false;
        }
        Stats.SubmitMilliseconds = clock.Elapsed.TotalMilliseconds;
    }

    private void RenderFrame()
    {
        EnsureReady();
        var world = _runtime.Rendering;
        bool prepared = _prepared;
        if (!prepared) BeginFrame(world);
        if (_sceneChanged)
        {
            _sceneChanged = false;
            _meshes.ReleaseUnshared();
            world.PrepareFrame();
            PrepareScene(world);
            _warmUp = true;
        }
        // a change of quality draws into another target: its fragment code is built again, at once
        if (_runtime.Quality != _lastQuality)
        {
            _lastQuality = _runtime.Quality;
            _warmUp = true;
        }
        if (!prepared) world.PrepareFrame();
        foreach (var m in world.Batcher.Retired) _meshes.Release(m);
        world.Batcher.Retired.Clear();

        var cameras = world.Cameras;
        var settings = _runtime.Scene.Render;
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        var (w, h, offscreen) = DrawSize(cameras.Count);
        if (offscreen)
        {
            if (_target.Id == 0 || _target.Texture.Width != w || _target.Texture.Height != h)
            {
                if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
                _target = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            }
            Raylib.BeginTextureMode(_target);
        }
        if (cameras.Count == 0 || cameras[0].ClearFlags is CameraClearFlags.DepthOnly or CameraClearFlags.Nothing)
            ClearWhole(settings.Background);
        if (!prepared) GatherCameras(world);
        for (int i = 0; i < _preparedCameras; i++) DrawCamera(_work[i], world, settings, w, h);
        if (offscreen)
        {
            Raylib.EndTextureMode();
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, sw, sh), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        }
    }

    // ------------------------------------------------------------------ one camera

    /// <summary>What a camera sees and the order of its draws, into <paramref name="work"/> (no GL).</summary>
    private void GatherCamera(Camera camera, RenderWorld world, RenderSettings settings, int w, int h, CameraWork work)
    {
        Use(work);
        work.Camera = camera;
        float aspect = (float)w / h;
        var t = camera.Transform;
        var eye = t.Position;
        var frustum = camera.GetFrustum(aspect);
        world.Cull(frustum, camera.CullingMask, _batches, _renderers);
        world.VisibleLights(frustum, _visibleLights);
        var occlusionClock = System.Diagnostics.Stopwatch.StartNew();
        Stats.Occluded += world.Occlude(camera, aspect, frustum, _batches, _renderers, _visibleLights);
        Stats.OcclusionMilliseconds += occlusionClock.Elapsed.TotalMilliseconds;
        Stats.Occluders += world.OcclusionReady ? world.Occlusion.OccluderCount : 0;
        _unbakedLights.Clear();
        foreach (var l in _visibleLights)
            if (!l.IsBaked) _unbakedLights.Add(l);
        int maxLights = Math.Clamp(_runtime.Quality <= 0 ? LowQualityLights : MaxLights, 0, RenderShaders.MaxLights);
        if (_tuning.LightLimit >= 0) maxLights = Math.Min(maxLights, _tuning.LightLimit);
        // the one lit program holds as many point lights, and apart spot lights, as this
        if (!_tuning.LightVariants) maxLights = Math.Min(maxLights, RenderShaders.MaxPointLights);
        work.MaxLights = maxLights;

        _opaque.Clear();
        _blended.Clear();
        // far versions are picked here, per camera: near things draw their full mesh, far ones a simpler one
        bool farVersions = _tuning.FarVersions;
        float fogDensity = settings.Fog ? settings.FogDensity : 0f;
        _runs.Clear();
        _front.Clear();
        bool backFaces = _tuning.CullBackFaces && GlCalls.CanSetElements;
        foreach (var b in _batches)
        {
            var mesh = farVersions ? b.MeshFor(eye, camera.FieldOfView, fogDensity) : b.Mesh;
            int runStart = 0, runCount = -1, frontStart = 0, frontCount = -1;
            float distance = b.Bounds.SqrDistance(eye);
            bool inView = backFaces && !b.Material.DoubleSided && b.Pieces(mesh) is { } pieces
                ? FrontTriangles(b, mesh, pieces, eye, frustum, world, out frontStart, out frontCount, ref distance)
                : !_tuning.MemberCulling || VisibleRuns(b, mesh, frustum, world, out runStart, out runCount);
            if (!inView)
            {
                Stats.Occluded++;
                continue;
            }
            Add(new DrawItem(mesh, b.Material, Matrix4x4.Identity, Vector3.One, false, b.Bounds, distance, b,
                RunStart: runStart, RunCount: runCount, FrontStart: frontStart, FrontCount: frontCount));
        }
        foreach (var r in _renderers)
        {
            var mat = r.DrawMaterial;
            var b = r.Bounds;
            Add(new DrawItem(farVersions ? r.MeshFor(eye, camera.FieldOfView, fogDensity)! : r.Mesh!, mat, r.Transform.LocalToWorld, r.Transform.LossyScale, mat.Mapping == TextureMapping.World, b,
                mat.IsBlended ? Vector3.DistanceSquared(b.Center, eye) : b.SqrDistance(eye)));
        }
        _opaque.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        _blended.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        bool bare = _tuning.Bare;
        bool prepass = _tuning.DepthPrepass && !bare;
        if (prepass)
            for (int i = 0; i < _opaque.Count; i++)
                if (InPrepass(_opaque[i], maxLights)) _opaque[i] = _opaque[i] with { Prepass = true };
        // the draws whose depth is laid down first no longer save shading by their order: they are grouped
        // by material (and so by program and texture) and go first, being the dearest to shade, so that the
        // rasteriser is at them while the rest is submitted; the others keep near to far
        if (prepass && _tuning.SortByState) SortByMaterial(_opaque);
        // the particle systems in view, while the occlusion picture is this camera's
        _systems.Clear();
        if (!bare && _tuning.Particles) GatherParticles(world, frustum, eye);

        void Add(in DrawItem item)
        {
            if (item.Mesh.VertexCount == 0) return;
            (item.Material.IsBlended ? _blended : _opaque).Add(item);
        }
    }

    /// <summary>Submits what <see cref="GatherCamera"/> gathered for a camera.</summary>
    private void DrawCamera(CameraWork work, RenderWorld world, RenderSettings settings, int w, int h)
    {
        Use(work);
        var camera = work.Camera;
        Clear(camera, settings, w, h);
        var t = camera.Transform;
        var eye = t.Position;
        int maxLights = work.MaxLights;
        bool bare = _tuning.Bare;
        bool prepass = _tuning.DepthPrepass && !bare;

        Rlgl.DrawRenderBatchActive();
        double near = Rlgl.GetCullDistanceNear(), far = Rlgl.GetCullDistanceFar();
        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        var forward = t.Forward;
        var glCamera = new Camera3D
        {
            Position = eye * MirrorV,
            Target = (eye + forward) * MirrorV,
            Up = t.Up * MirrorV,
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(glCamera);
        _view = Rlgl.GetMatrixModelview();
        _projection = Rlgl.GetMatrixProjection();
        SetFrameUniforms(world, settings, eye);
        _boundTexture = uint.MaxValue;

        _program = 0;
        _sinceFlush = 0;
        _trianglesSinceFlush = 0;
        StreamFrontTriangles(_opaque);
        StreamFrontTriangles(_blended);
        if (_warmUp && !bare)
        {
            var warmClock = System.Diagnostics.Stopwatch.StartNew();
            WarmUp(_tuning.SolidsUnblended, _usedStates);
            Stats.WarmUpMilliseconds = warmClock.Elapsed.TotalMilliseconds;
        }
        // the drawing library leaves blending on for everything; a solid surface covers what is behind it
        // whole, and without blending the rasteriser writes its pixels without reading the ones beneath
        bool unblended = _tuning.SolidsUnblended;
        bool sky = camera.ClearFlags == CameraClearFlags.Skybox && _tuning.SkyBehindSolids;
        if (bare)
        {
            if (unblended) Rlgl.DisableColorBlend();
            foreach (var item in _opaque) DrawFlat(item);
            if (unblended) Rlgl.EnableColorBlend();
            EndMeshes();
            if (sky) DrawSky(settings);
            foreach (var item in _blended) DrawFlat(item);
            EndMeshes();
        }
        else
        {
            if (unblended) Rlgl.DisableColorBlend();
            if (prepass) DepthPrepass();
            foreach (var item in _opaque) Draw(item, maxLights);
            EndMeshes();
            if (unblended) Rlgl.EnableColorBlend();
            if (sky) DrawSky(settings);
            if (_blended.Count > 0)
            {
                // covering and added surfaces alike in one blend state: the programs premultiply
                Rlgl.DisableDepthMask();
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                foreach (var item in _blended) Draw(item, maxLights);
                EndMeshes();
                Raylib.EndBlendMode();
                Rlgl.EnableDepthMask();
            }
            if (_tuning.Particles) DrawParticles(world, settings, t, eye);
        }
        DebugOverlay?.Invoke(camera);

        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(near, far);
        Stats.Cameras++;
    }

    /// <summary>
    /// The sky's gradient (top to bottom of the view, as the clear would draw it) where no solid surface
    /// is: one quad over the whole view at the far plane's depth, after the solid surfaces, so that the
    /// depth test leaves out every pixel they cover and the rasteriser shades only the ones the sky shows
    /// (none in a catacomb). Nothing drawn before it reads the pixels beneath, and the blended surfaces come after.
    /// </summary>
    private void DrawSky(RenderSettings settings)
    {
        var top = ToRl(settings.SkyColor);
        var bottom = ToRl(settings.Background);
        bool opaque = top.A == 255 && bottom.A == 255;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (opaque) Rlgl.DisableColorBlend();
        // the whole view in the GPU's own coordinates: x and y from -1 to 1, depth 1 (the far plane, where
        // the depth buffer was cleared to; the test passes where it is still so)
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.Vertex3f(-1f, -1f, 1f);
        Rlgl.Vertex3f(1f, -1f, 1f);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
        if (opaque) Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void Clear(Camera camera, RenderSettings settings, int w, int h)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                ClearWhole(settings.Background);
                if (_tuning.SkyBehindSolids) break; // drawn after the solid surfaces, see DrawSky
                Raylib.DrawRectangleGradientV(0, 0, w, h, ToRl(settings.SkyColor), ToRl(settings.Background));
                Rlgl.DrawRenderBatchActive();
                break;
            case CameraClearFlags.SolidColor:
                ClearWhole(camera.Background);
                break;
            case CameraClearFlags.DepthOnly:
                Rlgl.DrawRenderBatchActive();
                if (_tuning.StencilClears && GlCalls.Clear(color: false)) break;
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    /// <summary>Clears colour and depth (and the unused stencil with them, see <see cref="GlCalls.Clear"/>).</summary>
    private void ClearWhole(Color c)
    {
        if (!_tuning.StencilClears)
        {
            Raylib.ClearBackground(ToRl(c));
            return;
        }
        var rl = ToRl(c);
        Rlgl.ClearColor(rl.R, rl.G, rl.B, rl.A);
        if (!GlCalls.Clear(color: true)) Rlgl.ClearScreenBuffers();
    }

    private void SetFrameUniforms(RenderWorld world, RenderSettings settings, Vector3 eye)
    {
        _pass++;
        var fog = new Vector4(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B, settings.Fog ? settings.FogDensity : 0f);
        var sun = world.MainDirectionalLight;
        _frame = new FrameUniforms(
            Linear(settings.AmbientLight) * settings.AmbientIntensity,
            eye * MirrorV,
            fog,
            settings.Exposure * Math.Clamp(_runtime.Display.Brightness, 0.25f, 4f),
            sun != null ? Vector3.Normalize(sun.Transform.Forward) * MirrorV : -Vector3.UnitY,
            sun != null ? Linear(sun.Color) * sun.CurrentIntensity : Vector3.Zero);
        // the baked lights' colours of this frame (their flicker) and places, by slot
        var slots = world.Baker.SlotTable;
        _bakedSlots = slots.Length;
        for (int i = 0; i < slots.Length; i++)
        {
            var l = slots[i];
            _bakedColor[i] = l == null ? Vector4.Zero : new Vector4(Linear(l.Color) * l.CurrentIntensity, 0f);
            _bakedPos[i] = l == null ? Vector4.Zero : new Vector4(l.BakedAt * MirrorV, 0f);
        }
        Raylib.SetShaderValue(_particle, _pFog, fog, ShaderUniformDataType.Vec4);
        SetVec3(_particle, _pViewPos, eye * MirrorV);
    }

    /// <summary>The program for this many point and spot lights, with or without highlights, bound, with this camera's uniforms in place.</summary>
    private LitProgram Program(int points, int spots, bool highlights, bool litBlended = false)
    {
        bool vertexLight = _tuning.VertexLight;
        // at high quality every lit surface takes the programs with highlights (a matt one's come out 0)
        if (_tuning.SharedHighlightPrograms && _runtime.Quality > 0 && !_tuning.LightVariants) highlights = true;
        var key = _tuning.LightVariants ? new ProgramKey(Variant(points), Variant(spots), highlights, vertexLight)
            : points + spots == 0 && !litBlended && _tuning.ZeroLightProgram ? new ProgramKey(ProgramKey.VertexLit, 0, highlights, vertexLight)
            : new ProgramKey(_tuning.UnrolledLightLoops ? ProgramKey.Unrolled : ProgramKey.Dynamic, -1, highlights, vertexLight);
        if (!_programs.TryGetValue(key, out var p))
        {
            p = Compile(key);
            _programs[key] = p;
        }
        return BindLit(p);
    }

    /// <summary>Binds a lit program and, on its first draw of this camera, gives it the camera's uniforms.</summary>
    private LitProgram BindLit(LitProgram p)
    {
        Use(p.Shader.Id);
        if (p.Pass != _pass)
        {
            p.Pass = _pass;
            p.LastMaterial = null;
            p.LastLightsValid = false;
            p.LastMapWorld = -1;
            p.LastBaked = -1;
            p.IdentityModel = false;
            var f = _frame;
            Uniform(p.BakedColor, _bakedColor.AsSpan(0, _bakedSlots));
            Uniform(p.BakedPos, _bakedPos.AsSpan(0, _bakedSlots));
            Uniform(p.Ambient, f.Ambient);
            Uniform(p.ViewPos, f.ViewPos);
            Uniform(p.Fog, f.Fog);
            Uniform(p.Exposure, f.Exposure);
            Uniform(p.DirDirection, f.DirDirection);
            Uniform(p.DirColor, f.DirColor);
        }
        return p;
    }

    private LitProgram UnlitProgram()
    {
        var key = new ProgramKey(ProgramKey.Unlit, -1, false, _tuning.VertexLight);
        if (!_programs.TryGetValue(key, out var p))
        {
            p = Compile(key);
            _programs[key] = p;
        }
        return BindLit(p);
    }

    /// <summary>Binds a program unless it is bound already.</summary>
    private void Use(uint id)
    {
        if (id == _program) return;
        Rlgl.EnableShader(id);
        _program = id;
        Stats.ProgramBinds++;
    }

    private void Uniform(int loc, float v) => Uniform(loc, v, ShaderUniformDataType.Float);
    private void Uniform(int loc, int v) => Uniform(loc, v, ShaderUniformDataType.Int);
    private void Uniform(int loc, Vector2 v) => Uniform(loc, v, ShaderUniformDataType.Vec2);
    private void Uniform(int loc, Vector3 v) => Uniform(loc, v, ShaderUniformDataType.Vec3);
    private void Uniform(int loc, Vector4 v) => Uniform(loc, v, ShaderUniformDataType.Vec4);

    private unsafe void Uniform<T>(int loc, T v, ShaderUniformDataType type) where T : unmanaged
    {
        if (loc < 0) return;
        Rlgl.SetUniform(loc, &v, (int)type, 1);
        Stats.Uniforms++;
    }

    private unsafe void Uniform(int loc, ReadOnlySpan<Vector4> v)
    {
        if (loc < 0 || v.Length == 0) return;
        fixed (Vector4* ptr = v) Rlgl.SetUniform(loc, ptr, (int)ShaderUniformDataType.Vec4, v.Length);
        Stats.Uniforms++;
    }

    private void UniformMatrix(int loc, Matrix4x4 m)
    {
        if (loc < 0) return;
        Rlgl.SetUniformMatrix(loc, m);
        Stats.Uniforms++;
    }

    /// <summary>
    /// Groups the draws of the depth pre-pass by material, the group of the nearest draw first, and puts
    /// them before the others (after them without <see cref="RenderTuning.PrepassFirst"/>); the others keep
    /// their order (the list comes sorted near to far).
    /// </summary>
    private void SortByMaterial(List<DrawItem> items)
    {
        _groupRank.Clear();
        foreach (var it in items)
            if (it.Prepass && !_groupRank.ContainsKey(it.Material)) _groupRank[it.Material] = _groupRank.Count + 1;
        var ranks = _groupRank;
        // a stable order within a group: near to far, as they came; the draws outside the pre-pass all
        // rank last (first without PrepassFirst) and so keep that order among themselves
        int outside = _tuning.PrepassFirst ? int.MaxValue : 0;
        for (int i = 0; i < items.Count; i++) _orderScratch.Add((items[i].Prepass ? ranks[items[i].Material] : outside, i));
        _orderScratch.Sort();
        _itemScratch.Clear();
        foreach (var (_, i) in _orderScratch) _itemScratch.Add(items[i]);
        _orderScratch.Clear();
        items.Clear();
        items.AddRange(_itemScratch);
    }

    private readonly Dictionary<Material, int> _groupRank = new(ReferenceEqualityComparer.Instance);
    private readonly List<(int, int)> _orderScratch = new();
    private readonly List<DrawItem> _itemScratch = new();

    /// <summary>
    /// Builds the rasteriser's code for the programs and blending states a scene can draw with, before any
    /// scene is there, one build after another while <paramref name="more"/> holds: the host calls it while
    /// the first scene is still being read on a worker, so that the builds fill that wait instead of the
    /// first frame (whose own warm-up, armed by the scene's load, then finds them built, and builds the
    /// rest). It does nothing where the scene will be drawn into a smaller target (low quality): its code
    /// is built for that target.
    /// </summary>
    public void WarmUpAhead(Func<bool> more)
    {
        if (_tuning.Bare) return;
        EnsureReady();
        var (_, _, offscreen) = DrawSize(1);
        if (offscreen) return;
        int unlit = _tuning.UnlitProgram ? 2 : 3;
        (int, bool)[] every = [(0, false), (1, false), (unlit, false), (0, true), (1, true), (unlit, true)];
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = -Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60f, Projection = CameraProjection.Perspective });
        _view = Rlgl.GetMatrixModelview();
        _projection = Rlgl.GetMatrixProjection();
        _program = 0;
        _pass++;
        WarmUp(_tuning.SolidsUnblended, every, more);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Draws nothing (a box squeezed to a point) once with each program in each of <paramref name="states"/>
    /// (program and blending: the ones the scene's materials use), so
    /// that the software rasteriser builds all its fragment code while the scene loads, and the first
    /// blended or highlighted surface to come into view later costs its frame nothing extra.
    /// </summary>
    private unsafe void WarmUp(bool solidsUnblended, IReadOnlyCollection<(int Program, bool Blended)> states, Func<bool>? more = null)
    {
        _warmUp = false;
        var parts = _meshes.Get(Mesh.Box);
        if (parts.Length == 0) return;
        // every mesh has the same vertex layout (baked light or zeros), so one mesh builds each program's vertex code
        uint vao = parts[0].VaoId;
        uint texture = Texture("stone");
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        _boundTexture = texture;
        var nothing = new Matrix4x4();
        void Once(uint program, int mvp)
        {
            if (more != null && !more()) return;
            Use(program);
            UniformMatrix(mvp, nothing);
            Rlgl.EnableVertexArray(vao);
            Rlgl.DrawVertexArrayElements(0, 3, null);
        }
        if (solidsUnblended) Rlgl.DisableColorBlend();
        if (_tuning.DepthPrepass)
        {
            Rlgl.ColorMask(false, false, false, false);
            Once(_depth.Id, _depthMvp);
            Rlgl.ColorMask(true, true, true, true);
        }
        // only the program and blending pairs the scene's materials use: each costs the rasteriser a build
        // (each lit state twice: a surface lit per pixel by a light that comes near, and one that is not)
        void Warm(bool blendedPass)
        {
            foreach (var (program, blended) in states)
            {
                if (blended != blendedPass) continue;
                foreach (int lights in program is 2 or 3 ? [0] : WarmLightCounts(blended))
                {
                    var p = program == 2 ? UnlitProgram() : Program(lights, 0, program == 1, program != 3 && blended);
                    Once(p.Shader.Id, p.Mvp);
                    p.IdentityModel = false;
                }
            }
        }
        Warm(false);
        if (solidsUnblended) Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Warm(true);
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        EndMeshes();
    }

    /// <summary>
    /// A light count of each lit program a lit surface may be drawn with: the one with light loops and, for
    /// a solid one, the one without lights (a lit blended surface, glass or a bottle, always takes the
    /// one with loops: one build of fragment code fewer for a few small surfaces).
    /// </summary>
    private int[] WarmLightCounts(bool blended) =>
        blended || !_tuning.ZeroLightProgram ? [RenderShaders.MaxPointLights] : [RenderShaders.MaxPointLights, 0];

    /// <summary>Hands the queued draws to the rasteriser every few draws, so that it shades while the next ones are submitted.</summary>
    private void CountDraw(int triangles)
    {
        int every = _tuning.FlushEvery;
        _trianglesSinceFlush += triangles;
        // a few large draws (a catacomb's walls in a handful of batches) are handed over as soon as they are many triangles
        bool many = _tuning.FlushTriangles > 0 && _trianglesSinceFlush >= _tuning.FlushTriangles;
        if (!many && (every <= 0 || ++_sinceFlush < every)) return;
        _sinceFlush = 0;
        _trianglesSinceFlush = 0;
        GlCalls.Flush();
        Stats.Flushes++;
    }

    private static int Variant(int lights)
    {
        foreach (var v in LightVariants)
            if (v >= lights) return v;
        return LightVariants[^1];
    }

    /// <summary>Moves the spot lights behind the point lights (each kind keeps its order) and counts them.</summary>
    private int SpotsLast(List<Light> lights)
    {
        _spotScratch.Clear();
        int w = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Kind == LightType.Spot) _spotScratch.Add(l);
            else lights[w++] = l;
        }
        for (int i = 0; i < _spotScratch.Count; i++) lights[w + i] = _spotScratch[i];
        return _spotScratch.Count;
    }

    private float Specular(Material material) => _runtime.Quality <= 0 || material.Unlit ? 0f : material.Specular;

    private unsafe void Draw(in DrawItem item, int maxLights)
    {
        var material = item.Material;
        // a baked batch has its static lights at its vertices already: per pixel only the others
        bool baked = _tuning.BakedLight && item.Batch is { IsBaked: true };
        var candidates = baked ? _unbakedLights : _visibleLights;
        if (material.Unlit) _drawLights.Clear();
        else if (item.Batch != null && _tuning.MemberLightLists) RenderWorld.NearestLights(candidates, item.Batch, maxLights, _drawLights);
        else RenderWorld.NearestLights(candidates, item.Bounds, maxLights, _drawLights);
        int spots = SpotsLast(_drawLights);
        var p = material.Unlit && _tuning.UnlitProgram ? UnlitProgram() : Program(_drawLights.Count - spots, spots, Specular(material) > 0f, material.IsBlended && !material.Unlit);
        if (!ReferenceEquals(material, p.LastMaterial))
        {
            p.LastMaterial = material;
            var c = material.Color;
            Uniform(p.MatColor, new Vector4(c.R, c.G, c.B, c.A));
            Uniform(p.MatEmission, Linear(material.Emission));
            float shininess = Specular(material);
            float power = MathF.Pow(2f, 2f + 8f * Math.Clamp(material.Smoothness, 0f, 1f));
            Uniform(p.MatParams, new Vector4(material.Unlit ? 1 : 0, shininess, power, material.Additive ? 1 : 0));
            Uniform(p.TexScale, material.TextureScale);
            Uniform(p.TwoSided, material.DoubleSided ? 1f : 0f);
            Uniform(p.Blended, material.IsBlended ? 1f : 0f);
        }
        int mapWorld = item.MapInShader ? 1 : 0;
        if (mapWorld != p.LastMapWorld)
        {
            p.LastMapWorld = mapWorld;
            Uniform(p.MapWorld, mapWorld);
        }
        if (item.MapInShader) Uniform(p.ObjScale, item.ObjScale);
        int bakedFlag = baked ? 1 : 0;
        if (bakedFlag != p.LastBaked)
        {
            p.LastBaked = bakedFlag;
            Uniform(p.Baked, (float)bakedFlag);
        }
        if (baked) Stats.BakedDraws++;
        UploadLights(p);
        Stats.LightSlots += p.Dynamic ? _drawLights.Count : p.Lights;

        uint texture = Texture(material.Texture);
        if (texture != _boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            _boundTexture = texture;
        }
        bool mirrored = item.Model.GetDeterminant() < 0;
        if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(0);
        // the merged static batches are already in the world's place: their matrices stay as they are
        bool identity = item.Model.IsIdentity;
        if (!identity || !p.IdentityModel)
        {
            var model = Matrix4x4.Transpose(item.Model * Mirror);
            UniformMatrix(p.Mvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, _view), _projection));
            UniformMatrix(p.MatModel, model);
            UniformMatrix(p.MatNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
            p.IdentityModel = identity;
        }
        DrawParts(item);
        if (material.DoubleSided) Rlgl.EnableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(1);
    }

    /// <summary>The same surface in one flat colour: no lights, texture, fog or highlights.</summary>
    private unsafe void DrawFlat(in DrawItem item)
    {
        if (_flat.Id == 0)
        {
            // only the benchmark draws bare: its program is made on first use
            _flat = Raylib.LoadShaderFromMemory(RenderShaders.DepthVertex, RenderShaders.FlatFragment);
            _flatMvp = Raylib.GetShaderLocation(_flat, "mvp");
            _flatColor = Raylib.GetShaderLocation(_flat, "flatColor");
            Stats.ProgramsCompiled++;
        }
        Use(_flat.Id);
        var c = item.Material.Color;
        Uniform(_flatColor, new Vector4(c.R, c.G, c.B, 1f));
        bool mirrored = item.Model.GetDeterminant() < 0;
        if (item.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(0);
        var model = Matrix4x4.Transpose(item.Model * Mirror);
        UniformMatrix(_flatMvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, _view), _projection));
        DrawParts(item);
        if (item.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(1);
    }

    /// <summary>
    /// Lays down the depth of every solid surface with a trivial program, so that the lit pass that
    /// follows shades each visible pixel once (the software rasteriser rejects hidden ones early).
    /// </summary>
    private unsafe void DepthPrepass()
    {
        if (_opaque.Count == 0) return;
        Rlgl.ColorMask(false, false, false, false);
        Use(_depth.Id);
        bool identitySet = false;
        foreach (var item in _opaque)
        {
            if (!item.Prepass) continue;
            bool mirrored = item.Model.GetDeterminant() < 0;
            if (item.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
            else if (mirrored) Rlgl.SetCullFace(0);
            bool identity = item.Model.IsIdentity;
            if (!identity || !identitySet)
            {
                var model = Matrix4x4.Transpose(item.Model * Mirror);
                UniformMatrix(_depthMvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, _view), _projection));
                identitySet = identity;
            }
            DrawParts(item, depthOnly: true);
            if (item.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
            else if (mirrored) Rlgl.SetCullFace(1);
        }
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>Whether a solid draw has its depth laid down in the pre-pass.</summary>
    private bool InPrepass(in DrawItem item, int maxLights)
    {
        // the merged static batches (walls, floors, pews) hide most of what hides anything; the single
        // props are small, and laying down their depth costs more to submit than it saves in shading
        if (item.Batch == null && !_tuning.PrepassSingles) return false;
        // a batch lit by its baked light shades cheaply: laying its depth down first costs more than it saves
        if (item.Batch is { IsBaked: true } && _tuning.BakedLight && !_tuning.PrepassBaked) return false;
        // nor does one that no light reaches per pixel: its pixels cost little more than their depth
        return !_tuning.PrepassLitOnly || LitPerPixel(item, maxLights);
    }

    /// <summary>Whether a draw will be lit per pixel by at least one light (the lit pass's own choice of lights).</summary>
    private bool LitPerPixel(in DrawItem item, int maxLights)
    {
        if (item.Material.Unlit || maxLights <= 0) return false;
        bool baked = _tuning.BakedLight && item.Batch is { IsBaked: true };
        var candidates = baked ? _unbakedLights : _visibleLights;
        if (candidates.Count == 0) return false;
        if (item.Batch != null && _tuning.MemberLightLists) RenderWorld.NearestLights(candidates, item.Batch, maxLights, _prepassLights);
        else RenderWorld.NearestLights(candidates, item.Bounds, maxLights, _prepassLights);
        return _prepassLights.Count > 0;
    }

    /// <summary>
    /// The stretches of a batch's indices whose pieces (its members, a large one cut by cells, see
    /// <see cref="BatchPieces"/>) are in view (inside the frustum, not behind the occluders), added to
    /// <see cref="_runs"/>; false when none is. A count of -1 draws the whole mesh (all in view, or a mesh
    /// the batch keeps no pieces of).
    /// </summary>
    private bool VisibleRuns(StaticBatch batch, Mesh mesh, in Frustum frustum, RenderWorld world, out int start, out int count)
    {
        start = _runs.Count;
        count = -1;
        if (!PiecesOf(batch, mesh, out var starts, out var bounds) || bounds.Length < 2) return true;
        bool occlusion = world.OcclusionReady;
        var buffer = world.Occlusion;
        int gap = Math.Max(0, _tuning.MemberGapTriangles) * 3;
        int open = -1, end = 0;
        for (int i = 0; i < bounds.Length; i++)
        {
            ref readonly var b = ref bounds[i];
            if (!frustum.Intersects(b) || (occlusion && !buffer.IsVisible(b))) continue;
            int s = starts[i];
            if (open < 0) open = s;
            else if (s - end > gap)
            {
                _runs.Add((open, end - open));
                open = s;
            }
            end = starts[i + 1];
        }
        if (open < 0) return false;
        if (open == 0 && end == starts[^1] && _runs.Count == start)
            return true; // every member in view, or the hidden ones too few to split for
        _runs.Add((open, end - open));
        count = _runs.Count - start;
        return true;
    }

    /// <summary>
    /// The pieces a batch's mesh is culled by: its members, each large one cut by cells (or whole, with
    /// <see cref="RenderTuning.CutLargeMembers"/> off). False for a mesh the batch keeps no pieces of.
    /// </summary>
    private bool PiecesOf(StaticBatch batch, Mesh mesh, out ReadOnlySpan<int> starts, out ReadOnlySpan<Bounds> bounds)
    {
        if (_tuning.CutLargeMembers)
        {
            var pieces = batch.Pieces(mesh);
            starts = pieces != null ? pieces.Starts : default;
            bounds = pieces != null ? pieces.Bounds : default;
        }
        else
        {
            starts = batch.MemberStarts(mesh);
            bounds = batch.MemberBoundsSpan;
        }
        return starts.Length == bounds.Length + 1 && bounds.Length > 0;
    }

    private readonly List<(float Key, int Piece)> _pieceOrder = new();

    /// <summary>How far behind a triangle's plane (in metres) the eye must be for it to be left out: none nearly edge-on is.</summary>
    private const float BackFaceMargin = 1e-4f;

    /// <summary>
    /// The triangles of a batch's pieces in view (with <see cref="RenderTuning.MemberCulling"/>; all
    /// otherwise) whose front faces the eye, added to <see cref="_front"/> in the GPU's winding, a solid
    /// batch's pieces nearest first (see <see cref="RenderTuning.NearPiecesFirst"/>) and each piece's
    /// triangles in their order; <paramref name="distance"/> becomes a solid batch's nearest piece's (see
    /// <see cref="RenderTuning.NearestPieceOrder"/>). The driver would shade the corners of the others and set each up only to drop it, and they
    /// are nearly half of what a church's walls and floors send. False when none is left.
    /// </summary>
    private bool FrontTriangles(StaticBatch batch, Mesh mesh, BatchPieces pieces, Vector3 eye, in Frustum frustum, RenderWorld world, out int start, out int count, ref float distance)
    {
        bool nearFirst = _tuning.NearPiecesFirst && !batch.Material.IsBlended;
        start = _front.Count;
        count = 0;
        var planes = pieces.Planes;
        var idx = mesh.Indices;
        if (!PiecesOf(batch, mesh, out var starts, out var bounds))
        {
            starts = pieces.Starts;
            bounds = pieces.Bounds;
        }
        bool cull = _tuning.MemberCulling && bounds.Length > 1;
        bool occlusion = cull && world.OcclusionReady;
        var buffer = world.Occlusion;
        var order = _pieceOrder;
        order.Clear();
        for (int i = 0; i < bounds.Length; i++)
        {
            ref readonly var b = ref bounds[i];
            if (cull && (!frustum.Intersects(b) || (occlusion && !buffer.IsVisible(b)))) continue;
            order.Add((nearFirst ? b.SqrDistance(eye) : 0f, i));
        }
        // near pieces first: what they cover behind them then fails the depth test before it is shaded
        if (nearFirst && order.Count > 1) order.Sort(static (a, b) => a.Key.CompareTo(b.Key) is var c && c != 0 ? c : a.Piece.CompareTo(b.Piece));
        // and the batch takes its place among the draws by its nearest piece in view, not by its whole box
        if (nearFirst && order.Count > 0 && _tuning.NearestPieceOrder) distance = order[0].Key;
        foreach (var (_, i) in order)
        {
            int s = starts[i], e = starts[i + 1];
            var into = _front.Reserve(e - s);
            int n = 0;
            for (int k = s; k < e; k += 3)
            {
                var p = planes[k / 3];
                if (p.X * eye.X + p.Y * eye.Y + p.Z * eye.Z < p.W - BackFaceMargin) continue;
                RenderMeshes.ToGpuWinding(idx, k, into.Slice(n, 3));
                n += 3;
            }
            _front.Commit(n);
        }
        count = _front.Count - start;
        return count > 0;
    }

    /// <summary>
    /// Gives each batch drawn by its front triangles its chosen indices for this camera (a batch the GPU
    /// cannot take them for draws whole). It runs as the camera's submission begins, when the frame before,
    /// which read the same buffers, has been shown; a batch seen by two cameras in one frame would make the
    /// driver wait for the first one's draws.
    /// </summary>
    private void StreamFrontTriangles(List<DrawItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.FrontCount < 0) continue;
            if (!_meshes.Stream(item.Mesh, _front.Slice(item.FrontStart, item.FrontCount)))
                items[i] = item with { FrontCount = -1, RunCount = -1 };
        }
    }

    /// <summary>
    /// Draws every part of a draw's mesh with the bound program and counts it (the depth pre-pass's
    /// triangles apart): all of it, the stretches of its members in view, or the front triangles chosen for it.
    /// </summary>
    private unsafe void DrawParts(in DrawItem item, bool depthOnly = false)
    {
        var parts = _meshes.Get(item.Mesh);
        if (item.FrontCount >= 0 && parts.Length == 1)
        {
            Rlgl.EnableVertexArray(parts[0].VaoId);
            DrawElements(0, item.FrontCount, depthOnly);
            return;
        }
        // a batch drawn from its own indices after frames of chosen ones (the switch turned off)
        if (item.Batch != null && !_tuning.CullBackFaces) _meshes.OwnIndices(item.Mesh);
        // stretches are of the engine's mesh: a mesh split in parts for its size (a batch never is) draws whole
        if (item.RunCount >= 0 && parts.Length == 1)
        {
            Rlgl.EnableVertexArray(parts[0].VaoId);
            for (int r = item.RunStart; r < item.RunStart + item.RunCount; r++)
                DrawElements(_runs[r].First, _runs[r].Count, depthOnly);
            return;
        }
        foreach (var part in parts)
        {
            Rlgl.EnableVertexArray(part.VaoId);
            DrawElements(0, part.TriangleCount * 3, depthOnly);
        }
    }

    /// <summary>Draws <paramref name="indices"/> indices from <paramref name="first"/> of the bound vertex array and counts the draw.</summary>
    private unsafe void DrawElements(int first, int indices, bool depthOnly)
    {
        Rlgl.DrawVertexArrayElements(first, indices, null);
        Stats.DrawCalls++;
        if (depthOnly) Stats.PrepassDraws++;
        else Stats.Triangles += indices / 3;
        CountDraw(indices / 3);
    }

    /// <summary>Leaves the GL state as raylib's own drawing expects it.</summary>
    private void EndMeshes()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _program = 0;
        _boundTexture = uint.MaxValue;
    }

    // "none" is a white texture made like the others (mipmapped, filtered, repeating) rather than the
    // library's own 1×1 one: the software rasteriser builds its fragment code per sampler state, and one
    // state for every surface halves what it compiles on the first frames
    private uint Texture(string name) => _textures.Get(name).Id;

    /// <summary>Uploads the chosen lights (padded with dark ones to the program's count) unless the program has them already.</summary>
    private void UploadLights(LitProgram p)
    {
        if (p.Dynamic)
        {
            UploadDrawLights(p);
            return;
        }
        if (p.Lights == 0) return;
        if (p.LastLightsValid && p.LastLights.SequenceEqual(_drawLights)) return;
        p.LastLights.Clear();
        p.LastLights.AddRange(_drawLights);
        p.LastLightsValid = true;
        int spots = 0;
        foreach (var l in _drawLights)
            if (l.Kind == LightType.Spot) spots++;
        int points = _drawLights.Count - spots;
        for (int i = 0; i < p.Lights; i++)
        {
            // slots past this draw's lights of a kind are dark and out of reach
            int src = i < p.Points ? (i < points ? i : -1) : (i - p.Points < spots ? points + i - p.Points : -1);
            if (src < 0)
            {
                _lightPos[i] = new Vector4(0, -1e4f, 0, 1f);
                _lightColor[i] = Vector4.Zero;
                _lightSpot[i] = new Vector4(0, 0, 1, 2f);
                continue;
            }
            FillLight(i, _drawLights[src]);
        }
        Uniform(p.LightPos, _lightPos.AsSpan(0, p.Lights));
        Uniform(p.LightColor, _lightColor.AsSpan(0, p.Lights));
        Uniform(p.LightSpot, _lightSpot.AsSpan(0, p.Lights));
        Stats.LightUploads++;
    }

    /// <summary>Uploads exactly the draw's lights (point lights first) and their counts, unless the program has them already.</summary>
    private void UploadDrawLights(LitProgram p)
    {
        if (p.LastLightsValid && p.LastLights.SequenceEqual(_drawLights)) return;
        int spots = 0;
        foreach (var l in _drawLights)
            if (l.Kind == LightType.Spot) spots++;
        int points = _drawLights.Count - spots;
        int lastPoints = p.LastLightsValid ? p.LastLights.Count(l => l.Kind != LightType.Spot) : -1;
        int lastSpots = p.LastLightsValid ? p.LastLights.Count - lastPoints : -1;
        p.LastLights.Clear();
        p.LastLights.AddRange(_drawLights);
        p.LastLightsValid = true;
        if (points != lastPoints) Uniform(p.PointCount, points);
        if (spots != lastSpots) Uniform(p.SpotCount, spots);
        if (_drawLights.Count == 0) return;
        // point lights from slot 0, spot lights from the middle of the arrays (the list has them in that order)
        int basis = RenderShaders.MaxPointLights;
        for (int i = 0; i < points; i++) FillLight(i, _drawLights[i]);
        for (int k = 0; k < spots; k++) FillLight(basis + k, _drawLights[points + k]);
        if (points > 0)
        {
            Uniform(p.LightPos, _lightPos.AsSpan(0, points));
            Uniform(p.LightColor, _lightColor.AsSpan(0, points));
            Uniform(p.LightSpot, _lightSpot.AsSpan(0, points));
        }
        if (spots > 0)
        {
            Uniform(p.SpotPos, _lightPos.AsSpan(basis, spots));
            Uniform(p.SpotColor, _lightColor.AsSpan(basis, spots));
            Uniform(p.SpotSpot, _lightSpot.AsSpan(basis, spots));
        }
        Stats.LightUploads++;
    }

    private void FillLight(int i, Light l)
    {
        var pos = l.Transform.Position * MirrorV;
        _lightPos[i] = new Vector4(pos, 1f / MathF.Max(l.Range * l.Range, 1e-4f));
        var c = Linear(l.Color) * l.CurrentIntensity;
        if (l.Kind == LightType.Spot)
        {
            float outer = MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathX.Deg2Rad);
            float inner = MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.4f * MathX.Deg2Rad);
            _lightColor[i] = new Vector4(c, 1f / MathF.Max(inner - outer, 1e-3f));
            _lightSpot[i] = new Vector4(Vector3.Normalize(l.Transform.Forward) * MirrorV, outer);
        }
        else
        {
            _lightColor[i] = new Vector4(c, 0);
            _lightSpot[i] = new Vector4(0, 0, 1, -2f);
        }
    }

    // ------------------------------------------------------------------ particles

    /// <summary>The camera's particle systems in view, not hidden behind the occluders, in their drawing order.</summary>
    private void GatherParticles(RenderWorld world, in Frustum frustum, Vector3 eye)
    {
        bool high = _runtime.Quality > 0;
        foreach (var ps in world.ParticleSystems)
            if (ps.ParticleCount > 0 && (high || !ps.HighQualityOnly) && frustum.Intersects(ps.Bounds)
                && (!world.OcclusionReady || world.Occlusion.IsVisible(ps.Bounds))) _systems.Add(ps);
        // covering systems far to near, then the added ones (their order does not matter): two blend states in all
        _systems.Sort((a, b) => a.Additive != b.Additive ? a.Additive.CompareTo(b.Additive)
            : Vector3.DistanceSquared(b.Bounds.Center, eye).CompareTo(Vector3.DistanceSquared(a.Bounds.Center, eye)));
    }

    private void DrawParticles(RenderWorld world, RenderSettings settings, Transform view, Vector3 eye)
    {
        if (_systems.Count == 0) return;

        var right = view.Right * MirrorV;
        var up = view.Up * MirrorV;
        var forward = view.Forward;
        var soft = _textures.Get("soft");
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_particle);
        // one blend state for covering and added particles: the program premultiplies
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        bool? additive = null;
        foreach (var ps in _systems)
        {
            if (additive != ps.Additive)
            {
                if (additive != null) Rlgl.DrawRenderBatchActive();
                additive = ps.Additive;
                Raylib.SetShaderValue(_particle, _pAdditive, ps.Additive ? 1f : 0f, ShaderUniformDataType.Float);
            }
            var tint = Vector3.One;
            if (ps.Lit && !ps.Additive)
            {
                var l = world.LightAt(ps.Bounds.Center, settings);
                tint = Vector3.Min(new Vector3(MathF.Sqrt(l.X), MathF.Sqrt(l.Y), MathF.Sqrt(l.Z)), new Vector3(1.5f));
            }
            var particles = Sorted(ps, eye, forward);
            Rlgl.SetTexture(soft.Id);
            int i = 0;
            while (i < particles.Length)
            {
                int n = Math.Min(1024, particles.Length - i);
                Rlgl.CheckRenderBatchLimit(n * 4);
                Rlgl.Begin(DrawMode.Quads);
                for (int k = 0; k < n; k++, i++)
                {
                    ref readonly var p = ref particles[i];
                    var (c, size) = ps.Look(p);
                    var centre = ps.WorldPosition(p) * MirrorV;
                    float cs = MathF.Cos(p.Rotation) * size * 0.5f, sn = MathF.Sin(p.Rotation) * size * 0.5f;
                    var a = right * cs + up * sn;
                    var b = up * cs - right * sn;
                    Rlgl.Color4ub(ToByte(c.R * tint.X), ToByte(c.G * tint.Y), ToByte(c.B * tint.Z), ToByte(c.A));
                    Rlgl.TexCoord2f(0, 1); Vertex(centre - a - b);
                    Rlgl.TexCoord2f(1, 1); Vertex(centre + a - b);
                    Rlgl.TexCoord2f(1, 0); Vertex(centre + a + b);
                    Rlgl.TexCoord2f(0, 0); Vertex(centre - a + b);
                }
                Rlgl.End();
                Stats.Particles += n;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    /// <summary>Covering particles sorted far to near (added ones need no order).</summary>
    private ReadOnlySpan<Particle> Sorted(ParticleSystem ps, Vector3 eye, Vector3 forward)
    {
        var src = ps.Particles;
        if (ps.Additive || src.Length < 2) return src;
        if (_sortScratch.Length < src.Length)
        {
            _sortScratch = new Particle[src.Length * 2];
            _sortKeys = new float[src.Length * 2];
        }
        var items = _sortScratch.AsSpan(0, src.Length);
        var keys = _sortKeys.AsSpan(0, src.Length);
        src.CopyTo(items);
        for (int i = 0; i < items.Length; i++) keys[i] = -Vector3.Dot(ps.WorldPosition(items[i]) - eye, forward);
        keys.Sort(items);
        return items;
    }

    // ------------------------------------------------------------------ resources

    private void EnsureReady()
    {
        if (_ready) return;
        _ready = true;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        _particle = Raylib.LoadShaderFromMemory(RenderShaders.ParticleVertex, RenderShaders.ParticleFragment);
        _depth = Raylib.LoadShaderFromMemory(RenderShaders.DepthVertex, RenderShaders.DepthFragment);
        _depthMvp = Raylib.GetShaderLocation(_depth, "mvp");
        if (!Raylib.IsShaderValid(_particle) || !Raylib.IsShaderValid(_depth))
            _runtime.Log.Error("the particle or depth shader did not compile");
        _pViewPos = Raylib.GetShaderLocation(_particle, "viewPos");
        _pFog = Raylib.GetShaderLocation(_particle, "fogParams");
        _pAdditive = Raylib.GetShaderLocation(_particle, "additive");
        // the lit programs are compiled now, while the first screen loads, never in the middle of play
        if (!_tuning.LightVariants)
        {
            foreach (bool highlights in new[] { false, true })
            {
                var key = new ProgramKey(_tuning.UnrolledLightLoops ? ProgramKey.Unrolled : ProgramKey.Dynamic, -1, highlights, _tuning.VertexLight);
                _programs[key] = Compile(key);
                if (_tuning.ZeroLightProgram)
                    _programs[key with { Points = ProgramKey.VertexLit, Spots = 0 }] = Compile(key with { Points = ProgramKey.VertexLit, Spots = 0 });
            }
            if (_tuning.UnlitProgram) UnlitProgram();
        }
        Stats.ProgramsCompiled += 2;  // the particles' and the depth's
        Stats.CompileMilliseconds = clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Uploads the meshes and makes the textures of everything the new scene may draw (the inactive objects
    /// too: a door that opens, an enemy that appears), so that nothing stalls a frame on its first showing.
    /// </summary>
    private void PrepareScene(RenderWorld world)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        _usedStates.Clear();
        foreach (var b in world.Batches)
            foreach (var m in b.AllMeshes()) _meshes.Get(m);
        foreach (var root in _runtime.Scene.Roots)
            foreach (var o in root.SelfAndDescendants())
                foreach (var r in o.GetComponents<MeshRenderer>())
                {
                    if (r.Mesh != null && !r.IsBatched)
                    {
                        _meshes.Get(r.Mesh);
                        foreach (var v in r.Mesh.FarVersions) _meshes.Get(v.Mesh);
                    }
                    var m = r.DrawMaterial;
                    Texture(m.Texture);
                    _usedStates.Add((m.Unlit ? (_tuning.UnlitProgram ? 2 : 3) : Specular(m) > 0f ? 1 : 0, m.IsBlended));
                }
        _textures.Get("soft");
        Stats.PrepareMilliseconds = clock.Elapsed.TotalMilliseconds;
    }

    private LitProgram Compile(ProgramKey key)
    {
        string Lit(string fragment) => key.VertexLight ? fragment : RenderShaders.StaticLightPerPixel(fragment);
        if (key.Points == ProgramKey.Unlit)
        {
            var unlit = CompileLit(Lit(RenderShaders.UnlitFragment()), 0, 0, "the unlit shader");
            unlit.Dynamic = true;
            return unlit;
        }
        if (key.Points == ProgramKey.VertexLit)
            return key.VertexLight
                ? CompileLit(RenderShaders.VertexLitFragment(key.Highlights), 0, 0, "the vertex-lit shader")
                : CompileLit(Lit(RenderShaders.LitFragment(0, 0, key.Highlights)), 0, 0, "the lit shader without lights");
        if (key.Points >= 0)
            return CompileLit(Lit(RenderShaders.LitFragment(key.Points, key.Spots, key.Highlights)), key.Points, key.Spots, $"the lit shader for {key.Points} point and {key.Spots} spot lights");
        var p = CompileLit(Lit(RenderShaders.LitFragment(key.Highlights, key.Points == ProgramKey.Unrolled)), RenderShaders.MaxPointLights, RenderShaders.MaxLights - RenderShaders.MaxPointLights, "the lit shader");
        p.Dynamic = true;
        string at = $"[{RenderShaders.MaxPointLights}]";
        p.SpotPos = Raylib.GetShaderLocation(p.Shader, "lightPos" + at);
        p.SpotColor = Raylib.GetShaderLocation(p.Shader, "lightColor" + at);
        p.SpotSpot = Raylib.GetShaderLocation(p.Shader, "lightSpot" + at);
        return p;
    }

    private LitProgram CompileLit(string fragment, int points, int spots, string what)
    {
        var shader = Raylib.LoadShaderFromMemory(RenderShaders.LitVertex, fragment);
        if (!Raylib.IsShaderValid(shader)) _runtime.Log.Error($"{what} did not compile");
        Stats.ProgramsCompiled++;
        int Loc(string name) => Raylib.GetShaderLocation(shader, name);
        return new LitProgram
        {
            Shader = shader,
            Points = points,
            Spots = spots,
            PointCount = Loc("pointCount"),
            Blended = Loc("blended"),
            SpotCount = Loc("spotCount"),
            Mvp = Loc("mvp"),
            MatModel = Loc("matModel"),
            MatNormal = Loc("matNormal"),
            MapWorld = Loc("mapWorld"),
            TwoSided = Loc("twoSided"),
            ObjScale = Loc("objScale"),
            TexScale = Loc("texScale"),
            MatColor = Loc("matColor"),
            MatEmission = Loc("matEmission"),
            MatParams = Loc("matParams"),
            Ambient = Loc("ambient"),
            ViewPos = Loc("viewPos"),
            Fog = Loc("fogParams"),
            Exposure = Loc("exposure"),
            DirDirection = Loc("dirDirection"),
            DirColor = Loc("dirColor"),
            LightPos = Loc("lightPos"),
            LightColor = Loc("lightColor"),
            LightSpot = Loc("lightSpot"),
            Baked = Loc("baked"),
            BakedColor = Loc("bakedColor"),
            BakedPos = Loc("bakedPos"),
        };
    }

    public void Dispose()
    {
        if (!_ready) return;
        Raylib.UnloadShader(_depth);
        if (_flat.Id != 0) Raylib.UnloadShader(_flat);
        _meshes.Dispose();
        _textures.Dispose();
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        foreach (var p in _programs.Values) Raylib.UnloadShader(p.Shader);
        _programs.Clear();
        Raylib.UnloadShader(_particle);
        _ready = false;
    }

    // ------------------------------------------------------------------ helpers

    private static Vector3 Linear(Color c) => new(c.R * c.R, c.G * c.G, c.B * c.B);

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    private static RlColor ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

/// <summary>What the scene renderer drew in the last frame.</summary>
public sealed class RenderStats
{
    public int Cameras;
    /// <summary>Draw calls, the depth pre-pass's included.</summary>
    public int DrawCalls;
    public int PrepassDraws;
    public long Triangles;
    public int LightUploads;
    /// <summary>Lit draws of static batches with their static lights baked.</summary>
    public int BakedDraws;
    /// <summary>Light slots the lit program loops over, summed over the lit draws.</summary>
    public int LightSlots;
    public int Particles;
    public int ProgramBinds;
    public int Uniforms;
    public int Flushes;
    /// <summary>Batches, renderers and lights found hidden behind the occluders.</summary>
    public int Occluded;
    public int Occluders;
    public double OcclusionMilliseconds;
    /// <summary>The frame's gathering (culling, occlusion, the draws' order) when it was done ahead of the submission.</summary>
    public double GatherMilliseconds;
    /// <summary>Time the scene renderer spent handing the frame to the driver.</summary>
    public double SubmitMilliseconds;
    /// <summary>Programs compiled since the start (not reset each frame).</summary>
    public int ProgramsCompiled;
    /// <summary>Time the last warm-up of the programs in their states took (not reset each frame).</summary>
    public double WarmUpMilliseconds;
    /// <summary>Time the programs made at start took to compile (not reset each frame).</summary>
    public double CompileMilliseconds;
    /// <summary>Time the last scene's meshes and textures took to prepare (not reset each frame).</summary>
    public double PrepareMilliseconds;

    public void Reset()
    {
        Cameras = DrawCalls = PrepassDraws = LightUploads = BakedDraws = LightSlots = Particles = ProgramBinds = Uniforms = Flushes = Occluded = Occluders = 0;
        Triangles = 0;
        OcclusionMilliseconds = 0;
        GatherMilliseconds = 0;
    }

    public override string ToString() =>
        $"{Cameras} cameras, {DrawCalls} draw calls ({PrepassDraws} depth only), {Triangles} triangles, {LightUploads} light sets, {Particles} particles, " +
        $"{ProgramBinds} program binds, {Uniforms} uniforms, {Flushes} flushes, {Occluded} hidden by {Occluders} occluders in {OcclusionMilliseconds:F2} ms";
}
