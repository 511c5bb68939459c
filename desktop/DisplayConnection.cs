using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace DidovavoZE.Desktop;

/// <summary>
/// A connection of our own to the X display named by DISPLAY, held while the window opens. The window
/// library does not stop when its connection is refused: it goes on to call into a graphics library
/// that is not loaded and crashes. So the display is asked first, for up to two seconds: a busy X
/// server now and then refuses a connection made just after another client left, and one made while
/// another of the program's connections is open has not been seen refused.
/// </summary>
public sealed partial class DisplayConnection : IDisposable
{
    private const string Xlib = "libX11.so.6";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    private nint display;

    private DisplayConnection(nint display) => this.display = display;

    /// <summary>Opens the window while a connection is held; false when the display accepts none.</summary>
    public static bool TryOpenWindow(int width, int height, string title)
    {
        using DisplayConnection? held = TryOpen();
        if (held is null)
        {
            return false;
        }

        Raylib.InitWindow(width, height, title);
        return Raylib.IsWindowReady();
    }

    public void Dispose()
    {
        if (display != 0)
        {
            _ = XCloseDisplay(display);
            display = 0;
        }
    }

    private static DisplayConnection? TryOpen()
    {
        var waited = Stopwatch.StartNew();
        for (int attempt = 0; attempt == 0 || waited.Elapsed < Patience; attempt++)
        {
            if (attempt > 0)
            {
                Thread.Sleep(Math.Min(10 * attempt, 100));
            }

            nint opened;
            try
            {
                opened = XOpenDisplay(0);
            }
            catch (DllNotFoundException)
            {
                return null;
            }

            if (opened != 0)
            {
                return new DisplayConnection(opened);
            }
        }

        return null;
    }

    [LibraryImport(Xlib)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(Xlib)]
    private static partial int XCloseDisplay(nint display);
}
