using System.Collections;
using Morrowveil.Engine;
using Morrowveil.Engine.Save;

namespace Morrowveil.Game;

/// <summary>
/// The main menu: a new game (reset, then the difficulty screen), continuing the saved game straight into
/// the church, and the three web links. The continue button shows only when the save holds a game.
/// </summary>
public class PanelMain : Behaviour
{
    /// <summary>Label of the new-game button.</summary>
    public Text? _TextPlay;
    /// <summary>Label of the continue button.</summary>
    public Text? _TextContinue;
    /// <summary>The version line (not touched here).</summary>
    public Text? _TextVersion;
    /// <summary>Not used.</summary>
    public GameObject? _LoadPanel;
    /// <summary>Not used: the canvas is found by name.</summary>
    public GameObject? _Canvas;
    /// <summary>The continue button.</summary>
    public GameObject? _ButtonContinue;

    /// <summary>The save key whose presence means there is a game to continue.</summary>
    public const string SavedGameKey = "_GameMode";

    /// <summary>Seconds the loading screen shows before the next scene.</summary>
    public const float LoadingSeconds = 1f;

    protected override void Start()
    {
        VariblesGlobal._Canvas = Scene.Find("Canvas");
        if (_TextPlay != null) _TextPlay.Content = GlobalText._t45;
        if (_TextContinue != null) _TextContinue.Content = GlobalText._t54;
        _ButtonContinue?.SetActive(false);
        SaveController._Setup();
        // a player expects to go on with a saved game: the button shows when the store holds one
        if (HasSavedGame()) _ButtonContinue?.SetActive(true);
    }

    private bool HasSavedGame()
    {
        try
        {
            return SaveController.Store.KeyExists(SavedGameKey);
        }
        catch (Exception ex) when (ex is SaveStoreException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // an unreadable save cannot be continued; a new game will overwrite it
            Log.Warning($"the saved game cannot be read, so it cannot be continued: {ex.Message}");
            return false;
        }
    }

    /// <summary>New-game button.</summary>
    public void _StartGame()
    {
        _ResetGame();
        VariblesGlobal._QualityGraphics = 1;
        FrontEnd.SpawnUnder(Engine, FrontEnd.PanelLoading, VariblesGlobal._Canvas);
        StartCoroutine(LoadSceneWait("GameMode"));
    }

    /// <summary>Continue button: loads the saved game and goes straight into the church.</summary>
    public void _ContinueGame()
    {
        try
        {
            SaveController._LoadData();
        }
        catch (Exception ex) when (ex is SaveStoreException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the saved game cannot be read: {ex.Message}");
            _ButtonContinue?.SetActive(false);
            return;
        }
        VariblesGlobal._QualityGraphics = 1;
        // the church arrival of a zone left earlier in this run is not part of the save: a continued game
        // begins at "SpawnPlayer", as it does after a restart
        VariblesGlobal._NameSpawnNewScene = "";
        FrontEnd.SpawnUnder(Engine, FrontEnd.PanelLoading, VariblesGlobal._Canvas);
        StartCoroutine(LoadSceneWait("Game0"));
    }

    /// <summary>
    /// Puts the progress of a new game in memory: sensitivity, every count, the stones, key and book, every
    /// pickup and wooden wall back in the world, and every puzzle and door unsolved. The difficulty, the
    /// graphics choice, the item in hand and the potion timers are left alone; the next save writes it.
    /// </summary>
    public void _ResetGame()
    {
        VariblesGlobal._Sensitivity = 2.0f;

        GameState.ClearInventory();

        VariblesGlobal._AktivateKamen = 0;
        VariblesGlobal._Zona1KamenState = 0;
        VariblesGlobal._Zona2KamenState = 0;
        VariblesGlobal._Zona3KamenState = 0;
        VariblesGlobal._Zona4KamenState = 0;
        VariblesGlobal._KamenGive = false;
        VariblesGlobal._KeyMainState = 0;
        VariblesGlobal._BookState = 0;
        VariblesGlobal._BookReadProgress = 0.0f;

        Array.Fill(VariblesGlobal.__Wood, true);
        Array.Fill(VariblesGlobal.__Stone, true);
        Array.Fill(VariblesGlobal.__Rope, true);
        Array.Fill(VariblesGlobal.__Bone, true);
        Array.Fill(VariblesGlobal.__B1, true);
        Array.Fill(VariblesGlobal.__B2, true);
        Array.Fill(VariblesGlobal.__B3, true);
        Array.Fill(VariblesGlobal.__WallWoods, true);

        PuzzleStates.ResetAll();

        // a zone visited before leaves the church arrival it came back by: a new game begins at "SpawnPlayer"
        VariblesGlobal._NameSpawnNewScene = "";
    }

    /// <summary>Video-channel link.</summary>
    public void _Youtube() => FrontEnd.Open(Engine, LinkSettings.VideoChannel);

    /// <summary>Social-media link.</summary>
    public void _Instagram() => FrontEnd.Open(Engine, LinkSettings.Profile);

    /// <summary>Store-page link.</summary>
    public void _RateGame() => FrontEnd.Open(Engine, LinkSettings.StorePage);

    private IEnumerator LoadSceneWait(string _name)
    {
        yield return new WaitForSeconds(LoadingSeconds);
        Engine.LoadScene(_name);
    }
}
