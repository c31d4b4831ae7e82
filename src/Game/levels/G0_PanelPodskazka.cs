using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The hint panel on the screen: frees the cursor while it is open (the game goes on), and its close
/// button takes it away and captures the cursor again on keyboard-and-mouse devices.
/// </summary>
public class G0_PanelPodskazka : Behaviour
{
    // the words shown are kept for the journal of the help panel
    protected override void Start() =>
        Journal.NoteHint(string.Join(" ", GameObject.GetComponentsInChildren<Text>().Select(t => t.Content).Where(c => c.Length > 12)));

    protected override void Update()
    {
        Input.CursorLocked = false;
        Input.CursorVisible = true;
    }

    /// <summary>The close button.</summary>
    public void _Close()
    {
        if (ObjectsGL._Device != "mobile")
        {
            Input.CursorLocked = true;
            Input.CursorVisible = false;
        }
        GameObject.SetActive(false);
        Destroy(GameObject);
    }
}
