using System.Globalization;
using Morrowveil.Engine;
using Morrowveil.Engine.Save;

namespace Morrowveil.Game;

/// <summary>
/// Writes the lasting part of the game state to the encrypted save store and reads it back: 36 keys,
/// always all of them, always in the order of <see cref="Keys"/>.
/// </summary>
/// <remarks>
/// A save file that cannot be read (damaged, cut short, sealed with another password) is moved aside
/// under a time-stamped name, kept and never deleted, and a new save starts at once; the player is
/// told through <see cref="ShowNotice"/>. A save that cannot be written (a full disk, a data folder
/// that cannot be used) is logged as a warning and told once; the game plays on and the next save
/// tries again. A damaged file that cannot be moved aside (a read-only folder) is never written over:
/// saves are dropped until it can be moved. Each cause is warned about once, not at every save that
/// meets it again: a failure with another reason is warned about at once, and once a save has been
/// written or a damaged file moved aside the next failure is warned about too. Nothing here throws
/// into a level start, a panel or a podium.
/// </remarks>
public static class SaveController
{
    /// <summary>True once <see cref="settings"/> has been built.</summary>
    public static bool initialization = false;

    /// <summary>The store's settings (AES under the password), built by <see cref="_Setup"/>.</summary>
    public static SaveSettings? settings = null;

    /// <summary>The file name of the save in the data folder.</summary>
    public const string FileName = "save.dat";

    private static string? _filePath;
    private static SaveSettings _configuredSettings = new();
    private static Log? _log;
    private static SaveStore? _store;
    private static string? _savingOff;
    private static bool _unsavedTold;
    private static string? _warnedFailure;
    private static readonly List<SaveNotice> _pending = new();

    /// <summary>
    /// Shows a notice to the player; returns false when it cannot be shown yet (no canvas), and it is
    /// offered again at the next use of the store. Set by the game module after <see cref="UseStore"/>,
    /// which clears it; while it is null notices wait.
    /// </summary>
    public static Func<SaveNotice, bool>? ShowNotice { get; set; }

    /// <summary>The notices not shown yet.</summary>
    public static IReadOnlyList<SaveNotice> PendingNotices => _pending;

    /// <summary>The save file in use, or null before <see cref="UseStore"/>.</summary>
    public static string? FilePath => _filePath;

    /// <summary>
    /// Points the controller at the store kept in <paramref name="filePath"/>, protected by
    /// <paramref name="storeSettings"/> (default: the default password), writing its lines to
    /// <paramref name="log"/>. The next operation builds the settings afresh.
    /// </summary>
    public static void UseStore(string filePath, Log? log, SaveSettings? storeSettings = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        _filePath = Path.GetFullPath(filePath);
        _configuredSettings = storeSettings ?? new SaveSettings();
        _log = log;
        _store = null;
        _savingOff = null;
        _unsavedTold = false;
        _warnedFailure = null;
        _pending.Clear();
        ShowNotice = null;
        initialization = false;
        settings = null;
    }

    /// <summary>
    /// Plays on without saving: every save is dropped (the player is told once) and there is nothing to
    /// continue. <paramref name="reason"/> says why, in the log.
    /// </summary>
    public static void TurnOffSaving(string reason)
    {
        _savingOff = reason;
        _store = null;
        _log?.Warning($"saving is off: {reason}");
    }

    /// <summary>Whether saves reach the store (false after <see cref="TurnOffSaving"/>).</summary>
    public static bool SavingOn => _savingOff == null;

    /// <summary>
    /// Removes the temporary files a save killed midway left beside the save file. Call it at start,
    /// once this process alone uses the data folder.
    /// </summary>
    public static void RemoveStaleTemporaryFiles()
    {
        if (_savingOff != null || _filePath == null)
            return;
        _Setup();
        int removed = (_store ??= new SaveStore(_filePath, settings!)).RemoveStaleTemporaryFiles();
        if (removed > 0)
            _log?.Info($"removed {removed} unfinished save file(s) left beside {_filePath}");
    }

    /// <summary>
    /// The store, opened and read on first use. A file that cannot be read is set aside here, so the
    /// store returned is always readable.
    /// </summary>
    /// <exception cref="SaveStoreException">Saving is off, or the file cannot be read from the disk.</exception>
    public static SaveStore Store => OpenStore(out _);

    private static SaveStore OpenStore(out bool startedAfresh)
    {
        _Setup();
        startedAfresh = false;
        OfferPending();
        if (_savingOff != null)
        {
            TellUnsaved();
            throw new SaveStoreException($"The game is not saving: {_savingOff}", _filePath ?? FileName);
        }
        if (_filePath == null)
            throw new InvalidOperationException("The save store has no file: call SaveController.UseStore first.");
        var store = _store ??= new SaveStore(_filePath, settings!);
        try
        {
            store.KeyExists(Keys[0].Name); // reads the file once; later calls cost nothing
        }
        catch (SaveStoreException e) when (e.Damaged)
        {
            string? aside;
            try
            {
                aside = store.SetAside();
            }
            catch (SaveStoreException moveFailed)
            {
                // the file stays where it is and is never written over; every use of the store meets
                // this again until the file can be moved, so it is warned about once
                var failure = new SaveStoreException($"{e.Message} {moveFailed.Message}", e.FilePath, moveFailed);
                if (IsNewFailure(failure))
                    _log?.Warning(failure.Message);
                throw failure;
            }
            _warnedFailure = null;
            _log?.Warning($"{e.Message} It was kept as '{aside}', and a new save was started.");
            startedAfresh = true;
            Tell(SaveNotice.NewSaveStarted);
        }
        return store;
    }

    /// <summary>
    /// Whether <paramref name="failure"/> is to be warned about: not when it is the failure warned about
    /// last, with no save written and no damaged file moved aside since. Any other reason is new.
    /// </summary>
    private static bool IsNewFailure(SaveStoreException failure)
    {
        if (failure.Message == _warnedFailure)
            return false;
        _warnedFailure = failure.Message;
        return true;
    }

    private static void Tell(SaveNotice notice)
    {
        if (ShowNotice?.Invoke(notice) != true)
            _pending.Add(notice);
    }

    private static void TellUnsaved()
    {
        if (_unsavedTold)
            return;
        _unsavedTold = true;
        Tell(SaveNotice.CannotSave);
    }

    private static void OfferPending()
    {
        for (int n = 0; n < _pending.Count;)
        {
            if (ShowNotice?.Invoke(_pending[n]) == true)
                _pending.RemoveAt(n);
            else
                n++;
        }
    }

    /// <summary>Builds the settings once per process.</summary>
    public static void _Setup()
    {
        if (initialization)
            return;
        initialization = true;
        settings = _configuredSettings;
        _store = null;
    }

    /// <summary>
    /// Loads every key with its default into its field, in order. When the file could not be read it is
    /// set aside and this throws, assigning nothing: there is no game to continue.
    /// </summary>
    /// <remarks>
    /// A readable save may still hold a value the game never sets (an edited file, or one of another
    /// build): each key is brought within the values its field can hold (<see cref="StateRanges"/>) and a
    /// warning names it; the rest of the save loads as it is. A number outside its range takes the
    /// nearest end of it, a difficulty the game does not know or a sensitivity that is no number takes
    /// the key's default, a key holding another type takes its default, and a flag list of another
    /// length keeps its fixed length.
    /// </remarks>
    /// <exception cref="SaveStoreException">There is no readable save to load.</exception>
    public static void _LoadData()
    {
        _Setup();
        var store = OpenStore(out bool startedAfresh);
        if (startedAfresh)
            throw new SaveStoreException($"The save file '{store.FilePath}' could not be read; a new save was started.",
                store.FilePath, damaged: true);
        foreach (var key in Keys)
            key.Load(store, _log);
        _log?.Info("#### LOAD DATA");
    }

    /// <summary>
    /// Saves every field under its key, in order; the file is written once. A save that fails is logged,
    /// told to the player once, and tried again by the next one.
    /// </summary>
    public static void _SaveData()
    {
        _Setup();
        try
        {
            var store = Store;
            using (store.BeginBatch())
            {
                foreach (var key in Keys)
                    key.Save(store);
            }
        }
        catch (SaveStoreException e)
        {
            if (_savingOff == null)
            {
                if (IsNewFailure(e))
                    _log?.Warning($"the game could not be saved: {e.Message}");
                else
                    _log?.Info("the game could not be saved, for the reason warned about before");
                TellUnsaved();
            }
            return;
        }
        _unsavedTold = false;
        _warnedFailure = null;
        _log?.Info("#### SAVE DATA");
    }

    /// <summary>Puts the progress back to its start values in memory; writes nothing.</summary>
    public static void _ResetData()
    {
        _Setup();
        VariblesGlobal.__Wood = GameState.AllTrue(GameState.SmallFlags);
        VariblesGlobal.__Stone = GameState.AllTrue(GameState.SmallFlags);
        VariblesGlobal.__Rope = GameState.AllTrue(GameState.SmallFlags);
        VariblesGlobal.__Bone = GameState.AllTrue(GameState.SmallFlags);
        VariblesGlobal.__B1 = GameState.AllTrue(GameState.LargeFlags);
        VariblesGlobal.__B2 = GameState.AllTrue(GameState.LargeFlags);
        VariblesGlobal.__B3 = GameState.AllTrue(GameState.LargeFlags);
        VariblesGlobal._SelectWeapon = "";
        VariblesGlobal._KeyMainState = 0;
        VariblesGlobal._BookState = 0;
        VariblesGlobal._BookReadProgress = 0;
        VariblesGlobal._AktivateKamen = 0;
        VariblesGlobal._Zona1KamenState = 0;
        VariblesGlobal._Zona2KamenState = 0;
        VariblesGlobal._Zona3KamenState = 0;
        VariblesGlobal._Zona4KamenState = 0;
        VariblesGlobal._KamenGive = false;
        VariblesGlobal.__WallWoods = GameState.AllTrue(GameState.LargeFlags);
    }

    /// <summary>One saved key: its name, value type, default on load, and the field it stands for.</summary>
    public abstract class SaveKey
    {
        private protected SaveKey(string name) => Name = name;

        public string Name { get; }
        public abstract Type ValueType { get; }
        /// <summary>What a load yields when the key is missing (a fresh array each time for flags).</summary>
        public abstract object DefaultValue { get; }
        /// <summary>The field's current value.</summary>
        public abstract object Value { get; }

        internal abstract void Load(SaveStore store, Log? log);
        internal abstract void Save(SaveStore store);
    }

    private sealed class SaveKey<T> : SaveKey where T : notnull
    {
        private readonly Func<T> _get;
        private readonly Action<T> _set;
        private readonly Func<T> _default;
        private readonly Func<T, Log?, T>? _fit;

        public SaveKey(string name, Func<T> get, Action<T> set, Func<T> defaultValue, Func<T, Log?, T>? fit = null) : base(name)
        {
            _get = get;
            _set = set;
            _default = defaultValue;
            _fit = fit;
        }

        public override Type ValueType => typeof(T);
        public override object DefaultValue => _default();
        public override object Value => _get();

        internal override void Load(SaveStore store, Log? log)
        {
            T value;
            try
            {
                value = store.Load(Name, _default());
            }
            catch (SaveStoreException e) when (!e.Damaged)
            {
                // the file has been read whole by now: what fails here is a key holding another type
                value = _default();
                log?.Warning($"{e.Message} The default is used for it.");
            }
            _set(_fit == null ? value : _fit(value, log));
        }

        internal override void Save(SaveStore store)
        {
            switch (_get())
            {
                case int i: store.Save(Name, i); break;
                case float f: store.Save(Name, f); break;
                case bool b: store.Save(Name, b); break;
                case bool[] flags: store.Save(Name, flags); break;
                default: throw new InvalidOperationException($"Save key {Name} has an unsupported type {typeof(T).Name}.");
            }
        }
    }

    private static SaveKey Int(string name, Func<int> get, Action<int> set, int defaultValue,
        string record = nameof(VariblesGlobal), bool outOfRangeIsDefault = false)
    {
        if (StateRanges.Of(record, name, typeof(int)) is not (var min, var max))
            return new SaveKey<int>(name, get, set, () => defaultValue);
        return new SaveKey<int>(name, get, set, () => defaultValue, (v, log) =>
        {
            if (v >= min && v <= max)
                return v;
            int fitted = outOfRangeIsDefault ? defaultValue : (int)Math.Clamp(v, min, max);
            Warn(log, name, v.ToString(CultureInfo.InvariantCulture), $"{min}..{max}", fitted.ToString(CultureInfo.InvariantCulture));
            return fitted;
        });
    }

    private static SaveKey Float(string name, Func<float> get, Action<float> set, float defaultValue)
    {
        var (min, max) = StateRanges.Of(nameof(VariblesGlobal), name, typeof(float))!.Value;
        return new SaveKey<float>(name, get, set, () => defaultValue, (v, log) =>
        {
            if (v >= min && v <= max)
                return v;
            float fitted = float.IsFinite(v) ? (float)Math.Clamp(v, min, max) : defaultValue;
            Warn(log, name, v.ToString(CultureInfo.InvariantCulture), $"{min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}",
                fitted.ToString(CultureInfo.InvariantCulture));
            return fitted;
        });
    }

    private static void Warn(Log? log, string key, string value, string range, string fitted) =>
        log?.Warning($"the saved game's '{key}' holds {value}, outside {range}; {fitted} is used");

    // A flag array keeps its fixed length whatever the file holds, so an index placed in a scene always fits.
    private static SaveKey Flags(string name, Func<bool[]> get, Action<bool[]> set, int length) =>
        new SaveKey<bool[]>(name, get, set, () => GameState.AllTrue(length), (v, log) =>
        {
            if (v.Length != length)
                log?.Warning($"the saved game's '{name}' holds {v.Length} flags, not {length}; the missing ones are true, the extra ones dropped");
            return GameState.Resized(v, length);
        });

    /// <summary>The 36 saved keys, in the order every save and load walks them.</summary>
    public static IReadOnlyList<SaveKey> Keys { get; } =
    [
        // a difficulty the game does not know is none chosen, as in a save without one
        Int("_GameMode", () => VariblesGlobal._GameMode, v => VariblesGlobal._GameMode = v, -1, outOfRangeIsDefault: true),
        Int("_InventarWood", () => VariblesGlobal._InventarWood, v => VariblesGlobal._InventarWood = v, 0),
        Int("_InventarStone", () => VariblesGlobal._InventarStone, v => VariblesGlobal._InventarStone = v, 0),
        Int("_InventarRope", () => VariblesGlobal._InventarRope, v => VariblesGlobal._InventarRope = v, 0),
        Int("_InventarPick", () => VariblesGlobal._InventarPick, v => VariblesGlobal._InventarPick = v, 0),
        Int("_InventarB1", () => VariblesGlobal._InventarB1, v => VariblesGlobal._InventarB1 = v, 0),
        Int("_InventarB2", () => VariblesGlobal._InventarB2, v => VariblesGlobal._InventarB2 = v, 0),
        Int("_InventarB3", () => VariblesGlobal._InventarB3, v => VariblesGlobal._InventarB3 = v, 0),
        Int("_InventarBomb", () => VariblesGlobal._InventarBomb, v => VariblesGlobal._InventarBomb = v, 0),
        Int("_InventarSpeed", () => VariblesGlobal._InventarSpeed, v => VariblesGlobal._InventarSpeed = v, 0),
        Int("_InventarSuper", () => VariblesGlobal._InventarSuper, v => VariblesGlobal._InventarSuper = v, 0),
        Int("_InventarBone", () => VariblesGlobal._InventarBone, v => VariblesGlobal._InventarBone = v, 0),
        Int("_InventarAxe", () => VariblesGlobal._InventarAxe, v => VariblesGlobal._InventarAxe = v, 0),
        Int("_InventarCherep", () => VariblesGlobal._InventarCherep, v => VariblesGlobal._InventarCherep = v, 0),
        Int("_InventarKamen", () => VariblesGlobal._InventarKamen, v => VariblesGlobal._InventarKamen = v, 0),
        Int("_InventarKey", () => VariblesGlobal._InventarKey, v => VariblesGlobal._InventarKey = v, 0),
        Int("_InventarBook", () => VariblesGlobal._InventarBook, v => VariblesGlobal._InventarBook = v, 0),
        Float("_Sensitivity", () => VariblesGlobal._Sensitivity, v => VariblesGlobal._Sensitivity = v, 1f),
        Int("_AktivateKamen", () => VariblesGlobal._AktivateKamen, v => VariblesGlobal._AktivateKamen = v, 0),
        Int("_Zona1KamenState", () => VariblesGlobal._Zona1KamenState, v => VariblesGlobal._Zona1KamenState = v, 0),
        Int("_Zona2KamenState", () => VariblesGlobal._Zona2KamenState, v => VariblesGlobal._Zona2KamenState = v, 0),
        Int("_Zona3KamenState", () => VariblesGlobal._Zona3KamenState, v => VariblesGlobal._Zona3KamenState = v, 0),
        Int("_Zona4KamenState", () => VariblesGlobal._Zona4KamenState, v => VariblesGlobal._Zona4KamenState = v, 0),
        new SaveKey<bool>("_KamenGive", () => VariblesGlobal._KamenGive, v => VariblesGlobal._KamenGive = v, () => false),
        Int("_KeyMainState", () => VariblesGlobal._KeyMainState, v => VariblesGlobal._KeyMainState = v, 0),
        Int("_BookState", () => VariblesGlobal._BookState, v => VariblesGlobal._BookState = v, 0),
        Flags("__Rope", () => VariblesGlobal.__Rope, v => VariblesGlobal.__Rope = v, GameState.SmallFlags),
        Flags("__Bone", () => VariblesGlobal.__Bone, v => VariblesGlobal.__Bone = v, GameState.SmallFlags),
        Flags("__B1", () => VariblesGlobal.__B1, v => VariblesGlobal.__B1 = v, GameState.LargeFlags),
        Flags("__B2", () => VariblesGlobal.__B2, v => VariblesGlobal.__B2 = v, GameState.LargeFlags),
        Flags("__B3", () => VariblesGlobal.__B3, v => VariblesGlobal.__B3 = v, GameState.LargeFlags),
        Flags("__WallWoods", () => VariblesGlobal.__WallWoods, v => VariblesGlobal.__WallWoods = v, GameState.LargeFlags),
        Int("_State0", () => G0_PodiumKamen._State0, v => G0_PodiumKamen._State0 = v, 0, nameof(G0_PodiumKamen)),
        Int("_State1", () => G0_PodiumKamen._State1, v => G0_PodiumKamen._State1 = v, 0, nameof(G0_PodiumKamen)),
        Int("_State2", () => G0_PodiumKamen._State2, v => G0_PodiumKamen._State2 = v, 0, nameof(G0_PodiumKamen)),
        Int("_State3", () => G0_PodiumKamen._State3, v => G0_PodiumKamen._State3 = v, 0, nameof(G0_PodiumKamen)),
    ];
}
