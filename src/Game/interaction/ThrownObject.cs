using System.Collections;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Something thrown from the hand: pushed forward once when it starts, gone 4 s later.</summary>
public abstract class ThrownObject : Behaviour
{
    /// <summary>The push, in newtons over one physics step, along the object's own forward direction.</summary>
    public const float ThrowForce = 1000f;
    /// <summary>Seconds a thrown object lives.</summary>
    public const float Lifetime = 4f;

    /// <summary>The physics body of the thrown object (set in its asset).</summary>
    public Rigidbody? _Rigidbody;

    protected override void Start()
    {
        _Rigidbody?.AddForce(Transform.Forward * ThrowForce, ForceMode.Force);
        StartCoroutine(DestroyLater());
    }

    private IEnumerator DestroyLater()
    {
        yield return new WaitForSeconds(Lifetime);
        _Destroy();
    }

    /// <summary>Ends the thrown object wherever it lies.</summary>
    public void _Destroy() => ItemActions.Remove(GameObject);
}
