using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>A skeleton spawner that releases one skeleton as soon as it starts and never removes it.</summary>
public class RR_KamenAktivate : Behaviour
{
    /// <summary>Every object tagged "Bots".</summary>
    public GameObject[] _Spawn = [];
    public GameObject? _Skelet1;

    protected override void Start()
    {
        _Spawn = Scene.FindGameObjectsWithTag("Bots");
        _Skelet1 = SkeletRelease.One(Engine, _Spawn);
    }
}
