using System.Runtime.InteropServices;

namespace Morrowveil.Engine.Desktop;

/// <summary>
/// The few GL calls the drawing library does not expose, looked up in the system's GL library. Where it
/// cannot be found <see cref="Flush"/> does nothing and <see cref="Clear"/> reports that it did not clear.
/// </summary>
internal static unsafe class GlCalls
{
    private const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;

    private static readonly nint Library = LoadLibrary();
    private static readonly delegate* unmanaged<void> FlushFunction = (delegate* unmanaged<void>)Export("glFlush");
    private static readonly delegate* unmanaged<uint, void> ClearFunction = (delegate* unmanaged<uint, void>)Export("glClear");
    private static readonly delegate* unmanaged<uint, nint, void*, uint, void> BufferDataFunction = (delegate* unmanaged<uint, nint, void*, uint, void>)Export("glBufferData");
    private const uint ElementArrayBuffer = 0x8893, StreamDraw = 0x88E0, StaticDraw = 0x88E4;

    /// <summary>Whether <see cref="ElementData"/> can be called.</summary>
    public static bool CanSetElements => BufferDataFunction != null;

    /// <summary>
    /// <c>glBufferData</c> on the bound vertex array's index buffer: its contents become
    /// <paramref name="indices"/>. The driver may write them into the storage it has when their size is
    /// the same, waiting first for queued draws that still read it, so a buffer is best given new indices
    /// once its draws of the frame before are done. <paramref name="everyFrame"/> marks indices written
    /// anew each frame.
    /// </summary>
    public static void ElementData(ReadOnlySpan<ushort> indices, bool everyFrame)
    {
        if (BufferDataFunction == null) return;
        fixed (ushort* p = indices)
            BufferDataFunction(ElementArrayBuffer, indices.Length * sizeof(ushort), p, everyFrame ? StreamDraw : StaticDraw);
    }

    /// <summary>
    /// <c>glFlush</c>: hands the commands queued so far to the driver, so that a software rasteriser
    /// starts shading them while the rest of the frame is submitted.
    /// </summary>
    public static void Flush()
    {
        if (FlushFunction != null) FlushFunction();
    }

    /// <summary>
    /// Clears the depth buffer (and the colour with <paramref name="color"/>, to the colour set before)
    /// together with the stencil, which nothing draws with: a depth clear that had to keep the stencil
    /// would rewrite every depth pixel on its own, where a whole clear is a plain fill. False where the
    /// call is missing (the caller clears through the drawing library then).
    /// </summary>
    public static bool Clear(bool color)
    {
        if (ClearFunction == null) return false;
        ClearFunction((color ? ColorBit : 0) | DepthBit | StencilBit);
        return true;
    }

    private static nint LoadLibrary()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib)) return lib;
        return 0;
    }

    private static nint Export(string name) => Library != 0 && NativeLibrary.TryGetExport(Library, name, out var f) ? f : 0;
}
