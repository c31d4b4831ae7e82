// Stand-ins for engine components that are being written on other branches (physics, interface).
// They carry just what the game's first behaviours and placeholder assets use. Delete this file once
// the engine's own CharacterController, Canvas, RectTransform, Text and Image are in.
using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

public sealed class CharacterController : Collider
{
    public float Height { get; set; } = 2f;
    public float Radius { get; set; } = 0.4f;
}

public sealed class Canvas : Component
{
    public int SortingOrder { get; set; }
}

public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
}

public sealed class Text : Component
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 14;
    public Color Color { get; set; } = new(1, 1, 1, 1);
    public string Alignment { get; set; } = "Center";
    public string Font { get; set; } = "";
}

public sealed class Image : Component
{
    public Color Color { get; set; } = new(1, 1, 1, 1);
}
