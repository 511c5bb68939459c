using DidovavoZE.Engine.DebugGui;
using DidovavoZE.Engine.Input;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Services.Imaging;

namespace DidovavoZE.Engine.Hosting;

/// <summary>
/// One running engine: scene, clocks, input, screen, resources, preferences and the frame loop.
/// The desktop and the headless host both drive it through <see cref="RunFrame"/>.
/// Frame order: input, the device services' new frame, main-thread queue, starts and updates, step
/// routines, late updates, the immediate-mode GUI, deferred destroys, drawing. While a frame runs its
/// thread has <see cref="SynchronizationContext"/> as its context, so an <c>await</c> in game code
/// resumes on the frame thread at the start of the next frame.
/// </summary>
public sealed class EngineRuntime
{
    public EngineRuntime(EngineRuntimeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Log = options.Log ?? new EngineLog(new ConsoleLogSink());
        Clock = new GameClock(options.RealTimeSource ?? (() => Clock!.UnscaledTime));
        Input = new InputState();
        Screen = new ScreenState(options.ScreenWidth, options.ScreenHeight);
        Resources = options.Resources ?? new ResourceStore(ResourceStore.DefaultRoot());
        Preferences = options.Preferences ?? new InMemoryPreferenceStore();
        MainThread = new MainThreadQueue(Log);
        frameThread = Environment.CurrentManagedThreadId;
        SynchronizationContext = new FrameSynchronizationContext(MainThread, () => IsFrameThread);
        Platform = options.Platform ?? new PlatformServices();
        Application = options.Application ?? new ApplicationInfo();
        Images = options.ImageDecoder ?? new SkiaImageDecoder();
        Assets = new AssetLibrary(Resources, Images, Log);
        Routines = new RoutineRunner(Clock, Log);
        Scene = new GameScene(this);
        Gui = new ImmediateGui(Input);
        Renderer = options.Renderer;
        Arguments = options.Arguments ?? [];
        DataFolder = options.DataFolder ?? Services.DataFolder.Resolve(null);
    }

    public EngineLog Log { get; }

    public GameClock Clock { get; }

    public InputState Input { get; }

    public ScreenState Screen { get; }

    public ResourceStore Resources { get; }

    public IPreferenceStore Preferences { get; }

    public MainThreadQueue MainThread { get; }

    /// <summary>Posts to <see cref="MainThread"/>; installed on the frame thread while a frame runs.</summary>
    public FrameSynchronizationContext SynchronizationContext { get; }

    /// <summary>The device and system services: cameras, AR, gyroscope, Java bridge, permissions, clipboard, browser.</summary>
    public PlatformServices Platform { get; }

    /// <summary>The app's version, the platform's name, the engine's version, the development-build flag.</summary>
    public ApplicationInfo Application { get; }

    public IImageDecoder Images { get; }

    /// <summary>Optional assets by resource path and type, with the code-built ones registered at start-up.</summary>
    public AssetLibrary Assets { get; }

    /// <summary>
    /// True from creation until shut-down: while it holds, destroys asked for during a frame wait for its
    /// end; afterwards (and in tooling without a frame loop) they happen at once.
    /// </summary>
    public bool IsPlaying { get; private set; } = true;

    /// <summary>Whether the calling thread is the one that runs the frames (the one that made the runtime, until a frame runs).</summary>
    public bool IsFrameThread => frameThread == Environment.CurrentManagedThreadId;

    public RoutineRunner Routines { get; }

    public GameScene Scene { get; }

    /// <summary>The immediate-mode debug overlay that components draw into from their GUI hook.</summary>
    public ImmediateGui Gui { get; }

    /// <summary>Draws the frame; null when headless.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>The app's persistent data folder (created by whoever writes there first).</summary>
    public string DataFolder { get; }

    /// <summary>Command-line arguments the host was started with, for components that read settings.</summary>
    public IReadOnlyList<string> Arguments { get; }

    private int frameThread;

    public bool IsPaused { get; private set; }

    public bool HasFocus { get; private set; } = true;

    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Awaited, resumes on the frame thread at the start of the next frame.</summary>
    public NextFrameAwaitable NextFrame() => new(MainThread);

    /// <summary>Runs one frame that lasted <paramref name="unscaledDelta"/> seconds; input must be set before.</summary>
    public void RunFrame(float unscaledDelta)
    {
        frameThread = Environment.CurrentManagedThreadId;
        SynchronizationContext? previous = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        try
        {
            Clock.Advance(unscaledDelta);
            Input.BeginFrame();
            BeginPlatformFrame();
            MainThread.Pump();
            Scene.RunStarts();
            Scene.RunUpdates();
            Routines.Step();
            Scene.RunLateUpdates();
            Gui.BeginFrame();
            Scene.RunGui();
            Scene.RunDeferredDestroys();
            Renderer?.Render(this);
        }
        finally
        {
            System.Threading.SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public void NotifyPause(bool paused)
    {
        if (paused == IsPaused)
        {
            return;
        }

        IsPaused = paused;
        Scene.Broadcast(c => c.OnApplicationPause(paused), "pause");
    }

    public void NotifyFocus(bool focused)
    {
        if (focused == HasFocus)
        {
            return;
        }

        HasFocus = focused;
        Scene.Broadcast(c => c.OnApplicationFocus(focused), "focus");
    }

    /// <summary>Sends the quit event to every component, then destroys the scene.</summary>
    public void Shutdown()
    {
        Scene.BroadcastToCreated(static c => c.OnApplicationQuit(), "quit");
        IsPlaying = false;
        Scene.DestroyAll();
    }

    private void BeginPlatformFrame()
    {
        try
        {
            Platform.BeginFrame(new PlatformFrame(Clock.FrameCount, Clock.RealtimeSinceStartup));
        }
        catch (Exception ex)
        {
            Log.Error(EngineLog.Prefix + "device services failed at the start of the frame: " + ex);
        }
    }
}
