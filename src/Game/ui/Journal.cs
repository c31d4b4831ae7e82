using System.Numerics;
using System.Text;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The journal page of the help panel: what the player has found and done so far (his tools, the Stones
/// of Power laid and carried, the hint tablet's words once read), in his language. It tells nothing the
/// player has not seen.
/// </summary>
public class Journal : Behaviour
{
    /// <summary>The hint tablet has been read (cleared by a new game).</summary>
    public static bool _HintSeen;
    /// <summary>What the tablet said, as it was shown.</summary>
    public static string HintText = "";

    /// <summary>Called when the hint panel shows its words.</summary>
    public static void NoteHint(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        _HintSeen = true;
        HintText = text.Trim();
    }

    /// <summary>The journal's text for the game state as it stands.</summary>
    public static string Build()
    {
        var sb = new StringBuilder();
        void Line(string s) => sb.Append(sb.Length > 0 ? "\n" : "").Append(s);
        if (VariblesGlobal._InventarAxe > 0) Line(PcText.Get("JournalAxe"));
        if (VariblesGlobal._InventarPick > 0) Line(PcText.Get("JournalPick"));
        if (VariblesGlobal._AktivateKamen > 0) Line(string.Format(PcText.Get("JournalStones"), Math.Min(4, VariblesGlobal._AktivateKamen)));
        if (VariblesGlobal._InventarKamen > 0) Line(string.Format(PcText.Get("JournalCarry"), VariblesGlobal._InventarKamen));
        if (_HintSeen && HintText != "") Line(PcText.Get("JournalHint") + " " + HintText);
        return sb.Length > 0 ? sb.ToString() : PcText.Get("JournalEmpty");
    }

    protected override void Start()
    {
        var rt = Engine;
        var box = UiBuild.Box(rt, Transform, new Vector2(720, 170));
        box.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -272);
        UiBuild.Label(rt, box.Transform, "Title", PcText.Get("Journal"), new Vector2(0, 62), new Vector2(600, 34), 24, color: UiBuild.Gold);
        var text = UiBuild.Label(rt, box.Transform, "Text", Build(), new Vector2(0, -6), new Vector2(660, 90), 19, TextAnchor.UpperLeft);
        text.MinSize = 11;
        // the keys as they are bound now
        if (ObjectsGL._Device != "mobile")
            UiBuild.Label(rt, box.Transform, "Keys", KeyHints.Build(Input.UsingGamepad), new Vector2(0, -66), new Vector2(680, 26), 16, color: new Color(0.8f, 0.77f, 0.7f, 1f));
    }
}
