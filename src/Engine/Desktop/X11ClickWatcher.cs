using System.Runtime.InteropServices;

namespace Morrowveil.Engine.Desktop;

/// <summary>
/// Hears every press of the pointer's buttons through the X input extension's raw events, on a display
/// connection of its own. The window's polled button state shows only where a button is when the frame
/// polls, so a quick click (a touchpad tap, a fast press) whose press and release both come between two
/// frames would be lost; the host counts such a press as held for one frame.
/// </summary>
internal sealed class X11ClickWatcher : IDisposable
{
    // XEvent is a union of 24 longs
    private const int EventSize = 24 * 8;
    // offsets in XGenericEventCookie and XIRawEvent on 64-bit systems
    private const int CookieExtension = 32, CookieEvtype = 36, CookieData = 48, RawDetail = 56;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(EventSize);

    private X11ClickWatcher(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>
    /// A watcher on <paramref name="display"/> (a connection of the host's own, which the watcher then
    /// owns and closes), or null where the input extension is missing; then the connection is left open.
    /// </summary>
    public static X11ClickWatcher? TryOpen(IntPtr display, Log log)
    {
        if (display == IntPtr.Zero || IntPtr.Size != 8) return null;
        try
        {
            int major = 2, minor = 2;
            if (!X11.XQueryExtension(display, "XInputExtension", out int opcode, out _, out _)
                || X11.XIQueryVersion(display, ref major, ref minor) != 0 || (major, minor) is (< 2, _) or (2, < 1))
                return null;
            var bits = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(bits, 0);
                SetBit(bits, X11.XIRawButtonPress);
                SetBit(bits, X11.XIRawButtonRelease);
                var mask = new X11.XIEventMask { DeviceId = X11.XIAllMasterDevices, MaskLength = 4, Mask = bits };
                X11.XISelectEvents(display, X11.XDefaultRootWindow(display), ref mask, 1);
                X11.XFlush(display);
            }
            finally
            {
                Marshal.FreeHGlobal(bits);
            }
            return new X11ClickWatcher(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info($"quick clicks are read from the polled state only: {ex.Message}");
            return null;
        }
    }

    private static void SetBit(IntPtr bits, int evtype)
    {
        int at = evtype >> 3;
        Marshal.WriteByte(bits, at, (byte)(Marshal.ReadByte(bits, at) | 1 << (evtype & 7)));
    }

    /// <summary>
    /// Takes the events that came since the last call and marks, by the host's numbering (0 left,
    /// 1 right, 2 middle), the buttons that were pressed.
    /// </summary>
    public void Drain(Span<bool> pressed)
    {
        if (_display == IntPtr.Zero) return;
        while (X11.XPending(_display) > 0)
        {
            X11.XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != X11.GenericEvent || Marshal.ReadInt32(_event, CookieExtension) != _opcode) continue;
            if (!X11.XGetEventData(_display, _event)) continue;
            try
            {
                if (Marshal.ReadInt32(_event, CookieEvtype) != X11.XIRawButtonPress) continue;
                var data = Marshal.ReadIntPtr(_event, CookieData);
                int button = data == IntPtr.Zero ? 0 : Marshal.ReadInt32(data, RawDetail);
                int index = button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (index >= 0 && index < pressed.Length) pressed[index] = true;
            }
            finally
            {
                X11.XFreeEventData(_display, _event);
            }
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        X11.XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }
}
