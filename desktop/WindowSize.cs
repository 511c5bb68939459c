using Raylib_cs;

namespace DidovavoZE.Desktop;

/// <summary>
/// The first window's size: the portrait 9:16 window of 540 by 960 pixels, or where the monitor is not tall enough
/// for it beside its title bar and the desktop's panels, the largest 9:16 window that is. The interface scales from
/// its design space to any width, so a smaller window shows the same screens smaller.
/// </summary>
public static class WindowSize
{
    public const int Width = DesktopApp.DefaultWidth;
    public const int Height = DesktopApp.DefaultHeight;

    /// <summary>Pixels of the monitor's height left to the window's title bar and the desktop's panels.</summary>
    public const int MonitorMargin = 64;

    /// <summary>The smallest window made for a tiny monitor; below it the screens' texts no longer read.</summary>
    public const int MinimumHeight = 480;

    /// <summary>The window for a monitor <paramref name="monitorHeight"/> pixels tall (unknown when 0 or less):
    /// at most 540 by 960, a multiple of 16 pixels high, 9:16.</summary>
    public static (int Width, int Height) Fit(int monitorHeight)
    {
        if (monitorHeight <= 0 || monitorHeight - MonitorMargin >= Height)
        {
            return (Width, Height);
        }

        int height = Math.Max(MinimumHeight, (monitorHeight - MonitorMargin) / 16 * 16);
        return (height * 9 / 16, height);
    }

    /// <summary>Resizes the open window to fit its monitor and centres it there; a window that fits stays as it is.</summary>
    public static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        (int width, int height) = Fit(Raylib.GetMonitorHeight(monitor));
        if (width == Raylib.GetScreenWidth() && height == Raylib.GetScreenHeight())
        {
            return;
        }

        Raylib.SetWindowSize(width, height);
        System.Numerics.Vector2 origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (Raylib.GetMonitorWidth(monitor) - width) / 2),
            (int)origin.Y + Math.Max(0, (Raylib.GetMonitorHeight(monitor) - height) / 2));
    }
}
