using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// A summoning trigger of the church: when the player walks through it far from the nun, she is put at
/// <see cref="_PointSpawn"/> and sent walking to <see cref="_PointSpawn2"/>, at most
/// <see cref="_ColsCall"/> + 1 times and no more often than every <see cref="_TimerInterval"/> seconds.
/// </summary>
public class G0_CallNuN : Behaviour
{
    /// <summary>Where the nun is put (scene setting).</summary>
    public GameObject? _PointSpawn;
    /// <summary>Where she is then sent (scene setting).</summary>
    public GameObject? _PointSpawn2;
    /// <summary>Summons left, minus one (scene setting).</summary>
    public int _ColsCall;
    /// <summary>Least seconds between two summons, and from the start to the first (scene setting).</summary>
    public int _TimerInterval;
    /// <summary>The nun's object (scene setting).</summary>
    public GameObject? _NUN;
    /// <summary>Game time of the last summon, or of the start.</summary>
    public float _Timer;
    public Nun? _NunComponent;
    public NavMeshAgent? _NunNavMeshAgent;

    /// <summary>The player must be farther than this from the nun to summon her.</summary>
    public const float FarEnough = 30;

    protected override void Start()
    {
        _Timer = Time.Time;
        _NunComponent = _NUN?.GetComponent<Nun>();
        _NunNavMeshAgent = _NUN?.GetComponent<NavMeshAgent>();
        if (VariblesGlobal._GameMode == 0) ItemActions.Remove(GameObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        if (_NUN == null || _NunComponent == null || _PointSpawn == null || _PointSpawn2 == null) return;
        if (!(Time.Time - _Timer > _TimerInterval) || _ColsCall < 0) return;
        if (!(Vector3.Distance(other.GameObject.Transform.Position, _NUN.Transform.Position) > FarEnough)) return;

        _Timer = Time.Time;
        _ColsCall--;
        _TeleporteT(_PointSpawn.Transform.Position);
        _NunComponent._StatePublic = 6;
        _NunComponent._Vector3Public = _PointSpawn2.Transform.Position;
    }

    /// <summary>Puts the nun at a point: her agent off, her object moved, her agent on again.</summary>
    public void _TeleporteT(Vector3 PosTeleport)
    {
        if (_NunNavMeshAgent != null) _NunNavMeshAgent.Enabled = false;
        if (_NUN != null) _NUN.Transform.Position = PosTeleport;
        if (_NunNavMeshAgent != null) _NunNavMeshAgent.Enabled = true;
    }
}
