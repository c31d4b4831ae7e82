using System.Collections;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The rest of a death's wait for its panel, carried by an object of its own once the killer that began
/// it is gone (a death zone that ends, a skeleton that falls apart in a death zone or is taken away by its
/// spawner): a player killed is never left dead without the death panel.
/// </summary>
public sealed class DeathPanelWait : Behaviour
{
    private GameObject? _camera;
    private GameObject? _blood;
    private float _wait;
    private bool _returnKamen;

    /// <summary>
    /// Takes over: <paramref name="wait"/> more seconds (scaled time), then — if the player is still dead —
    /// the Stone of Power goes back when <paramref name="returnKamen"/>, the death panel opens and the death
    /// camera and blood overlay go. A camera that hung on the killer is set loose to fall on its own.
    /// Nothing is handed over when the scene itself ends.
    /// </summary>
    public static void HandOver(Runtime engine, GameObject? camera, GameObject? blood, float wait, bool returnKamen)
    {
        // the scene itself ends (its canvas is gone): the next one starts with the player alive
        if (VariblesGlobal._Canvas is not { IsRemoved: false }) return;
        if (camera is { IsRemoved: false } && camera.Transform.Parent != null)
        {
            camera.Transform.SetParent(null, keepWorld: true);
            if (camera.GetComponent<Rigidbody>() is { } body) body.IsKinematic = false;
        }
        var carrier = engine.Create("DeathPanelWait");
        var w = carrier.AddComponent<DeathPanelWait>();
        w._camera = camera;
        w._blood = blood;
        w._wait = MathF.Max(0f, wait);
        w._returnKamen = returnKamen;
    }

    protected override void Start() => StartCoroutine(Finish());

    private IEnumerator Finish()
    {
        yield return new WaitForSeconds(_wait);
        if (VariblesGlobal._PlayerDead)
        {
            if (_returnKamen) DeadZone.ReturnKamen(Engine);
            ItemActions.SpawnOnCanvas(Engine, DeadZone.PanelPath);
        }
        ItemActions.Remove(_camera);
        ItemActions.Remove(_blood);
        ItemActions.Remove(GameObject);
    }
}
