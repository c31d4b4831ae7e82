using System.Runtime.InteropServices;

namespace Morrowveil.Engine.Desktop;

/// <summary>
/// The C library's heap, which the GL driver allocates from: after the driver has built a scene's
/// fragment code, most of what its compiler used is free again but still held by the heap. Giving the
/// free pages back to the system keeps the game's resident memory near what it uses. Only the GNU C
/// library has the call; elsewhere this does nothing.
/// </summary>
internal static partial class NativeHeap
{
    private static bool _missing = !OperatingSystem.IsLinux();

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>Returns the heap's free pages to the system.</summary>
    public static void Trim()
    {
        if (_missing) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
        }
    }
}
