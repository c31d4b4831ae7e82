using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// A bridge of the chasm, moved by its own animator (which the bridge button switches on). Once the
/// bridge has come to rest in place its deck joins the enemies' walkway; while it moves, or before the
/// button was pressed, it is no part of it.
/// </summary>
public class G2_most : Behaviour
{
    /// <summary>The bridge's animator (scene setting; the one on this object when left empty).</summary>
    public Animator? _Animator;

    /// <summary>True while the bridge lies in place and carries the walkway.</summary>
    public bool _InPlace;

    protected override void Start()
    {
        _Animator ??= GetComponent<Animator>();
        GameObject.IsStatic = false;
    }

    protected override void Update()
    {
        bool inPlace = _Animator is { Enabled: true, StateFinished: true };
        if (inPlace == _InPlace) return;
        _InPlace = inPlace;
        GameObject.IsStatic = inPlace; // the navigation mesh is built from static geometry
        Engine.Navigation.Invalidate();
    }
}
