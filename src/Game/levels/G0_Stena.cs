using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The wall behind the statue. Its opening clip calls <see cref="_Grind"/> as it starts to move, which
/// spawns the grinding of stone on stone where the wall stands.
/// </summary>
public class G0_Stena : Behaviour
{
    /// <summary>The sound of the wall sinking.</summary>
    public string _SoundPath = "Sounds/StoneGrind";

    public void _Grind() => Engine.Spawn(_SoundPath, Transform.Position + new System.Numerics.Vector3(0, 2, 0));
}
