using System.Collections;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The graphics screen: high or low quality, high chosen at first. High draws every light, the fog and
/// the details marked <see cref="Quality"/>; low draws fewer lights and leaves those details out.
/// </summary>
public class PanelGrafika : Behaviour
{
    /// <summary>The ticked check mark.</summary>
    public Sprite? _Check;
    /// <summary>The unticked check mark.</summary>
    public Sprite? _Unchek;
    /// <summary>Title label.</summary>
    public Text? _TextMain;
    /// <summary>Label of the low option.</summary>
    public Text? _TextLow;
    /// <summary>Label of the high option.</summary>
    public Text? _TextNorm;
    /// <summary>Check mark of the low option.</summary>
    public Image? _GLow;
    /// <summary>Check mark of the high option.</summary>
    public Image? _GNorm;
    /// <summary>The scene's canvas; becomes the current canvas.</summary>
    public GameObject? _Canvas;
    /// <summary>Label of the next button.</summary>
    public Text? _TextButton;

    /// <summary>The engine's quality levels the two options choose.</summary>
    public const int LevelHigh = 2, LevelLow = 0;

    /// <summary>Seconds before the intro.</summary>
    public const float LoadingSeconds = 0.1f;

    protected override void Start()
    {
        if (_TextButton != null) _TextButton.Content = GlobalText._t27 + " »";
        if (_TextMain != null) _TextMain.Content = GlobalText._t34;
        if (_TextLow != null) _TextLow.Content = GlobalText._t35;
        if (_TextNorm != null) _TextNorm.Content = GlobalText._t36;
        VariblesGlobal._Canvas = _Canvas;
        _High();
    }

    public void _High()
    {
        SetQualityLevel(LevelHigh);
        VariblesGlobal._QualityGraphics = 1;
        if (_GNorm != null) _GNorm.Sprite = _Check;
        if (_GLow != null) _GLow.Sprite = _Unchek;
    }

    public void _Low()
    {
        SetQualityLevel(LevelLow);
        VariblesGlobal._QualityGraphics = 0;
        if (_GLow != null) _GLow.Sprite = _Check;
        if (_GNorm != null) _GNorm.Sprite = _Unchek;
    }

    /// <summary>Next button.</summary>
    public void _Game()
    {
        FrontEnd.SpawnUnder(Engine, FrontEnd.PanelLoading, VariblesGlobal._Canvas);
        StartCoroutine(LoadSceneWait());
    }

    /// <summary>The renderer knows two levels: everything (1) or the cheap set (0).</summary>
    private void SetQualityLevel(int level) => Engine.Quality = level > LevelLow ? 1 : 0;

    private IEnumerator LoadSceneWait()
    {
        yield return new WaitForSeconds(LoadingSeconds);
        Engine.LoadScene("Promo");
    }
}
