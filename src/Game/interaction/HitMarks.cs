using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// What a hit leaves on a door or a wall before it breaks: a burst of chips where the tool struck, a mark
/// (a splintered gash in boards, a crack in stone) that stays on it, each larger than the one before, and
/// the swing of the tool in hand. The marks are its children, so they go with it when it breaks.
/// </summary>
public static class HitMarks
{
    public const string WoodMark = "Props/Items/HitMarkWood";
    public const string StoneMark = "Props/Items/HitMarkStone";
    public const string WoodChips = "FX/FX_Splinters";
    public const string StoneChips = "FX/FX_StoneChips";

    /// <summary>Name of the marks under the object they damage.</summary>
    public const string MarkName = "HitMark";

    /// <summary>
    /// One hit on <paramref name="target"/>: swings the held tool, bursts chips and leaves the
    /// <paramref name="hit"/>-th mark (1 for the first hit).
    /// </summary>
    public static void Hit(Runtime engine, GameObject target, MeshRenderer? renderer, int hit, string markPath, string chipsPath)
    {
        ToolSwing.SwingHeld(engine.Scene);
        var (point, normal) = WhereStruck(engine.Scene, target, renderer);
        // +z out of the struck face
        var face = MathX.LookRotation(normal, MathF.Abs(normal.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);

        var chips = engine.Spawn(chipsPath, point + normal * 0.05f);
        chips.Transform.Rotation = face;

        // the blows land around the aim, spreading further as the damage grows
        float spread = 0.07f + 0.03f * hit;
        var beside = Vector3.Transform(new Vector3(Jitter(engine) * spread, Jitter(engine) * spread, 0), face);
        var mark = engine.Spawn(markPath, point + normal * 0.012f + beside);
        mark.Name = MarkName;
        // each mark lies at its own slant, and grows with the hits taken so far
        float roll = (hit * 67 + engine.Random.Next(40)) % 180 - 90;
        mark.Transform.Rotation = face * MathX.Euler(0, 0, roll);
        mark.Transform.LocalScale = Vector3.One * (0.8f + 0.35f * hit);
        mark.Transform.SetParent(target.Transform, keepWorld: true);
    }

    private static float Jitter(Runtime engine) => (float)engine.Random.NextDouble() * 2 - 1;

    /// <summary>The point and surface normal where the player's ray meets the object; its face towards him otherwise.</summary>
    private static (Vector3 Point, Vector3 Normal) WhereStruck(Scene scene, GameObject target, MeshRenderer? renderer)
    {
        var player = scene.FindObjectOfType<Player>();
        if (player != null && player._Hit.Collider != null && player._Hit.GameObject == target && player._Hit.Normal != Vector3.Zero)
            return (player._Hit.Point, Vector3.Normalize(player._Hit.Normal));

        var centre = renderer != null ? renderer.Bounds.Center : target.Transform.Position + new Vector3(0, 1.2f, 0);
        var normal = -target.Transform.Forward;
        if (player != null)
        {
            var towards = (player.Transform.Position - centre) with { Y = 0 };
            if (Vector3.Dot(towards, normal) < 0) normal = -normal;
        }
        var extent = renderer != null ? renderer.Bounds.Size : new Vector3(0.2f);
        float depth = MathF.Min(MathF.Abs(Vector3.Dot(extent, Vector3.Abs(normal))) / 2, 0.3f);
        return (centre + normal * depth, normal);
    }
}
