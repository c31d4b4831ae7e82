using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The moving parts of a loading screen, in real time so that they also run while the game stands still:
/// the sigil breathes, candle flames circle it, and the bar fills over the expected wait.
/// </summary>
public class LoadingSigil : Behaviour
{
    /// <summary>The sigil that pulses.</summary>
    public RectTransform? _Sigil;
    /// <summary>The glow behind the sigil; its opacity pulses with it.</summary>
    public Image? _Glow;
    /// <summary>Flames that circle the sigil, spread evenly.</summary>
    public RectTransform[] _Flames = [];
    /// <summary>Radius of the flames' circle, canvas units.</summary>
    public float _Radius = 110;
    /// <summary>Turns per second of the flames.</summary>
    public float _TurnsPerSecond = 0.35f;
    /// <summary>Pulses per second of the sigil.</summary>
    public float _PulsesPerSecond = 0.8f;
    /// <summary>The bar's filling part; its right edge moves from the left to the right end.</summary>
    public RectTransform? _Bar;
    /// <summary>Seconds the bar takes to fill.</summary>
    public float _FillSeconds = 2;

    /// <summary>Seconds since the screen appeared.</summary>
    public float _Elapsed;

    protected override void Start() => Apply();

    protected override void Update()
    {
        _Elapsed += Time.UnscaledDeltaTime;
        Apply();
    }

    /// <summary>How full the bar is after <paramref name="elapsed"/> of <paramref name="fillSeconds"/> seconds, 0..1, easing out.</summary>
    public static float Fill(float elapsed, float fillSeconds)
    {
        if (fillSeconds <= 0) return 1;
        float t = Math.Clamp(elapsed / fillSeconds, 0f, 1f);
        return 1 - (1 - t) * (1 - t);
    }

    private void Apply()
    {
        float pulse = 0.5f + 0.5f * MathF.Sin(_Elapsed * _PulsesPerSecond * MathF.Tau);
        if (_Sigil != null)
        {
            float s = 0.92f + 0.1f * pulse;
            _Sigil.Transform.LocalScale = new Vector3(s, s, 1);
        }
        if (_Glow != null) _Glow.Color = _Glow.Color with { A = 0.35f + 0.45f * pulse };
        for (int i = 0; i < _Flames.Length; i++)
        {
            float a = (_Elapsed * _TurnsPerSecond + i / (float)_Flames.Length) * MathF.Tau;
            _Flames[i].AnchoredPosition = new Vector2(MathF.Sin(a), MathF.Cos(a)) * _Radius;
            float flicker = 0.85f + 0.15f * MathF.Sin(_Elapsed * 11f + i * 1.7f);
            _Flames[i].Transform.LocalScale = new Vector3(flicker, flicker, 1);
        }
        if (_Bar != null) _Bar.AnchorMax = new Vector2(Fill(_Elapsed, _FillSeconds), _Bar.AnchorMax.Y);
    }
}
