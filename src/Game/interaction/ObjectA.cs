using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The click router every interactable carries: <see cref="_Type"/> names the behaviour on the same
/// object whose <c>_ActionClick()</c> handles the click. Names outside the table do nothing.
/// </summary>
public sealed class ObjectA : Behaviour
{
    /// <summary>The handlers a click may reach, by class name (exact, case-sensitive).</summary>
    public static readonly IReadOnlySet<string> Handlers = new HashSet<string>(StringComparer.Ordinal)
    {
        "Wood", "Stone", "Rope", "Bone", "B1", "B2", "B3", "Book", "KeyMain", "Kamen", "StoneDrop",
        "Door", "Door1", "Door2", "Door3", "Door4", "Door5", "Door6", "WallWood", "G0_WallStone",
        "G0_IronDoor", "G0_OpenReshetka", "G0_PodiumKamen", "G0_Podskazka1", "SS_KeyProem",
        "G2_button", "G2_doski", "Z3_OpenDoor", "SS_Book",
    };

    public string _Type = "";

    /// <summary>Calls <c>_ActionClick()</c> of the behaviour named by <see cref="_Type"/> on this object.</summary>
    public void _Action()
    {
        if (!Handlers.Contains(_Type)) return;
        foreach (var c in GameObject.Components)
        {
            if (c is Behaviour b && b.GetType().Name == _Type)
            {
                b.Invoke("_ActionClick", null);
                return;
            }
        }
    }
}
