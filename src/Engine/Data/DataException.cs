namespace Morrowveil.Engine;

/// <summary>A mistake in a scene or asset file, with the file and line where it is.</summary>
public sealed class DataException : Exception
{
    public DataException(string file, int line, string problem)
        : base($"{file}:{line}: {problem}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    public string File { get; }
    public int Line { get; }
    public string Problem { get; }
}
