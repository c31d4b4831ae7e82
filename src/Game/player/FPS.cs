using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// Asks for a high frame rate without vertical sync and shows, once a second, how many frames and how
/// many physics steps ran in the last second.
/// </summary>
public sealed class FPS : Behaviour
{
    /// <summary>The counter's label.</summary>
    public Text? fpsText;
    public float deltaTime;
    /// <summary>Frames counted in the last full second.</summary>
    public int _Updates;
    public int _UpdatesCols;
    public float _TimeUpd;
    public int _FixUpdatesCols;
    public float _FixTimeUpd;
    /// <summary>Physics steps counted in the last full second.</summary>
    public int _FixUpdates;

    private int _shownUpdates = -1;
    private int _shownFixUpdates = -1;

    protected override void Start()
    {
        Time.TargetFrameRate = 160;
        Time.VSyncCount = 0;
    }

    // the high rate is for play: the menus after it draw no faster than the display shows
    protected override void OnDestroy()
    {
        Time.TargetFrameRate = -1;
        Time.VSyncCount = 1;
    }

    protected override void Update()
    {
        _UpdatesCols += 1;
        _TimeUpd += Time.DeltaTime;
        if (_TimeUpd > 1)
        {
            _Updates = _UpdatesCols;
            _UpdatesCols = 0;
            _TimeUpd = 0;
        }
        // the label is rebuilt only when a number changed
        if (fpsText != null && (_Updates != _shownUpdates || _FixUpdates != _shownFixUpdates))
        {
            _shownUpdates = _Updates;
            _shownFixUpdates = _FixUpdates;
            fpsText.Content = "Updates: " + _Updates + " | FixedUpdates: " + _FixUpdates;
        }
    }

    protected override void FixedUpdate()
    {
        _FixUpdatesCols += 1;
        _FixTimeUpd += Time.FixedDeltaTime;
        if (_FixTimeUpd > 1)
        {
            _FixUpdates = _FixUpdatesCols;
            _FixUpdatesCols = 0;
            _FixTimeUpd = 0;
        }
    }
}
