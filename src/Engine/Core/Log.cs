namespace Morrowveil.Engine;

/// <summary>
/// The engine's log: every line goes to the file beside the saves (when one is open) and to the recent
/// lines; the console shows the lines from <see cref="ConsoleLevel"/> up.
/// </summary>
public sealed class Log
{
    private readonly object _gate = new();
    private StreamWriter? _file;
    private readonly List<string> _recent = new();

    public bool Console { get; set; } = true;
    /// <summary>The least level the console shows: <see cref="LogLevel.Info"/> shows every line, <see cref="LogLevel.Warning"/> warnings and errors.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    /// <summary>Keeps the last lines in memory (tests read them).</summary>
    public IReadOnlyList<string> Recent { get { lock (_gate) return _recent.ToArray(); } }
    public int ErrorCount { get; private set; }

    /// <summary>Starts the log file at <paramref name="path"/> afresh; throws when it cannot be created.</summary>
    public void OpenFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // a named pipe would hold the start until something reads it
        if (Save.FileKinds.Of(path) is Save.FileKind.Other or Save.FileKind.Directory)
            throw new IOException($"'{path}' is no regular file");
        var file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        lock (_gate)
        {
            _file = file;
            FilePath = Path.GetFullPath(path);
        }
    }

    public void Info(string message) => Write(LogLevel.Info, "", message);
    public void Warning(string message) => Write(LogLevel.Warning, "warning: ", message);

    public void Error(string message)
    {
        ErrorCount++;
        Write(LogLevel.Error, "error: ", message);
    }

    public void Exception(Exception ex, string where)
    {
        ErrorCount++;
        Write(LogLevel.Error, "error: ", $"{where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
    }

    private void Write(LogLevel level, string prefix, string message)
    {
        var line = prefix + message;
        lock (_gate)
        {
            _recent.Add(line);
            if (_recent.Count > 500) _recent.RemoveRange(0, 100);
            if (Console && level >= ConsoleLevel) WriteConsole(line);
            if (_file != null) WriteFile(line);
        }
    }

    /// <summary>The path of the log file, or null while lines go to the console only.</summary>
    public string? FilePath { get; private set; }

    // A log that cannot be written (a full disk, a removed folder) is dropped, never fatal.
    private void WriteFile(string line)
    {
        try
        {
            _file!.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            try { _file!.Dispose(); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
            _file = null;
            var dropped = $"warning: the log file '{FilePath}' cannot be written ({e.Message}); the log goes to the console only";
            FilePath = null;
            _recent.Add(dropped);
            if (Console) WriteConsole(dropped);
        }
    }

    private static void WriteConsole(string line)
    {
        try
        {
            System.Console.WriteLine(line);
        }
        catch (IOException)
        {
            // a closed console is no reason to stop the game
        }
    }

    public void ClearRecent()
    {
        lock (_gate) _recent.Clear();
    }

    public void Close()
    {
        lock (_gate)
        {
            try { _file?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            _file = null;
            FilePath = null;
        }
    }
}
