/*
 * Checks the encrypted save store against real files in a temporary folder: round trips, secrecy,
 * refusal of damaged or oversized input, and survival of interrupted or failed writes. The usual
 * path is to write a sample with one store, alter the bytes on disk, then open a further store and
 * look at its values, its errors and the file itself. A fresh store starts with nothing in memory,
 * so what it returns must have come from disk. Some tests go below the store and build files with
 * SaveFormat, and one checks how FileKinds classifies paths. The tests that need Linux device
 * files carry LinuxFact, which skips them elsewhere.
 */
using System.Text;
using Morrowveil.Engine.Save;

namespace Morrowveil.Tests.Engine;

/// <summary>
/// xUnit builds a new instance for each test case, theory rows included, and disposes it
/// afterwards, so the path fields are never shared between cases.
/// </summary>
public sealed class SaveStoreTests : IDisposable
{
    // A low iteration count keeps key stretching quick; it is recorded in each file's header.
    private static readonly SaveSettings Fast = new() { Iterations = 1000 };

    /// <summary>
    /// The GUID keeps cases that run at the same time, or folders left by a killed run, from
    /// meeting in one place.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-save-" + Guid.NewGuid().ToString("N"));
    private readonly string _path;

    public SaveStoreTests()
    {
        // Neither folder level exists yet, so the first save has to create both. Tests that write
        // the file by hand must create the directory themselves.
        _path = Path.Combine(_folder, "nested", "progress.sav");
    }

    /// <summary>
    /// Directory.Delete throws when the folder is absent, which happens if a test fails before its
    /// first write. The recursive delete removes symbolic links themselves and does not follow
    /// them, so a link to a device is no obstacle.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private SaveStore Open(SaveSettings? settings = null) => new(_path, settings ?? Fast);

    /// <summary>
    /// Other tests count on these values, above all _GameMode being 2 and __Rope being true, false,
    /// true. Changing them here means changing the assertions there.
    /// </summary>
    private void WriteSample()
    {
        var store = Open();
        store.Save("_GameMode", 2);
        store.Save("_Sensitivity", 1.5f);
        store.Save("_KamenGive", true);
        store.Save("__Rope", new[] { true, false, true });
    }

    [Fact]
    public void Every_type_round_trips_through_the_file_and_missing_keys_give_defaults()
    {
        var first = Open();
        Assert.False(first.KeyExists("_GameMode"));
        Assert.False(Directory.Exists(_folder)); // reading an absent store creates nothing

        // Nine entries at eight to a byte leave one in the second byte, so a mistake in rounding
        // the byte count up would lose the last flag.
        bool[] flags = [true, false, true, true, false, false, true, false, true]; // spans two packed bytes
        first.Save("_GameMode", -1);
        first.Save("_InventarWood", int.MaxValue);
        first.Save("_Sensitivity", 0.35f);
        first.Save("_KamenGive", true);
        first.Save("name", "монах ☩");
        first.Save("empty", "");
        first.Save("__Bone", flags);
        first.Save("__None", Array.Empty<bool>());
        first.Save("_InventarWood", 7); // overwrite
        flags[0] = false; // the store keeps its own copy

        var second = Open(); // every save already reached the file
        Assert.Equal(-1, second.Load("_GameMode", 0));
        Assert.Equal(7, second.Load("_InventarWood", 0));
        Assert.Equal(0.35f, second.Load("_Sensitivity", 1f));
        Assert.True(second.Load("_KamenGive", false));
        Assert.Equal("монах ☩", second.Load("name", "x"));
        Assert.Equal("", second.Load("empty", "x"));
        Assert.Equal([true, false, true, true, false, false, true, false, true], second.Load("__Bone", Array.Empty<bool>()));
        // The default has one element on purpose: if a stored empty array were taken for a missing
        // key, that element would come back and the check would fail.
        Assert.Empty(second.Load("__None", new[] { true }));
        Assert.True(second.KeyExists("__Bone"));

        Assert.False(second.KeyExists("_BookState"));
        Assert.Equal(-1, second.Load("_BookState", -1));
        Assert.Equal(1f, second.Load("_Speed", 1f));
        Assert.False(second.Load("_Flag", false));
        Assert.Equal("d", second.Load("_Text", "d"));
        bool[] fallback = [true, true];
        // Same compares references: for a missing key the caller gets its own default object back,
        // not a copy of it.
        Assert.Same(fallback, second.Load("__Missing", fallback));

        // Index 1 was saved as false. Writing true into the returned array must not reach the
        // store, so the next load still gives false there.
        second.Load("__Bone", Array.Empty<bool>())[1] = true; // a loaded array is a copy too
        Assert.False(second.Load("__Bone", Array.Empty<bool>())[1]);
    }

    /// <summary>
    /// Searches the raw file bytes for key names and values, in UTF-8 and in UTF-16, since either
    /// could be how a string leaked into the file.
    /// </summary>
    [Fact]
    public void File_holds_no_key_name_or_value_in_the_clear()
    {
        var store = Open();
        store.Save("_InventarCherep", 12345);
        store.Save("secret_note", "lantern under the altar");
        byte[] first = File.ReadAllBytes(_path);
        // Saving an unchanged value must still rewrite the file. If the store skipped such saves,
        // both reads would give the same bytes and the last assertion would fail.
        store.Save("secret_note", "lantern under the altar");
        byte[] second = File.ReadAllBytes(_path);

        foreach (string text in new[] { "_InventarCherep", "secret_note", "lantern under the altar", "lantern" })
        {
            foreach (var encoding in new Encoding[] { Encoding.UTF8, Encoding.Unicode })
            {
                Assert.Equal(-1, first.AsSpan().IndexOf(encoding.GetBytes(text)));
                Assert.Equal(-1, second.AsSpan().IndexOf(encoding.GetBytes(text)));
            }
        }
        Assert.Equal(-1, first.AsSpan().IndexOf(BitConverter.GetBytes(12345)));
        Assert.NotEqual(first, second); // same content, fresh nonce
    }

    /// <summary>
    /// Each member selects one case of the switch in the test below. The enum is public because a
    /// public method cannot take a parameter of a less accessible type.
    /// </summary>
    public enum Damage { FlippedCiphertextByte, FlippedHeaderByte, FlippedTagByte, Truncated, HeaderOnly, WrongPassword, Garbage }

    /// <summary>
    /// All seven kinds must end the same way: the store's own error, no write over the file, and a
    /// way back through SetAside or DeleteAll. A wrong password is reported as damage like the
    /// rest.
    /// </summary>
    [Theory]
    [InlineData(Damage.FlippedCiphertextByte)]
    [InlineData(Damage.FlippedHeaderByte)]
    [InlineData(Damage.FlippedTagByte)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.HeaderOnly)]
    [InlineData(Damage.WrongPassword)]
    [InlineData(Damage.Garbage)]
    public void Unreadable_file_fails_naming_the_file_and_stays_untouched(Damage damage)
    {
        WriteSample();
        byte[] good = File.ReadAllBytes(_path);
        byte[] bad = (byte[])good.Clone();
        // Only the wrong-password case replaces this. The later reopenings use it too, because the
        // new file is then sealed under that other password.
        var settings = Fast;
        switch (damage)
        {
            case Damage.FlippedCiphertextByte: bad[^1] ^= 0x01; break;
            case Damage.FlippedHeaderByte: bad[10] ^= 0x80; break; // inside the salt
            case Damage.FlippedTagByte: bad[40] ^= 0x10; break;
            // Only the end of the file is lost here, with the front intact, whereas the next case
            // stops at 20 bytes, before the tag byte that is flipped at offset 40.
            case Damage.Truncated: bad = good[..^3]; break;
            case Damage.HeaderOnly: bad = good[..20]; break;
            case Damage.WrongPassword: settings = new SaveSettings { Password = "not-the-password", Iterations = 1000 }; break;
            case Damage.Garbage: bad = Encoding.UTF8.GetBytes("just some text that is long enough to pass for a header, surely"); break;
        }
        // In the wrong-password case bad is still an exact clone of good, so the file itself is
        // sound and only the settings differ.
        File.WriteAllBytes(_path, bad);

        var store = new SaveStore(_path, settings);
        var error = Assert.Throws<SaveStoreException>(() => store.Load("_GameMode", 0));
        Assert.Contains(_path, error.Message);
        Assert.Equal(_path, error.FilePath);
        // Damaged marks content that cannot be read. A save that fails for lack of disk space
        // gives the same exception type with Damaged false.
        Assert.True(error.Damaged);
        // It stays unreadable, and a save refuses to write over it; the password is not stretched again.
        int derivations = store.KeyDerivations;
        Assert.Throws<SaveStoreException>(() => store.KeyExists("_GameMode"));
        Assert.Throws<SaveStoreException>(() => store.Save("_GameMode", 1));
        Assert.Equal(derivations, store.KeyDerivations);
        Assert.Equal(bad, File.ReadAllBytes(_path));
        // The refused save must not leave a temporary file behind either.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(_path)!, "*.tmp"));

        if (damage == Damage.WrongPassword)
            Assert.Equal(2, Open().Load("_GameMode", 0)); // the right password still opens it

        // Setting the file aside keeps it whole under a stamped name and lets saving start afresh at once.
        string? aside = store.SetAside();
        Assert.NotNull(aside);
        Assert.Matches(@"progress\.sav\.damaged-\d{8}-\d{6}$", aside);
        Assert.Equal(bad, File.ReadAllBytes(aside));
        // The same store object has to forget its remembered failure once the file is moved: this
        // call threw before and now answers that the key is absent.
        Assert.False(store.KeyExists("_GameMode"));
        store.Save("_GameMode", 3);
        Assert.Equal(3, new SaveStore(_path, settings).Load("_GameMode", 0));

        // Discarding the store explicitly works too.
        store.DeleteAll();
        Assert.False(File.Exists(_path));
        store.Save("_GameMode", 4);
        Assert.Equal(4, new SaveStore(_path, settings).Load("_GameMode", 0));
        // DeleteAll removes the live file only; the copy set aside earlier survives it.
        Assert.True(File.Exists(aside));
    }

    [Fact]
    public void Setting_aside_twice_in_one_second_keeps_both_files()
    {
        // Three bytes are enough to be unreadable. CreateDirectory comes first because no store
        // has saved yet, and WriteAllBytes does not create folders.
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.GetDirectoryName(_path)!).FullName, "progress.sav"), [1, 2, 3]);
        var first = Open();
        Assert.Throws<SaveStoreException>(() => first.KeyExists("k"));
        string a = first.SetAside()!;
        File.WriteAllBytes(_path, [4, 5, 6]);
        var second = Open();
        Assert.Throws<SaveStoreException>(() => second.KeyExists("k"));
        string b = second.SetAside()!;
        // The stamp in the name goes down to whole seconds, and the two moves normally fall within
        // one, so the stamp alone would give both files the same name and put the first at risk.
        Assert.NotEqual(a, b);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(a));
        Assert.Equal(new byte[] { 4, 5, 6 }, File.ReadAllBytes(b));
        Assert.Null(Open().SetAside()); // no file: nothing to move
    }

    /// <summary>
    /// The round count has to be read from the header before any key exists to authenticate it, so
    /// an altered count could otherwise cost a very long derivation. Zero and negative counts are
    /// refused along with the large ones.
    /// </summary>
    [Theory]
    [InlineData(2_000_000)]
    [InlineData(10_000_000)]
    [InlineData(int.MaxValue)]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_header_asking_for_too_many_key_rounds_is_refused_before_any_key_is_derived(int rounds)
    {
        WriteSample();
        byte[] file = File.ReadAllBytes(_path);
        // The count occupies the four bytes from offset 5. Everything else in the file stays
        // valid, so the refusal can only come from the count.
        BitConverter.TryWriteBytes(file.AsSpan(5, 4), rounds);
        File.WriteAllBytes(_path, file);

        var store = Open();
        for (int n = 0; n < 3; n++)
        {
            var error = Assert.Throws<SaveStoreException>(() => store.Load("_GameMode", 0));
            Assert.Contains($"asks for {rounds} key rounds", error.Message);
            Assert.Contains(_path, error.Message);
        }
        // Three failed loads and still no derivation: the limit is checked ahead of the costly
        // step, not after it.
        Assert.Equal(0, store.KeyDerivations);
        // The limit also holds for settings: 2,000,000 rounds, refused above when found in a
        // header, cannot be asked for when constructing a store.
        Assert.Throws<ArgumentOutOfRangeException>(() => new SaveStore(_path, new SaveSettings { Iterations = 2_000_000 }));
    }

    [Fact]
    public void A_failed_load_is_remembered_until_the_file_changes()
    {
        WriteSample();
        byte[] good = File.ReadAllBytes(_path);
        byte[] bad = (byte[])good.Clone();
        bad[^1] ^= 1;
        File.WriteAllBytes(_path, bad);

        var store = Open();
        for (int n = 0; n < 5; n++)
            Assert.Throws<SaveStoreException>(() => store.KeyExists("_GameMode"));
        // Five failed calls cost one derivation, so a game that keeps asking for keys does not pay
        // for key stretching on each call.
        Assert.Equal(1, store.KeyDerivations);

        File.WriteAllBytes(_path, good); // put right by hand: the store reads it again
        // The good and bad files have the same length, and two quick writes can carry the same
        // timestamp. Moving the time five seconds ahead gives the store a difference it can
        // notice.
        File.SetLastWriteTimeUtc(_path, DateTime.UtcNow.AddSeconds(5));
        Assert.Equal(2, store.Load("_GameMode", 0));
    }

    // An authenticated payload whose entries are malformed: the right key, wrong contents.
    public static TheoryData<string, byte[]> MalformedPayloads => new()
    {
        { "negative key length", [1, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F] },
        { "negative text length", [1, 1, (byte)'k', 4, 0xFE, 0xFF, 0xFF, 0xFF, 0x0F, (byte)'x'] },
        { "negative flag count", [1, 1, (byte)'k', 5, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0] },
        { "flag count past the end", [1, 1, (byte)'k', 5, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, 0] },
        { "entry count past the end", [0xFF, 0xFF, 0xFF, 0xFF, 0x07] },
        { "negative entry count", [0xFF, 0xFF, 0xFF, 0xFF, 0x0F] },
        { "overlong number", [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "key length past the end", [1, 0x40, (byte)'k'] },
        { "unknown type", [1, 1, (byte)'k', 9, 0, 0, 0, 0] },
        { "key twice", [2, 1, (byte)'k', 3, 1, 1, (byte)'k', 3, 0] },
        { "bytes left over", [1, 1, (byte)'k', 3, 1, 7] },
        { "cut inside a number", [1, 1, (byte)'k', 1, 0, 0] },
    };

    /// <summary>
    /// Seals each payload with the correct key, so authentication succeeds and only the reading of
    /// the entries is left to fail. The expected "unreadable entries" text confirms that the
    /// failure came from that stage.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedPayloads))]
    public void A_sealed_file_with_malformed_entries_fails_with_the_stores_own_error(string what, byte[] payload)
    {
        byte[] salt = new byte[SaveFormat.SaltSize];
        // The password and count must match those of Fast, which sets no password of its own. With
        // any other key the file would fail earlier and the entries would never be reached.
        byte[] key = SaveFormat.DeriveKey(SaveSettings.DefaultPassword, salt, Fast.Iterations);
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        File.WriteAllBytes(_path, SaveFormat.Seal(payload, key, salt, Fast.Iterations));

        var error = Assert.Throws<SaveStoreException>(() => Open().Load("k", 0));
        // The row's label serves as the assertion message, so a failure tells which payload was
        // wrongly handled.
        Assert.True(error.Damaged, what);
        Assert.Contains(_path, error.Message);
        Assert.Contains("unreadable entries", error.Message);
    }

    [LinuxFact]
    public void A_save_file_larger_than_any_save_is_refused_without_reading_it_whole()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        File.CreateSymbolicLink(_path, "/dev/zero"); // endless: a device is not even opened
        var error = Assert.Throws<SaveStoreException>(() => Open().Load("k", 0));
        Assert.True(error.Damaged);
        Assert.Contains(_path, error.Message);
        Assert.Contains("not a regular file", error.Message);

        // This removes the link, not the device, and frees the path for an ordinary file.
        File.Delete(_path);
        WriteSample();
        // SetLength extends the file to one byte over the limit without writing that much data.
        // The stream must be closed before the store opens the file.
        using (var grow = new FileStream(_path, FileMode.Append))
            grow.SetLength(SaveSettings.MaxFileSize + 1L);
        Assert.Contains("longer than", Assert.Throws<SaveStoreException>(() => Open().Load("k", 0)).Message);
    }

    [Fact]
    public void Writers_use_temporary_files_of_their_own_and_stale_ones_are_removed()
    {
        var a = Open();
        var b = Open();
        // Two stores on the same path in one process still differ, so the process id alone is not
        // enough to make the name.
        Assert.NotEqual(a.TempPath, b.TempPath);
        Assert.Contains(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), a.TempPath);

        WriteSample();
        string folder = Path.GetDirectoryName(_path)!;
        // These are the names the cleanup must recognise: the plain .tmp ending, and two numbers
        // joined by a dash before it.
        string[] stale = [_path + ".tmp", _path + ".123-4.tmp", _path + ".99999-1.tmp"];
        // Near misses that must survive: a file set aside, a .tmp name with a word where the
        // numbers belong, and a temporary file of another save in the same folder.
        string[] others = [_path + ".damaged-20260101-000000", _path + ".notes.tmp", Path.Combine(folder, "other.sav.1-1.tmp")];
        foreach (var path in stale.Concat(others))
            File.WriteAllBytes(path, [0]);

        Assert.Equal(3, a.RemoveStaleTemporaryFiles());
        Assert.All(stale, path => Assert.False(File.Exists(path)));
        Assert.All(others, path => Assert.True(File.Exists(path)));
        // Store a was constructed before the save file existed, yet it finds the value, so the
        // absence of a file at construction is not held against later loads.
        Assert.Equal(2, a.Load("_GameMode", 0));
    }

    [Theory]
    [InlineData(0)]      // empty temp: crash right after it was created
    [InlineData(40)]     // partial temp: crash mid-write
    [InlineData(-1)]     // complete temp of a newer save, never moved into place
    public void Interrupted_save_leaves_the_previous_save_loadable(int tempLength)
    {
        WriteSample();
        byte[] newer;
        {
            // Produce what a later save would have written, then put the old file back.
            byte[] old = File.ReadAllBytes(_path);
            Open().Save("_GameMode", 9);
            // These bytes hold _GameMode 9 while the restored file holds 2, so the value loaded
            // below tells which of the two files was read.
            newer = File.ReadAllBytes(_path);
            File.WriteAllBytes(_path, old);
        }
        File.WriteAllBytes(_path + ".tmp", tempLength < 0 ? newer : newer[..tempLength]);

        var store = Open();
        // Even a complete temporary file is not adopted: the answer is 2, not 9. A save counts
        // only once it has been moved into place.
        Assert.Equal(2, store.Load("_GameMode", 0));
        Assert.Equal(new[] { true, false, true }, store.Load("__Rope", Array.Empty<bool>()));

        store.Save("_BookState", 1);
        // A result of 1 also shows that the save just before did not use or remove the stale file,
        // since it writes through a temporary name of its own.
        Assert.Equal(1, store.RemoveStaleTemporaryFiles()); // the stale temp is cleared at the next start
        Assert.False(File.Exists(_path + ".tmp"));
        var reopened = Open();
        Assert.Equal(2, reopened.Load("_GameMode", 0));
        Assert.Equal(1, reopened.Load("_BookState", 0));
    }

    [LinuxFact]
    public void Full_disk_during_a_save_leaves_the_previous_save_whole()
    {
        WriteSample();
        byte[] before = File.ReadAllBytes(_path);
        // The link below must stand at the temporary path of the very store that saves, because
        // another store would write through a different name and succeed.
        var store = Open();
        // Every write through the temporary file now fails with "no space left on device".
        File.CreateSymbolicLink(store.TempPath, "/dev/full");

        var error = Assert.Throws<SaveStoreException>(() => store.Save("_GameMode", 5));
        Assert.Contains(_path, error.Message);
        // The save file on disk is still sound, so this must not be reported as damage, which
        // would suggest setting a good file aside.
        Assert.False(error.Damaged);
        Assert.Equal(before, File.ReadAllBytes(_path));
        Assert.Equal(2, Open().Load("_GameMode", 0));

        // Once there is room again the pending value reaches the file.
        Assert.False(File.Exists(store.TempPath));
        // No second Save is made: the 5 stayed in the store's memory after the failure, and Flush
        // writes it. The failed attempt had to clear the link first, or this write would hit the
        // full device again.
        store.Flush();
        Assert.Equal(5, Open().Load("_GameMode", 0));
    }

    /// <summary>
    /// No conversion is made between types, not even from int to float. The two strings choose the
    /// calls and are also the type names expected in the error text.
    /// </summary>
    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "bool")]
    [InlineData("float", "int")]
    [InlineData("bool", "string")]
    [InlineData("string", "bool[]")]
    [InlineData("bool[]", "int")]
    public void Loading_a_key_as_another_type_fails(string saved, string asked)
    {
        var store = Open();
        switch (saved)
        {
            case "int": store.Save("k", 1); break;
            case "float": store.Save("k", 1f); break;
            case "bool": store.Save("k", true); break;
            case "string": store.Save("k", "1"); break;
            case "bool[]": store.Save("k", new[] { true }); break;
        }
        // The type of the default decides which type is asked for, so each arm passes a default of
        // its own type. The last arm stands for bool[].
        Action load = asked switch
        {
            "int" => () => store.Load("k", 0),
            "float" => () => store.Load("k", 0f),
            "bool" => () => store.Load("k", false),
            "string" => () => store.Load("k", ""),
            _ => () => store.Load("k", Array.Empty<bool>()),
        };
        var error = Assert.Throws<SaveStoreException>(load);
        Assert.Contains("'k'", error.Message);
        Assert.Contains($"holds a {saved}, not a {asked}", error.Message);

        // A double is not a type the store supports, so the result is NotSupportedException and
        // not the mismatch error, although the key exists.
        Assert.Throws<NotSupportedException>(() => store.Load("k", 1.0));
    }

    [Fact]
    public void Batch_writes_once_at_its_end()
    {
        WriteSample();
        byte[] before = File.ReadAllBytes(_path);
        var store = Open();
        using (store.BeginBatch())
        {
            for (int n = 0; n < 36; n++)
                store.Save("_Key" + n, n);
            Assert.Equal(35, store.Load("_Key35", 0)); // visible in memory at once
            // Each write uses a fresh nonce and so changes the bytes, even for the same content.
            // Unchanged bytes therefore show that none of the 36 saves has reached the file yet;
            // leaving the using block writes them.
            Assert.Equal(before, File.ReadAllBytes(_path));
        }
        var reopened = Open();
        Assert.Equal(35, reopened.Load("_Key35", 0));
        Assert.Equal(2, reopened.Load("_GameMode", 0)); // earlier keys kept
    }

    [Fact]
    public void Default_password_and_the_iteration_count_in_the_header_open_older_files()
    {
        // Pins the default: existing files written without an explicit password could no longer be
        // opened if it changed.
        Assert.Equal("pelq71w", new SaveSettings().Password);
        new SaveStore(_path, new SaveSettings { Iterations = 1000 }).Save("_State0", 1);

        // Different write cost, explicit password: the file's own count is used to read it.
        var store = new SaveStore(_path, new SaveSettings { Password = "pelq71w", Iterations = 2000 });
        Assert.Equal(1, store.Load("_State0", 0));
    }

    [LinuxFact]
    public void The_kind_of_what_stands_at_a_path_is_told_without_opening_it()
    {
        Directory.CreateDirectory(_folder);
        string file = Path.Combine(_folder, "file");
        File.WriteAllText(file, "x");
        string link = Path.Combine(_folder, "link");
        File.CreateSymbolicLink(link, file);
        string dangling = Path.Combine(_folder, "dangling");
        File.CreateSymbolicLink(dangling, Path.Combine(_folder, "gone"));
        // Links are judged by their target, so a link to a file is Regular and one to nothing is
        // Missing. A path below an ordinary file also counts as Missing, not as an error.
        var table = new (string Path, FileKind Kind)[]
        {
            (file, FileKind.Regular), (link, FileKind.Regular), (_folder, FileKind.Directory),
            (Path.Combine(_folder, "none"), FileKind.Missing), (Path.Combine(file, "under-a-file"), FileKind.Missing),
            (dangling, FileKind.Missing), ("/dev/null", FileKind.Other),
        };
        foreach (var (path, kind) in table)
            Assert.True(FileKinds.Of(path) == kind, $"{path}: {FileKinds.Of(path)}, not {kind}");
    }
}

/// <summary>A fact that runs only on Linux (it needs /dev/full).</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reports a test as skipped when Skip is not null, so on other systems these tests
    /// neither run nor fail.
    /// </summary>
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
            Skip = "Needs /dev/full";
    }
}
