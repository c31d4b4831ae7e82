/*
 * Keeps an object's placement relative to its parent and derives the world placement by walking up
 * the parent chain. The local fields are the stored truth, while the world matrix is a cache
 * rebuilt on demand. Local setters end in MarkDirty, which flags the whole subtree, and the next
 * LocalToWorld read rebuilds the matrix and pulls the ancestors' matrices up to date as it goes.
 * World setters convert their value into the parent's space and then go through the local setters.
 * SetParent relinks the tree and keeps the scene's root list and the runtime informed, whereas the
 * Raw methods change only the links.
 */
using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>Position, rotation and scale of an object relative to its parent, and the hierarchy.</summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();
    /// <summary>
    /// Valid only while _dirty is false, so read it through LocalToWorld.
    /// </summary>
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _dirty = true;
    /// <summary>Raised-by-one counter each time this transform or an ancestor moves (for caches).</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => ChildList;
    public int ChildCount => ChildList.Count;
    public Transform GetChild(int i) => ChildList[i];
    public Transform Root => _parent == null ? this : _parent.Root;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalised on entry, because turning vectors and building matrices from a quaternion assume
    /// unit length.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>
    /// The rotation is held as a quaternion, so angles read back can differ from those set while
    /// describing the same orientation.
    /// </summary>
    public Vector3 LocalEulerAngles { get => MathX.ToEuler(_localRotation); set => LocalRotation = MathX.Euler(value); }
    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.Euler(value); }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                // System.Numerics multiplies row vectors from the left, so the leftmost matrix
                // acts first: scale, then rotation, then translation, then the parent's world
                // matrix.
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _world = _parent == null ? local : local * _parent.LocalToWorld;
                _dirty = false;
            }
            return _world;
        }
    }

    /// <summary>
    /// A matrix with no inverse, for example from a scale of zero on one axis, yields identity
    /// instead of invalid numbers.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right factor first, so the local rotation acts before the
        // parent's. The setter undoes the parent by multiplying with its inverse on the left.
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    /// <summary>World scale, ignoring any shear.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>
    /// The delta is in world axes, since it is added to Position; Rotate below turns about the
    /// object's own axes, because its new rotation is the right factor.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathX.Euler(eulerDegrees);
    public void LookAt(Vector3 target) => Rotation = MathX.LookRotation(target - Position);

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        Position = p;
        Rotation = r;
    }

    /// <summary>
    /// Puts this transform under <paramref name="parent"/> (or at the root for null). With
    /// <paramref name="keepWorld"/> the world placement is kept; otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        // Walks up from the new parent. Meeting this transform on the way, or at once when parent
        // is this, would close a loop and make the recursive walks endless.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("cannot parent an object under itself");
        // World values and the active state depend on _parent, so they must be read before the
        // links change.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var oldActive = GameObject.ActiveInHierarchy;
        _parent?.ChildList.Remove(this);
        GameObject.Scene?.DetachRoot(GameObject);
        _parent = parent;
        if (parent != null) parent.ChildList.Add(this);
        else GameObject.Scene?.AttachRoot(GameObject);
        if (parent != null && parent.GameObject.Scene != GameObject.Scene && parent.GameObject.Scene != null)
            GameObject.MoveToScene(parent.GameObject.Scene);
        if (keepWorld)
        {
            // Writes the fields directly, so that the subtree is marked once by the MarkDirty
            // below instead of once for each setter.
            _localPosition = parent == null ? worldPos : Vector3.Transform(worldPos, parent.WorldToLocal);
            _localRotation = parent == null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkDirty();
        if (oldActive != GameObject.ActiveInHierarchy) GameObject.Runtime?.RefreshHierarchy(GameObject);
        GameObject.Runtime?.HierarchyChanged();
    }

    /// <summary>
    /// A world scale of 6 under a parent scale of 2 gives a local scale of 3. A parent scale near
    /// zero leaves the value undivided, which avoids infinity.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>Finds a descendant by name, or by a path such as "Arm/Hand".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first child with the name at each level and doesn't go back to try a
            // sibling of the same name if the rest of the path fails.
            foreach (var c in t.ChildList)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Finds a descendant of any depth by name.</summary>
    public Transform? FindDeep(string name)
    {
        // Depth first: a child's whole subtree is searched before its next sibling, so a deep
        // match can win over a shallower one.
        foreach (var c in ChildList)
        {
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so a transform counts as a child of itself.
        for (var p = this; p != null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>
    /// Visits descendants even if they are already dirty, because Version must rise on each move.
    /// Moving a parent with three childless children in a scene adds 4 to TransformChanges.
    /// </summary>
    internal void MarkDirty()
    {
        _dirty = true;
        Version++;
        if (GameObject?.Scene is { } scene) scene.TransformChanges++; // lets the physics world skip re-reading placements
        foreach (var c in ChildList) c.MarkDirty();
    }

    internal void DetachFromParentRaw()
    {
        _parent?.ChildList.Remove(this);
        _parent = null;
    }

    /// <summary>
    /// Keeps the local values and neither unlinks an earlier parent nor touches the scene's root
    /// list, so the caller must pass a transform that has no parent yet.
    /// </summary>
    internal void SetParentRaw(Transform? parent)
    {
        _parent = parent;
        parent?.ChildList.Add(this);
        MarkDirty();
    }

    protected internal override void OnCloned() { }
}
