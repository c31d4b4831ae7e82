using System.Collections;
using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The nun: walks the navigation mesh between random patrol points ("Bots"), notices the player close by
/// or in sight, chases him while she remembers him, kills him at close range and, once he has revived,
/// teleports away and patrols again. A thrown explosion potion stuns her for 40 seconds. Other behaviours
/// command her through <see cref="_StatePublic"/> (5 go to the player, 6 go to <see cref="_Vector3Public"/>)
/// and make her forget the player by clearing <see cref="_SeePlayerTimer"/>. Switched off on easy.
/// </summary>
public class Nun : Behaviour
{
    /// <summary>Her agent on the navigation mesh (scene setting).</summary>
    public NavMeshAgent? _NavMeshAgent;
    /// <summary>Her animator with the booleans "walk", "kill" and "bomb" (scene setting).</summary>
    public Animator? _Animator;
    /// <summary>Command for her next frame: 5 go to the player, 6 go to <see cref="_Vector3Public"/>; 0 none.</summary>
    public int _StatePublic;
    /// <summary>Target point of command 6.</summary>
    public Vector3 _Vector3Public;
    /// <summary>Her torch; out while she kills and while she is stunned.</summary>
    public GameObject? _Fakel;
    /// <summary>Where the death camera stands when she kills (scene setting).</summary>
    public GameObject? _DeadCameraPos;
    /// <summary>Chase memory: while above 0 she goes after the player.</summary>
    public float _SeePlayerTimer;
    /// <summary>The player object.</summary>
    public GameObject? _Player;
    /// <summary>Patrol points: every object tagged "Bots" when she starts.</summary>
    public GameObject[] _Spawn = [];
    /// <summary>State of her machine: 0 choose, 1 go, 2 walk and watch, 3 kill, 4 wait for revival, 5/6 commands, 7 stunned.</summary>
    public int _State;
    public Vector3 _PositionGo;
    public Vector3 _PositionOld;
    public Vector3 _Direction;
    public Vector3 _DirectionNormalize;
    public Vector3 _HeadPlayer;
    public Vector3 _HeadBot;
    /// <summary>The animator boolean last switched on.</summary>
    public string AnimT2 = "";
    /// <summary>Seconds of the kill left.</summary>
    public float _TimerState3;
    /// <summary>Degrees between her facing and the line to the player's head.</summary>
    public float _Angle;
    public RaycastHit hit;
    public NavMeshPath? _NavMeshPathSearch;
    public string _NameScene = "";
    /// <summary>Seconds since her voice last had reason to sound.</summary>
    public float _TimerVoice = 50;

    /// <summary>She notices the player this close, whichever way she faces.</summary>
    public const float ProximityRange = 4;
    /// <summary>How far she sees.</summary>
    public const float SightRange = 30;
    /// <summary>Half the width of her view, in degrees.</summary>
    public const float SightAngle = 70;
    /// <summary>She kills a player she sees this close.</summary>
    public const float KillRange = 2;
    /// <summary>A walking target this close counts as reached.</summary>
    public const float ArrivalRange = 1.4f;
    /// <summary>How long an explosion potion stuns her.</summary>
    public const float StunSeconds = 40;

    protected override void Start()
    {
        _Player = EnemyTools.FindPlayer(Scene);
        _Spawn = Scene.FindGameObjectsWithTag("Bots");
        _NavMeshPathSearch = new NavMeshPath();
        _NameScene = Scene.Name;

        switch (VariblesGlobal._GameMode)
        {
            case 0:
                GameObject.SetActive(false);
                return;
            case 1:
                if (_NavMeshAgent != null) _NavMeshAgent.Speed = 3.5f;
                break;
            case 2:
                if (_NavMeshAgent != null) _NavMeshAgent.Speed = 4.5f;
                break;
        }
    }

    protected override void Update()
    {
        if (_StatePublic != 0)
        {
            _State = _StatePublic;
            _StatePublic = 0;
        }
        if (EnemyTools.Gone(_Player))
        {
            _Player = EnemyTools.FindPlayer(Scene);
            return;
        }
        if (VariblesGlobal._PauseGame)
        {
            if (_NavMeshAgent != null) _NavMeshAgent.Enabled = false;
            return;
        }
        if (_NavMeshAgent != null) _NavMeshAgent.Enabled = true;

        switch (_State)
        {
            case 0:
                _PositionGo = EnemyTools.RandomPoint(Engine, _Spawn)?.Transform.Position ?? Transform.Position;
                _State = 1;
                break;
            case 1:
                _NavMeshAgent?.SetDestination(_PositionGo);
                _State = 2;
                break;
            case 2:
                WalkAndWatch();
                break;
            case 3:
                VariblesGlobal._BookReadProgress = 0;
                SetAnimate("kill");
                _TeleporteT(Transform.Position);
                if (_TimerState3 > 0) _TimerState3 -= Time.DeltaTime;
                else _State = 4;
                break;
            case 4:
                if (!VariblesGlobal._PlayerDead)
                {
                    _TeleportScene();
                    _Fakel?.SetActive(true);
                    _State = 0;
                }
                break;
            case 5:
                _PositionGo = _Player!.Transform.Position;
                _NavMeshAgent?.SetDestination(_PositionGo);
                _State = 2;
                break;
            case 6:
                _PositionGo = _Vector3Public;
                _NavMeshAgent?.SetDestination(_PositionGo);
                _State = 2;
                break;
            case 7:
                _TeleporteT(Transform.Position);
                SetAnimate("bomb");
                break;
        }
    }

    /// <summary>State 2: arrival, walking animation, proximity, chase, voice, sight and reachability.</summary>
    private void WalkAndWatch()
    {
        float dt = Time.DeltaTime;
        var position = Transform.Position;
        var playerPosition = _Player!.Transform.Position;

        if (Vector3.Distance(position, _PositionGo) <= ArrivalRange) _State = 0;

        if (Vector3.Distance(position, _PositionOld) * dt > 0) SetAnimate("walk");
        _PositionOld = position;

        if (Vector3.Distance(position, playerPosition) <= ProximityRange && EnemyTools.PlayerVisible)
            _SeePlayerTimer = 0.5f;

        if (VariblesGlobal._PlayerHideZelie)
            _SeePlayerTimer = 0;
        else if (_SeePlayerTimer > 0)
        {
            if (_TimerVoice >= 30) EnemyTools.SoundOn(Engine, "Sounds/SoundFemale", Transform);
            _TimerVoice = 0;
            _SeePlayerTimer -= dt;
            _PositionGo = playerPosition;
            _State = 1;
        }

        _TimerVoice += dt;

        _HeadPlayer = playerPosition + new Vector3(0, 0.6f, 0);
        _HeadBot = position + new Vector3(0, 1.6f, 0);
        _Direction = _HeadPlayer - _HeadBot;
        _DirectionNormalize = EnemyTools.Normalized(_Direction);
        _Angle = EnemyTools.Angle(_DirectionNormalize, Transform.Forward);

        if (Engine.Physics.Raycast(_HeadBot, _DirectionNormalize, out hit, SightRange)
            && hit.GameObject.CompareTag("Player") && _Angle <= SightAngle && EnemyTools.PlayerVisible)
        {
            if (Vector3.Distance(position, playerPosition) <= KillRange)
            {
                Kill();
                return;
            }
            _SeePlayerTimer = 4;
        }

        _NavMeshPathSearch ??= new NavMeshPath();
        Engine.Navigation.CalculatePath(position, _PositionGo, _NavMeshPathSearch);
        if (_NavMeshPathSearch.Status != NavMeshPathStatus.Complete) _State = 0;
    }

    private void Kill()
    {
        VariblesGlobal._PlayerDead = true;
        _Fakel?.SetActive(false);
        _TimerState3 = 2;
        _State = 3;
        _SeePlayerTimer = 0;
        _TeleporteT(Transform.Position);

        if (Engine.Spawn("Objects/CameraDead").GetComponent<CameraDead>() is { } camera)
        {
            camera._NuN = Transform.Position + new Vector3(0, 1.5f, 0);
            camera._DeadCameraPos = _DeadCameraPos != null ? _DeadCameraPos.Transform.Position : camera._NuN;
        }
    }

    private static readonly string[] AnimationNames = { "walk", "kill", "bomb" };

    /// <summary>Switches the animator to the boolean <paramref name="AnimT"/> (the others off), unless it is on already.</summary>
    public void SetAnimate(string AnimT)
    {
        if (AnimT == AnimT2) return;
        AnimT2 = AnimT;
        EnemyTools.SwitchAnimation(_Animator, AnimationNames, AnimT);
    }

    /// <summary>Puts her at a point at once, without walking, and halts her there.</summary>
    public void _TeleporteT(Vector3 PosTeleport) =>
        EnemyTools.PlaceAt(_NavMeshAgent, Transform, PosTeleport);

    /// <summary>After the player revived: in the cellar she leaves play at "BotPointSpawnNun"; elsewhere she reappears at a patrol point.</summary>
    public void _TeleportScene()
    {
        if (_NameScene == "Sklep")
        {
            var point = Scene.Find("BotPointSpawnNun");
            if (point != null) _TeleporteT(point.Transform.Position);
            GameObject.SetActive(false);
            return;
        }
        if (EnemyTools.RandomPoint(Engine, _Spawn) is { } spawn)
            _TeleporteT(spawn.Transform.Position);
    }

    /// <summary>Ends a stun after <paramref name="waitTime"/> seconds: the torch burns again and she chooses a new point.</summary>
    public IEnumerator _SetState0(float waitTime)
    {
        yield return new WaitForSeconds(waitTime);
        _Fakel?.SetActive(true);
        _State = 0;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Bomb")) return;
        Engine.Spawn("Sounds/BreakZelieSound");
        Engine.Spawn("Sounds/NunScream2", Transform.Position);
        Engine.Spawn("Sounds/NunScream1", Transform.Position);
        _State = 7;
        _Fakel?.SetActive(false);
        StartCoroutine(_SetState0(StunSeconds));
        ItemActions.Remove(other.GameObject);
    }
}
