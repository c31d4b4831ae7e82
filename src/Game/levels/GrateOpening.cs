using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The lowering of an iron grate, shared by the church's levers and the cellar's gates: the grate (and a
/// second one that moves along) sinks at a given speed until it lies just past the given distance below
/// where it started, with the grinding sound while it moves and the thud when it stops. Run it as a
/// timed sequence of the behaviour that opens the grate:
/// <c>StartCoroutine(GrateOpening._OpenReshetka(_Reshetka, _HeightDown, 0.5f))</c>.
/// </summary>
public static class GrateOpening
{
    /// <summary>The grinding of a grate on the move; kept while it moves, then removed.</summary>
    public const string SoundMoving = "Sounds/SoundOpenReshetka";

    /// <summary>The thud of a grate coming to rest.</summary>
    public const string SoundStopped = "Sounds/SoundDoorFinish";

    /// <summary>
    /// Lowers <paramref name="grate"/> (and <paramref name="second"/>, if given) by
    /// <paramref name="speed"/> units per second of game time. The movement ends in the first frame in
    /// which the grate's start height lies more than <paramref name="distance"/> above its height; the
    /// frame after, the moving sound goes and the stopping sound plays at the grate; the sequence ends one
    /// frame later. Only the first grate's height is compared. A grate removed on the way ends the sequence;
    /// so does a grate stopped with <see cref="Halt"/> (it stays where it was put, silently).
    /// </summary>
    public static IEnumerator _OpenReshetka(GameObject grate, float distance, float speed, GameObject? second = null)
    {
        var engine = grate.Runtime;
        if (engine == null || grate.IsRemoved) yield break;

        float h0 = grate.Transform.Position.Y;
        var sound = engine.Spawn(SoundMoving, grate.Transform.Position);
        int ticket = Ticket(grate).Value;

        while (true)
        {
            if (grate.IsRemoved) break;
            if (Ticket(grate).Value != ticket)
            {
                if (!sound.IsRemoved)
                {
                    sound.SetActive(false);
                    engine.Destroy(sound);
                }
                yield break;
            }
            float step = speed * engine.Time.DeltaTime;
            Lower(grate, step);
            if (second is { IsRemoved: false }) Lower(second, step);
            if (h0 > grate.Transform.Position.Y + distance) break;
            yield return null;
        }

        yield return null;
        if (!sound.IsRemoved)
        {
            sound.SetActive(false);
            engine.Destroy(sound);
        }
        if (!grate.IsRemoved) engine.Spawn(SoundStopped, grate.Transform.Position);
        yield return null;
    }

    /// <summary>
    /// Stops every opening under way on <paramref name="grate"/>: a grate that is shut again while it sinks
    /// must not go on sinking from its shut place. The routines end in their next frame, without the thud.
    /// </summary>
    public static void Halt(GameObject grate) => Ticket(grate).Value++;

    private static readonly ConditionalWeakTable<GameObject, StrongBox<int>> Tickets = new();

    private static StrongBox<int> Ticket(GameObject grate) => Tickets.GetValue(grate, _ => new StrongBox<int>());

    /// <summary>Moves an object down by <paramref name="amount"/> in the world; x and z stay.</summary>
    private static void Lower(GameObject o, float amount)
    {
        var p = o.Transform.Position;
        o.Transform.Position = new Vector3(p.X, p.Y - amount, p.Z);
    }
}
