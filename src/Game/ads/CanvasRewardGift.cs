using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The gift screen: the three potions added to the backpack. Closing it also closes an open reward
/// offer. Its labels take their texts from the game's text table when it starts.
/// </summary>
public class CanvasRewardGift : Behaviour
{
    protected override void Start()
    {
        SetText("Box/Items/B1/Name", GlobalText._t6);
        SetText("Box/Items/B2/Name", GlobalText._t7);
        SetText("Box/Items/B3/Name", GlobalText._t8);
        SetText("Box/ButtonClose/Label", GlobalText._t51);
    }

    protected override void Update() => GamePanels.FreeCursor(Input);

    /// <summary>Close button.</summary>
    public void _Close()
    {
        ItemActions.Remove(GameObject);
        if (PanelGetRawerd._instance != null) PanelGetRawerd._instance._Close();
    }

    private void SetText(string path, string text)
    {
        if (Transform.Find(path)?.GameObject.GetComponent<Text>() is { } label && text.Length > 0) label.Content = text;
    }
}
