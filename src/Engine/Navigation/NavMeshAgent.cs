using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// Walks its object over the navigation mesh to a destination. The navigation world moves every agent once
/// a frame after the behaviours' Update: along the path's corners at <see cref="Speed"/> (speeding up and
/// braking with <see cref="Acceleration"/>), turning towards where it walks at <see cref="AngularSpeed"/>,
/// and pushed apart from other agents by their radii. Its position is its object's transform (feet on
/// the surface plus <see cref="BaseOffset"/>), so triggers see it like any moved object.
/// <para>
/// Halting (<see cref="IsStopped"/>) stands the agent still and keeps its path; a new destination sets it
/// walking again. A disabled agent holds still and keeps its destination; code may move its object
/// meanwhile, and enabling it again puts it back on the mesh where it stands and plans anew. Moving the
/// object's transform from code while enabled acts like <see cref="Warp"/> at the next navigation update.
/// </para>
/// </summary>
public sealed class NavMeshAgent : Component
{
    public float Speed { get; set; } = 3.5f;
    /// <summary>Metres per second squared, for speeding up and braking.</summary>
    public float Acceleration { get; set; } = 8f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    /// <summary>The agent stops this far (along its path) from the destination.</summary>
    public float StoppingDistance { get; set; }
    /// <summary>Keeps other agents this far away. The mesh itself is built for <see cref="NavMeshSettings.AgentRadius"/>.</summary>
    public float Radius { get; set; } = 0.4f;
    public float Height { get; set; } = 1.8f;
    /// <summary>Height of the object's origin over the walking surface.</summary>
    public float BaseOffset { get; set; }
    /// <summary>Slows down before the end of the path so as to stop there.</summary>
    public bool AutoBraking { get; set; } = true;
    /// <summary>Turns the object towards the direction it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    private NavigationWorld? _world;
    internal int Node = -1;
    internal Vector2 Pos;
    internal float Y;
    private bool _hasDestination;
    private Vector3 _destination;
    private List<Vector3> _corners = new();
    private int _next;
    private bool _hasPath;
    private NavMeshPathStatus _status = NavMeshPathStatus.Complete;
    private int _pathVersion;
    private bool _isStopped;
    private float _speed;
    private Vector3 _velocity;
    private Vector2 _heading;
    private int _writtenVersion = int.MinValue;
    private Vector3 _writtenPosition;
    private Vector2 _frameStartPos;
    private float _frameStartY;
    private float _repathDelay;
    internal bool Walking, WantsToWalk;
    internal Vector3 Goal;
    internal float CrowdReach, CrowdReachNext;

    // ------------------------------------------------------------------ commands

    /// <summary>Where the agent is going (as requested). Setting it plans a path at once.</summary>
    public Vector3 Destination
    {
        get => _hasDestination ? _destination : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>
    /// Plans a path to the point and sets the agent walking (also after a halt). False when the agent is
    /// not on the mesh or disabled (the destination is kept for when it is enabled) or no path exists.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        _hasDestination = true;
        _isStopped = false;
        if (_world == null) return false;
        _world.Sync();
        if (!EnsurePlaced()) return false;
        Repath();
        return _hasPath;
    }

    /// <summary>Halts the agent where it is (true) or lets it walk on along its path (false).</summary>
    public bool IsStopped
    {
        get => _isStopped;
        set
        {
            _isStopped = value;
            if (value)
            {
                _speed = 0;
                _velocity = Vector3.Zero;
            }
        }
    }

    /// <summary>Forgets the path and the destination; the agent stands.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        _hasPath = false;
        _corners.Clear();
        _next = 0;
        _status = NavMeshPathStatus.Complete;
        _speed = 0;
        _velocity = Vector3.Zero;
    }

    /// <summary>
    /// Puts the agent at the point of the mesh nearest to it (within 2 m), without walking; a destination
    /// it had is planned anew from there. Off the mesh the object is still moved there and false returned.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        _speed = 0;
        _velocity = Vector3.Zero;
        Transform.Position = position;
        if (_world == null) return false;
        _world.Sync();
        if (!Place()) return false;
        if (_hasDestination) Repath();
        return true;
    }

    /// <summary>A path from the agent's position to the target, without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        if (_world == null)
        {
            path.ClearCorners();
            return false;
        }
        return _world.CalculatePath(Transform.Position - new Vector3(0, BaseOffset, 0), target, path);
    }

    // ------------------------------------------------------------------ state

    public Vector3 Velocity => _velocity;
    public bool HasPath => _hasPath;
    /// <summary>Paths are planned at once, so this is always false.</summary>
    public bool PathPending => false;
    /// <summary>Status of the current path; Complete when the agent has none.</summary>
    public NavMeshPathStatus PathStatus => _hasPath ? _status : NavMeshPathStatus.Complete;
    public bool IsOnNavMesh => _world != null && Node >= 0;

    /// <summary>Distance along the path from the agent to its end; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath || _next >= _corners.Count) return 0;
            var p = new Vector3(Pos.X, Y, Pos.Y);
            float d = Vector3.Distance(p, _corners[_next]);
            for (int i = _next + 1; i < _corners.Count; i++) d += Vector3.Distance(_corners[i - 1], _corners[i]);
            return d;
        }
    }

    /// <summary>The corner the agent walks towards now (its position when it has no path).</summary>
    public Vector3 SteeringTarget => _hasPath && _next < _corners.Count ? _corners[_next] : new Vector3(Pos.X, Y, Pos.Y);

    /// <summary>
    /// For drawing: the rest of the current path, from the agent's feet through every corner still ahead
    /// to the end. Empty without a path.
    /// </summary>
    public IReadOnlyList<Vector3> Corners
    {
        get
        {
            var list = new List<Vector3>();
            if (!_hasPath) return list;
            list.Add(new Vector3(Pos.X, Y, Pos.Y));
            for (int i = _next; i < _corners.Count; i++) list.Add(_corners[i]);
            return list;
        }
    }

    // ------------------------------------------------------------------ runtime

    internal override void Attach(Runtime runtime)
    {
        _world = runtime.Navigation;
        Node = -1;
        _world.AddAgent(this);
    }

    internal override void Detach(Runtime runtime)
    {
        runtime.Navigation.RemoveAgent(this);
        _world = null;
        Node = -1;
        _hasPath = false;
        _speed = 0;
        _velocity = Vector3.Zero;
    }

    protected internal override void OnCloned()
    {
        _world = null;
        Node = -1;
        _corners = new List<Vector3>();
        _hasPath = false;
        _hasDestination = false;
        _writtenVersion = int.MinValue;
        _speed = 0;
        _velocity = Vector3.Zero;
    }

    /// <summary>Called when the mesh was replaced: every agent finds its place again.</summary>
    internal void Unplace() => Node = -1;

    private bool EnsurePlaced()
    {
        var mesh = _world?.Mesh;
        if (mesh == null) return false;
        if (Node >= 0 && Node < mesh.Grid.NodeCount && mesh.Usable(Node) && !MovedByCode()) return true;
        return Place();
    }

    /// <summary>Finds the mesh under the object's position and stands the object there.</summary>
    private bool Place()
    {
        var mesh = _world?.Mesh;
        Node = -1;
        if (mesh == null) return false;
        var feet = Transform.Position - new Vector3(0, BaseOffset, 0);
        int n = mesh.FindNode(feet, 2f, 2f + Height, 1f, -1, out var p);
        if (n < 0) return false;
        Node = n;
        Pos = new Vector2(p.X, p.Z);
        Y = p.Y;
        WriteTransform();
        return true;
    }

    private void Repath()
    {
        var world = _world!;
        _pathVersion = world.MeshVersion;
        _repathDelay = 0.25f;
        var status = world.Finder!.FindPath(new Vector3(Pos.X, Y, Pos.Y), _destination, _corners);
        _status = status;
        _hasPath = status != NavMeshPathStatus.Invalid && _corners.Count > 0;
        _next = Math.Min(1, _corners.Count - 1);
    }

    private void WriteTransform()
    {
        Transform.Position = _writtenPosition = new Vector3(Pos.X, Y + BaseOffset, Pos.Y);
        _writtenVersion = Transform.Version;
    }

    /// <summary>True when code moved the object since the agent last placed it (turning it does not count).</summary>
    private bool MovedByCode()
    {
        if (Transform.Version == _writtenVersion) return false;
        if (Vector3.DistanceSquared(Transform.Position, _writtenPosition) > 1e-10f) return true;
        _writtenVersion = Transform.Version;
        return false;
    }

    /// <summary>One frame of walking along the path (the push from other agents comes after).</summary>
    internal void Step(float dt)
    {
        var world = _world!;
        var mesh = world.Mesh!;
        Walking = WantsToWalk = false;
        CrowdReach = CrowdReachNext;
        CrowdReachNext = 0;
        bool placed = Node >= 0 && Node < mesh.Grid.NodeCount && mesh.Usable(Node) && !MovedByCode();
        if (!placed)
        {
            if (!Place())
            {
                _velocity = Vector3.Zero;
                return;
            }
            if (_hasDestination) Repath();
        }
        else if (_hasDestination && _pathVersion != world.MeshVersion) Repath();

        _frameStartPos = Pos;
        _frameStartY = Y;
        if (_repathDelay > 0) _repathDelay -= dt;
        if (dt <= 0 || _isStopped || !_hasPath)
        {
            _speed = 0;
            return;
        }
        while (_next < _corners.Count - 1 && Dist2(Pos, _corners[_next]) < 1e-6f) _next++;
        float remaining = RemainingDistance;
        Goal = _corners[^1];
        WantsToWalk = remaining > StoppingDistance + 1e-3f;
        float stopAt = MathF.Max(StoppingDistance, CrowdReach);
        if (remaining <= stopAt + 1e-3f)
        {
            _speed = 0;
            return;
        }
        float wanted = Speed;
        if (AutoBraking && Acceleration > 0)
            wanted = MathF.Min(wanted, MathF.Sqrt(2f * Acceleration * (remaining - stopAt)) + 0.05f);
        _speed = Acceleration > 0 ? MathX.MoveTowards(_speed, wanted, Acceleration * dt) : wanted;
        float travel = MathF.Min(_speed * dt, remaining - stopAt);
        if (travel <= 0) return;

        // along the corners
        var p = new Vector3(Pos.X, Y, Pos.Y);
        var first = _corners[_next];
        _heading = new Vector2(first.X - p.X, first.Z - p.Z);
        while (travel > 0 && _next < _corners.Count)
        {
            var c = _corners[_next];
            float seg = Vector3.Distance(p, c);
            if (seg <= travel)
            {
                p = c;
                travel -= seg;
                if (_next == _corners.Count - 1) break;
                _next++;
            }
            else
            {
                p += (c - p) * (travel / seg);
                travel = 0;
            }
        }
        Walking = true;
        var pos = Pos;
        Node = mesh.MoveAlong(Node, ref pos, new Vector2(p.X, p.Z), out bool blocked);
        Pos = pos;
        Y = mesh.Grid.HeightAt(Node, Pos.X, Pos.Y);
        if (blocked && _repathDelay <= 0) Repath();
    }

    /// <summary>Moves the agent over the mesh by a push (from another agent).</summary>
    internal void Push(Vector2 delta)
    {
        var mesh = _world!.Mesh!;
        var pos = Pos;
        Node = mesh.MoveAlong(Node, ref pos, Pos + delta, out _);
        Pos = pos;
        Y = mesh.Grid.HeightAt(Node, Pos.X, Pos.Y);
    }

    /// <summary>Writes the frame's movement to the transform and turns the object.</summary>
    internal void Commit(float dt)
    {
        if (Node < 0) return;
        _velocity = dt > 0 ? new Vector3(Pos.X - _frameStartPos.X, Y - _frameStartY, Pos.Y - _frameStartPos.Y) / dt : Vector3.Zero;
        if (Pos != _frameStartPos || Y != _frameStartY || MovedByCode()) WriteTransform();
        if (UpdateRotation && Walking && _heading.LengthSquared() > 1e-8f && dt > 0)
        {
            var want = MathX.LookRotation(new Vector3(_heading.X, 0, _heading.Y));
            Transform.Rotation = MathX.RotateTowards(Transform.Rotation, want, AngularSpeed * dt);
            _writtenVersion = Transform.Version;
        }
    }

    private static float Dist2(Vector2 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Y - b.Z;
        return dx * dx + dz * dz;
    }
}
