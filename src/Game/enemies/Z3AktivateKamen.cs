using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>The skeleton spawner of the third challenge zone: releases three skeletons as soon as it starts and never removes them.</summary>
public class Z3AktivateKamen : Behaviour
{
    /// <summary>Every object tagged "Bots".</summary>
    public GameObject[] _Spawn = [];
    public GameObject? _Skelet1;
    public GameObject? _Skelet2;
    public GameObject? _Skelet3;

    protected override void Start()
    {
        _Spawn = Scene.FindGameObjectsWithTag("Bots");
        _Skelet1 = SkeletRelease.One(Engine, _Spawn);
        _Skelet2 = SkeletRelease.One(Engine, _Spawn);
        _Skelet3 = SkeletRelease.One(Engine, _Spawn);
    }
}
