using System.Reflection;

namespace Morrowveil.Game;

/// <summary>
/// The solved states that the puzzle and door classes keep in static fields for the whole process, which
/// a new game puts back to 0. This list is the one place that names them. The classes are written with
/// their scenes; a name whose class is not part of the build yet is skipped (<see cref="Missing"/> tells
/// which), so the reset picks each class up as soon as it exists.
/// </summary>
public static class PuzzleStates
{
    /// <summary>Class and static field of every shared puzzle state cleared by a new game.</summary>
    public static IReadOnlyList<(string Class, string Field)> Fields { get; } =
    [
        ("G0_WallStone", "_State"),
        ("G2_button", "_State"),
        ("G2_doski", "_State0"),
        ("G2_doski", "_State1"),
        ("G2_doski", "_State2"),
        ("G0_PodiumKamen", "_State0"),
        ("G0_PodiumKamen", "_State1"),
        ("G0_PodiumKamen", "_State2"),
        ("G0_PodiumKamen", "_State3"),
        ("Z3_OpenDoor", "_State"),
        ("G0_MainStatuya", "_State"),
        ("Door", "_State"),
        ("Door1", "_State"),
        ("Door2", "_State"),
        ("Door3", "_State"),
        ("Door4", "_State"),
        ("Door5", "_State"),
        ("Door6", "_State"),
        ("SS_Book", "_State"),
        ("Journal", "_HintSeen"),
    ];

    /// <summary>Sets every listed state that exists in the build to 0 (false for a flag).</summary>
    public static void ResetAll()
    {
        foreach (var (cls, field) in Fields)
            if (Find(cls, field) is { } f)
                f.SetValue(null, f.FieldType == typeof(bool) ? false : Convert.ChangeType(0, f.FieldType));
    }

    /// <summary>The listed states whose class or field is not part of the build yet.</summary>
    public static IEnumerable<string> Missing() =>
        Fields.Where(e => Find(e.Class, e.Field) == null).Select(e => $"{e.Class}.{e.Field}");

    /// <summary>The static field <paramref name="field"/> of the game class <paramref name="cls"/>, or null.</summary>
    public static FieldInfo? Find(string cls, string field) =>
        typeof(PuzzleStates).Assembly.GetType($"{typeof(PuzzleStates).Namespace}.{cls}")
            ?.GetField(field, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);
}
