using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.DebugGui;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Input;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;
using DidovavoZE.Persistence;

namespace DidovavoZE.Tests.Startup;

/// <summary>The program's scene on a headless host with fixed frames, over a preference store the test keeps, so a
/// second rig over the same store is a restart. Puts the process-wide save store back afterwards.</summary>
public sealed class StartupRig : IDisposable
{
    public StartupRig(IPreferenceStore? store = null, GameStartSettings? settings = null, float step = 0.5f)
    {
        Store = store ?? new InMemoryPreferenceStore();
        Host = new HeadlessHost(step, new EngineRuntimeOptions { Preferences = Store });
        Bootstrap = GameScenes.Build(Host.Runtime, settings);
    }

    public IPreferenceStore Store { get; }

    public HeadlessHost Host { get; }

    public EngineRuntime Runtime => Host.Runtime;

    public GameBootstrap Bootstrap { get; }

    /// <summary>The development tools' object of the prototype scene.</summary>
    public SceneObject Tools => Runtime.Scene.FindObject(GameScenes.PrototypeName) ?? throw new InvalidOperationException("Not the prototype scene.");

    public AppState State => Bootstrap.State ?? throw new InvalidOperationException("The bootstrap has no state.");

    public IEnumerable<string> Warnings => Host.LogSink.Warnings;

    /// <summary>Flushes of the in-memory store so far; each successful save flushes once.</summary>
    public int Saves => ((InMemoryPreferenceStore)Store).FlushCount;

    public StartupRig Step(int frames = 1)
    {
        Host.Step(frames);
        return this;
    }

    /// <summary>The button of that text the overlay drew in the last frame.</summary>
    public GuiCommand Button(string text) =>
        Runtime.Gui.Commands.Single(c => c.Kind == GuiCommandKind.Button && c.Text == text);

    /// <summary>Clicks the centre of the button of that text the overlay drew in the last frame.</summary>
    public StartupRig Click(string button)
    {
        var rect = Button(button).Rect;
        return Click(new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f)));
    }

    /// <summary>A left click on a point: down in one frame, up in the next.</summary>
    public StartupRig Click(Vector2 at)
    {
        Runtime.Input.SetPointer(at);
        Runtime.Input.SetButton(PointerButton.Left, true);
        Step();
        Runtime.Input.SetButton(PointerButton.Left, false);
        return Step();
    }

    public void Dispose()
    {
        LocalSaveStore.Preferences = null;
        LocalSaveStore.WarningSink = _ => { };
        LocalSaveStore.ResetLoadObservability();
    }
}
