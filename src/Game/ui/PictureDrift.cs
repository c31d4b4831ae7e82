using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Slowly enlarges a still picture while it is shown, so that a story panel does not stand dead still.</summary>
public class PictureDrift : Behaviour
{
    /// <summary>Scale when the picture appears and after <see cref="_Seconds"/>.</summary>
    public float _From = 1f, _To = 1.08f;
    public float _Seconds = 10f;
    private float _elapsed;

    protected override void OnEnable()
    {
        _elapsed = 0;
        Apply();
    }

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        float t = _Seconds > 0 ? Math.Clamp(_elapsed / _Seconds, 0f, 1f) : 1f;
        float s = _From + (_To - _From) * t;
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
