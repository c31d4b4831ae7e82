using System.Collections;
using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// A skeleton: patrols between random "Bots" points, notices the player close by or in sight, chases him
/// and strikes him down at close range; after the revival it teleports to a patrol point and patrols again.
/// An explosion potion stuns it for up to 10 seconds. It mutters now and then. Removes itself on easy.
/// </summary>
public class Skelet : Behaviour
{
    /// <summary>Its agent (asset setting).</summary>
    public NavMeshAgent? _NavMeshAgent;
    /// <summary>Animator with the booleans "walk", "attack", "bomb" and "idle" (asset setting).</summary>
    public Animator? _Animator;
    /// <summary>0 choose, 1 go, 2 walk and watch, 3 strike, 4 wait for revival, 5 stunned.</summary>
    public int _State;
    /// <summary>A point of the asset: the death camera takes its local placement, and falls to its left.</summary>
    public GameObject? _PosCameraDeath;
    /// <summary>Sound asset of the sword blow.</summary>
    public GameObject? _SkeletSoundSword;
    /// <summary>Sound asset of its muttering.</summary>
    public GameObject? _SkeletSoundSay;
    /// <summary>Sound asset of the player's death cry.</summary>
    public GameObject? _SoundDeath;
    public GameObject? _Player;
    /// <summary>Patrol points: every object tagged "Bots" when it starts.</summary>
    public GameObject[] _Spawn = [];
    public Vector3 _PositionGo;
    public Vector3 _PositionOld;
    public Vector3 _Direction;
    public Vector3 _DirectionNormalize;
    public Vector3 _HeadPlayer;
    public Vector3 _HeadBot;
    public string AnimT2 = "";
    /// <summary>Chase memory, seconds.</summary>
    public float _SeePlayerTimer;
    public float _Angle;
    public RaycastHit hit;
    public NavMeshPath? _NavMeshPathSearch;
    /// <summary>The death camera it spawned when it struck.</summary>
    public GameObject? _CameraDead2;
    /// <summary>The blood overlay it spawned when it struck.</summary>
    public GameObject? _BloodCanvas;
    /// <summary>The next muttering cycle may start.</summary>
    public bool _SoundGameBool = true;

    public const float ProximityRange = 4;
    public const float SightRange = 20;
    public const float SightAngle = 80;
    public const float KillRange = 2;
    public const float ArrivalRange = 1.4f;
    public const float StunSeconds = 10;
    /// <summary>A stunned skeleton comes round when the living player is this close.</summary>
    public const float WakeRange = 3;

    protected override void Start()
    {
        _Player = EnemyTools.FindPlayer(Scene);
        _Spawn = Scene.FindGameObjectsWithTag("Bots");
        _NavMeshPathSearch = new NavMeshPath();
        StartCoroutine(_SoundStart());

        switch (VariblesGlobal._GameMode)
        {
            case 0:
                ItemActions.Remove(GameObject);
                return;
            case 1:
                if (_NavMeshAgent != null) _NavMeshAgent.Speed = 2.5f;
                break;
            case 2:
                if (_NavMeshAgent != null) _NavMeshAgent.Speed = 4f;
                break;
        }
    }

    protected override void Update()
    {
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
        if (_SoundGameBool)
        {
            _SoundGameBool = false;
            StartCoroutine(_SoundGame());
        }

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
                Strike();
                break;
            case 4:
                if (!VariblesGlobal._PlayerDead)
                {
                    _TeleporteT(EnemyTools.RandomPoint(Engine, _Spawn)?.Transform.Position ?? Transform.Position);
                    _State = 0;
                }
                break;
            case 5:
                _TeleporteT(Transform.Position);
                SetAnimate("bomb");
                EnemyTools.TurnTowards(Transform, _Player!.Transform.Position, 12 * Time.DeltaTime);
                if (Vector3.Distance(Transform.Position, _Player.Transform.Position) <= WakeRange && !VariblesGlobal._PlayerDead)
                    _State = 0;
                break;
        }
    }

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
            _SeePlayerTimer -= dt;
            _PositionGo = playerPosition;
            _State = 1;
        }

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
                VariblesGlobal._PlayerDead = true;
                _State = 3;
                return;
            }
            _SeePlayerTimer = 2;
        }

        _NavMeshPathSearch ??= new NavMeshPath();
        Engine.Navigation.CalculatePath(position, _PositionGo, _NavMeshPathSearch);
        if (_NavMeshPathSearch.Status != NavMeshPathStatus.Complete) _State = 0;
    }

    /// <summary>State 3, one frame: the blow, the death camera on its shoulder, and the timed end.</summary>
    private void Strike()
    {
        SetAnimate("attack");
        _TeleporteT(Transform.Position);
        EnemyTools.TurnTowards(Transform, _Player!.Transform.Position, 52 * Time.DeltaTime);
        _TeleporteT(Transform.Position);
        _State = 4;
        _SeePlayerTimer = 0;
        StartCoroutine(_SoundKill());
        StartCoroutine(_SoundDeathVoid());

        _CameraDead2 = Engine.Spawn(DeadZone.CameraPath);
        if (_CameraDead2.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        _CameraDead2.Transform.SetParent(Transform, keepWorld: false);
        if (_PosCameraDeath != null)
        {
            _CameraDead2.Transform.LocalPosition = _PosCameraDeath.Transform.LocalPosition;
            _CameraDead2.Transform.LocalRotation = _PosCameraDeath.Transform.LocalRotation;
        }
        StartCoroutine(AddForce());
        StartCoroutine("ShowPanelDead");
    }

    private static readonly string[] AnimationNames = { "walk", "attack", "bomb", "idle" };

    /// <summary>Switches the animator to the boolean <paramref name="AnimT"/> (the others off), unless it is on already.</summary>
    public void SetAnimate(string AnimT)
    {
        if (AnimT == AnimT2) return;
        AnimT2 = AnimT;
        EnemyTools.SwitchAnimation(_Animator, AnimationNames, AnimT);
    }

    /// <summary>Puts it at a point at once, without walking, and halts it there.</summary>
    public void _TeleporteT(Vector3 PosTeleport) =>
        EnemyTools.PlaceAt(_NavMeshAgent, Transform, PosTeleport);

    /// <summary>The first muttering, 0 or 1 second after it starts.</summary>
    public IEnumerator _SoundStart()
    {
        yield return new WaitForSeconds(Engine.Random.Next(0, 200) / 100);
        Say();
    }

    /// <summary>One muttering cycle: 40 to 89 seconds, then a mutter; the next unpaused frame starts the next.</summary>
    public IEnumerator _SoundGame()
    {
        yield return new WaitForSeconds(Engine.Random.Next(40, 90));
        Say();
        _SoundGameBool = true;
    }

    private void Say()
    {
        if (_SkeletSoundSay == null) return;
        var say = Engine.Instantiate(_SkeletSoundSay, Transform.Position, Quaternion.Identity);
        say.Transform.SetParent(Transform, keepWorld: true);
    }

    public IEnumerator _SoundKill()
    {
        yield return new WaitForSeconds(0.5f);
        if (_SkeletSoundSword != null) Engine.Instantiate(_SkeletSoundSword, Transform.Position, Quaternion.Identity);
    }

    public IEnumerator _SoundDeathVoid()
    {
        yield return new WaitForSeconds(0.7f);
        if (_SoundDeath != null) Engine.Instantiate(_SoundDeath, Transform.Position, Quaternion.Identity);
    }

    /// <summary>0.7 s after the blow the camera drops to the point's left, and the blood overlay covers the view.</summary>
    public IEnumerator AddForce()
    {
        yield return new WaitForSeconds(0.7f);
        if (!EnemyTools.Gone(_CameraDead2) && _CameraDead2!.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = false;
            var right = _PosCameraDeath != null ? _PosCameraDeath.Transform.Right : Transform.Right;
            body.AddForce(-20 * right, ForceMode.Force);
        }
        _BloodCanvas = ItemActions.SpawnOnCanvas(Engine, DeadZone.BloodPath);
    }

    /// <summary>5 s after the blow: the Stone of Power goes back, the death panel opens, camera and overlay go.</summary>
    public IEnumerator ShowPanelDead()
    {
        _panelPending = true;
        _panelDue = Time.Time + PanelDelay;
        yield return new WaitForSeconds(PanelDelay);
        _panelPending = false;
        DeadZone.ReturnKamen(Engine);
        ItemActions.SpawnOnCanvas(Engine, DeadZone.PanelPath);
        ItemActions.Remove(_CameraDead2);
        ItemActions.Remove(_BloodCanvas);
    }

    /// <summary>Seconds from the blow to the death panel.</summary>
    public const float PanelDelay = 5f;
    private bool _panelPending;
    private float _panelDue;

    // removed (a death zone, its spawner) or switched off before its kill's panel opened: the rest of the
    // wait goes on without it, with its camera set loose and the blood on the view
    protected override void OnDisable()
    {
        if (!_panelPending) return;
        _panelPending = false;
        if (VariblesGlobal._Canvas is not { IsRemoved: false }) return; // the scene ends: the next one starts alive
        _BloodCanvas ??= ItemActions.SpawnOnCanvas(Engine, DeadZone.BloodPath);
        DeathPanelWait.HandOver(Engine, _CameraDead2, _BloodCanvas, _panelDue - Time.Time, returnKamen: true);
    }

    /// <summary>Ends a stun after <paramref name="waitTime"/> seconds if it still lasts.</summary>
    public IEnumerator _SetState0(float waitTime)
    {
        yield return new WaitForSeconds(waitTime);
        if (_State == 5) _State = 0;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Bomb")) return;
        Engine.Spawn("Sounds/BreakZelieSound");
        _State = 5;
        StartCoroutine(_SetState0(StunSeconds));
        ItemActions.Remove(other.GameObject);
    }
}
