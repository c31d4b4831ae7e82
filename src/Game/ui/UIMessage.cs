using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// A toast: one line of text on the current canvas that removes itself after <see cref="_TimerDestroy"/>
/// seconds of real time, so it also runs out while the game stands still. Spawn "UI/Message" and set
/// <see cref="_String"/> in the same frame. Toasts shown together stack upwards, each in the lowest free
/// row, so that none covers another.
/// </summary>
public partial class UIMessage : Behaviour
{
    /// <summary>The label that shows the message (set on the asset).</summary>
    public Text? _Text;
    /// <summary>The message; set by the caller right after spawning.</summary>
    public string _String = "";
    /// <summary>Seconds until the toast removes itself.</summary>
    public float _TimerDestroy = 5;

    /// <summary>Vertical distance between stacked toasts, in canvas units (the box height plus a gap).</summary>
    public float _RowSpacing = 68;

    private int _row = -1;

    /// <summary>The stacking row this toast took when it started (0 the lowest), or -1 before.</summary>
    public int Row => _row;

    protected override void Start()
    {
        if (VariblesGlobal._Canvas != null)
            Transform.SetParent(VariblesGlobal._Canvas.Transform, keepWorld: false);
        if (_Text != null)
            _Text.Content = _String ?? "";

        var taken = new HashSet<int>();
        foreach (var other in Scene.FindObjectsOfType<UIMessage>())
            if (other != this && other._row >= 0 && !other.GameObject.IsRemoved)
                taken.Add(other._row);
        _row = 0;
        while (taken.Contains(_row)) _row++;
        if (GetComponent<RectTransform>() is { } rect)
            rect.AnchoredPosition += new Vector2(0, _row * _RowSpacing);
    }

    protected override void Update()
    {
        _TimerDestroy -= Time.UnscaledDeltaTime;
        if (_TimerDestroy <= 0)
        {
            GameObject.SetActive(false);
            Destroy(GameObject);
        }
    }
}
