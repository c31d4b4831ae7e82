/*
 * Checks how SaveController carries the game's static progress to a password-protected file and
 * back, and what it does when that file is missing, damaged or cannot be written. A typical test
 * fills the statics of VariblesGlobal and G0_PodiumKamen with FillProgress, calls _SaveData,
 * imitates a restart with GameState.ResetForTests followed by UseStore on the same path, then
 * calls _LoadData and compares. Results are read from four places: the statics, the file itself
 * (through DecodeFile or a separate SaveStore), the log's recent lines and PendingNotices. Since
 * the controller and the progress are static, the constructor and Dispose reset them around every
 * test, and the order of reset, UseStore and load matters.
 */
using System.Text;
using Morrowveil.Engine;
using Morrowveil.Engine.Save;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with one another. These tests need
/// that, because they change statics that other tests of the collection use too.
/// </summary>
[Collection("Game")]
public sealed class SaveControllerTests : IDisposable
{
    /// <summary>
    /// The iteration count goes into the key derivation, so a low one keeps the many saves and
    /// loads here quick. Password is left unset, which is why DecodeFile can open these files with
    /// the default one.
    /// </summary>
    private static readonly SaveSettings Fast = new() { Iterations = 1000 };

    /// <summary>
    /// Only the name is made here, not the folder. One test asserts that the folder never appears,
    /// and tests that put a file in place by hand must create it first.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-savecontroller-" + Guid.NewGuid().ToString("N"));
    private readonly string _path;
    /// <summary>
    /// The same log is handed to every UseStore call of a test, so its lines add up across imitated
    /// restarts and the warning counts below are running totals.
    /// </summary>
    private readonly Log _log = new() { Console = false };

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one. It clears the
    /// progress an earlier test may have left and then points the static controller at this test's
    /// own path.
    /// </summary>
    public SaveControllerTests()
    {
        GameState.ResetForTests();
        _path = Path.Combine(_folder, SaveController.FileName);
        SaveController.UseStore(_path, _log, Fast);
    }

    /// <summary>
    /// Resets the statics for the next test of the collection. The folder check is needed because a
    /// test that never saves leaves no folder, and Directory.Delete throws on a missing one.
    /// </summary>
    public void Dispose()
    {
        GameState.ResetForTests();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    // The saved keys: name, value type and the default a load gives for a missing key.
    private static readonly (string Key, Type Type, object Default)[] Expected =
    [
        ("_GameMode", typeof(int), -1),
        ("_InventarWood", typeof(int), 0), ("_InventarStone", typeof(int), 0), ("_InventarRope", typeof(int), 0),
        ("_InventarPick", typeof(int), 0), ("_InventarB1", typeof(int), 0), ("_InventarB2", typeof(int), 0),
        ("_InventarB3", typeof(int), 0), ("_InventarBomb", typeof(int), 0), ("_InventarSpeed", typeof(int), 0),
        ("_InventarSuper", typeof(int), 0), ("_InventarBone", typeof(int), 0), ("_InventarAxe", typeof(int), 0),
        ("_InventarCherep", typeof(int), 0), ("_InventarKamen", typeof(int), 0), ("_InventarKey", typeof(int), 0),
        ("_InventarBook", typeof(int), 0),
        ("_Sensitivity", typeof(float), 1f),
        ("_AktivateKamen", typeof(int), 0),
        ("_Zona1KamenState", typeof(int), 0), ("_Zona2KamenState", typeof(int), 0),
        ("_Zona3KamenState", typeof(int), 0), ("_Zona4KamenState", typeof(int), 0),
        ("_KamenGive", typeof(bool), false),
        ("_KeyMainState", typeof(int), 0), ("_BookState", typeof(int), 0),
        ("__Rope", typeof(bool[]), GameState.AllTrue(13)), ("__Bone", typeof(bool[]), GameState.AllTrue(13)),
        ("__B1", typeof(bool[]), GameState.AllTrue(26)), ("__B2", typeof(bool[]), GameState.AllTrue(26)),
        ("__B3", typeof(bool[]), GameState.AllTrue(26)), ("__WallWoods", typeof(bool[]), GameState.AllTrue(26)),
        ("_State0", typeof(int), 0), ("_State1", typeof(int), 0), ("_State2", typeof(int), 0), ("_State3", typeof(int), 0),
    ];

    /// <summary>
    /// Reads the file with SaveFormat directly, without SaveController or SaveStore, so a test sees
    /// what really lies on disk. The salt and iteration count come from the file's own header; the
    /// password is the only thing the caller must know.
    /// </summary>
    private static Dictionary<string, object> DecodeFile(string path, string password = SaveSettings.DefaultPassword)
    {
        byte[] file = File.ReadAllBytes(path);
        var header = SaveFormat.ReadHeader(file);
        return SaveFormat.Deserialize(SaveFormat.Open(file, SaveFormat.DeriveKey(password, header.Salt, header.Iterations)));
    }

    /// <summary>Gives every saved field a value unlike its default, and the unsaved board and stone flags too.</summary>
    private static void FillProgress()
    {
        VariblesGlobal._GameMode = 2;
        // The sixteen counts run from 1 to 16 with no repeats, so a value stored under or loaded
        // into the wrong key shows up in a comparison.
        VariblesGlobal._InventarWood = 1; VariblesGlobal._InventarStone = 2; VariblesGlobal._InventarRope = 3;
        VariblesGlobal._InventarPick = 4; VariblesGlobal._InventarB1 = 5; VariblesGlobal._InventarB2 = 6;
        VariblesGlobal._InventarB3 = 7; VariblesGlobal._InventarBomb = 8; VariblesGlobal._InventarSpeed = 9;
        VariblesGlobal._InventarSuper = 10; VariblesGlobal._InventarBone = 11; VariblesGlobal._InventarAxe = 12;
        VariblesGlobal._InventarCherep = 13; VariblesGlobal._InventarKamen = 14; VariblesGlobal._InventarKey = 15;
        VariblesGlobal._InventarBook = 16;
        VariblesGlobal._Sensitivity = 3.7f;
        VariblesGlobal._AktivateKamen = 3;
        VariblesGlobal._Zona1KamenState = 1; VariblesGlobal._Zona2KamenState = 1;
        VariblesGlobal._Zona3KamenState = 1; VariblesGlobal._Zona4KamenState = 1;
        VariblesGlobal._KamenGive = true;
        VariblesGlobal._KeyMainState = 1; VariblesGlobal._BookState = 1;
        // One flag is cleared per array, at varied places that include both ends: index 0 of the
        // 13 ropes, index 12 of the 13 bones and index 25 of the 26 in __B2. A lost first or last
        // element would be noticed.
        VariblesGlobal.__Rope[0] = false; VariblesGlobal.__Bone[12] = false;
        VariblesGlobal.__B1[1] = false; VariblesGlobal.__B2[25] = false; VariblesGlobal.__B3[7] = false;
        VariblesGlobal.__WallWoods[3] = false;
        // States 0 and 2 become 1 while 1 and 3 are left alone, so neighbouring podiums differ and
        // a mix-up between them can be seen.
        G0_PodiumKamen._State0 = 1; G0_PodiumKamen._State2 = 1;
        // These two arrays are not among the expected keys. They are changed so that the round
        // trip can show they are not brought back.
        VariblesGlobal.__Wood[4] = false; VariblesGlobal.__Stone[5] = false;
    }

    [Fact]
    public void The_key_table_lists_the_36_keys_in_order_with_their_types_and_defaults()
    {
        var keys = SaveController.Keys;
        // Assert.Equal compares sequences element by element, so order and number count as well as
        // content. For the array defaults further down it compares the flags inside, not the
        // references.
        Assert.Equal(Expected.Select(e => e.Key), keys.Select(k => k.Name));
        Assert.Equal(Expected.Select(e => e.Type), keys.Select(k => k.ValueType));
        Assert.Equal(Expected.Select(e => e.Default), keys.Select(k => k.DefaultValue));
    }

    [Fact]
    public void A_save_writes_all_36_keys_in_order_and_a_load_after_a_restart_restores_them_but_not_boards_and_stones()
    {
        FillProgress();
        SaveController._SaveData();

        var stored = DecodeFile(_path);
        Assert.Equal(Expected.Select(e => e.Key), stored.Keys);
        // The statics have not changed since the save, so the live values can serve as the
        // expected content of the file.
        Assert.Equal(SaveController.Keys.Select(k => k.Value), stored.Values);
        Assert.Equal("#### SAVE DATA", _log.Recent[^1]);

        // a restart: the process starts with the initial values, then continue loads the save
        GameState.ResetForTests();
        // Follows the reset, so the statics hold their initial values when the load begins. The
        // filled values can then only come back from the file.
        SaveController.UseStore(_path, _log, Fast);
        SaveController._LoadData();
        Assert.Equal("#### LOAD DATA", _log.Recent[^1]);

        Assert.Equal(stored.Values, SaveController.Keys.Select(k => k.Value));
        Assert.Equal(3.7f, VariblesGlobal._Sensitivity);
        Assert.Equal(1, G0_PodiumKamen._State2);
        Assert.Equal(13, VariblesGlobal.__Rope.Length);
        Assert.False(VariblesGlobal.__Rope[0]);
        // boards and stones taken before the restart lie in the world again
        Assert.All(VariblesGlobal.__Wood, Assert.True);
        Assert.All(VariblesGlobal.__Stone, Assert.True);
    }

    [Fact]
    public void An_empty_store_loads_the_defaults()
    {
        // Filling first makes the load prove that it assigns the defaults and does not merely
        // leave things alone: _GameMode has to go from 2 to -1 and _Sensitivity from 3.7 to 1.
        FillProgress();
        SaveController._LoadData();

        Assert.Equal(-1, VariblesGlobal._GameMode);
        Assert.Equal(1f, VariblesGlobal._Sensitivity);
        Assert.Equal(Expected.Select(e => e.Default), SaveController.Keys.Select(k => k.Value));
        Assert.False(File.Exists(_path)); // loading writes nothing
    }

    [Fact]
    public void The_first_save_after_a_new_game_overwrites_every_key_and_flag_arrays_keep_their_length()
    {
        // The first save holds values unlike a new game's, such as 16 for _InventarBook and 1 for
        // _State0. Both must read 0 at the end, which shows that the second save replaced them.
        FillProgress();
        SaveController._SaveData();
        GameState.ResetForTests();
        SaveController.UseStore(_path, _log, Fast);
        VariblesGlobal._GameMode = 0;
        SaveController._SaveData(); // a new game's first level start

        // a save from an older build with a shorter rope array
        new SaveStore(_path, Fast).Save("__Rope", new[] { false, false });
        // The file has just been changed by a separate SaveStore, so the controller is given a new
        // store before it loads.
        SaveController.UseStore(_path, _log, Fast);
        SaveController._LoadData();

        Assert.Equal(0, VariblesGlobal._GameMode);
        Assert.Equal(0, VariblesGlobal._InventarBook);
        Assert.Equal(0, G0_PodiumKamen._State0);
        Assert.Equal(13, VariblesGlobal.__Rope.Length);
        // The stored array has two elements and the game's has 13. Indexes 0 and 1 take the stored
        // false, and from index 2 on the default true fills up the length.
        Assert.Equal(new[] { false, false, true }, VariblesGlobal.__Rope[..3]);
    }

    [Fact]
    public void The_file_on_disk_shows_no_key_name_or_text_in_the_clear()
    {
        FillProgress();
        SaveController._SaveData();

        byte[] file = File.ReadAllBytes(_path);
        // Latin-1 turns every byte into exactly one character, so nothing is lost and a plain
        // ASCII name would be found as a substring. The UTF-16 reading looks for names stored with
        // two bytes to a character.
        string latin1 = Encoding.Latin1.GetString(file);
        string utf16 = Encoding.Unicode.GetString(file);
        // The first underscore is dropped before searching, so "_GameMode" is looked for as
        // "GameMode" and a name stored without its prefix would be caught too.
        Assert.DoesNotContain(Expected, e => latin1.Contains(e.Key[1..]) || utf16.Contains(e.Key[1..]));
    }

    public enum Damage { FlippedByte, Truncated, WrongPassword }

    [Theory]
    [InlineData(Damage.FlippedByte)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.WrongPassword)]
    public void A_damaged_file_is_set_aside_whole_and_saving_works_again_at_once(Damage damage)
    {
        FillProgress();
        SaveController._SaveData();
        byte[] file = File.ReadAllBytes(_path);
        // WrongPassword has no case here: its bytes are written back unchanged, and the mismatch
        // comes from the settings chosen below.
        switch (damage)
        {
            // Flips a single bit in the third byte from the end and keeps the length, so the
            // change has to be noticed from the content alone.
            case Damage.FlippedByte: file[^3] ^= 0x20; break;
            case Damage.Truncated: file = file[..(file.Length / 2)]; break;
        }
        File.WriteAllBytes(_path, file);

        var settings = damage == Damage.WrongPassword ? new SaveSettings { Password = "another", Iterations = 1000 } : Fast;
        SaveController.UseStore(_path, _log, settings);
        // 42 is neither the saved value, 1, nor the default, 0. Finding it after the failed load
        // proves that the load assigned neither.
        VariblesGlobal._InventarWood = 42;

        // Continue: nothing is assigned, the file is kept aside as it was, and the player is told.
        var error = Assert.Throws<SaveStoreException>(SaveController._LoadData);
        Assert.Contains(_path, error.Message);
        Assert.Equal(42, VariblesGlobal._InventarWood);
        Assert.DoesNotContain("#### LOAD DATA", _log.Recent);
        var aside = Assert.Single(Directory.GetFiles(_folder, SaveController.FileName + ".damaged-*"));
        Assert.Equal(file, File.ReadAllBytes(aside));
        Assert.Equal([SaveNotice.NewSaveStarted], SaveController.PendingNotices);
        Assert.Contains(_log.Recent, line => line.StartsWith("warning: ", StringComparison.Ordinal) && line.Contains(aside));

        // The next level start saves again, into a new file that loads.
        SaveController._SaveData();
        Assert.Equal("#### SAVE DATA", _log.Recent[^1]);
        // Opened with the same settings as the controller, since in the wrong-password case the
        // new file is written under the other password. The fallback 0 differs from 42, so a
        // missing key would fail the test.
        Assert.Equal(42, new SaveStore(_path, settings).Load("_InventarWood", 0));
        Assert.Equal(file, File.ReadAllBytes(aside));
        // Still the one notice from the failed load: the good save adds none.
        Assert.Single(SaveController.PendingNotices);
    }

    [Fact]
    public void A_level_start_on_a_damaged_save_sets_it_aside_and_saves()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(_path, "not a save at all, but long enough to have a header of sorts");
        VariblesGlobal._GameMode = 1;

        SaveController._SaveData(); // no exception reaches the level start
        // The fallback is -1, so reading 1 shows that the value really reached the new file.
        Assert.Equal(1, new SaveStore(_path, Fast).Load("_GameMode", -1));
        Assert.Single(Directory.GetFiles(_folder, SaveController.FileName + ".damaged-*"));
        Assert.True(SaveController.Store.KeyExists("_GameMode")); // the menu finds a game to continue
    }

    [Morrowveil.Tests.Engine.LinuxFact]
    public void A_save_that_cannot_be_written_is_told_once_and_the_next_one_tries_again()
    {
        FillProgress();
        SaveController._SaveData();
        byte[] before = File.ReadAllBytes(_path);
        SaveController.UseStore(_path, _log, Fast);
        var store = SaveController.Store;
        // On Linux every write to /dev/full fails with "no space left". A link to it at the
        // store's temporary path makes the save fail there, before the real file is touched.
        File.CreateSymbolicLink(store.TempPath, "/dev/full"); // the disk is full

        VariblesGlobal._InventarWood = 99;
        SaveController._SaveData();
        // The link has to be made anew for the second failure. CreateSymbolicLink throws if the
        // path is taken, so this line also checks that the failed save cleaned up.
        File.CreateSymbolicLink(store.TempPath, "/dev/full"); // a failed write clears its temporary file
        SaveController._SaveData();
        Assert.Equal(before, File.ReadAllBytes(_path));
        Assert.Equal([SaveNotice.CannotSave], SaveController.PendingNotices);
        Assert.Contains(_log.Recent, line => line.StartsWith("warning: the game could not be saved", StringComparison.Ordinal));

        // File.Delete does nothing when the file is already gone, so this works whether or not the
        // last failed save removed the link.
        File.Delete(store.TempPath); // room again
        SaveController._SaveData();
        Assert.Equal(99, new SaveStore(_path, Fast).Load("_InventarWood", 0));
    }

    /// <summary>
    /// Filters the log afresh on every call and covers the whole test so far, so callers compare
    /// totals, not what was added since the last check.
    /// </summary>
    private string[] Warnings() => _log.Recent.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)).ToArray();

    [SkippableFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_damaged_save_that_cannot_be_moved_aside_is_warned_about_once_per_cause_and_never_written_over()
    {
        const string notASave = "not a save at all, but long enough to have a header of sorts";
        Directory.CreateDirectory(_folder);
        File.WriteAllText(_path, notASave);
        Skip.IfNot(OperatingSystem.IsLinux(), "locks a folder the Linux way");
        // The using declaration disposes the lock when the method ends, which comes before the
        // class's Dispose has to delete the folder.
        using var locked = LockedFolder.TryLock(_folder);
        Skip.If(locked == null, "no way to make a folder read-only here");
        VariblesGlobal._InventarWood = 5;

        // the menu looks for a game to continue, then every level start and panel saves
        Assert.Throws<SaveStoreException>(() => SaveController.Store.KeyExists("_GameMode"));
        // With the KeyExists call before and the load after, this makes six attempts that meet the
        // same cause, and together they may leave only one warning.
        for (int n = 0; n < 4; n++)
            SaveController._SaveData();
        Assert.Throws<SaveStoreException>(SaveController._LoadData);
        var first = Assert.Single(Warnings());
        Assert.Contains(_path, first);
        Assert.Contains("Could not move", first);
        Assert.Equal(notASave, File.ReadAllText(_path));
        Assert.Equal([SaveNotice.CannotSave], SaveController.PendingNotices);
        Assert.DoesNotContain("#### SAVE DATA", _log.Recent);

        // another cause, a folder in its place that cannot be moved either, is warned about at once
        locked.Unlock();
        // Renaming an entry needs write access to the folder that holds it, hence the unlock
        // before and the new lock after the swap.
        File.Move(_path, _path + ".mine");
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(_path).FullName, "inside.txt"), "kept");
        locked.Lock();
        SaveController._SaveData();
        SaveController._SaveData();
        // Two saves met the new cause but added one warning, taking the total from 1 to 2.
        Assert.Equal(2, Warnings().Length);
        Assert.Contains("folder", Warnings()[^1]);

        // the folder can be used again: the thing is moved aside whole and the game saves
        locked.Unlock();
        SaveController._SaveData();
        Assert.Equal("#### SAVE DATA", _log.Recent[^1]);
        Assert.Equal(5, new SaveStore(_path, Fast).Load("_InventarWood", 0));
        string aside = Assert.Single(Directory.GetDirectories(_folder, SaveController.FileName + ".damaged-*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        // Moving the folder aside is itself reported, which makes the third warning; the save that
        // succeeded adds none.
        Assert.Equal(3, Warnings().Length);

        // the folder locked again: the save that cannot be written is another cause, warned about once
        locked.Lock();
        VariblesGlobal._InventarWood = 6;
        SaveController._SaveData();
        SaveController._SaveData();
        Assert.Equal(4, Warnings().Length);
        Assert.StartsWith("warning: the game could not be saved: Could not write", Warnings()[^1]);
        // The value 6 exists only in memory. The file still gives 5, from the last save that went
        // through.
        Assert.Equal(5, new SaveStore(_path, Fast).Load("_InventarWood", 0));
    }

    [Morrowveil.Tests.Engine.LinuxFact]
    public void A_full_disk_is_warned_about_once_and_a_save_that_fails_for_another_reason_again()
    {
        FillProgress();
        SaveController._SaveData();
        byte[] before = File.ReadAllBytes(_path);
        var store = SaveController.Store;

        for (int n = 0; n < 3; n++)
        {
            File.CreateSymbolicLink(store.TempPath, "/dev/full"); // a failed write clears its temporary file
            SaveController._SaveData();
        }
        Assert.Contains("No space left", Assert.Single(Warnings()));

        // A folder at the temporary path stops the file from being created at all, so the error
        // differs from the full disk's and is warned about although saving was already failing.
        Directory.CreateDirectory(store.TempPath); // another reason: the temporary file cannot be made
        SaveController._SaveData();
        Assert.Equal(2, Warnings().Length);
        Assert.Equal(before, File.ReadAllBytes(_path));

        // The folder must go before the next save can create its temporary file. That good save
        // also ends the run of failures, so the same full-disk cause counts as new below and
        // brings the total to 3.
        Directory.Delete(store.TempPath);
        SaveController._SaveData();
        Assert.Equal("#### SAVE DATA", _log.Recent[^1]);
        File.CreateSymbolicLink(store.TempPath, "/dev/full"); // full again after a good save: warned again
        SaveController._SaveData();
        Assert.Equal(3, Warnings().Length);
    }

    [Fact]
    public void With_saving_turned_off_nothing_is_written_and_the_player_is_told_once()
    {
        SaveController.TurnOffSaving("the data folder '/proc/x' cannot be used");
        SaveController._SaveData();
        SaveController._SaveData();
        // The constructor had already set a usable path, so the missing folder shows that turning
        // saving off overrides it.
        Assert.False(Directory.Exists(_folder));
        Assert.Equal([SaveNotice.CannotSave], SaveController.PendingNotices);
        Assert.Throws<SaveStoreException>(() => SaveController.Store.KeyExists("_GameMode"));
        Assert.Throws<SaveStoreException>(SaveController._LoadData);
        Assert.DoesNotContain("#### SAVE DATA", _log.Recent);
    }

    [Fact]
    public void Reset_clears_the_progress_flags_in_memory_only()
    {
        FillProgress();
        // Keeps the old array so that the reset can be seen to put a new one in its place. Code
        // that holds on to such an array across a reset would go on seeing the old flags.
        var oldRope = VariblesGlobal.__Rope;
        VariblesGlobal._SelectWeapon = "Axe";
        VariblesGlobal._BookReadProgress = 55;

        SaveController._ResetData();

        Assert.NotSame(oldRope, VariblesGlobal.__Rope);
        foreach (var flags in new[] { VariblesGlobal.__Wood, VariblesGlobal.__Stone, VariblesGlobal.__Rope, VariblesGlobal.__Bone })
            Assert.Equal(GameState.AllTrue(13), flags);
        foreach (var flags in new[] { VariblesGlobal.__B1, VariblesGlobal.__B2, VariblesGlobal.__B3, VariblesGlobal.__WallWoods })
            Assert.Equal(GameState.AllTrue(26), flags);
        Assert.Equal("", VariblesGlobal._SelectWeapon);
        // The values are compared as boxed objects in order, so types must match as well:
        // _BookReadProgress is a float and needs 0f, not 0. A field added to one list must be
        // added at the same place in the other.
        Assert.Equal(new object[] { 0, 0, 0f, 0, 0, 0, 0, 0, false },
            new object[]
            {
                VariblesGlobal._KeyMainState, VariblesGlobal._BookState, VariblesGlobal._BookReadProgress,
                VariblesGlobal._AktivateKamen, VariblesGlobal._Zona1KamenState, VariblesGlobal._Zona2KamenState,
                VariblesGlobal._Zona3KamenState, VariblesGlobal._Zona4KamenState, VariblesGlobal._KamenGive,
            });
        // counts, difficulty, sensitivity and the podiums stay; the store is not touched
        Assert.Equal(16, VariblesGlobal._InventarBook);
        Assert.Equal(2, VariblesGlobal._GameMode);
        Assert.Equal(3.7f, VariblesGlobal._Sensitivity);
        Assert.Equal(1, G0_PodiumKamen._State0);
        // Nothing was saved in this test, so a file here could only have come from the reset.
        Assert.False(File.Exists(_path));
        Assert.True(SaveController.initialization);
        // DecodeFile and the settings without a password both rest on this default being the same.
        Assert.Equal(SaveSettings.DefaultPassword, new SaveSettings().Password);
    }
}
