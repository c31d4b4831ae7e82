using System.Reflection;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Shows one entry of the game's text table (<c>GlobalText._tN</c>) on a label when it starts.</summary>
public class G0_PanelText : Behaviour
{
    /// <summary>The entry's number, 1 to 54 (asset setting).</summary>
    public int _Entry;
    /// <summary>The label; its own object's label when not set.</summary>
    public Text? _Text;

    protected override void Start()
    {
        var label = _Text ?? GetComponent<Text>();
        if (label != null && Entry(_Entry) is { } text) label.Content = text;
    }

    /// <summary>The current text of entry <paramref name="number"/>, or null when there is no such entry.</summary>
    public static string? Entry(int number) =>
        typeof(GlobalText).GetField($"_t{number}", BindingFlags.Public | BindingFlags.Static)?.GetValue(null) as string;
}
