using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>A hiding place of the church: entering it makes the nun forget the player.</summary>
public class G0_HideZone : Behaviour
{
    /// <summary>The nun's object, looked up at each entry.</summary>
    public GameObject? _NUN;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        _NUN = Scene.Find("NUN");
        if (_NUN?.GetComponent<Nun>() is { } nun) nun._SeePlayerTimer = 0;
    }
}
