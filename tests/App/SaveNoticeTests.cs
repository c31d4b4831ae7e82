/*
 * Runs the game headless with its save path in a temporary folder and compares the toasts on
 * screen with the game's own text table. Start wires the module, save store and notices to a new
 * host; a test then loads a scene, steps a few frames and reads the result through Toasts and
 * Expected. The game's state is static, so Start and Dispose both reset it, and the shared
 * collection keeps these tests from running beside others that use it.
 */
using Morrowveil.Engine;
using Morrowveil.Engine.Save;
using Morrowveil.Game;

namespace Morrowveil.Tests.App;

/// <summary>What the player sees of a save that cannot be read or written: a toast in his language.</summary>
[Collection("Game")]
public sealed class SaveNoticeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-notice-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new() { Console = false };

    private string SavePath => Path.Combine(_folder, SaveController.FileName);

    public void Dispose()
    {
        GameState.ResetForTests();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private HeadlessHost Start(string language)
    {
        var host = new HeadlessHost(new RuntimeOptions
        {
            Assemblies = [GameModule.Assembly], Log = _log, App = new HeadlessApp(_folder, language),
        });
        // What an earlier test left in the static state is cleared before this run's module, store
        // and notices are set up.
        GameState.ResetForTests(_log);
        GameModule.Configure(host.Runtime, "desktop");
        SaveController.UseStore(SavePath, _log, new SaveSettings { Iterations = 1000 });
        SaveNotices.Attach(host.Runtime);
        return host;
    }

    /// <summary>
    /// A toast already removed can still be found in the scene, so it is filtered out here.
    /// </summary>
    private static string[] Toasts(HeadlessHost host) =>
        host.Runtime.Scene.FindObjectsOfType<UIMessage>().Where(m => !m.GameObject.IsRemoved).Select(m => m._Text!.Content).ToArray();

    /// <summary>
    /// A language without a table of its own falls back to the English one.
    /// </summary>
    private static string Expected(string language, int entry) =>
        (GlobalText.FindTable(language) ?? GlobalText.EnglishTable)[entry]!;

    [Theory]
    [InlineData("English")]
    [InlineData("German")]
    [InlineData("Japanese")]
    [InlineData("Russian")]
    public void The_menu_on_a_damaged_save_tells_the_player_in_his_language_and_hides_continue(string language)
    {
        Directory.CreateDirectory(_folder);
        // 69 bytes in all: the file exists and starts with the four letters, yet cannot be read as
        // a save. It must be in place before Start and the first scene.
        File.WriteAllBytes(SavePath, [.. "MVSV"u8, 1, 0xFF, 0xFF, 0xFF, 0x7F, .. new byte[60]]);
        var host = Start(language);

        host.LoadScene("Main");
        host.Step();
        host.Step();

        Assert.Equal([Expected(language, 55)], Toasts(host));
        var menu = host.Runtime.Scene.FindObjectsOfType<PanelMain>().Single();
        Assert.False(menu._ButtonContinue!.ActiveSelf);
        // The unreadable file is kept under a new name beside the save path, exactly once.
        Assert.Single(Directory.GetFiles(_folder, "save.dat.damaged-*"));
        Assert.Empty(SaveController.PendingNotices);
        Assert.DoesNotContain(_log.Recent, line => line.StartsWith("error", StringComparison.Ordinal));

        // a new game's first level start saves at once
        host.LoadScene("Game0");
        host.Step();
        Assert.True(new SaveStore(SavePath, new SaveSettings { Iterations = 1000 }).KeyExists("_GameMode"));
        Assert.Empty(Toasts(host));
    }

    [Fact]
    public void The_church_without_saving_says_so_once()
    {
        var host = Start("Italian");
        // Comes after Start, because Start has just given the controller a store.
        SaveController.TurnOffSaving("the data folder cannot be used");

        host.LoadScene("Game0");
        host.Step();
        host.Step();
        Assert.Equal([Expected("Italian", 56)], Toasts(host));

        host.LoadScene("Sklep");
        host.Step();
        Assert.Empty(Toasts(host));
        // This test never creates the folder itself, so its absence shows that nothing was
        // written.
        Assert.False(Directory.Exists(_folder));
    }
}
