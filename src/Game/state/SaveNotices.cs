using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Shows the save's notices to the player as toasts in his language.</summary>
public static class SaveNotices
{
    /// <summary>The text entry of a notice.</summary>
    public static int Entry(SaveNotice notice) => notice == SaveNotice.NewSaveStarted ? 55 : 56;

    /// <summary>The text of a notice in the player's language.</summary>
    public static string Text(SaveNotice notice) => GlobalText.Text(Entry(notice));

    /// <summary>Lets <see cref="SaveController"/> show its notices in the scenes of <paramref name="runtime"/>.</summary>
    public static void Attach(Runtime runtime) => SaveController.ShowNotice = notice => Show(runtime, notice);

    /// <summary>Spawns the toast; false while the scene has no canvas to show it on.</summary>
    public static bool Show(Runtime runtime, SaveNotice notice)
    {
        if (VariblesGlobal._Canvas == null || VariblesGlobal._Canvas.IsRemoved)
            return false;
        G0_Toast.Show(runtime, Text(notice));
        return true;
    }
}
