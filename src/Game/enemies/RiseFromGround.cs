using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The look of a skeleton coming up out of the ground where it appears: the bones start below the floor
/// and rise, shaking, in <see cref="Seconds"/>. Only the drawing moves; the skeleton itself stands and
/// acts where it is from its first frame.
/// </summary>
public class RiseFromGround : Behaviour
{
    public const float Seconds = 1.4f;
    public const float Depth = 1.8f;

    private float _t;

    protected override void Start()
    {
        Transform.LocalPosition = new System.Numerics.Vector3(0, -Depth, 0);
        // the ground breaks where it comes up
        if (Engine.Assets.Exists("FX/FX_Dirt_Dust")) Engine.Spawn("FX/FX_Dirt_Dust", Transform.Parent?.Position ?? Transform.Position);
    }

    protected override void LateUpdate()
    {
        if (_t >= Seconds) return;
        _t = MathF.Min(Seconds, _t + Time.DeltaTime);
        float k = _t / Seconds;
        float ease = 1 - MathF.Pow(1 - k, 3);
        float shake = (1 - k) * 0.025f * MathF.Sin(_t * 61f);
        Transform.LocalPosition = new System.Numerics.Vector3(shake, -Depth * (1 - ease), 0);
        Transform.LocalEulerAngles = new System.Numerics.Vector3((1 - ease) * 25f, 0, shake * 120f);
    }
}
