namespace Morrowveil.Game;

/// <summary>
/// The things the player can pick up, by the click-handler name their router carries, with the name
/// the text table gives each in the player's language.
/// </summary>
public static class ItemNames
{
    /// <summary>The handler names of the pickups.</summary>
    public static readonly IReadOnlySet<string> Pickups = new HashSet<string>(StringComparer.Ordinal)
    {
        "Wood", "Stone", "Rope", "Bone", "B1", "B2", "B3", "Book", "KeyMain", "Kamen", "StoneDrop",
    };

    /// <summary>The item's name in the chosen language, or null for anything that is not a pickup.</summary>
    public static string? Of(string type) => type switch
    {
        "Wood" => GlobalText._t2,
        "Stone" => GlobalText._t3,
        "Rope" => GlobalText._t4,
        "Bone" => GlobalText._t5,
        "B1" => GlobalText._t6,
        "B2" => GlobalText._t7,
        "B3" => GlobalText._t8,
        "Book" => GlobalText._t9,
        "KeyMain" => GlobalText._t10,
        "Kamen" => GlobalText._t11,
        "StoneDrop" => GlobalText._t20,
        _ => null,
    };

    /// <summary>The name of the pickup an object is, by its router; null when it is none.</summary>
    public static string? Of(Morrowveil.Engine.GameObject? o) =>
        o?.GetComponent<ObjectA>() is { } router && Pickups.Contains(router._Type) ? Of(router._Type) : null;
}
