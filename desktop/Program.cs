/*
 * Maps each way a start can end to an exit code: 2 with a message on standard error for a rejected
 * command line or no display, 0 after help, otherwise what the game's run returns.
 */
using System.Globalization;

namespace DidovavoZE.Desktop;

/// <summary>The desktop entry point: reads the command line and runs the game in a window.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Read first, so the culture setup and parsing below count as time after entry.
        DateTime entered = DateTime.Now;
        // The defaults cover threads started later; the Current pair covers this one.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;

        DesktopOptions? options = DesktopOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        // Checked after help, so usage still prints without a display.
        if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable))
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }

        return new DesktopApp(options, entered).Run();
    }
}
