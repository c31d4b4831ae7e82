using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// A spear trap: the spears thrust every time the player walks into the volume, until a thrown stone
/// sets them off; that thrust is their last.
/// </summary>
public class Z4_BoxKopiyaTrigger : Behaviour
{
    /// <summary>The spears' thrust (scene setting).</summary>
    public Animator? _Kopiya;
    /// <summary>1 once a thrown stone has set the trap off; 0 before.</summary>
    public int _State;

    protected override void Start()
    {
        if (_Kopiya != null) _Kopiya.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_State != 0) return;
        var o = other.GameObject;
        if (o.CompareTag("Player")) Thrust();
        else if (o.CompareTag("Stone"))
        {
            _State = 1;
            Thrust();
        }
    }

    // switched on again after the last thrust switched it off, the animator plays the thrust from its
    // start; while a thrust is still under way it simply goes on
    private void Thrust()
    {
        if (_Kopiya != null) _Kopiya.Enabled = true;
    }
}
