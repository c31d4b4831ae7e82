using System.Diagnostics;

namespace Morrowveil.Tests.Game;

/// <summary>
/// A folder in which nothing can be made, moved or removed, by this user too: read-only for an ordinary
/// user, immutable (chattr +i) for root, whom permissions do not stop. Unlocked again when disposed.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class LockedFolder : IDisposable
{
    private readonly string _folder;
    private readonly UnixFileMode _mode;
    private bool _immutable;
    private bool _locked;

    private LockedFolder(string folder)
    {
        _folder = folder;
        _mode = File.GetUnixFileMode(folder);
    }

    /// <summary>Locks <paramref name="folder"/>; null where this system gives no way to (the test is then skipped).</summary>
    public static LockedFolder? TryLock(string folder)
    {
        var locked = new LockedFolder(folder);
        locked.Lock();
        if (locked.Holds())
            return locked;
        locked.Dispose();
        return null;
    }

    /// <summary>Locks the folder again after <see cref="Unlock"/>.</summary>
    public void Lock()
    {
        File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (!Holds())
            _immutable = Chattr("+i");
        _locked = true;
    }

    /// <summary>Makes the folder writable again.</summary>
    public void Unlock()
    {
        if (!_locked)
            return;
        if (_immutable)
            Chattr("-i");
        _immutable = false;
        File.SetUnixFileMode(_folder, _mode);
        _locked = false;
    }

    public void Dispose() => Unlock();

    private bool Holds()
    {
        string probe = Path.Combine(_folder, ".lock-probe");
        try
        {
            using (File.Create(probe)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
        File.Delete(probe);
        return false;
    }

    private bool Chattr(string flag)
    {
        string? chattr = (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "chattr")).FirstOrDefault(File.Exists);
        if (chattr == null)
            return false;
        using var run = Process.Start(new ProcessStartInfo(chattr, [flag, _folder])
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        })!;
        run.StandardError.ReadToEnd();
        run.WaitForExit();
        return run.ExitCode == 0 && Holds();
    }
}
