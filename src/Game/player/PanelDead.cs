using System.Collections;
using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The death panel: "You are dead", an interstitial request, and 3 s after it opens the revive button.
/// On easy and normal the button puts the player back on "SpawnPlayer" alive; on hard, with its single
/// life, it returns to the main menu.
/// </summary>
public class PanelDead : Behaviour
{
    /// <summary>Seconds to the interstitial request, then to the revive button.</summary>
    public const float AdDelay = 2f;
    public const float ButtonDelay = 1f;
    /// <summary>Height above the spawn point at which the revived player appears.</summary>
    public const float ReviveHeight = 1.5f;

    /// <summary>The revive button.</summary>
    public GameObject? _Button;
    /// <summary>The waiting indicator of the asset (kept for the layout).</summary>
    public GameObject? _LoadingAD;
    /// <summary>The revive button's label.</summary>
    public Text? _Text;
    /// <summary>The panel's title.</summary>
    public Text? _TextTitle;

    protected override void Start()
    {
        if (_TextTitle != null) _TextTitle.Content = GlobalText._t52;
        _Button?.SetActive(false);
        if (_Text != null) _Text.Content = GlobalText._t48;
        StartCoroutine("ShowButton");
        SaveController._SaveData();
    }

    protected override void Update()
    {
        Input.CursorLocked = false;
        Input.CursorVisible = true;
    }

    private IEnumerator ShowButton()
    {
        yield return new WaitForSeconds(AdDelay);
        vorlaneAD.instance?._ShowInter();
        yield return new WaitForSeconds(ButtonDelay);
        _Button?.SetActive(true);
    }

    /// <summary>Bound to the revive button.</summary>
    public void _Vozroditsya()
    {
        if (ObjectsGL._Device != "mobile")
        {
            Input.CursorLocked = true;
            Input.CursorVisible = false;
        }
        if (VariblesGlobal._GameMode == 2)
        {
            Engine.LoadScene("Main");
            return;
        }
        var spawn = Scene.Find("SpawnPlayer");
        var player = FindPlayer();
        if (spawn != null && player != null)
        {
            var controller = player.GetComponent<CharacterController>();
            if (controller != null) controller.Enabled = false;
            player.Transform.Position = spawn.Transform.Position + new Vector3(0, ReviveHeight, 0);
            if (controller != null) controller.Enabled = true;
        }
        VariblesGlobal._PlayerHide = false;
        VariblesGlobal._PlayerDead = false;
        ItemActions.Remove(GameObject);
    }

    // the player is the object that carries the first-person controller
    private GameObject? FindPlayer() => Scene.FindObjectOfType<FPSController>()?.GameObject ?? Scene.FindWithTag("Player");
}
