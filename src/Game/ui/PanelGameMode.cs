using System.Collections;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The difficulty screen: three options with check marks and a description, normal chosen at first.
/// Next shows the loading screen, asks for an interstitial advertisement and goes on to the graphics
/// screen 2 s later whether or not one was shown.
/// </summary>
public class PanelGameMode : Behaviour
{
    /// <summary>The scene's canvas; becomes the current canvas.</summary>
    public GameObject? _Canvas;
    /// <summary>Description of the chosen difficulty.</summary>
    public Text? _Text;
    /// <summary>Label of the next button.</summary>
    public Text? _TextButton;
    public Text? _EasyText;
    public Image? _EasyImage;
    public Text? _NormText;
    public Image? _NormImage;
    public Text? _HardText;
    public Image? _HardImage;
    /// <summary>The ticked check mark.</summary>
    public Sprite? _Check;
    /// <summary>The unticked check mark.</summary>
    public Sprite? _Unchek;
    /// <summary>Not used.</summary>
    public GameObject? _LoadingAD;

    /// <summary>Seconds before the graphics screen.</summary>
    public const float LoadingSeconds = 2f;

    protected override void Start()
    {
        VariblesGlobal._Canvas = _Canvas;
        if (_TextButton != null) _TextButton.Content = GlobalText._t27 + " »";
        if (_EasyText != null) _EasyText.Content = GlobalText._t28;
        if (_NormText != null) _NormText.Content = GlobalText._t29;
        if (_HardText != null) _HardText.Content = GlobalText._t30;
        _GM_Norm();
    }

    public void _GM_Easy()
    {
        Tick(_EasyImage, _NormImage, _HardImage);
        VariblesGlobal._GameMode = 0;
        if (_Text != null) _Text.Content = GlobalText._t31;
    }

    public void _GM_Norm()
    {
        Tick(_NormImage, _EasyImage, _HardImage);
        VariblesGlobal._GameMode = 1;
        if (_Text != null) _Text.Content = GlobalText._t32;
    }

    public void _GM_Hard()
    {
        Tick(_HardImage, _EasyImage, _NormImage);
        VariblesGlobal._GameMode = 2;
        if (_Text != null) _Text.Content = GlobalText._t33;
    }

    /// <summary>Next button.</summary>
    public void _Game()
    {
        FrontEnd.SpawnUnder(Engine, FrontEnd.Loading, VariblesGlobal._Canvas);
        vorlaneAD.instance?._ShowInter();
        StartCoroutine(LoadSceneWait());
    }

    private void Tick(Image? ticked, Image? other1, Image? other2)
    {
        if (ticked != null) ticked.Sprite = _Check;
        if (other1 != null) other1.Sprite = _Unchek;
        if (other2 != null) other2.Sprite = _Unchek;
    }

    private IEnumerator LoadSceneWait()
    {
        yield return new WaitForSeconds(LoadingSeconds);
        Engine.LoadScene("Graphicks");
    }
}
