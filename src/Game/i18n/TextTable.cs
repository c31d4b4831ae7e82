namespace Morrowveil.Game;

/// <summary>
/// One language's texts for the entries <c>_t1</c>..<c>_t56</c> of <see cref="GlobalText"/>, keyed by
/// entry number. An entry the table does not set keeps the English text when the table is applied.
/// </summary>
public sealed class TextTable
{
    public const int EntryCount = 56;

    private readonly string?[] _texts = new string?[EntryCount + 1];

    public TextTable(string language) => Language = language;

    /// <summary>The language name as the engine's system-language enumeration spells it.</summary>
    public string Language { get; }

    /// <summary>The text of entry <paramref name="entry"/> (1..56), or null when the table leaves it unset.</summary>
    public string? this[int entry]
    {
        get => _texts[Check(entry)];
        init
        {
            if (_texts[Check(entry)] is not null)
                throw new ArgumentException($"{Language} sets _t{entry} twice.", nameof(entry));
            _texts[entry] = value;
        }
    }

    /// <summary>True when the table has its own text for entry <paramref name="entry"/>.</summary>
    public bool Sets(int entry) => this[entry] is not null;

    /// <summary>Every text the table sets, in entry order.</summary>
    public IEnumerable<string> Texts => _texts.Skip(1).OfType<string>();

    private static int Check(int entry) =>
        entry is >= 1 and <= EntryCount
            ? entry
            : throw new ArgumentOutOfRangeException(nameof(entry), entry, $"Text entries run from 1 to {EntryCount}.");
}
