using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Morrowveil.Engine;

/// <summary>
/// Colliders, bodies, character controllers, queries and trigger events of the running scene.
/// <para>
/// The collider pieces sit in a bounding-volume tree, so a query costs in proportion to the colliders
/// near it. World placements are read from the transforms: a collider on an object that is not marked
/// static is re-read (when its transform changed) before every query, a static one once per frame and
/// physics step; so something moved by code is where it is now.
/// </para>
/// <para>
/// Trigger events: when a collider starts or stops overlapping a trigger, the behaviours of both objects
/// hear it (OnTriggerEnter / OnTriggerExit, with the other collider), once each. Overlaps are checked after
/// every physics step and once per frame after the frame's code and timed sequences have run. Only pairs
/// where one side moves count (a character, a body, or anything whose transform has changed since it
/// appeared); two colliders of one object never pair. Removing, deactivating or switching off a collider
/// sends no leave: its pairs are simply forgotten.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Extra room around the tree boxes of moving colliders, so small moves need no tree update.</summary>
    private const float MovingMargin = 0.1f;

    private readonly ShapeTree _tree = new();
    private readonly List<Collider> _all = new();
    private readonly List<Collider> _watch = new();
    private readonly List<Collider> _queue = new();
    private readonly List<Collider> _dirty = new();
    private readonly List<Collider> _batch = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<(Collider A, Collider B, bool Enter)> _events = new();
    private readonly List<(Collider Mine, Collider Trigger)> _swept = new();
    private readonly List<int> _queryLeaves = new();
    private readonly List<int> _gatherLeaves = new();
    private readonly List<int> _triggerLeaves = new();
    private readonly StepBuffers _stepBuffers = new();
    private Transform[] _watchTf = new Transform[64];
    private int[] _watchVersion = new int[64];
    private Scene? _seenScene;
    private int _seenChanges;
    private int[] _rayIds = new int[64];
    private float[] _rayTs = new float[64];
    private int _stamp;
    private bool _dispatching;

    internal PhysicsWorld(Runtime runtime) => Runtime = runtime;

    internal Runtime Runtime { get; }
    internal ShapeTree Tree => _tree;

    /// <summary>Acceleration of bodies that use gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>
    /// The live colliders (enabled, on active objects), as a snapshot. Each one's <see cref="Collider.WorldShapes"/>
    /// gives its world boxes, spheres and capsules; static level geometry is on objects with
    /// <see cref="GameObject.IsStatic"/> (<see cref="BoxCollider.Center"/>/<see cref="BoxCollider.Size"/> and
    /// <see cref="BoxMeshCollider.Boxes"/> in the object's space, if the local form is wanted).
    /// </summary>
    public IEnumerable<Collider> Colliders => _all.ToArray();

    public int ColliderCount => _all.Count;
    public int BodyCount => _bodies.Count;

    // ------------------------------------------------------------------ registration

    internal void Register(Collider c)
    {
        if (c.World == this) return;
        c.World = this;
        c.Tf = c.Transform;
        c.Invalidate();
        c.Checked = false;
        c.Mobile = c is CharacterController || c.GameObject.GetComponent<Rigidbody>() is { World: not null };
        c.AllIndex = _all.Count;
        _all.Add(c);
        if (!c.GameObject.IsStatic || c.Mobile) Watch(c);
        c.Refresh();
        Enqueue(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        foreach (var p in c.Proxies) _tree.Remove(p);
        c.Proxies = Array.Empty<int>();
        RemoveAt(_all, c.AllIndex, static (x, i) => x.AllIndex = i);
        c.AllIndex = -1;
        if (c.WatchIndex >= 0) Unwatch(c);
        if (c.Partners != null)
        {
            foreach (var p in c.Partners) p.Partners?.Remove(c);
            c.Partners.Clear();
        }
        c.World = null;
        c.Tf = null;
    }

    internal void RegisterBody(Rigidbody b)
    {
        if (b.World == this) return;
        b.World = this;
        b.BodyIndex = _bodies.Count;
        _bodies.Add(b);
        foreach (var comp in b.GameObject.ComponentList)
            if (comp is Collider c && c.World == this && !c.Mobile)
            {
                c.Mobile = true;
                Watch(c);
                Enqueue(c);
            }
    }

    internal void UnregisterBody(Rigidbody b)
    {
        if (b.World != this) return;
        RemoveAt(_bodies, b.BodyIndex, static (x, i) => x.BodyIndex = i);
        b.BodyIndex = -1;
        b.World = null;
    }

    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            setIndex(moved, index);
        }
        list.RemoveAt(last);
    }

    private void Watch(Collider c)
    {
        if (c.WatchIndex >= 0) return;
        int i = _watch.Count;
        c.WatchIndex = i;
        _watch.Add(c);
        if (i == _watchTf.Length)
        {
            Array.Resize(ref _watchTf, i * 2);
            Array.Resize(ref _watchVersion, i * 2);
        }
        _watchTf[i] = c.Tf!;
        _watchVersion[i] = c.Tf!.Version - 1; // looked at on the next query
        _seenScene = null;
    }

    private void Unwatch(Collider c)
    {
        int i = c.WatchIndex;
        int last = _watch.Count - 1;
        if (i != last)
        {
            var moved = _watch[last];
            _watch[i] = moved;
            moved.WatchIndex = i;
            _watchTf[i] = _watchTf[last];
            _watchVersion[i] = _watchVersion[last];
        }
        _watch.RemoveAt(last);
        _watchTf[last] = null!;
        c.WatchIndex = -1;
    }

    private void Enqueue(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        _queue.Add(c);
    }

    /// <summary>Called by a collider whose world pieces were rebuilt.</summary>
    internal void ShapesRebuilt(Collider c, bool first)
    {
        // changes made while it is still waiting for its first check are part of how it appeared
        if (!first && c.Checked)
        {
            c.Mobile = true;
            Watch(c);
            Enqueue(c);
        }
        float margin = c.Mobile || !c.GameObject.IsStatic ? MovingMargin : 0f;
        var shapes = c.Shapes;
        if (c.Proxies.Length != shapes.Length)
        {
            foreach (var p in c.Proxies) _tree.Remove(p);
            c.Proxies = new int[shapes.Length];
            for (int i = 0; i < shapes.Length; i++) c.Proxies[i] = _tree.Insert(shapes[i].Bounds.Inflate(margin), c, i);
            return;
        }
        for (int i = 0; i < shapes.Length; i++)
        {
            int p = c.Proxies[i];
            if (!_tree.Nodes[p].Box.Contains(shapes[i].Bounds)) _tree.Move(p, shapes[i].Bounds.Inflate(margin));
        }
    }

    /// <summary>Re-reads the placements of the colliders that may have moved since the last query.</summary>
    internal void EnsureFresh()
    {
        if (_tree.InsertsSinceBuild > 64 && _tree.InsertsSinceBuild * 2 > _tree.LeafCount) _tree.Rebuild();
        if (_dirty.Count > 0)
        {
            foreach (var c in _dirty)
            {
                c.Dirty = false;
                if (c.World == this) c.Refresh();
            }
            _dirty.Clear();
        }
        // nothing in the scene has moved since the last look: nothing to re-read
        var scene = Runtime.Scene;
        if (scene == _seenScene && scene.TransformChanges == _seenChanges) return;
        _seenScene = scene;
        _seenChanges = scene.TransformChanges;
        var tfs = _watchTf;
        var versions = _watchVersion;
        for (int i = 0; i < _watch.Count; i++)
        {
            int v = tfs[i].Version;
            if (v == versions[i]) continue;
            versions[i] = v;
            _watch[i].Refresh();
        }
    }

    /// <summary>A collider's shape setting changed (a static one would otherwise wait for the next frame).</summary>
    internal void SettingChanged(Collider c)
    {
        if (c.Dirty) return;
        c.Dirty = true;
        _dirty.Add(c);
    }

    private void RefreshAll()
    {
        foreach (var c in _dirty) c.Dirty = false;
        _dirty.Clear();
        for (int i = 0; i < _all.Count; i++) _all[i].Refresh();
    }

    internal void Clear()
    {
        foreach (var c in _all)
        {
            c.World = null;
            c.Tf = null;
            c.Proxies = Array.Empty<int>();
            c.AllIndex = c.WatchIndex = -1;
            c.Partners?.Clear();
            c.Queued = false;
        }
        foreach (var b in _bodies)
        {
            b.World = null;
            b.BodyIndex = -1;
        }
        foreach (var c in _queue) c.Queued = false;
        foreach (var c in _dirty) c.Dirty = false;
        _dirty.Clear();
        _all.Clear();
        _watch.Clear();
        Array.Clear(_watchTf);
        _seenScene = null;
        _queue.Clear();
        _bodies.Clear();
        _events.Clear();
        _swept.Clear();
        _tree.Clear();
    }

    // ------------------------------------------------------------------ queries

    /// <summary>
    /// The nearest collider on the ray within <paramref name="maxDistance"/>, on a layer of
    /// <paramref name="layerMask"/> (by default every layer but "Ignore Raycast"). Triggers are hit too unless
    /// told otherwise; a collider the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0) || _tree.Root < 0) return false;
        var d = direction / len;
        EnsureFresh();
        var o4 = origin.AsVector128Unsafe();
        var inv4 = new Vector3(Inverse(d.X), Inverse(d.Y), Inverse(d.Z)).AsVector128Unsafe();
        bool skipTriggers = triggers == QueryTriggers.Ignore;
        float best = maxDistance;
        Collider? bestCollider = null;
        var bestNormal = Vector3.Zero;

        var nodes = _tree.Nodes;
        if (!nodes[_tree.Root].Box.RayEnter(o4, inv4, best, out float rootEnter)) return false;
        // depth first, nearer child first; each entry keeps the distance where the ray enters its box
        var ids = _rayIds;
        var ts = _rayTs;
        int sp = 0;
        ids[0] = _tree.Root;
        ts[0] = rootEnter;
        sp = 1;
        while (sp > 0)
        {
            sp--;
            if (ts[sp] > best) continue;
            ref var node = ref nodes[ids[sp]];
            if (node.IsLeaf)
            {
                var c = node.Owner!;
                if ((layerMask & (1 << c.GameObject.Layer)) == 0 || (skipTriggers && c.IsTrigger)) continue;
                if (Geometry.Ray(c.Shapes[node.Shape], origin, d, best, out float t, out var n))
                {
                    best = t;
                    bestCollider = c;
                    bestNormal = n;
                }
                continue;
            }
            bool h1 = nodes[node.Child1].Box.RayEnter(o4, inv4, best, out float t1);
            bool h2 = nodes[node.Child2].Box.RayEnter(o4, inv4, best, out float t2);
            if (sp + 2 > ids.Length)
            {
                Array.Resize(ref _rayIds, ids.Length * 2);
                Array.Resize(ref _rayTs, ts.Length * 2);
                ids = _rayIds;
                ts = _rayTs;
            }
            if (h1 && h2)
            {
                bool firstNearer = t1 <= t2;
                ids[sp] = firstNearer ? node.Child2 : node.Child1;
                ts[sp] = firstNearer ? t2 : t1;
                ids[sp + 1] = firstNearer ? node.Child1 : node.Child2;
                ts[sp + 1] = firstNearer ? t1 : t2;
                sp += 2;
            }
            else if (h1)
            {
                ids[sp] = node.Child1;
                ts[sp++] = t1;
            }
            else if (h2)
            {
                ids[sp] = node.Child2;
                ts[sp++] = t2;
            }
        }
        if (bestCollider == null) return false;
        hit = new RaycastHit(bestCollider, origin + d * best, bestNormal, best);
        return true;
    }

    private static float Inverse(float x) => MathF.Abs(x) < 1e-20f ? MathF.CopySign(1e20f, x) : 1f / x;

    /// <summary>The first collider between two points (see <see cref="Raycast"/>).</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.DefaultMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        var d = end - start;
        return Raycast(start, d, out hit, d.Length(), layerMask, triggers);
    }

    /// <summary>Every collider on the ray (the nearest point of each), nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0) || _tree.Root < 0) return Array.Empty<RaycastHit>();
        var d = direction / len;
        EnsureFresh();
        var inv = new Vector3(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));
        var hits = new List<RaycastHit>();
        var stack = new Stack<int>();
        stack.Push(_tree.Root);
        var nodes = _tree.Nodes;
        while (stack.Count > 0)
        {
            int id = stack.Pop();
            ref var node = ref nodes[id];
            if (!node.Box.RayEnter(origin, inv, maxDistance, out _)) continue;
            if (!node.IsLeaf)
            {
                stack.Push(node.Child1);
                stack.Push(node.Child2);
                continue;
            }
            var c = node.Owner!;
            if ((layerMask & (1 << c.GameObject.Layer)) == 0 || (triggers == QueryTriggers.Ignore && c.IsTrigger)) continue;
            if (!Geometry.Ray(c.Shapes[node.Shape], origin, d, maxDistance, out float t, out var n)) continue;
            int prior = hits.FindIndex(h => h.Collider == c);
            if (prior < 0) hits.Add(new RaycastHit(c, origin + d * t, n, t));
            else if (t < hits[prior].Distance) hits[prior] = new RaycastHit(c, origin + d * t, n, t);
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>True when some collider on the masked layers overlaps the ball.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.DefaultMask, QueryTriggers triggers = QueryTriggers.Collide) =>
        OverlapSphereCore(center, radius, layerMask, triggers, null);

    /// <summary>The colliders on the masked layers that overlap the ball.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.DefaultMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        var list = new List<Collider>();
        OverlapSphereCore(center, radius, layerMask, triggers, list);
        return list.ToArray();
    }

    /// <summary>Adds the overlapping colliders to <paramref name="results"/> (each once); returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.DefaultMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        int before = results.Count;
        OverlapSphereCore(center, radius, layerMask, triggers, results);
        return results.Count - before;
    }

    /// <summary>Finds the colliders overlapping a ball; without a list, stops at the first.</summary>
    private bool OverlapSphereCore(Vector3 center, float radius, int layerMask, QueryTriggers triggers, List<Collider>? results)
    {
        if (_tree.Root < 0 || !(radius >= 0)) return false;
        EnsureFresh();
        var ball = ColliderShape.Capsule(center, center, radius);
        var leaves = _queryLeaves;
        leaves.Clear();
        _tree.Query(ball.Bounds, leaves);
        int first = results?.Count ?? 0;
        bool found = false;
        foreach (int leaf in leaves)
        {
            ref var node = ref _tree.Nodes[leaf];
            var c = node.Owner!;
            if ((layerMask & (1 << c.GameObject.Layer)) == 0 || (triggers == QueryTriggers.Ignore && c.IsTrigger)) continue;
            if (Geometry.Contact(ball, c.Shapes[node.Shape], out _) > 0) continue;
            found = true;
            if (results == null) break;
            bool listed = false;
            for (int i = first; i < results.Count && !listed; i++) listed = results[i] == c;
            if (!listed) results.Add(c);
        }
        leaves.Clear();
        return found;
    }

    /// <summary>
    /// Adds the pieces whose boxes touch <paramref name="box"/>, leaving out the colliders of
    /// <paramref name="exclude"/> and its children, and triggers unless asked for.
    /// </summary>
    internal void Gather(in Aabb box, Transform? exclude, bool includeTriggers, List<Candidate> into)
    {
        var leaves = _gatherLeaves;
        leaves.Clear();
        _tree.Query(box, leaves);
        foreach (int leaf in leaves)
        {
            ref var node = ref _tree.Nodes[leaf];
            var c = node.Owner!;
            if (c.IsTrigger && !includeTriggers) continue;
            if (exclude != null && c.Tf!.IsChildOf(exclude)) continue;
            into.Add(new Candidate(c, c.Shapes[node.Shape]));
        }
        leaves.Clear();
    }

    // ------------------------------------------------------------------ steps

    /// <summary>One physics step: bodies move, then the trigger overlaps are brought up to date.</summary>
    internal void FixedStep(float dt)
    {
        RefreshAll();
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Step(this, dt, _stepBuffers);
        DetectTriggers();
    }

    /// <summary>Once per frame, after the frame's code: overlaps of what code, agents and animations moved.</summary>
    internal void SyncTriggers()
    {
        RefreshAll();
        DetectTriggers();
    }

    /// <summary>A body touched a trigger in the middle of its step.</summary>
    internal void NoteSweptTouch(Collider mine, Collider trigger)
    {
        if (mine.Partners != null && mine.Partners.Contains(trigger)) return;
        _swept.Add((mine, trigger));
    }

    private static bool Pairs(Collider a, Collider b) =>
        (a.IsTrigger || b.IsTrigger) && (a.Mobile || b.Mobile) && a.GameObject != b.GameObject;

    private static bool Overlaps(Collider a, Collider b)
    {
        float tol = a.ContactOffset + b.ContactOffset;
        if (!a.Bounds.Inflate(tol).Intersects(b.Bounds)) return false;
        foreach (ref readonly var sa in a.Shapes.AsSpan())
            foreach (ref readonly var sb in b.Shapes.AsSpan())
                if (Geometry.Overlap(sa, sb, tol)) return true;
        return false;
    }

    private static bool IsPartner(Collider a, Collider b) => a.Partners != null && a.Partners.Contains(b);

    private static void AddPair(Collider a, Collider b)
    {
        (a.Partners ??= new List<Collider>()).Add(b);
        (b.Partners ??= new List<Collider>()).Add(a);
    }

    private static void RemovePair(Collider a, Collider b)
    {
        a.Partners?.Remove(b);
        b.Partners?.Remove(a);
    }

    /// <summary>
    /// Checks the colliders that moved, changed or appeared since the last check against what is near
    /// them, then tells the behaviours of each new or ended pair.
    /// </summary>
    private void DetectTriggers()
    {
        if (_dispatching || (_queue.Count == 0 && _swept.Count == 0)) return;
        _batch.Clear();
        _batch.AddRange(_queue);
        _queue.Clear();
        _events.Clear();
        foreach (var c in _batch)
        {
            c.Queued = false;
            c.Checked = true;
        }
        var leaves = _triggerLeaves;
        foreach (var c in _batch)
        {
            if (c.World != this) continue;
            int stamp = ++_stamp;
            c.Mark = stamp;
            leaves.Clear();
            _tree.Query(c.Bounds.Inflate(c.ContactOffset + 0.25f), leaves);
            foreach (int leaf in leaves)
            {
                var d = _tree.Nodes[leaf].Owner!;
                if (d.Mark == stamp) continue;
                d.Mark = stamp;
                if (!Pairs(c, d) || !Overlaps(c, d)) continue;
                d.HitMark = stamp;
                if (!IsPartner(c, d))
                {
                    AddPair(c, d);
                    _events.Add((c, d, true));
                }
            }
            if (c.Partners == null) continue;
            for (int i = c.Partners.Count - 1; i >= 0; i--)
            {
                var p = c.Partners[i];
                if (p.HitMark == stamp) continue;
                RemovePair(c, p);
                _events.Add((c, p, false));
            }
        }
        foreach (var (mine, trigger) in _swept)
        {
            if (mine.World != this || trigger.World != this || !Pairs(mine, trigger) || IsPartner(mine, trigger)) continue;
            _events.Add((mine, trigger, true));
            _events.Add((mine, trigger, false));
        }
        _swept.Clear();
        _batch.Clear();
        if (_events.Count == 0) return;

        var events = _events.ToArray();
        _events.Clear();
        _dispatching = true;
        try
        {
            foreach (var (a, b, enter) in events)
            {
                // the trigger volume hears first, then the one that came in or went out
                var (first, second) = a.IsTrigger || !b.IsTrigger ? (a, b) : (b, a);
                if (first.World != this || second.World != this) continue;
                Runtime.DispatchTrigger(first, second, enter);
                if (first.World != this || second.World != this) continue;
                Runtime.DispatchTrigger(second, first, enter);
            }
        }
        finally
        {
            _dispatching = false;
        }
    }
}
