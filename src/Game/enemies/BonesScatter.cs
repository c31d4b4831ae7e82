using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// A skeleton falling apart: when the heap of bones appears, each bone gets a push outwards and a spin
/// of its own (from the game's seeded random numbers), so that they tumble to the ground.
/// </summary>
public class BonesScatter : Behaviour
{
    public const float Push = 1.6f;
    public const float Spin = 6f;

    protected override void Start()
    {
        var rng = Engine.Random;
        var center = Transform.Position + new Vector3(0, 1f, 0);
        foreach (var body in GameObject.GetComponentsInChildren<Rigidbody>())
        {
            var away = body.Transform.Position - center;
            away.Y = 0;
            if (away.LengthSquared() < 1e-4f) away = new Vector3((float)rng.NextDouble() - 0.5f, 0, (float)rng.NextDouble() - 0.5f);
            away = Vector3.Normalize(away);
            float r() => (float)rng.NextDouble() * 2 - 1;
            body.Velocity = away * Push * (0.5f + (float)rng.NextDouble()) + new Vector3(r() * 0.4f, 0.6f + (float)rng.NextDouble(), r() * 0.4f);
            body.AngularVelocity = new Vector3(r(), r(), r()) * Spin;
        }
    }
}
