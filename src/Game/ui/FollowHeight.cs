using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// Draws a picture on a canvas at the height its object has in the scene: the picture moves up or down by
/// <see cref="_UnitsPerMetre"/> canvas units for each metre the object's position moves (the finale's nun
/// sinking into the floor).
/// </summary>
public class FollowHeight : Behaviour
{
    public float _UnitsPerMetre = 60;
    private Vector2 _start;
    private float _startHeight;
    private RectTransform? _rect;

    protected override void Start()
    {
        _rect = GetComponent<RectTransform>();
        if (_rect != null) _start = _rect.AnchoredPosition;
        _startHeight = Transform.Position.Y;
    }

    protected override void LateUpdate()
    {
        if (_rect != null) _rect.AnchoredPosition = _start + new Vector2(0, (Transform.Position.Y - _startHeight) * _UnitsPerMetre);
    }
}
