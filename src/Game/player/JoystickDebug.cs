using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>A diagnostic label that shows how many fingers touch the screen.</summary>
public sealed class JoystickDebug : Behaviour
{
    /// <summary>Its own label, taken when started.</summary>
    public Text? _Text;

    private int _shown = -1;

    protected override void Start()
    {
        _Text = GameObject.GetComponent<Text>();
        if (_Text != null) _Text.Content = " +++ ";
    }

    protected override void Update()
    {
        int n = Input.TouchCount;
        if (_Text == null || n == _shown) return;
        _shown = n;
        _Text.Content = n + " ___ " + n;
    }
}
