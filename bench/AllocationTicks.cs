/*
 * Listens inside the process to the runtime's allocation-tick events and keeps running byte totals
 * per type name. The runtime calls the two overrides: the first subscribes once the runtime's
 * event source shows up, the second parses a sample and books it under a lock, because events can
 * arrive on several threads. Report ranks the totals under the same lock.
 */
using System.Diagnostics.Tracing;

namespace Morrowveil.Bench;

/// <summary>The runtime's allocation samples (one about every 100 kB) summed by type, small and large objects apart.</summary>
public sealed class AllocationTicks : EventListener
{
    private readonly Dictionary<string, long> _bytes = new();
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    /// <summary>
    /// Large-object samples: Size is the object's own size, not the sampled amount, and At counts
    /// milliseconds from this listener's construction.
    /// </summary>
    public readonly List<(string Type, long Size, int Thread, double At)> Large = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Keyword 0x1 selects the GC events; allocation ticks are raised only at verbose level.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matching by prefix accepts versioned event names such as GCAllocationTick_V4.
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        string type = "?";
        uint kind = 0;
        long amount = 0, size = 0;
        for (int i = 0; i < e.PayloadNames!.Count; i++)
        {
            switch (e.PayloadNames[i])
            {
                case "TypeName": type = e.Payload[i] as string ?? "?"; break;
                case "AllocationKind": kind = Convert.ToUInt32(e.Payload[i]); break;
                case "AllocationAmount64": amount = Convert.ToInt64(e.Payload[i]); break;
                case "ObjectSize": size = Convert.ToInt64(e.Payload[i]); break;
            }
        }
        var key = (kind == 1 ? "large " : kind == 2 ? "pinned " : "small ") + type;
        lock (_bytes)
        {
            _bytes[key] = _bytes.GetValueOrDefault(key) + amount;
            if (kind == 1) Large.Add((type, size, Environment.CurrentManagedThreadId, _clock.Elapsed.TotalMilliseconds));
        }
    }

    public string Report(int top = 30)
    {
        lock (_bytes)
            return string.Join('\n', _bytes.OrderByDescending(p => p.Value).Take(top).Select(p => $"  {p.Value / 1048576.0,7:F1} MB  {p.Key}"));
    }
}
