using System.Collections;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The intro: three story panels one after another (the first with the story text, the second text as a
/// long toast at 10 s, the third at 20 s), then the loading screen at 30 s and the church at 31 s. Skip
/// cuts it short.
/// </summary>
public class PR_Controller : Behaviour
{
    public GameObject? _Panel1;
    public GameObject? _Panel2;
    public GameObject? _Panel3;
    /// <summary>The scene's canvas; becomes the current canvas.</summary>
    public GameObject? _Canvas;
    /// <summary>The story text.</summary>
    public Text? _Text;
    /// <summary>Label of the skip button.</summary>
    public Text? _TextSkip;

    /// <summary>Seconds from the scene start at which the second and third panels show and the loading screen comes.</summary>
    public const float Panel2At = 10f, Panel3At = 20f, LoadingAt = 30f;
    /// <summary>Seconds the second story text stays.</summary>
    public const float SecondTextSeconds = 8f;
    /// <summary>Seconds between the loading screen and the church.</summary>
    public const float LoadingSeconds = 1f;

    protected override void Start()
    {
        VariblesGlobal._Canvas = _Canvas;
        _Panel1?.SetActive(false);
        _Panel2?.SetActive(false);
        _Panel3?.SetActive(false);
        _Panel1?.SetActive(true);
        StartCoroutine(_Action1());
        StartCoroutine(_Action2());
        StartCoroutine(_Action3());
        if (_Text != null) _Text.Content = GlobalText._t25;
        if (_TextSkip != null) _TextSkip.Content = GlobalText._t53;
    }

    /// <summary>Skip button.</summary>
    public void _Skip()
    {
        FrontEnd.SpawnUnder(Engine, FrontEnd.PanelLoading, _Canvas);
        StartCoroutine(_LoadSceneWait());
    }

    public IEnumerator _Action1()
    {
        yield return new WaitForSeconds(Panel2At);
        var toast = Engine.Spawn("UI/Message").GetComponent<UIMessage>();
        if (toast != null)
        {
            toast._String = GlobalText._t26;
            toast._TimerDestroy = SecondTextSeconds;
        }
        _Panel2?.SetActive(true);
        _Panel1?.SetActive(false);
    }

    public IEnumerator _Action2()
    {
        yield return new WaitForSeconds(Panel3At);
        _Panel3?.SetActive(true);
        _Panel2?.SetActive(false);
    }

    public IEnumerator _Action3()
    {
        yield return new WaitForSeconds(LoadingAt);
        FrontEnd.SpawnUnder(Engine, FrontEnd.PanelLoading, _Canvas);
        StartCoroutine(_LoadSceneWait());
    }

    public IEnumerator _LoadSceneWait()
    {
        yield return new WaitForSeconds(LoadingSeconds);
        Engine.LoadScene("Game0");
    }
}
