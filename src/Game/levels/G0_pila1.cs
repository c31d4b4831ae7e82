using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// A saw switch: a volume across the saw corridor. Walking into the "on" volume starts both saws, into
/// the "off" volume stops them; an "off" volume also stops them when the scene starts. The blades'
/// death zones do the harm; this only moves them.
/// </summary>
public class G0_pila1 : Behaviour
{
    /// <summary>Entering starts the saws (scene setting).</summary>
    public bool _TriggerON;
    /// <summary>Entering stops the saws, and they stand still from the start (scene setting).</summary>
    public bool _TriggerOFF;
    /// <summary>The two saws' travel (scene settings).</summary>
    public Animator? _Pila1;
    public Animator? _Pila2;
    /// <summary>The two blades' spinning (scene settings).</summary>
    public Animator? _Pila1rot;
    public Animator? _Pila2rot;

    protected override void Start()
    {
        if (_TriggerOFF) SetSaws(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        if (_TriggerON) SetSaws(true);
        if (_TriggerOFF) SetSaws(false);
    }

    private void SetSaws(bool on)
    {
        if (_Pila1 != null) _Pila1.Enabled = on;
        if (_Pila2 != null) _Pila2.Enabled = on;
        if (_Pila1rot != null) _Pila1rot.Enabled = on;
        if (_Pila2rot != null) _Pila2rot.Enabled = on;
    }
}
