using System.Globalization;

namespace DidovavoZE.Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed class DesktopOptions
{
    public const string Usage = """
        DidovavoZE — a location-based survival game.

        Usage: DidovavoZE.Desktop [options]
          --frames N          run N frames, then quit cleanly
          --screenshot FILE   write a PNG of the last frame to FILE
          --data-dir DIR      keep the save and settings in DIR
          --help              show this text
        """;

    public int? Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public string? DataDir { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>Every argument, for game components that read their own settings.</summary>
    public IReadOnlyList<string> Arguments { get; private set; } = [];

    /// <summary>Reads the arguments; returns null and an error sentence when they do not make sense.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new DesktopOptions { Arguments = args };
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                case "--frames":
                    if (!TryValue(args, ref i, out string? n) || !int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        error = "--frames needs a whole number of frames, 1 or more.";
                        return null;
                    }

                    options.Frames = frames;
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, out string? file))
                    {
                        error = "--screenshot needs a file name.";
                        return null;
                    }

                    options.ScreenshotPath = Path.GetFullPath(file);
                    break;
                case "--data-dir":
                    if (!TryValue(args, ref i, out string? dir))
                    {
                        error = "--data-dir needs a folder.";
                        return null;
                    }

                    options.DataDir = dir;
                    break;
                default:
                    error = "Unknown option: " + arg;
                    return null;
            }
        }

        return options;
    }

    private static bool TryValue(IReadOnlyList<string> args, ref int i, out string value)
    {
        if (i + 1 < args.Count && args[i + 1].Length > 0)
        {
            value = args[++i];
            return true;
        }

        value = string.Empty;
        return false;
    }
}
