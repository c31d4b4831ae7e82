using System.Diagnostics;
using Morrowveil.Engine.Save;
using Morrowveil.Game;
using Xunit.Abstractions;

namespace Morrowveil.Tests.App;

/// <summary>
/// Processes that save the game in a loop (the game's own save controller and store, on a real file)
/// are killed at random moments: the save left behind is always whole, never empty, never torn.
/// </summary>
public sealed class SaveKillTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private string SavePath => Path.Combine(_folder, SaveController.FileName);

    private static Process StartWorker(string savePath)
    {
        var p = Process.Start(Executables.StartInfo("Morrowveil.SaveWorker", [savePath]))!;
        p.StandardInput.Close();
        return p;
    }

    /// <summary>Waits for the worker's first save, then lets it run for a random moment.</summary>
    private static void WaitSaving(Process worker, Random random)
    {
        var line = worker.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result != "saving")
        {
            Kill(worker);
            Assert.Fail($"the save worker did not start: {(line.IsCompleted ? line.Result : "(nothing)")} {worker.StandardError.ReadToEnd()}");
        }
        Thread.Sleep(random.Next(0, 40));
    }

    private static void Kill(Process worker)
    {
        try { worker.Kill(); }
        catch (InvalidOperationException) { } // already gone
        worker.WaitForExit();
    }

    /// <summary>Null when the file holds one whole save of the worker, else what is wrong with it.</summary>
    private string? Check()
    {
        if (!File.Exists(SavePath)) return "no save file";
        if (new FileInfo(SavePath).Length == 0) return "an empty save file";
        try
        {
            var store = new SaveStore(SavePath, new SaveSettings());
            if (SaveController.Keys.Any(k => !store.KeyExists(k.Name))) return "keys are missing";
            int n = store.Load("_InventarWood", -1);
            int[] same = [store.Load("_InventarStone", -1), store.Load("_InventarBook", -1), store.Load("_State3", -1)];
            if (n < 1 || same.Any(v => v != n)) return $"a torn save: {n} and {string.Join(", ", same)}";
            return null;
        }
        catch (SaveStoreException e)
        {
            return e.Message;
        }
    }

    [Fact]
    public void A_process_killed_at_random_moments_while_saving_always_leaves_a_whole_save()
    {
        Directory.CreateDirectory(_folder);
        var random = new Random(4217);
        const int kills = 40;
        var damaged = new List<string>();
        int leftovers = 0;
        for (int n = 0; n < kills; n++)
        {
            var worker = StartWorker(SavePath);
            WaitSaving(worker, random);
            Kill(worker);
            if (Check() is { } wrong) damaged.Add($"kill {n}: {wrong}");
            leftovers += Directory.GetFiles(_folder, "*.tmp").Length;
            new SaveStore(SavePath, new SaveSettings()).RemoveStaleTemporaryFiles(); // as the game does at start
        }
        output.WriteLine($"{kills} kills in mid-save: {damaged.Count} damaged stores, {leftovers} unfinished temporary files left (removed at the next start)");
        Assert.Empty(damaged);
    }

    [Fact]
    public void Two_processes_saving_to_one_file_never_leave_it_damaged_or_empty()
    {
        Directory.CreateDirectory(_folder);
        var random = new Random(2400);
        const int pairs = 20;
        var damaged = new List<string>();
        for (int n = 0; n < pairs; n++)
        {
            var a = StartWorker(SavePath);
            var b = StartWorker(SavePath);
            WaitSaving(a, random);
            WaitSaving(b, random);
            // both write at once for a moment; checks in between see whole saves only
            for (int look = 0; look < 3; look++)
            {
                if (Check() is { } seen) damaged.Add($"pair {n}, while both save: {seen}");
                Thread.Sleep(random.Next(0, 15));
            }
            var (first, second) = random.Next(2) == 0 ? (a, b) : (b, a);
            Kill(first);
            Thread.Sleep(random.Next(0, 20));
            Kill(second);
            if (Check() is { } wrong) damaged.Add($"pair {n}: {wrong}");
        }
        output.WriteLine($"{pairs} pairs killed while saving to one file: {damaged.Count} damaged or empty stores");
        Assert.Empty(damaged);
    }
}
