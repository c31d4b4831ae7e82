namespace Morrowveil.Engine.Save;

/// <summary>What stands at a path, as far as reading a file from it goes.</summary>
public enum FileKind
{
    /// <summary>Nothing: the path names no entry (or its folder does not exist).</summary>
    Missing,

    /// <summary>A regular file (or a link to one): it can be opened and read to its end at once.</summary>
    Regular,

    /// <summary>A folder.</summary>
    Directory,

    /// <summary>
    /// Something else: a named pipe, a socket, a device. Opening one may wait for a writer that never
    /// comes, or read without end.
    /// </summary>
    Other,

    /// <summary>The kind could not be told (no permission to look, or no way to ask on this system).</summary>
    Unknown,
}
