namespace Morrowveil.Engine;

/// <summary>
/// Built grids of the last few distinct static geometries, shared by every runtime of the process: going
/// back to a scene already visited (the church after a zone) takes its mesh from here instead of
/// building it again. Keyed by a hash of the shapes and the settings.
/// </summary>
internal static class NavGridCache
{
    private const int Capacity = 4;
    private static readonly object Gate = new();
    private static readonly LinkedList<NavGrid> Entries = new();

    public static NavGrid? Get(ulong hash)
    {
        lock (Gate)
        {
            for (var e = Entries.First; e != null; e = e.Next)
                if (e.Value.Hash == hash)
                {
                    Entries.Remove(e);
                    Entries.AddFirst(e);
                    return e.Value;
                }
            return null;
        }
    }

    public static void Put(NavGrid grid)
    {
        lock (Gate)
        {
            for (var e = Entries.First; e != null; e = e.Next)
                if (e.Value.Hash == grid.Hash) return;
            Entries.AddFirst(grid);
            while (Entries.Count > Capacity) Entries.RemoveLast();
        }
    }

    public static void Clear()
    {
        lock (Gate) Entries.Clear();
    }
}
