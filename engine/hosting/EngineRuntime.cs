using DidovavoZE.Engine.DebugGui;
using DidovavoZE.Engine.Input;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.Engine.Hosting;

/// <summary>
/// One running engine: scene, clocks, input, screen, resources, preferences and the frame loop.
/// The desktop and the headless host both drive it through <see cref="RunFrame"/>.
/// Frame order: input, main-thread queue, starts and updates, step routines, late updates,
/// the immediate-mode GUI, deferred destroys, drawing.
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

    public bool IsPaused { get; private set; }

    public bool HasFocus { get; private set; } = true;

    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one frame that lasted <paramref name="unscaledDelta"/> seconds; input must be set before.</summary>
    public void RunFrame(float unscaledDelta)
    {
        Clock.Advance(unscaledDelta);
        Input.BeginFrame();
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
        Scene.DestroyAll();
    }
}
