using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The swing of a tool held in the hand (axe, pickaxe): a quick chop forward that meets the target when
/// its knock sounds, then an easier way back to where the hand holds it. Every hit of a door or a wall
/// swings the tool that is shown.
/// </summary>
public sealed class ToolSwing : Behaviour
{
    /// <summary>The tool in the hand, which turns over onto the blow while the whole arm (this object) reaches forward; resting poses are taken when started.</summary>
    public Transform? _Tool;
    /// <summary>How far the chop turns the tool in the hand, degrees forward and inwards, and the whole arm forward.</summary>
    public float _ChopDegrees = 45;
    public float _LeanDegrees = 15;
    public float _ArmDegrees = 18;
    /// <summary>Seconds to the blow (it lands with the knock of the hit) and back to rest.</summary>
    public float _StrikeSeconds = BoardedDoor.HitSeconds;
    public float _ReturnSeconds = 0.26f;

    /// <summary>Seconds since the swing started, or below 0 while resting.</summary>
    public float _Time = -1;
    private Quaternion _restRotation, _armRotation;
    private Vector3 _armPosition;
    private bool _rested;

    /// <summary>True while a swing is under way.</summary>
    public bool Swinging => _Time >= 0;

    /// <summary>How far the swing has gone: 0 at rest, 1 at the blow.</summary>
    public float Phase
    {
        get
        {
            if (_Time < 0) return 0;
            if (_Time < _StrikeSeconds) return EaseIn(_Time / _StrikeSeconds);
            float back = (_Time - _StrikeSeconds) / _ReturnSeconds;
            return back >= 1 ? 0 : 1 - EaseOut(back);
        }
    }

    protected override void Start()
    {
        _Tool ??= Transform.Find("Tool") ?? Transform;
        TakeRest();
    }

    private void TakeRest()
    {
        if (_rested || _Tool == null) return;
        _restRotation = _Tool.LocalRotation;
        _armRotation = Transform.LocalRotation;
        _armPosition = Transform.LocalPosition;
        _rested = true;
    }

    /// <summary>Starts a swing (again from the start if one is under way).</summary>
    public void Swing()
    {
        _Tool ??= Transform.Find("Tool") ?? Transform;
        TakeRest();
        _Time = 0;
        Pose();
    }

    /// <summary>Swings whichever tool the player holds now.</summary>
    public static void SwingHeld(Scene scene)
    {
        foreach (var swing in scene.FindObjectsOfType<ToolSwing>())
            if (swing.GameObject.ActiveInHierarchy) swing.Swing();
    }

    protected override void Update()
    {
        if (_Time < 0) return;
        _Time += Time.DeltaTime;
        if (_Time >= _StrikeSeconds + _ReturnSeconds) _Time = -1;
        Pose();
    }

    protected override void OnDisable()
    {
        // a tool put away mid-swing comes back to the hand at rest
        _Time = -1;
        Pose();
    }

    private void Pose()
    {
        if (_Tool == null || !_rested) return;
        float p = Phase;
        // the arm reaches forward and a little down and in; the tool turns over in the hand onto the blow
        Transform.LocalRotation = MathX.Euler(_ArmDegrees * p, 0, 0) * _armRotation;
        Transform.LocalPosition = _armPosition + new Vector3(-0.06f, -0.04f, 0.1f) * p;
        if (_Tool != Transform)
            _Tool.LocalRotation = MathX.Euler(_ChopDegrees * p, 0, _LeanDegrees * p) * _restRotation;
    }

    private static float EaseIn(float t) => t * t;
    private static float EaseOut(float t) => 1 - (1 - t) * (1 - t);
}
