using System.Collections;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The finale: a white light at 7 s, three dark-magic effects at 11, 12 and 13 s, the nun sinking into
/// the ground from 18 s (the dark effects go once she is below −12), and the end panel at 24 s with the
/// video channel, the store page and the way home.
/// </summary>
public class FF_Controller : Behaviour
{
    public GameObject? _FX_BlackMagiya1;
    public GameObject? _FX_BlackMagiya2;
    public GameObject? _FX_BlackMagiya3;
    /// <summary>The nun figure that sinks.</summary>
    public GameObject? _Nun;
    /// <summary>The white light effect.</summary>
    public GameObject? _FX_White1;
    /// <summary>The end panel with its three buttons.</summary>
    public GameObject? _PanelFinish;
    /// <summary>The end panel of a browser build: always hidden.</summary>
    public GameObject? _PanelFinishWebGL;

    /// <summary>Seconds from the scene start of each step.</summary>
    public const float WhiteAt = 7f, Black1At = 11f, Black3At = 12f, Black2At = 13f, SinkAt = 18f, PanelAt = 24f;
    /// <summary>Units per second the nun sinks.</summary>
    public const float SinkSpeed = 0.5f;
    /// <summary>Height below which the nun is gone and the dark effects end.</summary>
    public const float GoneBelow = -12f;

    protected override void Start()
    {
        _FX_BlackMagiya1?.SetActive(false);
        _FX_BlackMagiya2?.SetActive(false);
        _FX_BlackMagiya3?.SetActive(false);
        _FX_White1?.SetActive(false);
        _PanelFinish?.SetActive(false);
        _PanelFinishWebGL?.SetActive(false);
        StartCoroutine(_Load0());
        StartCoroutine(_Load1());
        StartCoroutine(_Load2());
        StartCoroutine(_Load3());
        StartCoroutine(_Load4());
        StartCoroutine(_Load5());
    }

    /// <summary>End panel: the video channel.</summary>
    public void _Youtube() => FrontEnd.Open(Engine, LinkSettings.VideoChannel);

    /// <summary>End panel: the store page.</summary>
    public void _RateGame() => FrontEnd.Open(Engine, LinkSettings.StorePage);

    /// <summary>End panel: back to the main menu at once.</summary>
    public void _GoHome() => Engine.LoadScene("Main");

    public IEnumerator _Load0()
    {
        yield return new WaitForSeconds(WhiteAt);
        _FX_White1?.SetActive(true);
    }

    public IEnumerator _Load1()
    {
        yield return new WaitForSeconds(Black1At);
        _FX_BlackMagiya1?.SetActive(true);
    }

    public IEnumerator _Load2()
    {
        yield return new WaitForSeconds(Black3At);
        _FX_BlackMagiya3?.SetActive(true);
    }

    public IEnumerator _Load3()
    {
        yield return new WaitForSeconds(Black2At);
        _FX_BlackMagiya2?.SetActive(true);
    }

    public IEnumerator _Load4()
    {
        yield return new WaitForSeconds(SinkAt);
        if (_Nun == null) yield break;
        while (true)
        {
            var p = _Nun.Transform.Position;
            _Nun.Transform.Position = new System.Numerics.Vector3(p.X, p.Y - SinkSpeed * Time.DeltaTime, p.Z);
            if (_Nun.Transform.Position.Y < GoneBelow) break;
            yield return null;
        }
        yield return null;
        _FX_BlackMagiya1?.SetActive(false);
        _FX_BlackMagiya2?.SetActive(false);
        _FX_BlackMagiya3?.SetActive(false);
    }

    public IEnumerator _Load5()
    {
        yield return new WaitForSeconds(PanelAt);
        _PanelFinish?.SetActive(true);
    }
}
