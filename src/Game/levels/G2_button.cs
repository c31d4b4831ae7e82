using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The bridge button of the chasm: pressed by hand or hit by a thrown stone (tag "Stone"), it sets both
/// bridges moving into place and clunks. The player's body does not press it. Once pressed it stays
/// pressed while the app runs: the next visit starts with the bridges swinging into place again.
/// </summary>
public class G2_button : Behaviour
{
    /// <summary>The two bridges' animators (scene settings).</summary>
    public Animator? _Most1;
    public Animator? _Most2;
    /// <summary>Sound object copied on every press (scene setting).</summary>
    public GameObject? _PrefabSound;

    /// <summary>1 once the button was pressed; kept across scene loads, not saved, cleared by a new game.</summary>
    public static int _State = 0;

    protected override void Start()
    {
        if (_State == 1)
        {
            _ActionClick();
            return;
        }
        if (_Most1 != null) _Most1.Enabled = false;
        if (_Most2 != null) _Most2.Enabled = false;
    }

    /// <summary>A press: every press plays both bridges again from their start and clunks.</summary>
    public void _ActionClick()
    {
        _State = 1;
        Replay(_Most1);
        Replay(_Most2);
        if (_PrefabSound != null) Engine.Instantiate(_PrefabSound, Transform.Position, Quaternion.Identity);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("Stone")) _ActionClick();
    }

    // enabling an animator plays it from its start; one already running is started over
    private static void Replay(Animator? animator)
    {
        if (animator == null) return;
        animator.Enabled = false;
        animator.Enabled = true;
    }
}
