using System.Globalization;
using System.Reflection;

namespace Morrowveil.Game;

/// <summary>
/// The values each field of the game state can hold, as the game itself sets them: what a state file
/// may give. A field with no entry here takes any value of its type; every text is limited in length.
/// </summary>
public static class StateRanges
{
    /// <summary>The most any carried-item count reaches in play, with room to spare.</summary>
    public const int MaxCount = 9999;

    /// <summary>The longest text a state field holds (a scene object's, an item's or a language's name).</summary>
    public const int MaxTextLength = 256;

    private static readonly Dictionary<string, (double Min, double Max)> Ranges = new(StringComparer.Ordinal)
    {
        ["VariblesGlobal._Sensitivity"] = (0.1, 500),
        ["VariblesGlobal._QualityGraphics"] = (0, 1),
        ["VariblesGlobal._GameMode"] = (-1, 2),
        ["VariblesGlobal._AktivateKamen"] = (0, 4),
        ["VariblesGlobal._Zona1KamenState"] = (0, 1),
        ["VariblesGlobal._Zona2KamenState"] = (0, 1),
        ["VariblesGlobal._Zona3KamenState"] = (0, 1),
        ["VariblesGlobal._Zona4KamenState"] = (0, 1),
        ["VariblesGlobal._KeyMainState"] = (0, 1),
        ["VariblesGlobal._BookState"] = (0, 1),
        ["VariblesGlobal._BookReadProgress"] = (0, 100),
        // the potion timers are set to 35 and 20 and count down below zero without end
        ["VariblesGlobal._TimerSpeed"] = (float.MinValue, 35),
        ["VariblesGlobal._TimerHide"] = (float.MinValue, 20),
        ["VariblesGlobal._Policy"] = (0, 1),
        ["ObjectsGL._Policy"] = (0, 1),
        ["G0_PodiumKamen._State0"] = (0, 1),
        ["G0_PodiumKamen._State1"] = (0, 1),
        ["G0_PodiumKamen._State2"] = (0, 1),
        ["G0_PodiumKamen._State3"] = (0, 1),
    };

    /// <summary>The range of a number field ("Record.field"), or null when it has none.</summary>
    public static (double Min, double Max)? Of(FieldInfo field) =>
        Of(field.DeclaringType!.Name, field.Name, field.FieldType);

    /// <summary>The range of the number field <paramref name="field"/> of <paramref name="record"/>, or null when it has none.</summary>
    public static (double Min, double Max)? Of(string record, string field, Type fieldType)
    {
        if (Ranges.TryGetValue($"{record}.{field}", out var range))
            return range;
        if (record == nameof(VariblesGlobal) && field.StartsWith("_Inventar", StringComparison.Ordinal)
            && fieldType == typeof(int))
            return (0, MaxCount);
        return null;
    }

    /// <summary>Null when <paramref name="value"/> fits <paramref name="field"/>, else what is wrong, for a message.</summary>
    public static string? Check(FieldInfo field, object value)
    {
        switch (value)
        {
            case string text when text.Length > MaxTextLength:
                return $"must be a text of at most {MaxTextLength} characters, not {text.Length}";
            case int or float when Of(field) is { } range:
                var (min, max) = range;
                double number = value is int i ? i : (float)value;
                if (number >= min && number <= max)
                    return null;
                string shown = Convert.ToString(value, CultureInfo.InvariantCulture)!;
                return min <= float.MinValue
                    ? $"must be at most {Show(max)}, not {shown}"
                    : $"must be between {Show(min)} and {Show(max)}, not {shown}";
            default:
                return null;
        }
    }

    private static string Show(double bound) => bound.ToString(CultureInfo.InvariantCulture);
}
