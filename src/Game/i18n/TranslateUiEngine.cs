using System.Diagnostics.CodeAnalysis;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// Shows one service text on the text label of its own object: entry <see cref="_id"/> of
/// <see cref="TranslateLib._TranslateLib"/>, taken once when the object starts.
/// </summary>
public partial class TranslateUiEngine : Behaviour
{
    /// <summary>The number of the service entry to show (scene setting).</summary>
    public int _id;

    /// <summary>Sets the label once; a label whose entry does not exist (yet) keeps its text.</summary>
    protected override void Start()
    {
        if (GetComponent<Text>() is { } label && TryGetText(_id, out var text))
            label.Content = text;
    }

    /// <summary>
    /// The service text for entry <paramref name="id"/>, or false when there is none to show (the list is
    /// not made yet, or the number lies outside it), in which case the label keeps its text.
    /// </summary>
    public static bool TryGetText(int id, [NotNullWhen(true)] out string? text)
    {
        var list = TranslateLib._TranslateLib;
        if (id >= 0 && id < list.Count)
        {
            text = list[id];
            return true;
        }
        text = null;
        return false;
    }
}
