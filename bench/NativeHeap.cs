/*
 * Asks the C library for its allocator statistics through mallinfo2 and formats them in megabytes,
 * to set native memory apart from the managed heap.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Morrowveil.Bench;

/// <summary>The C library's heap as it reports itself (mallinfo2): in use, free inside it, mapped apart.</summary>
public static partial class NativeHeap
{
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        /// <summary>
        /// Filled by position: order, count and pointer-sized width must match the C struct, or the
        /// numbers land in the wrong fields.
        /// </summary>
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 Info();

    public static string Report()
    {
        var i = Info();
        return string.Create(CultureInfo.InvariantCulture,
            $"C heap: arenas {i.Arena / 1048576.0:F1} MB (in use {i.Uordblks / 1048576.0:F1} MB, free {i.Fordblks / 1048576.0:F1} MB, of it trimmable at the top {i.Keepcost / 1048576.0:F1} MB), mapped apart {i.Hblkhd / 1048576.0:F1} MB in {i.Hblks} blocks");
    }
}
