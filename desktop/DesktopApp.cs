using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using DidovavoZE.App;
using DidovavoZE.Desktop.Audio;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Desktop.Services;
using DidovavoZE.Engine.Audio;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Input;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Services.Location;
using DidovavoZE.UI;
using Raylib_cs;

namespace DidovavoZE.Desktop;

/// <summary>
/// The game in a native window: a portrait, resizable window at a 60 fps target running the same
/// frame loop as the headless host. Focus and minimise become focus and pause events; closing the
/// window sends the quit event before the window goes. The mix streams to the sound device, or runs silent without
/// one. Device location is the desktop's own answer, or with device emulation a recorded track replayed as the
/// phone's GPS. With an input script the script plays the keyboard and mouse (tests only).
/// </summary>
public sealed class DesktopApp
{
    public const string WindowTitle = "DidovavoZE";
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private readonly DesktopOptions options;
    private readonly DateTime entered;
    private InputScript? script;

    /// <summary>The program entered at <paramref name="entered"/>, which the start report counts from.</summary>
    public DesktopApp(DesktopOptions options, DateTime entered)
    {
        this.options = options;
        this.entered = entered;
    }

    public int Run()
    {
        if (!TryCreateStartSettings(out GameStartSettings? settings, out string? error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        if (options.InputScriptPath is { } scriptPath && !InputScript.TryReadFile(scriptPath, out script, out string scriptError))
        {
            Console.Error.WriteLine(scriptError);
            return 2;
        }

        var log = new EngineLog(new ConsoleLogSink());
        string dataFolder = DataFolder.Resolve(options.DataDir);

        // The preference file opens and the game loads on a worker while the window opens, the two longest steps of
        // the start; another compiles the load's code meanwhile.
        GameBootstrap.StartCodeWarmUp();

        // The first frame builds both screens, the field view's street among them: a worker makes the street's
        // geometry, and others compile the game's code the frame thread is about to run (a third of the start).
        SimulatorEnvironmentVisualFactory.StartPreparing();
        CodePreparer.Start([typeof(GameBootstrap).Assembly, typeof(EngineRuntime).Assembly], Math.Clamp(Environment.ProcessorCount / 2, 1, 8));
        var opening = Task.Run(() =>
        {
            var store = SqlitePreferenceStore.Open(dataFolder);
            return (Store: store, Prepared: GameBootstrap.PrepareStart(store, settings));
        });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(options.Antialias ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        bool windowOpen = DisplayConnection.TryOpenWindow(DefaultWidth, DefaultHeight, WindowTitle);
        DesktopStartReport? report = options.ReportStart ? new DesktopStartReport(entered) : null;
        if (windowOpen)
        {
            // A script's coordinates are pixels of the 540 by 960 window, which it keeps on any monitor.
            if (script is null)
            {
                WindowSize.FitToMonitor();
            }

            // The load usually takes longer than the window: meanwhile the window shows the game's title.
            BootSplashPass.Present();
            report?.SplashPresented();
        }

        SqlitePreferenceStore preferences;
        try
        {
            (preferences, PreparedGame prepared) = opening.GetAwaiter().GetResult();
            settings = settings.WithPrepared(prepared);
        }
        catch (DataFolderInUseException)
        {
            Console.Error.WriteLine(DesktopOptions.FolderInUseMessage(dataFolder));
            return DesktopOptions.FolderInUseExitCode;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            if (windowOpen)
            {
                Raylib.CloseWindow();
            }

            Console.Error.WriteLine(ex is PreferenceFileDamagedException
                ? ex.Message
                : "DidovavoZE cannot open its data folder " + dataFolder + ": " + ex.Message);
            return 1;
        }

        if (preferences.UnreadableKeys.Count > 0)
        {
            log.Warning(UnreadableRowsMessage(preferences));
        }

        using (preferences)
        {
            if (!windowOpen)
            {
                Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
                return 2;
            }

            try
            {
                return RunWindow(log, preferences, settings, dataFolder, report);
            }
            finally
            {
                Raylib.CloseWindow();
            }
        }
    }

    private int RunWindow(EngineLog log, SqlitePreferenceStore preferences, GameStartSettings settings, string dataFolder, DesktopStartReport? report)
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        var stopwatch = Stopwatch.StartNew();
        var renderer = new RaylibFrameRenderer();
        renderer.Passes.Add(new DebugGuiPass());
        var runtime = new EngineRuntime(new EngineRuntimeOptions
        {
            Log = log,

            // A scripted run keeps real time in step with its fixed frames, so it plays the same every time.
            RealTimeSource = script is null ? () => stopwatch.Elapsed.TotalSeconds : null,
            ScreenWidth = Raylib.GetScreenWidth(),
            ScreenHeight = Raylib.GetScreenHeight(),
            Preferences = preferences,
            DataFolder = dataFolder,
            Renderer = renderer,
            Arguments = options.Arguments,
            Platform = DesktopPlatform.Services(),
            Application = DesktopPlatform.Application(options.Scene),
        });
        runtime.Clock.TargetFrameRate = 60;
        using var audio = new DesktopAudioBackend(AudioSystem.Of(runtime).Mixer, log);
        audio.Start();

        // This thread runs nothing but frames, so an await anywhere in the game comes back to it.
        SynchronizationContext.SetSynchronizationContext(runtime.SynchronizationContext);
        GameScenes.Build(runtime, settings);
        var loop = new DesktopFrameLoop(runtime, renderer)
        {
            Frames = options.Frames,
            FinalScreenshotPath = options.ScreenshotPath,
            Script = script is null ? null : new InputScriptPlayer(script),
        };
        loop.FrameEnded += ran => audio.Pump(ran.Clock.UnscaledDeltaTime);
        if (report is not null)
        {
            loop.FrameEnded += report.FrameEnded;
        }
        loop.Run();
        runtime.Shutdown();
        if (loop.ScreenshotError is { } captureError)
        {
            Console.Error.WriteLine(captureError);
            return 1;
        }

        return 0;
    }

    /// <summary>The one warning on the rows of the preference file that were left unread (a hand-edited file).</summary>
    internal static string UnreadableRowsMessage(SqlitePreferenceStore preferences)
    {
        IReadOnlyList<string> keys = preferences.UnreadableKeys;
        const int Named = 5;
        string names = string.Join(", ", keys.Take(Named).Select(static k => PrintableText.Of(k, 80)));
        if (keys.Count > Named)
        {
            names += string.Format(System.Globalization.CultureInfo.InvariantCulture, " and {0} more", keys.Count - Named);
        }

        return string.Format(
            System.Globalization.CultureInfo.InvariantCulture,
            "{0}could not read {1} of {2} ({3}); {4} as unset, and the file is left as it is.",
            EngineLog.Prefix,
            keys.Count == 1 ? "a row" : keys.Count + " rows",
            preferences.Path,
            names,
            keys.Count == 1 ? "it counts" : "they count");
    }

    /// <summary>The game's start from the options; false with a sentence when the emulated track cannot be read.</summary>
    private bool TryCreateStartSettings([NotNullWhen(true)] out GameStartSettings? settings, out string? error)
    {
        settings = null;
        error = null;
        IDeviceLocationPlatform platform = new DesktopDeviceLocationPlatform();
        bool? physicalDevice = null;
        if (options.DeviceEmulationTrack is { } trackPath)
        {
            if (!GpxTrackReader.TryReadFile(trackPath, out GpxTrack? track, out string readError))
            {
                error = readError;
                return false;
            }

            if (DeviceEmulationTrack.Check(track!, trackPath, out string? warning) is { } unusable)
            {
                error = "DidovavoZE cannot start device emulation. " + unusable;
                return false;
            }

            if (warning is not null)
            {
                Console.Error.WriteLine(warning);
            }

            platform = new GpxReplayDeviceLocationPlatform(track!);
            physicalDevice = true;
        }

        settings = new GameStartSettings
        {
            Scene = options.Scene,
            LocationPlatform = platform,
            PhysicalDeviceRuntimeOverride = physicalDevice,
            OverpassEndpoint = options.OverpassEndpoint,
        };
        return true;
    }
}
