using System.Text;
using Morrowveil.Engine.Save;

namespace Morrowveil.Tests.Engine;

public sealed class SaveStoreTests : IDisposable
{
    // A low iteration count keeps key stretching quick; it is recorded in each file's header.
    private static readonly SaveSettings Fast = new() { Iterations = 1000 };

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-save-" + Guid.NewGuid().ToString("N"));
    private readonly string _path;

    public SaveStoreTests()
    {
        _path = Path.Combine(_folder, "nested", "progress.sav");
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private SaveStore Open(SaveSettings? settings = null) => new(_path, settings ?? Fast);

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
        Assert.Empty(second.Load("__None", new[] { true }));
        Assert.True(second.KeyExists("__Bone"));

        Assert.False(second.KeyExists("_BookState"));
        Assert.Equal(-1, second.Load("_BookState", -1));
        Assert.Equal(1f, second.Load("_Speed", 1f));
        Assert.False(second.Load("_Flag", false));
        Assert.Equal("d", second.Load("_Text", "d"));
        bool[] fallback = [true, true];
        Assert.Same(fallback, second.Load("__Missing", fallback));

        second.Load("__Bone", Array.Empty<bool>())[1] = true; // a loaded array is a copy too
        Assert.False(second.Load("__Bone", Array.Empty<bool>())[1]);
    }

    [Fact]
    public void File_holds_no_key_name_or_value_in_the_clear()
    {
        var store = Open();
        store.Save("_InventarCherep", 12345);
        store.Save("secret_note", "lantern under the altar");
        byte[] first = File.ReadAllBytes(_path);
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

    public enum Damage { FlippedCiphertextByte, FlippedHeaderByte, FlippedTagByte, Truncated, HeaderOnly, WrongPassword, Garbage }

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
        var settings = Fast;
        switch (damage)
        {
            case Damage.FlippedCiphertextByte: bad[^1] ^= 0x01; break;
            case Damage.FlippedHeaderByte: bad[10] ^= 0x80; break; // inside the salt
            case Damage.FlippedTagByte: bad[40] ^= 0x10; break;
            case Damage.Truncated: bad = good[..^3]; break;
            case Damage.HeaderOnly: bad = good[..20]; break;
            case Damage.WrongPassword: settings = new SaveSettings { Password = "not-the-password", Iterations = 1000 }; break;
            case Damage.Garbage: bad = Encoding.UTF8.GetBytes("just some text that is long enough to pass for a header, surely"); break;
        }
        File.WriteAllBytes(_path, bad);

        var store = new SaveStore(_path, settings);
        var error = Assert.Throws<SaveStoreException>(() => store.Load("_GameMode", 0));
        Assert.Contains(_path, error.Message);
        Assert.Equal(_path, error.FilePath);
        // It stays unreadable, and a save refuses to write over it.
        Assert.Throws<SaveStoreException>(() => store.KeyExists("_GameMode"));
        Assert.Throws<SaveStoreException>(() => store.Save("_GameMode", 1));
        Assert.Equal(bad, File.ReadAllBytes(_path));
        Assert.False(File.Exists(_path + ".tmp"));

        if (damage == Damage.WrongPassword)
            Assert.Equal(2, Open().Load("_GameMode", 0)); // the right password still opens it

        // Discarding the store explicitly is what lets saving start afresh.
        store.DeleteAll();
        Assert.False(File.Exists(_path));
        store.Save("_GameMode", 3);
        Assert.Equal(3, new SaveStore(_path, settings).Load("_GameMode", 0));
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
            newer = File.ReadAllBytes(_path);
            File.WriteAllBytes(_path, old);
        }
        File.WriteAllBytes(_path + ".tmp", tempLength < 0 ? newer : newer[..tempLength]);

        var store = Open();
        Assert.Equal(2, store.Load("_GameMode", 0));
        Assert.Equal(new[] { true, false, true }, store.Load("__Rope", Array.Empty<bool>()));

        store.Save("_BookState", 1); // the stale temp is simply replaced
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
        // Every write through the temporary file now fails with "no space left on device".
        File.CreateSymbolicLink(_path + ".tmp", "/dev/full");

        var store = Open();
        var error = Assert.Throws<SaveStoreException>(() => store.Save("_GameMode", 5));
        Assert.Contains(_path, error.Message);
        Assert.Equal(before, File.ReadAllBytes(_path));
        Assert.Equal(2, Open().Load("_GameMode", 0));

        // Once there is room again the pending value reaches the file.
        Assert.False(File.Exists(_path + ".tmp"));
        store.Flush();
        Assert.Equal(5, Open().Load("_GameMode", 0));
    }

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
            Assert.Equal(before, File.ReadAllBytes(_path));
        }
        var reopened = Open();
        Assert.Equal(35, reopened.Load("_Key35", 0));
        Assert.Equal(2, reopened.Load("_GameMode", 0)); // earlier keys kept
    }

    [Fact]
    public void Default_password_and_the_iteration_count_in_the_header_open_older_files()
    {
        Assert.Equal("pelq71w", new SaveSettings().Password);
        new SaveStore(_path, new SaveSettings { Iterations = 1000 }).Save("_State0", 1);

        // Different write cost, explicit password: the file's own count is used to read it.
        var store = new SaveStore(_path, new SaveSettings { Password = "pelq71w", Iterations = 2000 });
        Assert.Equal(1, store.Load("_State0", 0));
    }
}

/// <summary>A fact that runs only on Linux (it needs /dev/full).</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
            Skip = "Needs /dev/full";
    }
}
