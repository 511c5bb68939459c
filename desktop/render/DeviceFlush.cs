using System.Runtime.InteropServices;

namespace DidovavoZE.Desktop.Render;

/// <summary>
/// Hands the graphics device the commands given so far. A software rasteriser bins a frame's draws into a
/// batch and rasterises it only when flushed: its bookkeeping per draw grows with the open batch, and its
/// rasterising threads wait idle for the flush. Flushing a few times a frame keeps batches short and lets the
/// threads rasterise while later draws are submitted; on a hardware device a flush is a cheap submit.
/// Without the system's GL library nothing is flushed early.
/// </summary>
internal static unsafe class DeviceFlush
{
    private static readonly delegate* unmanaged<void> Flush = Resolve();

    public static void Now()
    {
        if (Flush != null)
        {
            Flush();
        }
    }

    private static delegate* unmanaged<void> Resolve() =>
        NativeLibrary.TryLoad("libGL.so.1", out IntPtr library) && NativeLibrary.TryGetExport(library, "glFlush", out IntPtr flush)
            ? (delegate* unmanaged<void>)flush
            : null;
}
