using System.Collections;
using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// A death zone: a trigger volume on a trap's blade, arrow or spear. The player who enters it dies (the
/// death camera tumbles forward, the screen runs with blood, he screams, a carried Stone of Power goes
/// back, and 5 s later the death panel opens); a skeleton that enters it falls apart.
/// </summary>
public class DeadZone : Behaviour
{
    public const string CameraPath = "Objects/CameraDead2";
    public const string BloodPath = "UI/PanelBlood";
    public const string PanelPath = "UI/PanelDead";
    public const string ScreamPath = "Sounds/Krik";
    public const string KamenPath = "Objects/Kamen";
    public const string SkeletonDeathPath = "Objects/SkeletDeath";
    /// <summary>Seconds from the death to the death panel.</summary>
    public const float PanelDelay = 5f;
    /// <summary>The push that makes the death camera tumble forward (newtons over one physics step).</summary>
    public const float CameraPush = 10f;

    /// <summary>The death camera this zone spawned.</summary>
    public GameObject? _CameraDead2;
    /// <summary>The blood overlay this zone spawned.</summary>
    public GameObject? _BloodCanvas;

    private bool _panelPending;
    private float _panelDue;

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.GameObject;
        if (body.CompareTag("Player") && !VariblesGlobal._PlayerDead) Kill(body.Transform);
        if (body.CompareTag("Skeleton")) BreakSkeleton(body);
    }

    private void Kill(Transform player)
    {
        VariblesGlobal._PlayerDead = true;

        _CameraDead2 = Engine.Instantiate(Engine.Assets.LoadTemplate(CameraPath), player.Position + Vector3.UnitY, player.Rotation);
        _CameraDead2.GetComponent<Rigidbody>()?.AddForce(player.Forward * CameraPush, ForceMode.Force);

        _BloodCanvas = ItemActions.SpawnOnCanvas(Engine, BloodPath);
        Engine.Spawn(ScreamPath);
        ReturnKamen(Engine);
        StartCoroutine("ShowPanelDead");
    }

    /// <summary>
    /// Takes back a Stone of Power the player carries in this zone: the count drops and the stone lies
    /// again at "SpawnKamen", to be taken anew. (The skeletons' kill does the same.)
    /// </summary>
    public static void ReturnKamen(Runtime engine)
    {
        if (!VariblesGlobal._KamenGive) return;
        VariblesGlobal._KamenGive = false;
        VariblesGlobal._InventarKamen -= 1;
        var place = engine.Scene.Find("SpawnKamen");
        if (place != null) engine.Spawn(KamenPath, place.Transform.Position);
        else engine.Log.Warning($"{engine.Scene.Name}: no object \"SpawnKamen\" to put the Stone of Power back");
    }

    private IEnumerator ShowPanelDead()
    {
        _panelPending = true;
        _panelDue = Time.Time + PanelDelay;
        yield return new WaitForSeconds(PanelDelay);
        OpenPanel(Engine, _CameraDead2, _BloodCanvas);
        _panelPending = false;
    }

    private static void OpenPanel(Runtime engine, GameObject? camera, GameObject? blood)
    {
        ItemActions.SpawnOnCanvas(engine, PanelPath);
        ItemActions.Remove(camera);
        ItemActions.Remove(blood);
    }

    protected override void OnDisable()
    {
        if (!_panelPending) return;
        _panelPending = false;
        // the zone went before the panel opened (an arrow that ends, a blade switched off): the rest of
        // the wait goes on without it, so that the player is not left dead without a panel
        DeathPanelWait.HandOver(Engine, _CameraDead2, _BloodCanvas, _panelDue - Time.Time, returnKamen: false);
    }

    private void BreakSkeleton(GameObject body)
    {
        // the tag may sit on a part of the skeleton: the whole skeleton goes
        var skeleton = body.Transform;
        while (skeleton.Parent != null && skeleton.Parent.GameObject.CompareTag("Skeleton")) skeleton = skeleton.Parent;
        Engine.Spawn(SkeletonDeathPath, skeleton.Position);
        ItemActions.Remove(skeleton.GameObject);
    }
}
