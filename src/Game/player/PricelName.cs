using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The name under the crosshair: while the player's ray reaches a thing he can pick up, a small plate
/// below the cross names it in his language, with the key that takes it on a desktop ("E — Rope"); on a
/// phone the hand button takes it, so the plate shows the name alone.
/// </summary>
public sealed class PricelName : Behaviour
{
    /// <summary>The plate (shown only while it names something).</summary>
    public GameObject? _Plate;
    /// <summary>The label on the plate.</summary>
    public Text? _Label;
    /// <summary>The key that uses what is aimed at, shown before the name on a desktop.</summary>
    public string _Key = "E";

    private Player? _player;

    /// <summary>What the plate says now, or an empty text while it is hidden.</summary>
    public string Shown { get; private set; } = "";

    protected override void Start() => Show(null);

    protected override void LateUpdate()
    {
        if (_player == null || _player.GameObject.IsRemoved) _player = Scene.FindObjectOfType<Player>();
        string? name = null;
        if (_player != null && VariblesGlobal._AccessClick && !VariblesGlobal._PlayerDead && _player._Hit.Collider != null)
            name = ItemNames.Of(_player._Hit.GameObject);
        Show(name);
    }

    private void Show(string? name)
    {
        string text = string.IsNullOrEmpty(name) ? "" : ObjectsGL._Device == "mobile" ? name : $"{_Key} — {name}";
        Shown = text;
        if (_Label != null && _Label.Content != text) _Label.Content = text;
        bool on = text.Length > 0;
        if (_Plate != null && _Plate.ActiveSelf != on) _Plate.SetActive(on);
    }
}
