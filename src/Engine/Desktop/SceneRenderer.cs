using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Morrowveil.Engine.Desktop;

/// <summary>
/// Draws the scene's cameras, lowest depth first: each clears as its flags say, then draws the static
/// batches and renderers in its view (solid ones front to back, blended ones back to front), then the
/// particles. Every surface is lit by the ambient light, the scene's brightest directional light and the
/// strongest point and spot lights that reach it (8 at high quality, 4 at low, at most 16). Low quality also
/// draws the scene at a smaller size, stretched to the window, without specular highlights or the
/// particle systems marked as high-quality details.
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
    private readonly List<StaticBatch> _batches = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _visibleLights = new();
    private readonly List<Light> _drawLights = new();
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _blended = new();
    private readonly List<ParticleSystem> _systems = new();
    private readonly Vector4[] _lightPos = new Vector4[2 * RenderShaders.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[2 * RenderShaders.MaxLights];
    private readonly Vector4[] _lightSpot = new Vector4[2 * RenderShaders.MaxLights];
    private Particle[] _sortScratch = Array.Empty<Particle>();
    private float[] _sortKeys = Array.Empty<float>();
    private readonly Dictionary<(int Points, int Spots, bool Highlights), LitProgram> _programs = new();
    private readonly List<Light> _spotScratch = new();
    private Shader _particle;
    private Shader _depth;
    private int _depthMvp;
    private Matrix4x4 _view, _projection;
    private uint _boundTexture = uint.MaxValue;
    private bool _ready;
    private bool _sceneChanged;
    private int _pass;
    private FrameUniforms _frame;

    /// <summary>Point (and, apart, spot) light counts the lit program is compiled for; a draw with fewer lights pads to the next.</summary>
    private static readonly int[] LightVariants = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 10, 12, 16 };

    private readonly record struct FrameUniforms(Vector3 Ambient, Vector3 ViewPos, Vector4 Fog, float Exposure, Vector3 DirDirection, Vector3 DirColor);

    /// <summary>One compiled variant of the lit program, its uniform locations and what was last uploaded to it.</summary>
    private sealed class LitProgram
    {
        public Shader Shader;
        public int Points, Spots;
        public int Lights => Points + Spots;
        public int Mvp, MatModel, MatNormal, MapWorld, TwoSided, ObjScale, TexScale, MatColor, MatEmission, MatParams, Ambient, ViewPos, Fog, Exposure,
            DirDirection, DirColor, LightPos, LightColor, LightSpot;
        public int Pass = -1;
        public Material? LastMaterial;
        public readonly List<Light> LastLights = new();
        public bool LastLightsValid;
        public int LastMapWorld = -1;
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

    public SceneRenderer(Runtime runtime)
    {
        _runtime = runtime;
        runtime.SceneLoaded += _ => _sceneChanged = true;
    }

    /// <summary>Drawn inside each camera's 3D pass after the scene (the physics and navigation overlay).</summary>
    public Action<Camera>? DebugOverlay { get; set; }

    /// <summary>Counts of the last frame (draw calls, triangles, particles), for diagnostics.</summary>
    public RenderStats Stats { get; } = new();

    private readonly record struct DrawItem(Mesh Mesh, Material Material, Matrix4x4 Model, Vector3 ObjScale, bool MapInShader, Bounds Bounds, float Distance);

    public void Render()
    {
        EnsureReady();
        var world = _runtime.Rendering;
        if (_sceneChanged)
        {
            _sceneChanged = false;
            _meshes.ReleaseUnshared();
        }
        world.PrepareFrame();
        foreach (var m in world.Batcher.Retired) _meshes.Release(m);
        world.Batcher.Retired.Clear();
        Stats.Reset();

        var cameras = world.Cameras;
        var settings = _runtime.Scene.Render;
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        float scale = Math.Clamp(_runtime.Quality <= 0 ? LowQualityRenderScale : RenderScale, 0.25f, 1f);
        bool offscreen = scale < 0.999f && cameras.Count > 0;
        int w = sw, h = sh;
        if (offscreen)
        {
            w = Math.Max(1, (int)(sw * scale));
            h = Math.Max(1, (int)(sh * scale));
            if (_target.Id == 0 || _target.Texture.Width != w || _target.Texture.Height != h)
            {
                if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
                _target = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            }
            Raylib.BeginTextureMode(_target);
        }
        if (cameras.Count == 0 || cameras[0].ClearFlags is CameraClearFlags.DepthOnly or CameraClearFlags.Nothing)
            Raylib.ClearBackground(ToRl(settings.Background));
        foreach (var camera in cameras.ToArray()) RenderCamera(camera, world, settings, w, h);
        if (offscreen)
        {
            Raylib.EndTextureMode();
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, sw, sh), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        }
    }

    // ------------------------------------------------------------------ one camera

    private void RenderCamera(Camera camera, RenderWorld world, RenderSettings settings, int w, int h)
    {
        float aspect = (float)w / h;
        Clear(camera, settings, w, h);

        var t = camera.Transform;
        var eye = t.Position;
        var frustum = camera.GetFrustum(aspect);
        world.Cull(frustum, camera.CullingMask, _batches, _renderers);
        world.VisibleLights(frustum, _visibleLights);
        int maxLights = Math.Clamp(_runtime.Quality <= 0 ? LowQualityLights : MaxLights, 0, RenderShaders.MaxLights);

        _opaque.Clear();
        _blended.Clear();
        foreach (var b in _batches)
            Add(new DrawItem(b.Mesh, b.Material, Matrix4x4.Identity, Vector3.One, false, b.Bounds, b.Bounds.SqrDistance(eye)));
        foreach (var r in _renderers)
        {
            var mat = r.DrawMaterial;
            var b = r.Bounds;
            Add(new DrawItem(r.Mesh!, mat, r.Transform.LocalToWorld, r.Transform.LossyScale, mat.Mapping == TextureMapping.World, b,
                mat.IsBlended ? Vector3.DistanceSquared(b.Center, eye) : b.SqrDistance(eye)));
        }
        _opaque.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        _blended.Sort((a, b) => b.Distance.CompareTo(a.Distance));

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

        DepthPrepass();
        foreach (var item in _opaque) Draw(item, maxLights);
        EndMeshes();
        if (_blended.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var item in _blended)
            {
                Raylib.BeginBlendMode(item.Material.Additive ? BlendMode.Additive : BlendMode.Alpha);
                Draw(item, maxLights);
                EndMeshes();
                Raylib.EndBlendMode();
            }
            Rlgl.EnableDepthMask();
        }
        DrawParticles(world, frustum, settings, t, eye);
        DebugOverlay?.Invoke(camera);

        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(near, far);
        Stats.Cameras++;

        void Add(in DrawItem item)
        {
            if (item.Mesh.VertexCount == 0) return;
            (item.Material.IsBlended ? _blended : _opaque).Add(item);
        }
    }

    private void Clear(Camera camera, RenderSettings settings, int w, int h)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(ToRl(settings.Background));
                Raylib.DrawRectangleGradientV(0, 0, w, h, ToRl(settings.SkyColor), ToRl(settings.Background));
                Rlgl.DrawRenderBatchActive();
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRl(camera.Background));
                break;
            case CameraClearFlags.DepthOnly:
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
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
        Raylib.SetShaderValue(_particle, _pFog, fog, ShaderUniformDataType.Vec4);
        SetVec3(_particle, _pViewPos, eye * MirrorV);
    }

    /// <summary>The program for this many point and spot lights, with or without highlights, with this camera's uniforms in place.</summary>
    private LitProgram Program(int points, int spots, bool highlights)
    {
        var key = (Variant(points), Variant(spots), highlights);
        if (!_programs.TryGetValue(key, out var p))
        {
            p = CompileLit(key.Item1, key.Item2, highlights);
            _programs[key] = p;
        }
        if (p.Pass != _pass)
        {
            p.Pass = _pass;
            p.LastMaterial = null;
            p.LastLightsValid = false;
            p.LastMapWorld = -1;
            var f = _frame;
            SetVec3(p.Shader, p.Ambient, f.Ambient);
            SetVec3(p.Shader, p.ViewPos, f.ViewPos);
            Raylib.SetShaderValue(p.Shader, p.Fog, f.Fog, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(p.Shader, p.Exposure, f.Exposure, ShaderUniformDataType.Float);
            SetVec3(p.Shader, p.DirDirection, f.DirDirection);
            SetVec3(p.Shader, p.DirColor, f.DirColor);
        }
        return p;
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
        if (material.Unlit) _drawLights.Clear();
        else RenderWorld.NearestLights(_visibleLights, item.Bounds, maxLights, _drawLights);
        int spots = SpotsLast(_drawLights);
        var p = Program(_drawLights.Count - spots, spots, Specular(material) > 0f);
        if (!ReferenceEquals(material, p.LastMaterial))
        {
            p.LastMaterial = material;
            var c = material.Color;
            Raylib.SetShaderValue(p.Shader, p.MatColor, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
            SetVec3(p.Shader, p.MatEmission, Linear(material.Emission));
            float shininess = Specular(material);
            float power = MathF.Pow(2f, 2f + 8f * Math.Clamp(material.Smoothness, 0f, 1f));
            Raylib.SetShaderValue(p.Shader, p.MatParams, new Vector4(material.Unlit ? 1 : 0, shininess, power, material.Additive ? 1 : 0), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(p.Shader, p.TexScale, material.TextureScale, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(p.Shader, p.TwoSided, material.DoubleSided ? 1f : 0f, ShaderUniformDataType.Float);
        }
        int mapWorld = item.MapInShader ? 1 : 0;
        if (mapWorld != p.LastMapWorld)
        {
            p.LastMapWorld = mapWorld;
            Raylib.SetShaderValue(p.Shader, p.MapWorld, mapWorld, ShaderUniformDataType.Int);
        }
        if (item.MapInShader) SetVec3(p.Shader, p.ObjScale, item.ObjScale);
        UploadLights(p);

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
        var model = Matrix4x4.Transpose(item.Model * Mirror);
        Rlgl.EnableShader(p.Shader.Id);
        Rlgl.SetUniformMatrix(p.Mvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, _view), _projection));
        Rlgl.SetUniformMatrix(p.MatModel, model);
        Rlgl.SetUniformMatrix(p.MatNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        foreach (var part in _meshes.Get(item.Mesh))
        {
            Rlgl.EnableVertexArray(part.VaoId);
            Rlgl.DrawVertexArrayElements(0, part.TriangleCount * 3, null);
            Stats.DrawCalls++;
            Stats.Triangles += part.TriangleCount;
        }
        if (material.DoubleSided) Rlgl.EnableBackfaceCulling();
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
        Rlgl.EnableShader(_depth.Id);
        foreach (var item in _opaque)
        {
            bool mirrored = item.Model.GetDeterminant() < 0;
            if (item.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
            else if (mirrored) Rlgl.SetCullFace(0);
            var model = Matrix4x4.Transpose(item.Model * Mirror);
            Rlgl.SetUniformMatrix(_depthMvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, _view), _projection));
            foreach (var part in _meshes.Get(item.Mesh))
            {
                Rlgl.EnableVertexArray(part.VaoId);
                Rlgl.DrawVertexArrayElements(0, part.TriangleCount * 3, null);
            }
            if (item.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
            else if (mirrored) Rlgl.SetCullFace(1);
        }
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>Leaves the GL state as raylib's own drawing expects it.</summary>
    private void EndMeshes()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _boundTexture = uint.MaxValue;
    }

    private uint Texture(string name) => name == "none" ? Rlgl.GetTextureIdDefault() : _textures.Get(name).Id;

    /// <summary>Uploads the chosen lights (padded with dark ones to the program's count) unless the program has them already.</summary>
    private void UploadLights(LitProgram p)
    {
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
            var l = _drawLights[src];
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
        Raylib.SetShaderValueV<Vector4>(p.Shader, p.LightPos, _lightPos.AsSpan(0, p.Lights), ShaderUniformDataType.Vec4, p.Lights);
        Raylib.SetShaderValueV<Vector4>(p.Shader, p.LightColor, _lightColor.AsSpan(0, p.Lights), ShaderUniformDataType.Vec4, p.Lights);
        Raylib.SetShaderValueV<Vector4>(p.Shader, p.LightSpot, _lightSpot.AsSpan(0, p.Lights), ShaderUniformDataType.Vec4, p.Lights);
        Stats.LightUploads++;
    }

    // ------------------------------------------------------------------ particles

    private void DrawParticles(RenderWorld world, in Frustum frustum, RenderSettings settings, Transform view, Vector3 eye)
    {
        _systems.Clear();
        bool high = _runtime.Quality > 0;
        foreach (var ps in world.ParticleSystems)
            if (ps.ParticleCount > 0 && (high || !ps.HighQualityOnly) && frustum.Intersects(ps.Bounds)) _systems.Add(ps);
        if (_systems.Count == 0) return;
        // covering systems far to near, then the added ones (their order does not matter): two blend states in all
        _systems.Sort((a, b) => a.Additive != b.Additive ? a.Additive.CompareTo(b.Additive)
            : Vector3.DistanceSquared(b.Bounds.Center, eye).CompareTo(Vector3.DistanceSquared(a.Bounds.Center, eye)));

        var right = view.Right * MirrorV;
        var up = view.Up * MirrorV;
        var forward = view.Forward;
        var soft = _textures.Get("soft");
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_particle);
        bool? additive = null;
        foreach (var ps in _systems)
        {
            if (additive != ps.Additive)
            {
                if (additive != null) Raylib.EndBlendMode();
                additive = ps.Additive;
                Raylib.BeginBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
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
        _particle = Raylib.LoadShaderFromMemory(RenderShaders.ParticleVertex, RenderShaders.ParticleFragment);
        _depth = Raylib.LoadShaderFromMemory(RenderShaders.DepthVertex, RenderShaders.DepthFragment);
        _depthMvp = Raylib.GetShaderLocation(_depth, "mvp");
        if (!Raylib.IsShaderValid(_particle) || !Raylib.IsShaderValid(_depth))
            _runtime.Log.Error("the particle or depth shader did not compile");
        _pViewPos = Raylib.GetShaderLocation(_particle, "viewPos");
        _pFog = Raylib.GetShaderLocation(_particle, "fogParams");
        _pAdditive = Raylib.GetShaderLocation(_particle, "additive");
    }

    private LitProgram CompileLit(int points, int spots, bool highlights)
    {
        var shader = Raylib.LoadShaderFromMemory(RenderShaders.LitVertex, RenderShaders.LitFragment(points, spots, highlights));
        if (!Raylib.IsShaderValid(shader)) _runtime.Log.Error($"the lit shader for {points} point and {spots} spot lights did not compile");
        int Loc(string name) => Raylib.GetShaderLocation(shader, name);
        return new LitProgram
        {
            Shader = shader,
            Points = points,
            Spots = spots,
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
        };
    }

    public void Dispose()
    {
        if (!_ready) return;
        Raylib.UnloadShader(_depth);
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
internal sealed class RenderStats
{
    public int Cameras;
    public int DrawCalls;
    public long Triangles;
    public int LightUploads;
    public int Particles;

    public void Reset()
    {
        Cameras = DrawCalls = LightUploads = Particles = 0;
        Triangles = 0;
    }

    public override string ToString() => $"{Cameras} cameras, {DrawCalls} draw calls, {Triangles} triangles, {LightUploads} light sets, {Particles} particles";
}
