using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The death-zone camera's fall: the body tips the camera forward and rolls it a little as it drops, so
/// that the view tumbles to the ground.
/// </summary>
public class CameraDeadFall : Behaviour
{
    /// <summary>Spin forward (about the camera's right axis), radians per second.</summary>
    public float _Pitch = 2.2f;
    /// <summary>Roll about the camera's forward axis, radians per second.</summary>
    public float _Roll = 0.8f;
    /// <summary>The body that carries the camera (set in the asset).</summary>
    public Rigidbody? _Rigidbody;

    protected override void Start()
    {
        if (_Rigidbody != null)
            _Rigidbody.AngularVelocity = Transform.Right * _Pitch + Transform.Forward * _Roll;
    }
}
