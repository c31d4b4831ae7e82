using System.Collections;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The consent panel of a browser build. This build is not one, so the panel hides its button and then
/// itself as soon as it starts; its accept action is that of <see cref="PanelPolicy"/>.
/// </summary>
public class PanelPolicyWebGL : Behaviour
{
    /// <summary>The scene's canvas (not used).</summary>
    public Canvas? _Canvas;
    /// <summary>The panel's accept button.</summary>
    public GameObject? _Button;
    /// <summary>Not used.</summary>
    public int _StateReady;

    protected override void Start()
    {
        _Button?.SetActive(false);
        GameObject.SetActive(false);
    }

    /// <summary>Accept button.</summary>
    public void _Yes()
    {
        VariblesGlobal._Policy = 0;
        ObjectsGL._Policy = 0;
        StartCoroutine(_LoadingScene("Main"));
    }

    private IEnumerator _LoadingScene(string _name)
    {
        FrontEnd.SpawnUnder(Engine, FrontEnd.Loading, VariblesGlobal._Canvas);
        yield return new WaitForSeconds(PanelPolicy.LoadingSeconds);
        Engine.LoadScene(_name);
    }
}
