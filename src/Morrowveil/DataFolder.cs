namespace Morrowveil;

/// <summary>
/// The folder the game writes its save, log and screenshots to: checked before anything is written, and
/// held by one running copy of the game at a time through a lock file that the system releases when the
/// process ends, however it ends.
/// </summary>
public sealed class DataFolder : IDisposable
{
    /// <summary>The lock file's name inside the data folder.</summary>
    public const string LockFileName = "morrowveil.lock";

    private FileStream? _lock;

    private DataFolder(string path, string? problem)
    {
        Path = path;
        Problem = problem;
    }

    /// <summary>The folder as given (or the default).</summary>
    public string Path { get; }

    /// <summary>Why the folder cannot be used, or null when it can.</summary>
    public string? Problem { get; }

    public bool Usable => Problem == null;

    /// <summary>
    /// Creates the folder when it is missing and checks that a file can be made in it. Never throws: a
    /// folder that cannot be used comes back with its <see cref="Problem"/>.
    /// </summary>
    public static DataFolder Prepare(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            return new DataFolder(path, "the folder name is empty");
        try
        {
            string full = System.IO.Path.GetFullPath(path);
            if (File.Exists(full))
                return new DataFolder(path, "it is a file, not a folder");
            Directory.CreateDirectory(full);
            string probe = System.IO.Path.Combine(full, $".morrowveil-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return new DataFolder(path, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new DataFolder(path, Reason(e));
        }
    }

    private static string Reason(Exception e) => e switch
    {
        PathTooLongException => "its name is too long",
        UnauthorizedAccessException => "it cannot be written here (" + e.Message + ")",
        _ => e.Message,
    };

    /// <summary>
    /// Takes the folder for this process: null when it is taken, else why not (most often another running
    /// copy of the game holds it). The lock goes with this object, or with the process.
    /// </summary>
    public string? Lock()
    {
        if (_lock != null)
            return null;
        string path = System.IO.Path.Combine(Path, LockFileName);
        try
        {
            // FileShare.None takes an exclusive advisory lock on the file, which a second open refuses.
            _lock = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return null;
        }
        catch (IOException) when (File.Exists(path))
        {
            return "another copy of the game is already running with this data folder";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"its lock file cannot be opened ({e.Message})";
        }
    }

    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }
}
