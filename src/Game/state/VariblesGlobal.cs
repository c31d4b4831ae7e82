using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The state of the running game that outlives a scene: progress, inventory, per-life flags, the click
/// hand-shake, potion timers and the current canvas. Every behaviour reads and writes the fields
/// directly on the main thread. <see cref="SaveController"/> keeps part of it in the save store.
/// </summary>
public static class VariblesGlobal
{
    /// <summary>Look-stick drag flag, cleared by the controller after each look update.</summary>
    public static bool _Moved = false;
    /// <summary>Look sensitivity (saved). A fresh process and a new game use 2; an empty save loads 1.</summary>
    public static float _Sensitivity = 2;
    /// <summary>The player is out of play (backpack open, book read): he does not move and is not noticed.</summary>
    public static bool _PlayerHide = false;
    /// <summary>The concealment potion is in effect.</summary>
    public static bool _PlayerHideZelie = false;
    /// <summary>The player has been killed and not yet revived.</summary>
    public static bool _PlayerDead = false;
    /// <summary>Spawn point for the next start of "Game0"; empty means "SpawnPlayer".</summary>
    public static string _NameSpawnNewScene = "";
    /// <summary>Enemy pause: the nun and the skeletons stop while it is true.</summary>
    public static bool _PauseGame = false;
    /// <summary>The canvas of the current scene, under which panels, toasts and overlays are placed.</summary>
    public static GameObject? _Canvas = null;
    /// <summary>Graphics quality: 1 high, 0 low.</summary>
    public static int _QualityGraphics = 1;
    /// <summary>The interaction ray hits an interactable object this frame.</summary>
    public static bool _AccessClick = false;
    /// <summary>A pending click, consumed by the next frame whose ray hits an interactable object.</summary>
    public static bool _ActionClick = false;
    /// <summary>Difficulty (saved): -1 none chosen, 0 easy, 1 normal, 2 hard.</summary>
    public static int _GameMode = -1;
    /// <summary>Language override of the game text table; empty selects the system language.</summary>
    public static string SelectLanguage = "";

    // Inventory counts (all saved).
    public static int _InventarWood = 0;
    public static int _InventarStone = 0;
    public static int _InventarRope = 0;
    public static int _InventarPick = 0;
    public static int _InventarB1 = 0;
    public static int _InventarB2 = 0;
    public static int _InventarB3 = 0;
    public static int _InventarBomb = 0;
    public static int _InventarSpeed = 0;
    public static int _InventarSuper = 0;
    public static int _InventarBone = 0;
    public static int _InventarAxe = 0;
    public static int _InventarCherep = 0;
    public static int _InventarKamen = 0;
    public static int _InventarKey = 0;
    public static int _InventarBook = 0;

    // World flags of the pickups, indexed by their _Index: true while the object lies in the world.
    /// <summary>Board pickups (not saved).</summary>
    public static bool[] __Wood = GameState.AllTrue(GameState.SmallFlags);
    /// <summary>Stone pickups (not saved).</summary>
    public static bool[] __Stone = GameState.AllTrue(GameState.SmallFlags);
    public static bool[] __Rope = GameState.AllTrue(GameState.SmallFlags);
    public static bool[] __Bone = GameState.AllTrue(GameState.SmallFlags);
    /// <summary>Teardrop Potion pickups.</summary>
    public static bool[] __B1 = GameState.AllTrue(GameState.LargeFlags);
    /// <summary>Scream Potion pickups.</summary>
    public static bool[] __B2 = GameState.AllTrue(GameState.LargeFlags);
    /// <summary>Potion of Souls pickups.</summary>
    public static bool[] __B3 = GameState.AllTrue(GameState.LargeFlags);

    /// <summary>What the player holds: "", "StoneDrop", "Bomb", "Axe", "Pick" or another item's name.</summary>
    public static string _SelectWeapon = "";
    /// <summary>Stones of Power laid on the church podiums, 0..4.</summary>
    public static int _AktivateKamen = 0;
    /// <summary>1 once the zone's Stone of Power has been carried out through the zone's exit.</summary>
    public static int _Zona1KamenState = 0;
    public static int _Zona2KamenState = 0;
    public static int _Zona3KamenState = 0;
    public static int _Zona4KamenState = 0;
    /// <summary>The player holds a Stone of Power picked up during this zone visit.</summary>
    public static bool _KamenGive = false;
    /// <summary>1 once the Ossuary Key has been taken.</summary>
    public static int _KeyMainState = 0;
    /// <summary>1 once the Book of Spells has been taken.</summary>
    public static int _BookState = 0;
    /// <summary>Reading progress of the Book of Spells in percent (not saved).</summary>
    public static float _BookReadProgress = 0;
    /// <summary>One flag per boarded wall, indexed by its _Index: true while it stands.</summary>
    public static bool[] __WallWoods = GameState.AllTrue(GameState.LargeFlags);
    /// <summary>Seconds of Speed Potion effect left; keeps counting below zero.</summary>
    public static float _TimerSpeed = 0;
    /// <summary>Seconds of Concealment Potion effect left; keeps counting below zero.</summary>
    public static float _TimerHide = 0;
    /// <summary>Answer on the consent screen: 0 accepted, 1 declined.</summary>
    public static int _Policy = 0;
    /// <summary>Reachability flag (not consulted).</summary>
    public static bool _Internet = true;
}
