using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The start-up of a play scene: spawns the canvas and the player, lights the scene, clears the per-life
/// flags, puts the player on the spawn point, places the zone's Stone of Power while it is still in the
/// zone, captures the cursor on keyboard-and-mouse devices and saves. In the church it also drives the
/// nun's periodic teleport.
/// </summary>
public partial class LoadGame : Behaviour
{
    /// <summary>The canvas spawned from "UI/Canvas".</summary>
    public GameObject? _Canvas;
    /// <summary>The Stone of Power placed in a challenge zone (scene setting).</summary>
    public GameObject? _PrefabKamen;
    /// <summary>Name of the active scene.</summary>
    public string _NameScene = "";
    /// <summary>The nun "NUN", or none.</summary>
    public GameObject? _Nun;
    /// <summary>The player spawned from "UI/FPSController".</summary>
    public GameObject? _Player;
    /// <summary>All objects tagged "Bots": the nun's spawn and patrol points.</summary>
    public GameObject[] _Spawn = [];
    /// <summary>Seconds until the next teleport check.</summary>
    public float _Game0_Timer1;
    /// <summary>Interval of the nun's teleport, in seconds (scene setting).</summary>
    public float _Game0_Timer1_Setup = 60;
    /// <summary>Position of the spawn point used.</summary>
    public Vector3 _SpawnPlayer;

    /// <summary>Raised above the spawn point so that the player's capsule starts clear of the floor.</summary>
    public const float SpawnHeight = 1.5f;

    protected override void Start()
    {
        VariblesGlobal._PauseGame = false;
        _Canvas = Engine.Spawn("UI/Canvas");
        _Player = Engine.Spawn("UI/FPSController");
        Scene.Render.AmbientLight = new Color(1, 1, 1, 1);
        VariblesGlobal._KamenGive = false;
        Scene.Render.Fog = true;
        VariblesGlobal._Canvas = _Canvas;
        VariblesGlobal._PlayerDead = false;
        VariblesGlobal._PlayerHide = false;
        VariblesGlobal._PlayerHideZelie = false;

        _NameScene = Scene.Name;
        DeathAssets.Prepare(Engine);
        _Nun = Scene.Find("NUN");
        _Spawn = Scene.FindGameObjectsWithTag("Bots");
        _Game0_Timer1 = _Game0_Timer1_Setup;

        VariblesGlobal._Canvas.SetActive(true);
        VariblesGlobal._SelectWeapon = "";

        if (ChooseSpawnPoint() is { } spawn)
        {
            _SpawnPlayer = spawn.Transform.Position;
            var controller = _Player.GetComponent<CharacterController>();
            if (controller != null) controller.Enabled = false;
            _Player.Transform.Position = _SpawnPlayer + new Vector3(0, SpawnHeight, 0);
            if (controller != null) controller.Enabled = true;
        }

        if (ZoneStoneState() == 0 && _PrefabKamen != null)
        {
            var place = Scene.Find("SpawnKamen");
            if (place != null)
                Engine.Instantiate(_PrefabKamen, place.Transform.Position, Quaternion.Identity);
            else
                Log.Warning($"{_NameScene}: no object \"SpawnKamen\" for the Stone of Power");
        }

        if (ObjectsGL._Device != "mobile")
        {
            Input.CursorLocked = true;
            Input.CursorVisible = false;
        }

        SaveController._SaveData();
    }

    /// <summary>The spawn point this scene puts the player on, or null to leave him where the asset put him.</summary>
    private GameObject? ChooseSpawnPoint()
    {
        string? name = _NameScene switch
        {
            "Game0" => VariblesGlobal._NameSpawnNewScene != "" ? VariblesGlobal._NameSpawnNewScene : "SpawnPlayer",
            "Sklep" or "Room" or "Zona1" or "Zona2" or "Zona3" or "Zona4" => "SpawnPlayer",
            _ => null,
        };
        if (name == null)
            return null;
        var spawn = Scene.Find(name);
        if (spawn == null)
            Log.Warning($"{_NameScene}: no spawn point \"{name}\"; the player stays where he was spawned");
        return spawn;
    }

    /// <summary>The stone flag of this challenge zone, or -1 outside the zones.</summary>
    private int ZoneStoneState() => _NameScene switch
    {
        "Zona1" => VariblesGlobal._Zona1KamenState,
        "Zona2" => VariblesGlobal._Zona2KamenState,
        "Zona3" => VariblesGlobal._Zona3KamenState,
        "Zona4" => VariblesGlobal._Zona4KamenState,
        _ => -1,
    };

    protected override void Update() => Game0NunTeleport();

    /// <summary>The church's periodic nun teleport, run every frame; written with the nun.</summary>
    partial void Game0NunTeleport();

    protected override void OnDestroy()
    {
        Input.CursorLocked = false;
        Input.CursorVisible = true;
    }
}
