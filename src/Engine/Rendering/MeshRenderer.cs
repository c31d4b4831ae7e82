namespace Morrowveil.Engine;

/// <summary>
/// Draws a mesh with a material at its object's place. Switching the component off (Enabled = false)
/// stops the drawing and leaves the object and its colliders alone. Renderers on static objects are
/// merged with their neighbours of the same material; one that moves anyway drops out of its batch.
/// Setting <see cref="Mesh"/> or <see cref="Material"/> takes effect at once; a static renderer whose mesh
/// data is changed in place keeps its merged copy until its mesh is set again.
/// </summary>
public sealed partial class MeshRenderer : Component
{
    private Mesh? _mesh;
    private Material? _material;
    private int _boundsVersion = -1;
    private int _boundsMeshVersion = -1;
    private Mesh? _boundsMesh;
    private Bounds _bounds;
    internal RenderWorld? World;
    /// <summary>Set once a static renderer was seen moving: it is drawn on its own from then on.</summary>
    internal bool Unbatchable;
    /// <summary>The static batch this renderer is drawn through, or null when it is drawn on its own.</summary>
    internal StaticBatcher.Chunk? Chunk;
    internal int BatchedTransformVersion;
    internal int MoveCount;

    /// <summary>The shared grey material of renderers that have none.</summary>
    public static readonly Material DefaultMaterial = new() { Name = "Default" };

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            World?.RendererChanged(this);
        }
    }

    public Material? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            World?.RendererChanged(this);
        }
    }

    /// <summary>The material drawn: the renderer's own or the default one.</summary>
    public Material DrawMaterial => _material ?? DefaultMaterial;

    /// <summary>The world box around the mesh as placed now.</summary>
    public Bounds Bounds
    {
        get
        {
            var t = Transform;
            if (_mesh == null) return new Bounds(t.Position, default);
            if (_boundsVersion != t.Version || !ReferenceEquals(_boundsMesh, _mesh) || _boundsMeshVersion != _mesh.Version)
            {
                _bounds = _mesh.Bounds.Transform(t.LocalToWorld);
                _boundsVersion = t.Version;
                _boundsMesh = _mesh;
                _boundsMeshVersion = _mesh.Version;
            }
            return _bounds;
        }
    }

    /// <summary>True while this renderer is drawn as part of a merged static batch.</summary>
    public bool IsBatched => Chunk != null;

    internal override void Attach(Runtime runtime) => runtime.Rendering.Add(this);
    internal override void Detach(Runtime runtime) => runtime.Rendering.Remove(this);

    protected internal override void OnCloned()
    {
        World = null;
        Chunk = null;
        Unbatchable = false;
        _boundsVersion = -1;
        _boundsMesh = null;
    }
}
