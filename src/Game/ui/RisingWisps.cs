using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// Wisps of smoke or light drawn on a canvas: each child picture rises over <see cref="_Height"/> canvas
/// units in <see cref="_Seconds"/>, swaying, growing and fading in and out, then starts again from the
/// bottom; the children are spread evenly over the cycle.
/// </summary>
public class RisingWisps : Behaviour
{
    public float _Height = 300;
    public float _Seconds = 3;
    /// <summary>Sideways sway, canvas units.</summary>
    public float _Sway = 30;
    /// <summary>Scale at the bottom and at the top.</summary>
    public float _ScaleFrom = 0.6f, _ScaleTo = 1.6f;
    /// <summary>Opacity at the middle of the rise.</summary>
    public float _Alpha = 0.8f;

    private RectTransform[] _wisps = [];
    private Image?[] _images = [];
    private float _clock;

    protected override void Start()
    {
        _wisps = Transform.Children.Select(c => c.GameObject.GetComponent<RectTransform>()).OfType<RectTransform>().ToArray();
        _images = _wisps.Select(w => w.GetComponent<Image>()).ToArray();
        Apply();
    }

    protected override void Update()
    {
        _clock += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        for (int i = 0; i < _wisps.Length; i++)
        {
            float phase = _Seconds > 0 ? (_clock / _Seconds + i / (float)_wisps.Length) % 1f : 0f;
            float sway = MathF.Sin((phase * 2f + i * 0.37f) * MathF.Tau) * _Sway;
            _wisps[i].AnchoredPosition = new Vector2(sway, phase * _Height);
            float s = _ScaleFrom + (_ScaleTo - _ScaleFrom) * phase;
            _wisps[i].Transform.LocalScale = new Vector3(s, s, 1);
            if (_images[i] is { } image) image.Color = image.Color with { A = _Alpha * MathF.Sin(phase * MathF.PI) };
        }
    }
}
