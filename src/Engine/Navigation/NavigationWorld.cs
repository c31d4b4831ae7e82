using System.Diagnostics;
using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// The navigation mesh of the running scene and the agents walking on it.
/// <para>
/// The mesh is built from the static geometry (<see cref="NavGeometry"/>: non-trigger colliders of objects
/// marked static, or under a static parent) when a scene loads, for the agent described by
/// <see cref="Settings"/>. Objects added to or removed from the scene later make it read the static
/// geometry again before the next query; it is rebuilt only if that geometry changed (a hash of the
/// shapes), and a geometry seen before comes from an in-memory cache. <see cref="Invalidate"/> forces the
/// check after other changes (a static object switched off or moved). Obstacles
/// (<see cref="NavMeshObstacle"/>) cut it while the game runs.
/// </para>
/// <para>
/// For a debug view: <see cref="DebugQuads"/> holds the walkable area as world-space quads (one per
/// region), and each agent's <see cref="NavMeshAgent.Corners"/> the rest of its path.
/// </para>
/// </summary>
public sealed class NavigationWorld
{
    private readonly Runtime _runtime;
    private readonly List<NavMeshAgent> _agents = new();
    private readonly List<NavMeshObstacle> _obstacles = new();
    private NavMeshSettings _settings = new();
    private bool _dirty = true;
    private bool _cutsDirty;
    private NavGrid? _grid;
    private ulong _hash;
    private List<NavMeshQuad>? _quads;
    private Vector2[] _push = Array.Empty<Vector2>();

    internal NavigationWorld(Runtime runtime)
    {
        _runtime = runtime;
        runtime.StructureChanged += () => _dirty = true;
    }

    /// <summary>The agent and grid the mesh is built for; changing them rebuilds it at the next query.</summary>
    public NavMeshSettings Settings
    {
        get => _settings;
        set
        {
            _settings = value;
            _dirty = true;
        }
    }

    internal NavRegions? Mesh { get; private set; }
    internal NavPathfinder? Finder { get; private set; }
    /// <summary>Raised whenever the walkable area changes (a rebuild or a cut); agents plan again.</summary>
    internal int MeshVersion { get; private set; }

    public bool HasMesh
    {
        get
        {
            Sync();
            return Mesh != null;
        }
    }

    public NavMeshBuildInfo? LastBuild { get; private set; }
    public IReadOnlyList<NavMeshAgent> Agents => _agents;
    public IReadOnlyList<NavMeshObstacle> Obstacles => _obstacles;

    /// <summary>
    /// Builds, on the calling (worker) thread, the grid of a scene read ahead but not loaded yet, into the
    /// cache its load looks in: the load finds it when the scene wakes up with the same static geometry
    /// and the same settings, and builds its own otherwise.
    /// </summary>
    internal void BuildAhead(IReadOnlyList<GameObject> roots)
    {
        var settings = _settings;
        var solids = NavGeometry.Collect(roots.SelectMany(r => r.SelfAndDescendants()));
        if (solids.Count == 0) return;
        ulong hash = NavGeometry.Hash(solids, settings);
        if (NavGridCache.Get(hash) != null) return;
        if (NavGridBuilder.Build(solids, settings, hash) is { } grid) NavGridCache.Put(grid);
    }

    /// <summary>Reads the static geometry again at the next query and rebuilds the mesh if it changed.</summary>
    public void Invalidate() => _dirty = true;

    /// <summary>Builds the mesh now (skipping the cache).</summary>
    public void Rebuild()
    {
        _dirty = false;
        var solids = NavGeometry.Collect(_runtime.Scene);
        Build(solids, NavGeometry.Hash(solids, _settings), useCache: false);
    }

    // ------------------------------------------------------------------ queries

    /// <summary>
    /// Computes a path between two points. The start must lie on the mesh: within 1 m to the side and up
    /// to 2 m (or the agent height) above a walkable surface, or 0.5 m below it; otherwise the path is
    /// Invalid and false is returned. The end is put on the mesh the same way; when it cannot be reached
    /// the path is Partial and leads to the reachable point nearest to it.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        Sync();
        if (Finder == null)
        {
            path.ClearCorners();
            return false;
        }
        path.Status = Finder.FindPath(from, to, path.CornerList);
        return path.Status != NavMeshPathStatus.Invalid;
    }

    /// <summary>The point of the walkable area nearest to <paramref name="position"/> within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 position, out Vector3 hit, float maxDistance)
    {
        Sync();
        hit = position;
        if (Mesh == null || maxDistance < 0) return false;
        return Mesh.Nearest(position, maxDistance, out hit) >= 0;
    }

    /// <summary>
    /// The walkable area for drawing: one quad per region of the mesh, corners at the region's outer cell
    /// edges and at the surface heights of its corner cells. Recomputed when the mesh changes.
    /// </summary>
    public IReadOnlyList<NavMeshQuad> DebugQuads
    {
        get
        {
            Sync();
            if (Mesh == null) return Array.Empty<NavMeshQuad>();
            return _quads ??= MakeQuads(Mesh);
        }
    }

    private static List<NavMeshQuad> MakeQuads(NavRegions mesh)
    {
        var g = mesh.Grid;
        float cs = g.CellSize;
        var list = new List<NavMeshQuad>(mesh.RegionCount);
        for (int r = 0; r < mesh.RegionCount; r++)
        {
            mesh.GetRegionRect(r, out int x0, out int z0, out int x1, out int z1);
            float ax = g.CellMinX(x0), bx = g.CellMinX(x1) + cs, az = g.CellMinZ(z0), bz = g.CellMinZ(z1) + cs;
            float Y(int cx, int cz)
            {
                int n = mesh.NodeInRegion(r, cx, cz);
                return n >= 0 ? g.Y[n] : mesh.RegionY(r);
            }
            list.Add(new NavMeshQuad(new Vector3(ax, Y(x0, z0), az), new Vector3(bx, Y(x1, z0), az),
                new Vector3(bx, Y(x1, z1), bz), new Vector3(ax, Y(x0, z1), bz)));
        }
        return list;
    }

    // ------------------------------------------------------------------ registry

    internal void AddAgent(NavMeshAgent a)
    {
        if (!_agents.Contains(a)) _agents.Add(a);
    }

    internal void RemoveAgent(NavMeshAgent a) => _agents.Remove(a);

    internal void AddObstacle(NavMeshObstacle o)
    {
        if (_obstacles.Contains(o)) return;
        _obstacles.Add(o);
        o.SyncedVersion = int.MinValue;
    }

    internal void RemoveObstacle(NavMeshObstacle o)
    {
        if (!_obstacles.Remove(o)) return;
        if (Mesh != null && o.CutFor == Mesh && o.Cut.Length > 0)
        {
            foreach (int n in o.Cut) Mesh.AddCut(n, -1);
            _cutsDirty = true;
        }
        o.Cut = Array.Empty<int>();
        o.CutFor = null;
    }

    // ------------------------------------------------------------------ frame

    internal void OnSceneLoaded(Scene scene)
    {
        _dirty = true;
        Sync();
        if (LastBuild != null && Mesh != null)
            _runtime.Log.Info($"navigation: {scene.Name} {LastBuild.Width}x{LastBuild.Depth} cells, {LastBuild.Regions} regions, " +
                              $"{LastBuild.Milliseconds:0.0} ms{(LastBuild.FromCache ? " (cached)" : "")}");
    }

    internal void Clear()
    {
        _agents.Clear();
        _obstacles.Clear();
        _grid = null;
        Mesh = null;
        Finder = null;
        _quads = null;
        _hash = 0;
        _dirty = true;
        MeshVersion++;
    }

    /// <summary>Brings the mesh up to date with the static geometry and the obstacles.</summary>
    internal void Sync()
    {
        if (_dirty)
        {
            _dirty = false;
            var solids = NavGeometry.Collect(_runtime.Scene);
            ulong hash = NavGeometry.Hash(solids, _settings);
            if (hash != _hash || (_grid == null && solids.Count > 0)) Build(solids, hash, useCache: true);
        }
        if (Mesh != null) SyncObstacles();
    }

    private void Build(List<NavSolid> solids, ulong hash, bool useCache)
    {
        var clock = Stopwatch.StartNew();
        _hash = hash;
        bool cached = false;
        NavGrid? grid = null;
        if (useCache)
        {
            grid = NavGridCache.Get(hash);
            cached = grid != null;
        }
        if (grid == null && solids.Count > 0)
        {
            grid = NavGridBuilder.Build(solids, _settings, hash);
            if (grid != null) NavGridCache.Put(grid);
        }
        _grid = grid;
        Mesh = grid == null ? null : new NavRegions(grid);
        foreach (var o in _obstacles)
        {
            o.Cut = Array.Empty<int>();
            o.CutFor = null;
            o.SyncedVersion = int.MinValue;
        }
        _cutsDirty = false;
        if (Mesh != null)
        {
            UpdateCuts();
            Mesh.Rebuild();
        }
        Finder = Mesh == null ? null : NewFinder(Mesh);
        _quads = null;
        MeshVersion++;
        foreach (var a in _agents) a.Unplace();
        LastBuild = new NavMeshBuildInfo(clock.Elapsed.TotalMilliseconds, cached, solids.Count, grid?.CellSize ?? _settings.CellSize,
            grid?.Width ?? 0, grid?.Depth ?? 0, grid?.NodeCount ?? 0, Mesh?.RegionCount ?? 0);
    }

    private NavPathfinder NewFinder(NavRegions mesh) => new(mesh)
    {
        SampleHorizontal = MathF.Max(1f, 2f * _settings.AgentRadius),
        SampleBelow = MathF.Max(2f, _settings.AgentHeight),
        SampleAbove = 0.5f,
    };

    private void SyncObstacles()
    {
        if (!UpdateCuts() && !_cutsDirty) return;
        _cutsDirty = false;
        Mesh!.Rebuild();
        Finder = NewFinder(Mesh);
        _quads = null;
        MeshVersion++;
    }

    /// <summary>Recomputes the cells cut by obstacles that moved or changed; true if any cut changed.</summary>
    private bool UpdateCuts()
    {
        var mesh = Mesh!;
        bool changed = false;
        foreach (var o in _obstacles)
        {
            o.GetShape(out var center, out var size);
            int version = o.Transform.Version;
            if (o.CutFor == mesh && o.SyncedVersion == version && o.SyncedCenter == center && o.SyncedSize == size && o.SyncedCarve == o.Carve)
                continue;
            o.SyncedVersion = version;
            o.SyncedCenter = center;
            o.SyncedSize = size;
            o.SyncedCarve = o.Carve;
            var cut = o.ComputeCut(mesh);
            var old = o.CutFor == mesh ? o.Cut : Array.Empty<int>();
            o.CutFor = mesh;
            if (old.AsSpan().SequenceEqual(cut)) continue;
            foreach (int n in old) mesh.AddCut(n, -1);
            foreach (int n in cut) mesh.AddCut(n, +1);
            o.Cut = cut;
            changed = true;
        }
        return changed;
    }

    /// <summary>Moves every agent one frame, then pushes overlapping agents apart.</summary>
    internal void Update(float dt)
    {
        Sync();
        if (Mesh == null || _agents.Count == 0) return;
        foreach (var a in _agents) a.Step(dt);
        if (dt > 0)
        {
            Separate();
            Separate();
        }
        foreach (var a in _agents) a.Commit(dt);
    }

    /// <summary>Agents closer than the sum of their radii (and overlapping in height) move apart, half each.</summary>
    private void Separate()
    {
        int n = _agents.Count;
        if (_push.Length < n) _push = new Vector2[Math.Max(n, 2 * _push.Length)];
        bool any = false;
        for (int i = 0; i < n; i++) _push[i] = default;
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            if (a.Node < 0) continue;
            for (int j = i + 1; j < n; j++)
            {
                var b = _agents[j];
                if (b.Node < 0) continue;
                float reach = a.Radius + b.Radius;
                var d = b.Pos - a.Pos;
                float d2 = d.LengthSquared();
                if (d2 >= (reach + 0.02f) * (reach + 0.02f)) continue;
                if (MathF.Abs(a.Y - b.Y) >= (a.Height + b.Height) * 0.5f) continue;
                // touching an agent that stands there, or that heads for the same spot: the goal counts as
                // reached once it is within reach, so that neither pushes the other for ever
                bool sameGoal = a.WantsToWalk && b.WantsToWalk && Vector3.DistanceSquared(a.Goal, b.Goal) <= reach * reach;
                if (a.WantsToWalk && (!b.Walking || sameGoal)) a.CrowdReachNext = MathF.Max(a.CrowdReachNext, reach + 0.05f);
                if (b.WantsToWalk && (!a.Walking || sameGoal)) b.CrowdReachNext = MathF.Max(b.CrowdReachNext, reach + 0.05f);
                if (d2 >= reach * reach) continue;
                float dist = MathF.Sqrt(d2);
                var dir = dist > 1e-4f ? d / dist : new Vector2(MathF.Cos(j * 2.4f), MathF.Sin(j * 2.4f));
                var push = dir * ((reach - dist) * 0.5f);
                _push[i] -= push;
                _push[j] += push;
                any = true;
            }
        }
        if (!any) return;
        for (int i = 0; i < n; i++)
            if (_push[i] != default) _agents[i].Push(_push[i]);
    }
}
