using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>The crosshair in the middle of the screen, with a help hint beside it that starts hidden.</summary>
public sealed class Pricel : Behaviour
{
    /// <summary>The crosshair of the current scene, or null.</summary>
    public static Pricel? instance;

    /// <summary>The help hint beside the crosshair.</summary>
    public GameObject? _ShowHelpCharacter;

    protected override void Start()
    {
        instance = this;
        _ShowHelpCharacter?.SetActive(false);
    }

    public void _ShowHelp() => _ShowHelpCharacter?.SetActive(true);

    public void _HideHelp() => _ShowHelpCharacter?.SetActive(false);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
