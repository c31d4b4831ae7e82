using System.Runtime.InteropServices;

namespace Morrowveil.Engine.Desktop;

/// <summary>
/// The few calls of the X client library the host makes itself: whether the display can be reached
/// before the window opens, and the raw pointer-button events of the input extension (a click whose
/// press and release both fall between two frames leaves no trace in the polled button state).
/// </summary>
internal static partial class X11
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(LibX11)]
    internal static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LibX11)]
    internal static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    internal static partial bool XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(LibX11)]
    internal static partial int XPending(IntPtr display);

    [LibraryImport(LibX11)]
    internal static partial int XNextEvent(IntPtr display, IntPtr eventReturn);

    [LibraryImport(LibX11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    internal static partial bool XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(LibX11)]
    internal static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(LibX11)]
    internal static partial int XFlush(IntPtr display);

    [LibraryImport(LibXi)]
    internal static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(LibXi)]
    internal static partial int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    internal struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    internal const int XIAllMasterDevices = 1;
    internal const int XIRawButtonPress = 15;
    internal const int XIRawButtonRelease = 16;
    internal const int GenericEvent = 35;

    /// <summary>
    /// Opens a connection to the display the window will open on, or says why none can be had (then
    /// <paramref name="why"/> is set). The connection is kept while the window lives: a display server
    /// with no client left starts over, and a window asked for in that moment would find no display.
    /// Where there is no X client library to ask, gives no connection and no reason.
    /// </summary>
    public static IntPtr OpenDisplay(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return IntPtr.Zero;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            why = "no display was found (DISPLAY is not set)";
            return IntPtr.Zero;
        }
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero) why = $"no display was found (the display {display} cannot be reached)";
            return d;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero; // let the window try on its own
        }
    }
}
