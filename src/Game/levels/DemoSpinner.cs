using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Turns its object about the vertical axis at <c>speed</c> degrees per second (the demo room's relic).</summary>
public sealed class DemoSpinner : Behaviour
{
    public float speed = 45f;

    protected override void Update()
    {
        Transform.Rotate(new System.Numerics.Vector3(0, speed * Time.DeltaTime, 0));
    }
}
