/*
 * Turns the program's argument list into one options object, or into a single error sentence when
 * an argument is wrong. Parse walks the list once from left to right, and TryValue moves its index
 * whenever an option takes a value. The setters are private and only Parse fills them, so callers
 * get a finished object that DesktopApp then reads to choose the scene, track, script, data folder
 * and frame limit. Only the form of a value is judged here; files and folders are first opened
 * later, when the app starts.
 */
using System.Globalization;
using DidovavoZE.App;
using DidovavoZE.Engine.Input;

namespace DidovavoZE.Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Kept by hand beside the switch in Parse, so a new or renamed option has to change in both.
    /// The exit statuses listed here must likewise match what DesktopApp.Run returns and
    /// FolderInUseExitCode. In this raw string the indentation of the closing quotes is cut from
    /// each line, so no line of text may start further left than they do.
    /// </summary>
    public const string Usage = """
        DidovavoZE — a location-based survival game.

        Usage: DidovavoZE.Desktop [options]
          --frames N          run N frames, then quit cleanly
          --screenshot FILE   write a PNG of the last frame to FILE (a name ending in .png)
          --data-dir DIR      keep the save and settings in DIR
          --scene NAME        game (the default) or prototype (the development tools:
                              walk with W A S D or the arrow keys, the simulated map,
                              placeholder encounters played with the mouse)
          --device-emulation TRACK.gpx
                              play the track as the phone's GPS, so device location runs
          --overpass URL      the Overpass interpreter for region downloads (https only)
          --input-script FILE for tests only: play the timed keys, clicks, drags and
                              screenshots of FILE instead of the keyboard and mouse,
                              on fixed 1/60 s frames (the format is in the README)
          --antialias         smooth the edges of the 3D view (4x multisampling; costly
                              where the graphics are drawn in software)
          --report-start      for benchmarks: print how long the start took to the first
                              frame and to the terminal's first interactive frame
          --help              show this text

        Exit status: 0 done, 1 the data folder, its preferences file or the screenshot
        failed, 2 bad options (or an option's file that is no file) or no display,
        3 another copy of the game is using the data folder.
        """;

    /// <summary>The exit status of a launch refused because another copy holds the data folder.</summary>
    public const int FolderInUseExitCode = 3;

    /// <summary>The one sentence a refused second launch prints.</summary>
    public static string FolderInUseMessage(string dataFolder) =>
        "DidovavoZE is already running with the data folder " + dataFolder
        + "; close that copy first, or start this one with another --data-dir.";

    /// <summary>
    /// Null sets no frame limit; a value that came through Parse is at least 1.
    /// </summary>
    public int? Frames { get; private set; }

    /// <summary>
    /// An absolute path ending in .png. The frame loop takes this picture on the frame that reaches
    /// Frames.
    /// </summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>
    /// Null when the option is absent. Unlike the other paths it stays as typed, and DesktopApp
    /// passes it to DataFolder.Resolve.
    /// </summary>
    public string? DataDir { get; private set; }

    public bool ShowHelp { get; private set; }

    public GameSceneKind Scene { get; private set; } = GameSceneKind.Game;

    /// <summary>The track file that device emulation replays; null without emulation.</summary>
    public string? DeviceEmulationTrack { get; private set; }

    /// <summary>The Overpass endpoint, an absolute https address; null keeps the default.</summary>
    public string? OverpassEndpoint { get; private set; }

    /// <summary>The input script played instead of the keyboard and mouse (tests only); null without one.</summary>
    public string? InputScriptPath { get; private set; }

    /// <summary>Ask the window for 4x multisampling. Off by default: on software GL it costs every frame about as much
    /// as the street's geometry, and the window a tenth of a second to open.</summary>
    public bool Antialias { get; private set; }

    /// <summary>Print the start's times (benchmarks only).</summary>
    public bool ReportStart { get; private set; }

    /// <summary>Every argument, for game components that read their own settings.</summary>
    public IReadOnlyList<string> Arguments { get; private set; } = [];

    /// <summary>Reads the arguments; returns null and an error sentence when they do not make sense.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Arguments holds the caller's own list, not a copy, with the options read here still in
        // it.
        var options = new DesktopOptions { Arguments = args };
        error = null;
        // An index rather than foreach, because TryValue steps it over an option's value. A
        // repeated option overwrites the earlier one, so the last wins: "--frames 5 --frames 9"
        // leaves 9.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                // Reading goes on after the flag is set, so "--help --bogus" still ends in the
                // unknown option error.
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                case "--frames":
                    // NumberStyles.None admits digits alone, so "+5", "-5" and "1,000" are
                    // refused. A number too large for int fails TryParse too, while "0" parses and
                    // is stopped by the lower bound.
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

                    if (!InputScript.IsPngName(file))
                    {
                        error = "--screenshot writes a PNG picture: give it a file name that ends in .png, such as shot.png.";
                        return null;
                    }

                    // Made absolute against the working directory at parse time, so a later change
                    // of directory cannot move the file.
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
                case "--scene":
                    // ParseScene gives null for an unknown name, which fails the type pattern; a
                    // known name is unwrapped into kind by the same test.
                    if (!TryValue(args, ref i, out string? scene) || ParseScene(scene) is not GameSceneKind kind)
                    {
                        error = "--scene needs a scene name: game or prototype.";
                        return null;
                    }

                    options.Scene = kind;
                    break;
                case "--device-emulation":
                    if (!TryValue(args, ref i, out string? track))
                    {
                        error = "--device-emulation needs a GPX track file.";
                        return null;
                    }

                    options.DeviceEmulationTrack = Path.GetFullPath(track);
                    break;
                case "--overpass":
                    if (!TryValue(args, ref i, out string? url) || !IsAbsoluteHttps(url))
                    {
                        error = "--overpass needs an absolute https address, such as https://overpass.example.org/api/interpreter.";
                        return null;
                    }

                    // The text is stored as typed, not in the form Uri normalised while checking
                    // it.
                    options.OverpassEndpoint = url;
                    break;
                case "--input-script":
                    if (!TryValue(args, ref i, out string? script))
                    {
                        error = "--input-script needs a script file.";
                        return null;
                    }

                    options.InputScriptPath = Path.GetFullPath(script);
                    break;
                case "--report-start":
                    options.ReportStart = true;
                    break;
                case "--antialias":
                    options.Antialias = true;
                    break;
                // Names must match exactly, including case. "--frames=10" ends here, as does a
                // stray word that no option took as its value.
                default:
                    error = "Unknown option: " + arg;
                    return null;
            }
        }

        return options;
    }

    /// <summary>
    /// Null stands for an unknown name, so Parse can report it instead of falling back to the
    /// default scene.
    /// </summary>
    private static GameSceneKind? ParseScene(string name) => name switch
    {
        "game" => GameSceneKind.Game,
        "prototype" => GameSceneKind.Prototype,
        _ => null,
    };

    private static bool IsAbsoluteHttps(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
        && uri.Scheme == Uri.UriSchemeHttps
        && uri.Host.Length > 0;

    // A value that starts with "--" is the next option, forgotten value and all (a folder of that name is ./--name).
    private static bool TryValue(IReadOnlyList<string> args, ref int i, out string value)
    {
        // The count is tested first, so an option at the end of the list never reads past it. An
        // empty argument counts as missing, but one with a single dash, such as "-5", is taken as
        // a value.
        if (i + 1 < args.Count && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            // Leaves i on the value, and the loop's own i++ then passes it: for "--frames 300
            // --antialias", i goes from 0 to 1 here and to 2 in the loop.
            value = args[++i];
            return true;
        }

        // On failure i stays on the option; each caller then returns its own error, so this empty
        // value is never stored.
        value = string.Empty;
        return false;
    }
}
