/*
 * Follows the process's resident memory to find where its peak comes from. The constructor starts
 * a thread that polls /proc/self/statm, records a timeline and, on a new peak, notes the stage and
 * from time to time the mappings. The measured code calls Stage to mark its phases, and Report
 * turns the gathered numbers into text. Dispose ends the thread, after which the peak fields no
 * longer change. Environment variables switch on the costlier outputs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Morrowveil.Bench;

/// <summary>
/// Resident memory of this process sampled every few milliseconds on a thread of its own: the moment of
/// the peak, the stage the process was in then, and the mappings that held the memory at that moment
/// (from /proc/self/smaps, grouped by file or by kind of anonymous memory).
/// </summary>
public sealed class MemorySampler : IDisposable
{
    private readonly Thread _thread;
    private volatile bool _stop;
    private volatile string _stage = "start";
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _peakKb;
    private double _peakAt;
    private string _peakStage = "";
    private string _peakSplit = "";
    /// <summary>
    /// These mappings can stem from a slightly lower reading than _peakKb; _mapsAtKb holds the
    /// resident size they were read at, and Report prints it beside them.
    /// </summary>
    private Dictionary<string, long> _peakMaps = new();
    private long _mapsAtKb;
    private readonly List<(double At, string Stage, long RssKb)> _stageMarks = new();
    private readonly List<(string Stage, Dictionary<string, long> Maps)> _stageMaps = new();
    /// <summary>
    /// Allocated up front so that recording a sample adds no memory of its own. With at least 2 ms
    /// between samples, 20000 slots last 40 s or more; after that the timeline stops but the peak
    /// is still followed.
    /// </summary>
    private readonly double[] _at = new double[20000];
    private readonly long[] _rss = new long[20000], _anon = new long[20000];
    private int _samples;

    public MemorySampler()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "memory sampler" };
        _thread.Start();
    }

    /// <summary>Names what the process does from now on.</summary>
    public void Stage(string name)
    {
        // Set before the slow /proc reads below, so a peak seen during them counts towards the new
        // stage.
        _stage = name;
        if (Environment.GetEnvironmentVariable("MORROWVEIL_PROBE_MEMORY_STAGES") == "1") _stageMaps.Add((name, ReadMaps()));
        if (Environment.GetEnvironmentVariable("MORROWVEIL_PROBE_MAPS_AT") is { } at && name.StartsWith(at, StringComparison.Ordinal)) DumpAnon(name);
        // Takes its own reading instead of the sampler's last one, so the mark holds the memory at
        // this call.
        lock (_stageMarks) _stageMarks.Add((_clock.Elapsed.TotalMilliseconds, name, ReadStatus().Rss));
    }

    private void Loop()
    {
        while (!_stop)
        {
            var (rss, anon, file) = ReadStatm();
            if (_samples < _at.Length)
            {
                _at[_samples] = _clock.Elapsed.TotalMilliseconds;
                _rss[_samples] = rss;
                _anon[_samples++] = anon;
            }
            // The strict comparison keeps the earliest moment when the same peak is reached again.
            if (rss > _peakKb)
            {
                _peakKb = rss;
                _peakAt = _clock.Elapsed.TotalMilliseconds;
                _peakStage = _stage;
                _peakSplit = $"anonymous {anon / 1024.0:F0} MB, files {file / 1024.0:F0} MB";
                // the mappings again whenever the peak grew by more than 1 MB since they were last read
                if (rss - _mapsAtKb > 2048)
                {
                    // Parsing smaps is slow and allocates, so it is repeated only after growth of
                    // more than 2048 kB: with the last read at 100000 kB, 102048 does not trigger
                    // it and 102049 does.
                    _peakMaps = ReadMaps();
                    _mapsAtKb = rss;
                }
            }
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// This buffer and stream belong to the sampler thread alone; Stage, called from other threads,
    /// goes through ReadStatus.
    /// </summary>
    private readonly byte[] _statm = new byte[256];
    private FileStream? _statmFile;

    /// <summary>Resident and file-backed kilobytes from /proc/self/statm, without allocating.</summary>
    private (long Rss, long Anon, long File) ReadStatm()
    {
        // A buffer size of 1 turns off FileStream's buffering, so after the seek to 0 each read
        // fetches fresh numbers from the kernel.
        _statmFile ??= new FileStream("/proc/self/statm", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        _statmFile.Seek(0, SeekOrigin.Begin);
        int n = _statmFile.Read(_statm, 0, _statm.Length);
        // Only the first three numbers are parsed: total, resident and shared pages. With 4 kB
        // pages, "5000 1200 300 ..." gives 4800 kB resident, of which 1200 kB shared and the
        // remaining 3600 kB counted as anonymous.
        Span<long> f = stackalloc long[3];
        int k = 0;
        for (int i = 0; i < n && k < 3; i++)
        {
            byte b = _statm[i];
            if (b == (byte)' ') k++;
            else if (b >= (byte)'0' && b <= (byte)'9') f[k] = f[k] * 10 + (b - '0');
        }
        long page = Environment.SystemPageSize / 1024;
        return (f[1] * page, (f[1] - f[2]) * page, f[2] * page);
    }

    private static (long Rss, long Anon, long File) ReadStatus()
    {
        long rss = 0, anon = 0, file = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
            else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kb(line);
            else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = Kb(line);
        }
        return (rss, anon, file);
    }

    /// <summary>
    /// Takes the number from a line such as "VmRSS:   1234 kB", giving 1234.
    /// </summary>
    private static long Kb(string line) => long.Parse(line.Split(':')[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture);

    /// <summary>
    /// Resident kilobytes per mapping: the file's name, or for anonymous memory the kind its reservation
    /// tells (a run of adjacent anonymous mappings: 64 MB aligned is a malloc arena, about 8 MB a thread's
    /// stack, gigabytes the managed heap's reservation).
    /// </summary>
    public static Dictionary<string, long> ReadMaps()
    {
        var result = new Dictionary<string, long>();
        var maps = new List<(long Start, long End, string Perms, string Name, long Rss)>();
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            // A mapping's header starts with an address range such as 7f00-7f10. The hex digit
            // alone is not enough, since attribute lines like "Anonymous:" also begin with one;
            // the dash in the first word decides.
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-') && !line.Contains(':', StringComparison.Ordinal) || line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.IndexOf(' ') > 0 && line[..line.IndexOf(' ')].Contains('-'))
            {
                // At most six parts, so a path containing spaces stays whole; an anonymous mapping
                // has only five and gets an empty name.
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                var range = parts[0].Split('-');
                maps.Add((long.Parse(range[0], NumberStyles.HexNumber), long.Parse(range[1], NumberStyles.HexNumber), parts[1], parts.Length > 5 ? parts[5].Trim() : "", 0));
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal) && maps.Count > 0)
            {
                var m = maps[^1];
                maps[^1] = (m.Start, m.End, m.Perms, m.Name, Kb(line));
            }
        }
        for (int i = 0; i < maps.Count; i++)
        {
            var m = maps[i];
            if (m.Name.Length == 0)
            {
                // Joins nameless neighbours whose addresses touch, whatever their permissions. A
                // malloc arena with 1 MB in use and 63 MB reserved is two mappings, yet is
                // recognised here as one 64 MB run.
                int j = i;
                long rss = 0;
                while (j < maps.Count && maps[j].Name.Length == 0 && (j == i || maps[j].Start == maps[j - 1].End)) rss += maps[j++].Rss;
                long size = maps[j - 1].End - m.Start;
                const long mb = 1024 * 1024;
                // The kind follows from the address range, not from resident memory. The order
                // matters: an aligned 64 MB run also fits the 60 to 132 MB case, and the stack
                // sizes also exceed 1 MB.
                string kind = size >= 1024 * mb ? "managed heap reservation" :
                    size == 64 * mb && m.Start % (64 * mb) == 0 ? "malloc arena" :
                    size >= 7 * mb && size <= 9 * mb ? "8 MB (thread stack)" :
                    size >= 60 * mb && size <= 132 * mb ? "64-128 MB run (malloc arena?)" :
                    size >= mb ? "other >1MB" : "other small";
                result[$"[anon {kind}]"] = result.GetValueOrDefault($"[anon {kind}]") + rss;
                // The loop's own increment then lands on j, the first mapping after the run.
                i = j - 1;
                continue;
            }
            // Folders are dropped, so mappings of equally named files add up; executable parts are
            // kept apart as code. Names such as [heap] stay as they are.
            string name = m.Name.StartsWith('/') ? Path.GetFileName(m.Name) + (m.Perms.Contains('x') ? " (code)" : "") : m.Name;
            result[name] = result.GetValueOrDefault(name) + m.Rss;
        }
        return result;
    }

    /// <summary>Prints every anonymous mapping of more than 512 kB resident.</summary>
    public static void DumpAnon(string title)
    {
        Console.WriteLine($"anonymous mappings at '{title}':");
        string head = "";
        bool anon = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            int sp = line.IndexOf(' ');
            if (sp > 0 && line[..sp].Contains('-') && char.IsAsciiHexDigit(line[0]))
            {
                head = line;
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                // Unlike ReadMaps, this counts [heap] as anonymous and judges each mapping alone,
                // without joining neighbours.
                anon = parts.Length <= 5 || parts[5].Trim().Length == 0 || parts[5].Trim() == "[heap]";
            }
            else if (anon && line.StartsWith("Rss:", StringComparison.Ordinal) && Kb(line) > 512)
                Console.WriteLine($"  {Kb(line),7} kB  {head}");
        }
    }

    public string Report()
    {
        var sb = new StringBuilder();
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"memory peak {_peakKb / 1024.0:F1} MB at {_peakAt:F0} ms in stage '{_peakStage}' ({_peakSplit}); mappings near the peak (read at {_mapsAtKb / 1024.0:F0} MB):"));
        foreach (var (k, v) in _peakMaps.OrderByDescending(p => p.Value).Take(25))
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"  {v / 1024.0,7:F1} MB  {k}"));
        lock (_stageMarks)
            foreach (var (at, stage, rss) in _stageMarks)
                sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"  stage at {at,6:F0} ms: {rss / 1024.0,6:F1} MB  {stage}"));
        if (Environment.GetEnvironmentVariable("MORROWVEIL_PROBE_TIMELINE") is { } step)
        {
            // The variable's value is the spacing of the printed samples in milliseconds; 0 prints
            // each sample.
            double every = double.Parse(step, CultureInfo.InvariantCulture), next = 0;
            int mark = 0;
            for (int i = 0; i < _samples; i++)
            {
                string st = "";
                lock (_stageMarks)
                    while (mark < _stageMarks.Count && _stageMarks[mark].At <= _at[i]) st += " <- " + _stageMarks[mark++].Stage;
                // A sample that carries a stage mark is printed even when it falls inside the
                // spacing.
                if (_at[i] < next && st.Length == 0) continue;
                next = _at[i] + every;
                sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"  t {_at[i],6:F0} ms  resident {_rss[i] / 1024.0,6:F1} MB  anonymous {_anon[i] / 1024.0,6:F1} MB{st}"));
            }
        }
        if (_stageMaps.Count > 0)
        {
            // Closes the table with a column for the present moment. It comes after the marks and
            // the timeline were written, so "end" is not listed there in this report.
            Stage("end");
            // Ranks mappings by their largest size in any one stage, so one that was big only
            // briefly still makes the twelve.
            var keys = _stageMaps.SelectMany(m => m.Maps).GroupBy(p => p.Key).OrderByDescending(g => g.Max(p => p.Value)).Take(12).Select(g => g.Key).ToList();
            sb.AppendLine("  MB at the start of each stage: " + string.Join(" | ", _stageMaps.Select(m => m.Stage)));
            foreach (var k in keys)
                sb.AppendLine("  " + string.Join(" ", _stageMaps.Select(m => (m.Maps.GetValueOrDefault(k) / 1024.0).ToString("F1", CultureInfo.InvariantCulture).PadLeft(6))) + "  " + k);
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        _stop = true;
        // The join must come before closing the stream, or the loop could still be reading from
        // it.
        _thread.Join();
        _statmFile?.Dispose();
    }
}
