using System.Runtime.InteropServices;

namespace Morrowveil.Engine.Save;

/// <summary>
/// Tells a regular file from a folder, a named pipe or a device without opening it, so that a reader
/// never waits on a pipe nobody writes to. Links are followed.
/// </summary>
public static class FileKinds
{
    private const int AtCurrentFolder = -100;
    private const uint TypeMask = 0x1;          // STATX_TYPE
    private const int ModeOffset = 28;          // stx_mode in struct statx, the same on every Linux
    private const int StatxSize = 256;
    private const int TypeBits = 0xF000, RegularBits = 0x8000, DirectoryBits = 0x4000;
    private const int NoEntry = 2, NotAFolder = 20;

    private static bool _statxMissing;

    /// <summary>What stands at <paramref name="path"/>.</summary>
    public static FileKind Of(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OperatingSystem.IsLinux() && !_statxMissing)
        {
            var buffer = new byte[StatxSize];
            try
            {
                if (statx(AtCurrentFolder, path, 0, TypeMask, buffer) == 0)
                {
                    int type = BitConverter.ToUInt16(buffer, ModeOffset) & TypeBits;
                    return type == RegularBits ? FileKind.Regular : type == DirectoryBits ? FileKind.Directory : FileKind.Other;
                }
                int error = Marshal.GetLastPInvokeError();
                return error is NoEntry or NotAFolder ? FileKind.Missing : FileKind.Unknown;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _statxMissing = true; // an old C library: tell what the framework can
            }
        }
        if (System.IO.Directory.Exists(path))
            return FileKind.Directory;
        return File.Exists(path) ? (OperatingSystem.IsWindows() ? FileKind.Regular : FileKind.Unknown) : FileKind.Missing;
    }

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
