using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The arm of a wall lever: a pull throws it from up to down in a moment. A working lever stays down;
/// a lever that is connected to nothing springs back up once it has been pulled.
/// </summary>
public sealed class LeverArm : Behaviour
{
    /// <summary>The arm that turns about its pivot (scene setting; the child "Arm" by default).</summary>
    public Transform? _Arm;
    /// <summary>The arm's tilt up (leaning back to the wall) and down (pointing down and out), degrees about its side axis.</summary>
    public float _UpDegrees = -35, _DownDegrees = 145;
    /// <summary>Seconds of the throw down, and of the spring back up.</summary>
    public float _PullSeconds = 0.25f, _BackSeconds = 0.6f;
    /// <summary>Seconds it rests down before a loose lever springs back.</summary>
    public float _HoldSeconds = 0.5f;

    /// <summary>0 up, 1 down.</summary>
    public float _Down;
    private float _clock = -1;
    private bool _springBack;

    /// <summary>True while the arm is moving or waiting to spring back.</summary>
    public bool Moving => _clock >= 0;

    protected override void Start()
    {
        _Arm ??= Transform.Find("Arm");
        Pose();
    }

    /// <summary>Pulls the arm down; a loose lever (<paramref name="springBack"/>) comes back up afterwards.</summary>
    public void Pull(bool springBack)
    {
        _Arm ??= Transform.Find("Arm");
        _springBack = springBack;
        _clock = 0;
    }

    protected override void Update()
    {
        if (_clock < 0) return;
        _clock += Time.DeltaTime;
        float t = _clock;
        if (t < _PullSeconds) _Down = MathF.Max(_Down, t / _PullSeconds);
        else if (!_springBack) { _Down = 1; _clock = -1; }
        else
        {
            float back = (t - _PullSeconds - _HoldSeconds) / _BackSeconds;
            _Down = back <= 0 ? 1 : MathF.Max(0, 1 - back);
            if (back >= 1) _clock = -1;
        }
        Pose();
    }

    private void Pose()
    {
        if (_Arm == null) return;
        float eased = _Down * _Down * (3 - 2 * _Down);
        _Arm.LocalEulerAngles = new System.Numerics.Vector3(_UpDegrees + (_DownDegrees - _UpDegrees) * eased, 0, 0);
    }
}
