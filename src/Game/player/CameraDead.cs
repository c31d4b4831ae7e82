using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The death camera of a kill by the nun: placed where she put it, it turns to her face and holds there
/// while its animation plays; the animation's events scream and then open the death panel.
/// </summary>
public class CameraDead : Behaviour
{
    /// <summary>Most the camera turns per second, in radians.</summary>
    public const float TurnSpeed = 12f;

    /// <summary>The point the camera turns to (the nun's head), set by the nun right after the spawn.</summary>
    public Vector3 _NuN;
    /// <summary>Where the camera stands, set by the nun right after the spawn.</summary>
    public Vector3 _DeadCameraPos;
    /// <summary>The player's camera "CameraR".</summary>
    public GameObject? _CameraR;
    /// <summary>The blood overlay this camera spawned.</summary>
    public GameObject? _BloodCanvas;
    /// <summary>1 once the camera faces <see cref="_NuN"/>.</summary>
    public int _State;
    /// <summary>The last angle between the camera's facing and <see cref="_NuN"/>, in degrees.</summary>
    public float angle;

    protected override void Start()
    {
        _CameraR = Scene.Find("CameraR");
        Transform.Position = _DeadCameraPos;
        if (_CameraR != null) Transform.Rotation = _CameraR.Transform.LocalRotation;
        _BloodCanvas = ItemActions.SpawnOnCanvas(Engine, DeadZone.BloodPath);
    }

    protected override void Update()
    {
        if (_State != 0) return;
        var target = _NuN - Transform.Position;
        var forward = RotateTowards(Transform.Forward, target, TurnSpeed * Time.DeltaTime);
        if (forward.LengthSquared() > 1e-12f) Transform.Rotation = MathX.LookRotation(forward);
        angle = Angle(target, forward);
        if (angle < 3) _State = 1;
    }

    /// <summary>Animation event: the scream.</summary>
    public void _SoundKrik() => Engine.Spawn(DeadZone.ScreamPath);

    /// <summary>Animation event at the end of the camera's animation: the death panel opens.</summary>
    public void _EndAnimation()
    {
        ItemActions.SpawnOnCanvas(Engine, DeadZone.PanelPath);
        ItemActions.Remove(_BloodCanvas);
        ItemActions.Remove(GameObject);
    }

    /// <summary>Turns the direction <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxRadians"/>.</summary>
    public static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        float la = from.Length(), lb = to.Length();
        if (la < 1e-9f || lb < 1e-9f) return from;
        var a = from / la;
        var b = to / lb;
        float between = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
        if (between <= maxRadians || between < 1e-6f) return b * la;
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f)
        {
            // opposite directions: turn about any axis at right angles to them
            axis = Vector3.Cross(a, MathF.Abs(a.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        }
        axis = Vector3.Normalize(axis);
        return Vector3.Transform(a, Quaternion.CreateFromAxisAngle(axis, maxRadians)) * la;
    }

    /// <summary>The angle between two directions in degrees; 0 when either is too short to tell.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * (180f / MathF.PI);
    }
}
