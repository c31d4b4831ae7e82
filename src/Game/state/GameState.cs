using Morrowveil.Engine.Save;

namespace Morrowveil.Game;

/// <summary>Helpers over the game's static state: the flag array lengths, and a reset for tests.</summary>
public static class GameState
{
    /// <summary>Length of the board, stone, rope and bone flag arrays.</summary>
    public const int SmallFlags = 13;

    /// <summary>Length of the potion and boarded-wall flag arrays.</summary>
    public const int LargeFlags = 26;

    private static string? _testFolder;

    /// <summary>A new array of <paramref name="length"/> flags, all true.</summary>
    public static bool[] AllTrue(int length)
    {
        var flags = new bool[length];
        Array.Fill(flags, true);
        return flags;
    }

    /// <summary>
    /// <paramref name="flags"/> when it has <paramref name="length"/> entries, else a new array of that
    /// length holding its entries, the missing ones true.
    /// </summary>
    public static bool[] Resized(bool[] flags, int length)
    {
        if (flags.Length == length)
            return flags;
        var fixedLength = AllTrue(length);
        Array.Copy(flags, fixedLength, Math.Min(flags.Length, length));
        return fixedLength;
    }

    /// <summary>Sets every carried-item count back to 0 (a new game, and the test reset).</summary>
    public static void ClearInventory()
    {
        VariblesGlobal._InventarWood = 0;
        VariblesGlobal._InventarStone = 0;
        VariblesGlobal._InventarRope = 0;
        VariblesGlobal._InventarPick = 0;
        VariblesGlobal._InventarB1 = 0;
        VariblesGlobal._InventarB2 = 0;
        VariblesGlobal._InventarB3 = 0;
        VariblesGlobal._InventarBomb = 0;
        VariblesGlobal._InventarSpeed = 0;
        VariblesGlobal._InventarSuper = 0;
        VariblesGlobal._InventarBone = 0;
        VariblesGlobal._InventarAxe = 0;
        VariblesGlobal._InventarCherep = 0;
        VariblesGlobal._InventarKamen = 0;
        VariblesGlobal._InventarKey = 0;
        VariblesGlobal._InventarBook = 0;
    }

    /// <summary>
    /// Puts every field of <see cref="VariblesGlobal"/>, <see cref="ObjectsGL"/>, the podium flags and the
    /// other shared puzzle and door states (<see cref="PuzzleStates"/>) back to its value at process start, and points <see cref="SaveController"/> at a new, empty store
    /// in a folder of its own under the temporary folder (the previous one is deleted), logging to
    /// <paramref name="log"/>. The store uses a
    /// cheap key derivation so that tests stay quick.
    /// </summary>
    public static void ResetForTests(Morrowveil.Engine.Log? log = null)
    {
        VariblesGlobal._Moved = false;
        VariblesGlobal._Sensitivity = 2;
        VariblesGlobal._PlayerHide = false;
        VariblesGlobal._PlayerHideZelie = false;
        VariblesGlobal._PlayerDead = false;
        VariblesGlobal._NameSpawnNewScene = "";
        VariblesGlobal._PauseGame = false;
        VariblesGlobal._Canvas = null;
        VariblesGlobal._QualityGraphics = 1;
        VariblesGlobal._AccessClick = false;
        VariblesGlobal._ActionClick = false;
        VariblesGlobal._GameMode = -1;
        VariblesGlobal.SelectLanguage = "";
        ClearInventory();
        VariblesGlobal.__Wood = AllTrue(SmallFlags);
        VariblesGlobal.__Stone = AllTrue(SmallFlags);
        VariblesGlobal.__Rope = AllTrue(SmallFlags);
        VariblesGlobal.__Bone = AllTrue(SmallFlags);
        VariblesGlobal.__B1 = AllTrue(LargeFlags);
        VariblesGlobal.__B2 = AllTrue(LargeFlags);
        VariblesGlobal.__B3 = AllTrue(LargeFlags);
        VariblesGlobal._SelectWeapon = "";
        VariblesGlobal._AktivateKamen = 0;
        VariblesGlobal._Zona1KamenState = 0;
        VariblesGlobal._Zona2KamenState = 0;
        VariblesGlobal._Zona3KamenState = 0;
        VariblesGlobal._Zona4KamenState = 0;
        VariblesGlobal._KamenGive = false;
        VariblesGlobal._KeyMainState = 0;
        VariblesGlobal._BookState = 0;
        VariblesGlobal._BookReadProgress = 0;
        VariblesGlobal.__WallWoods = AllTrue(LargeFlags);
        VariblesGlobal._TimerSpeed = 0;
        VariblesGlobal._TimerHide = 0;
        VariblesGlobal._Policy = 0;
        VariblesGlobal._Internet = true;

        ObjectsGL._Policy = 0;
        ObjectsGL._AdmobBannerYandex = "demo-banner-unit-0001";
        ObjectsGL._AdmobInterYandex = "demo-interstitial-unit-0001";
        ObjectsGL._AdmobRewadYandex = "demo-rewarded-unit-0001";
        ObjectsGL.SelectLanguage = "";
        ObjectsGL._DebugAdsVorlane = false;
        ObjectsGL._Device = "mobile";

        // the podium flags and the solved states of the puzzle and door classes
        PuzzleStates.ResetAll();

        if (_testFolder != null)
        {
            try { Directory.Delete(_testFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        _testFolder = Path.Combine(Path.GetTempPath(), "morrowveil-tests", Guid.NewGuid().ToString("N"));
        SaveController.UseStore(Path.Combine(_testFolder, SaveController.FileName), log,
            new SaveSettings { Iterations = 1000 });
    }
}
