using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The skeleton spawner of the first challenge zone: two skeletons are out while the player carries the
/// zone's Stone of Power; when he loses it (a death puts it back) they go, and taking it again releases a
/// fresh set.
/// </summary>
public class Z1_ActivateKamen : Behaviour
{
    /// <summary>0 no skeletons out, 1 released.</summary>
    public int _State;
    /// <summary>Seconds since the spawner started.</summary>
    public float _TimerUpdate;
    /// <summary>Every object tagged "Bots".</summary>
    public GameObject[] _Spawn = [];
    public GameObject? _Skelet1;
    public GameObject? _Skelet2;

    protected override void Start() => _Spawn = Scene.FindGameObjectsWithTag("Bots");

    protected override void Update()
    {
        _TimerUpdate += Time.DeltaTime;
        if (_TimerUpdate <= 0.2f) return;
        if (VariblesGlobal._KamenGive && _State == 0)
        {
            _State = 1;
            _Skelet1 = SkeletRelease.One(Engine, _Spawn);
            _Skelet2 = SkeletRelease.One(Engine, _Spawn);
        }
        if (!VariblesGlobal._KamenGive && _State == 1)
        {
            _State = 0;
            ItemActions.Remove(_Skelet1);
            ItemActions.Remove(_Skelet2);
        }
    }
}
