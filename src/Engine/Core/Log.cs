namespace Morrowveil.Engine;

/// <summary>The engine's log: lines go to the console and, when set, to a file beside the saves.</summary>
public sealed class Log
{
    private readonly object _gate = new();
    private StreamWriter? _file;
    private readonly List<string> _recent = new();

    public bool Console { get; set; } = true;
    /// <summary>Keeps the last lines in memory (tests read them).</summary>
    public IReadOnlyList<string> Recent { get { lock (_gate) return _recent.ToArray(); } }
    public int ErrorCount { get; private set; }

    public void OpenFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Info(string message) => Write("", message);
    public void Warning(string message) => Write("warning: ", message);

    public void Error(string message)
    {
        ErrorCount++;
        Write("error: ", message);
    }

    public void Exception(Exception ex, string where)
    {
        ErrorCount++;
        Write("error: ", $"{where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
    }

    private void Write(string prefix, string message)
    {
        var line = prefix + message;
        lock (_gate)
        {
            _recent.Add(line);
            if (_recent.Count > 500) _recent.RemoveRange(0, 100);
            if (Console) System.Console.WriteLine(line);
            _file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}");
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
            _file?.Dispose();
            _file = null;
        }
    }
}
