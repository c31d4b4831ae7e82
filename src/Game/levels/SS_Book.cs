using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The lectern of the Book of Spells in the battle hall of the cellar. The first use with the book in the
/// backpack lays it there and starts the last battle: the battle music, the hall's gates, the revival
/// point inside the hall and, on normal and hard, the nun. Every later use starts the battle again and
/// opens the reading panel. Every start of the scene finds the battle off, the book laid or not.
/// </summary>
public class SS_Book : Behaviour
{
    /// <summary>The see-through look of the book before it is laid (scene setting).</summary>
    public Material? _MaterialTransparent;
    /// <summary>The look of the laid book (scene setting).</summary>
    public Material? _MaterialDefault;
    /// <summary>Renderer of the book on the lectern (scene setting).</summary>
    public MeshRenderer? _Renderer;
    /// <summary>0 until the book is laid, then 1; kept for as long as the game runs, cleared by a new game.</summary>
    public static int _State = 0;
    /// <summary>The nun of the battle (scene setting).</summary>
    public GameObject? _Nun;
    /// <summary>The gates that close the hall during the battle (scene setting).</summary>
    public GameObject? _Vorota;
    /// <summary>The scene's revival point "SpawnPlayer" (scene setting).</summary>
    public GameObject? _SpawnPlayer;
    /// <summary>Where the revival point moves when the battle starts (scene setting).</summary>
    public GameObject? _SpawnPlayer2;
    /// <summary>The cellar's normal background sound (scene setting).</summary>
    public GameObject? _BgSound;
    /// <summary>The battle music (scene setting).</summary>
    public GameObject? _BgSoundBattle;

    /// <summary>The reading panel.</summary>
    public const string PanelPath = "UI/BookRead";

    protected override void Start()
    {
        if (_Renderer != null) _Renderer.Material = _State == 1 ? _MaterialDefault : _MaterialTransparent;
        _Nun?.SetActive(false);
        _Vorota?.SetActive(false);
        _BgSound?.SetActive(true);
        _BgSoundBattle?.SetActive(false);
    }

    public void _ActionClick()
    {
        if (_State == 1)
        {
            // a battle begun again after the scene started anew is the same battle: music, and the revival
            // point inside the gates, or a player who dies would come back outside them
            BattleMusic();
            MoveSpawnPoint();
            if (VariblesGlobal._GameMode != 0) _Nun?.SetActive(true);
            _Vorota?.SetActive(true);
            ItemActions.SpawnOnCanvas(Engine, PanelPath);
            return;
        }

        if (VariblesGlobal._InventarBook >= 1)
        {
            BattleMusic();
            MoveSpawnPoint();
            if (_Renderer != null) _Renderer.Material = _MaterialDefault;
            _State = 1;
            if (VariblesGlobal._GameMode != 0) _Nun?.SetActive(true);
            _Vorota?.SetActive(true);
            return;
        }

        ItemActions.Toast(Engine, GlobalText._t17);
    }

    private void BattleMusic()
    {
        _BgSound?.SetActive(false);
        _BgSoundBattle?.SetActive(true);
    }

    private void MoveSpawnPoint()
    {
        if (_SpawnPlayer != null && _SpawnPlayer2 != null)
            _SpawnPlayer.Transform.Position = _SpawnPlayer2.Transform.Position;
    }
}
