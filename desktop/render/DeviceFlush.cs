using System.Runtime.InteropServices;

namespace DidovavoZE.Desktop.Render;

/// <summary>
/// Flushes the current GL context. A software rasteriser bins a frame's triangles and rasterises them only at a
/// flush, so a frame that flushes once, at the swap, leaves the rasteriser's threads idle while the frame thread
/// submits; flushing along the way lets them work on what is already submitted. Where the system GL library or
/// its entry cannot be found, nothing is flushed and frames draw as before.
/// </summary>
internal static unsafe class DeviceFlush
{
    private static readonly delegate* unmanaged<void> Flush = Resolve();

    /// <summary>Whether a flush reaches the device.</summary>
    public static bool Available => Flush != null;

    public static void Submit()
    {
        if (Flush != null)
        {
            Flush();
        }
    }

    private static delegate* unmanaged<void> Resolve()
    {
        foreach (string name in (ReadOnlySpan<string>)["libGL.so.1", "libGL.so"])
        {
            if (NativeLibrary.TryLoad(name, out IntPtr library) && NativeLibrary.TryGetExport(library, "glFlush", out IntPtr entry))
            {
                return (delegate* unmanaged<void>)entry;
            }
        }

        return null;
    }
}
