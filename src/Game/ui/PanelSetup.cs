using System.Globalization;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The settings panel: the look sensitivity in steps of 0.1 between 0.1 and 500; the game stands still
/// while it is open.
/// </summary>
public class PanelSetup : Behaviour
{
    /// <summary>The panel title.</summary>
    public Text? _Title;
    /// <summary>The name of the setting.</summary>
    public Text? _Sensivity;
    /// <summary>The current value.</summary>
    public Text? _SensivitySetup;

    /// <summary>The limits of the sensitivity.</summary>
    public const float Lowest = 0.1f, Highest = 500f;

    protected override void Start()
    {
        Time.TimeScale = 0;
        if (_Title != null) _Title.Content = GlobalText._t37;
        if (_Sensivity != null) _Sensivity.Content = GlobalText._t38;
        Show();
    }

    protected override void Update() => GamePanels.FreeCursor(Input);

    public void _Plus()
    {
        VariblesGlobal._Sensitivity = VariblesGlobal._Sensitivity + 0.1f;
        VariblesGlobal._Sensitivity = Round(VariblesGlobal._Sensitivity);
        if (VariblesGlobal._Sensitivity >= Highest) VariblesGlobal._Sensitivity = Highest;
        Show();
    }

    public void _Minus()
    {
        VariblesGlobal._Sensitivity = VariblesGlobal._Sensitivity - 0.1f;
        VariblesGlobal._Sensitivity = Round(VariblesGlobal._Sensitivity);
        if ((double)VariblesGlobal._Sensitivity <= 0.1) VariblesGlobal._Sensitivity = Lowest;
        Show();
    }

    /// <summary>Close button.</summary>
    public void _CloseSetup() => GamePanels.Close(this, Engine);

    /// <summary>To one decimal: ten times the value to the nearest whole number (halves to the even one), divided by ten.</summary>
    public static float Round(float value) => MathF.Round(value * 10f, MidpointRounding.ToEven) / 10f;

    /// <summary>The value in the plain text form of a float: 2, 2.1, 0.3.</summary>
    public static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);

    private void Show()
    {
        if (_SensivitySetup != null) _SensivitySetup.Content = Format(VariblesGlobal._Sensitivity);
    }
}
