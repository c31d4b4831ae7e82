// A stand-in for the engine's character controller, which is being written with the physics. It carries
// just what the level start and the placeholder player use. Delete this file once the engine has it.
using Morrowveil.Engine;

namespace Morrowveil.Game;

public sealed class CharacterController : Collider
{
    public float Height { get; set; } = 2f;
    public float Radius { get; set; } = 0.4f;
}
