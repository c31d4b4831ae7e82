using System.Collections;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The consent screen, the first screen of the game. Accepting or declining is recorded and leads to the
/// main menu after the loading screen; declining does not stop the game.
/// </summary>
public class PanelPolicy : Behaviour
{
    /// <summary>The scene's canvas; its object becomes the current canvas.</summary>
    public Canvas? _Canvas;

    /// <summary>Seconds the loading screen shows before the main menu.</summary>
    public const float LoadingSeconds = 2f;

    protected override void Start()
    {
        VariblesGlobal._Canvas = _Canvas?.GameObject;
    }

    /// <summary>Accept button.</summary>
    public void _Yes()
    {
        VariblesGlobal._Policy = 0;
        ObjectsGL._Policy = 0;
        StartCoroutine(_LoadingScene("Main"));
    }

    /// <summary>Decline button.</summary>
    public void _No()
    {
        VariblesGlobal._Policy = 1;
        ObjectsGL._Policy = 1;
        StartCoroutine(_LoadingScene("Main"));
    }

    /// <summary>The privacy-policy link.</summary>
    public void _OpenURL() => FrontEnd.Open(Engine, LinkSettings.PrivacyPolicy);

    private IEnumerator _LoadingScene(string _name)
    {
        FrontEnd.SpawnUnder(Engine, FrontEnd.Loading, VariblesGlobal._Canvas);
        yield return new WaitForSeconds(LoadingSeconds);
        Engine.LoadScene(_name);
    }
}
