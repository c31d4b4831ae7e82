namespace Morrowveil.Engine.Save;

/// <summary>
/// A save file could not be read or written, or a key holds a value of another type than the one
/// asked for. The message names the file.
/// </summary>
public sealed class SaveStoreException : Exception
{
    /// <summary>Creates the error for the save file at <paramref name="filePath"/>.</summary>
    public SaveStoreException(string message, string filePath, Exception? innerException = null, bool damaged = false)
        : base(message, innerException)
    {
        FilePath = filePath;
        Damaged = damaged;
    }

    /// <summary>Full path of the save file concerned.</summary>
    public string FilePath { get; }

    /// <summary>
    /// True when the file could be read but is no save of this store: damaged, cut short, too large,
    /// sealed with another password, or no regular file at all (a folder, a pipe, a device). False for a
    /// failure of the disk or of the file system.
    /// </summary>
    public bool Damaged { get; }
}
