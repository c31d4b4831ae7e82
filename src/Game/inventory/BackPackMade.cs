using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// Shows on the backpack what the last craft made: a ring and "+1" on the new item's picture, pulsing
/// for a moment of real time (the game stands still while the backpack is open).
/// </summary>
public class BackPackMade : Behaviour
{
    /// <summary>The ring with its "+1" (set in the panel asset); hidden until a craft makes something.</summary>
    public GameObject? _Made;

    /// <summary>Seconds the ring stays.</summary>
    public const float Seconds = 2.5f;

    private float _left;

    /// <summary>Whether the ring shows now.</summary>
    public bool Showing => _left > 0 && _Made is { ActiveSelf: true };

    protected override void Start()
    {
        if (_left <= 0) _Made?.SetActive(false);
    }

    /// <summary>Rings <paramref name="picture"/>, the item just made.</summary>
    public void _Show(Image? picture)
    {
        if (_Made == null || picture == null) return;
        _Made.Transform.SetParent(picture.Transform.Parent ?? picture.Transform, keepWorld: false);
        _Made.SetActive(true);
        _left = Seconds;
    }

    protected override void Update()
    {
        if (_left <= 0 || _Made == null) return;
        _left -= Time.UnscaledDeltaTime;
        float pulse = 1f + 0.06f * MathF.Sin((Seconds - _left) * 9f);
        _Made.Transform.LocalScale = new System.Numerics.Vector3(pulse, pulse, 1);
        if (_left <= 0) _Made.SetActive(false);
    }
}
