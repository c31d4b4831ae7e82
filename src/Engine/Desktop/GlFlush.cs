using System.Runtime.InteropServices;

namespace Morrowveil.Engine.Desktop;

/// <summary>
/// <c>glFlush</c>, which the drawing library does not expose: it hands the commands queued so far to the
/// driver, so that a software rasteriser starts shading them while the rest of the frame is submitted.
/// Where the GL library cannot be found the call does nothing.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Function = Load();

    public static bool Available => Function != null;

    public static void Flush()
    {
        if (Function != null) Function();
    }

    private static delegate* unmanaged<void> Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }
}
