using Morrowveil.Engine.Save;
using Morrowveil.Game;
using Xunit.Abstractions;

namespace Morrowveil.Tests.Engine;

/// <summary>
/// Thousands of damaged copies of a real save, fed through the store: none may crash it, none may be
/// taken for a save, and a failed load never changes the file.
/// </summary>
public sealed class SaveFuzzTests(ITestOutputHelper output) : IDisposable
{
    private static readonly SaveSettings Fast = new() { Iterations = 1000 };

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-fuzz-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A mid-game save with the game's 36 keys, in the game's order and types.</summary>
    private static void WriteGameSave(SaveStore store)
    {
        var random = new Random(36);
        using (store.BeginBatch())
        {
            foreach (var key in SaveController.Keys)
            {
                switch (key.DefaultValue)
                {
                    case int: store.Save(key.Name, random.Next(0, 5)); break;
                    case float: store.Save(key.Name, 2.5f); break;
                    case bool: store.Save(key.Name, true); break;
                    case bool[] flags: store.Save(key.Name, flags.Select(_ => random.Next(3) > 0).ToArray()); break;
                }
            }
        }
    }

    /// <summary>Loads every key of the game's table the way the continue action does.</summary>
    private static void LoadAll(SaveStore store)
    {
        foreach (var key in SaveController.Keys)
        {
            switch (key.DefaultValue)
            {
                case int i: store.Load(key.Name, i); break;
                case float f: store.Load(key.Name, f); break;
                case bool b: store.Load(key.Name, b); break;
                case bool[] flags: store.Load(key.Name, flags); break;
            }
        }
    }

    private static byte[] Damage(byte[] good, Random random)
    {
        byte[] bad = (byte[])good.Clone();
        int kind = random.Next(9);
        switch (kind)
        {
            case 0: // a few flipped bits anywhere
                for (int n = random.Next(1, 9); n > 0; n--)
                    bad[random.Next(bad.Length)] ^= (byte)(1 << random.Next(8));
                break;
            case 1: // a few bytes overwritten
                for (int n = random.Next(1, 17); n > 0; n--)
                    bad[random.Next(bad.Length)] = (byte)random.Next(256);
                break;
            case 2: // cut short
                bad = good[..random.Next(good.Length)];
                break;
            case 3: // junk appended
                bad = [.. good, .. RandomBytes(random, random.Next(1, 65))];
                break;
            case 4: // junk inserted
            {
                int at = random.Next(good.Length + 1);
                bad = [.. good[..at], .. RandomBytes(random, random.Next(1, 33)), .. good[at..]];
                break;
            }
            case 5: // a run of bytes lost
            {
                int at = random.Next(good.Length);
                int length = random.Next(1, Math.Min(64, good.Length - at) + 1);
                bad = [.. good[..at], .. good[(at + length)..]];
                break;
            }
            case 6: // a block repeated, as a torn write might leave it
            {
                int at = random.Next(good.Length);
                int length = random.Next(1, Math.Min(64, good.Length - at) + 1);
                bad = [.. good[..(at + length)], .. good[at..(at + length)], .. good[(at + length)..]];
                break;
            }
            case 7: // a damaged key-round count in the header
                BitConverter.TryWriteBytes(bad.AsSpan(5, 4), random.Next(3) switch
                {
                    0 => random.Next(),
                    1 => -random.Next(),
                    _ => Fast.Iterations ^ (1 << random.Next(16)), // near the real count: derived, then refused
                });
                break;
            default: // a run of bytes zeroed
            {
                int at = random.Next(good.Length);
                bad.AsSpan(at, random.Next(1, Math.Min(48, good.Length - at) + 1)).Clear();
                break;
            }
        }
        return bad;
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void Thousands_of_damaged_saves_are_refused_without_a_crash_and_left_as_they_were()
    {
        string path = Path.Combine(_folder, SaveController.FileName);
        WriteGameSave(new SaveStore(path, Fast));
        byte[] good = File.ReadAllBytes(path);
        LoadAll(new SaveStore(path, Fast)); // the original itself loads

        var random = new Random(17);
        int tried = 0, refused = 0, accepted = 0, unchanged = 0;
        var crashes = new List<string>();
        for (int n = 0; n < 4000; n++)
        {
            byte[] bad = Damage(good, random);
            if (bad.AsSpan().SequenceEqual(good))
            {
                unchanged++;
                continue;
            }
            tried++;
            File.WriteAllBytes(path, bad);
            var store = new SaveStore(path, Fast);
            try
            {
                LoadAll(store);
                accepted++;
            }
            catch (SaveStoreException e) when (e.Damaged && e.Message.Contains(path, StringComparison.Ordinal))
            {
                refused++;
                Assert.Throws<SaveStoreException>(() => store.Save("_GameMode", 1)); // never written over
            }
            catch (Exception e)
            {
                crashes.Add($"variant {n}: {e.GetType().Name}: {e.Message}");
            }
            Assert.True(bad.AsSpan().SequenceEqual(File.ReadAllBytes(path)), $"variant {n} changed the file");
        }
        output.WriteLine($"{tried} damaged files: {refused} refused, {accepted} accepted, {crashes.Count} crashes ({unchanged} mutations left the file as it was)");
        Assert.Empty(crashes);
        Assert.Equal(0, accepted);
        Assert.Equal(tried, refused);
        Assert.True(tried > 3500, $"only {tried} damaged variants");
    }

    [Fact]
    public void Damaged_entries_under_a_valid_seal_load_or_fail_with_the_stores_own_error()
    {
        // The payload itself is damaged and sealed again with the right key, as a bug in a writer would
        // leave it: the parser must either read it or refuse it, never fail in any other way.
        string path = Path.Combine(_folder, SaveController.FileName);
        WriteGameSave(new SaveStore(path, Fast));
        byte[] file = File.ReadAllBytes(path);
        var header = SaveFormat.ReadHeader(file);
        byte[] key = SaveFormat.DeriveKey(SaveSettings.DefaultPassword, header.Salt, header.Iterations);
        byte[] payload = SaveFormat.Open(file, key);

        var random = new Random(1717);
        int refused = 0, accepted = 0;
        var crashes = new List<string>();
        for (int n = 0; n < 3000; n++)
        {
            byte[] bad = Damage(payload, random);
            File.WriteAllBytes(path, SaveFormat.Seal(bad, key, header.Salt, header.Iterations));
            try
            {
                LoadAll(new SaveStore(path, Fast));
                accepted++;
            }
            catch (SaveStoreException e) when (e.Message.Contains(path, StringComparison.Ordinal))
            {
                refused++;
            }
            catch (Exception e)
            {
                crashes.Add($"variant {n}: {e.GetType().Name}: {e.Message}");
            }
        }
        output.WriteLine($"3000 damaged payloads under a valid seal: {refused} refused, {accepted} read, {crashes.Count} crashes");
        Assert.Empty(crashes);
    }
}
