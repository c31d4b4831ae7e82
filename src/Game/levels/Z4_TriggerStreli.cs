using System.Collections;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>An arrow trap of the mill: a volume that looses one volley when the player first walks in.</summary>
public class Z4_TriggerStreli : Behaviour
{
    /// <summary>The arrows' flight (scene setting).</summary>
    public Animator? _Streli;
    /// <summary>Sounds copied when the trap fires: the first at once, the second 0.1 s later (scene settings).</summary>
    public GameObject? _PrefabSound;
    public GameObject? _PrefabSound2;
    /// <summary>0 until the trap fired, then 1.</summary>
    public int _State;

    protected override void Start() => ArrowVolley.Arm(_Streli);

    protected override void OnTriggerEnter(Collider other)
    {
        if (ArrowVolley.TryFire(this, other, ref _State, _Streli, _PrefabSound)) StartCoroutine(_StartProcess());
    }

    /// <summary>After 0.1 s, the second sound.</summary>
    public IEnumerator _StartProcess() => ArrowVolley.SecondSound(this, _PrefabSound2);
}
