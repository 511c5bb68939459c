using DidovavoZE.App;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Testing;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Interaction.HandTracking;
using DidovavoZE.Persistence;
using DidovavoZE.UI;
using Xunit.Sdk;

namespace DidovavoZE.Tests.Terminal;

/// <summary>
/// The game's scene headless with the terminal screen, over a preference store the test keeps (a second rig over it is
/// a restart), with the cues, the clipboard and the browser recorded. Objects are found by their names, or by a path
/// ("DetailsPanel/Heading") where a name repeats across panels. The steps a test takes are remembered, so a failure
/// says where it stopped and what came before. Puts the process-wide settings back afterwards.
/// </summary>
internal sealed class TerminalRig : IDisposable
{
    private readonly List<string> steps = [];
    private readonly IAudioCueSink? previousSink;

    public TerminalRig(IPreferenceStore? store = null, float step = 0.05f, bool developmentBuild = false,
        GameStartSettings? settings = null, PlayableMapController? screen = null, Action<EngineRuntime>? prepare = null,
        bool keyboardAndMouse = false)
    {
        PlayableMapController.RequestedTab = TacticalTab.Map;
        Store = store ?? new InMemoryPreferenceStore();
        Host = new HeadlessHost(step, new EngineRuntimeOptions
        {
            Preferences = Store,
            Platform = new PlatformServices { Clipboard = Clipboard, Browser = Browser },
            Application = new ApplicationInfo { Version = "1.2.3", PlatformName = "Test bench", IsDevelopmentBuild = developmentBuild, UsesKeyboardAndMouse = keyboardAndMouse },
        });
        prepare?.Invoke(Host.Runtime);
        Bootstrap = GameScenes.Build(Host.Runtime, settings);
        if (screen is not null)
        {
            Runtime.Scene.CreateObject("Screen").AddComponent(screen);
        }

        Host.Step();
        previousSink = AudioCueSink.Current;
        AudioCueSink.Current = Cues;
    }

    public IPreferenceStore Store { get; }

    public HeadlessHost Host { get; }

    public EngineRuntime Runtime => Host.Runtime;

    public GameBootstrap Bootstrap { get; }

    public AppState State => Bootstrap.State ?? throw new InvalidOperationException("The bootstrap has no state.");

    public PlayableMapController Screen =>
        Runtime.Scene.FindComponent<PlayableMapController>(includeInactive: true) ?? throw new InvalidOperationException("No terminal screen.");

    public CueRecorder Cues { get; } = new();

    public RecordingClipboard Clipboard { get; } = new();

    public RecordingUrlOpener Browser { get; } = new();

    public IEnumerable<string> Warnings => Host.LogSink.Warnings;

    /// <summary>Flushes of the in-memory store so far; each successful save flushes once.</summary>
    public int Flushes => ((InMemoryPreferenceStore)Store).FlushCount;

    public bool HasSave => Store.HasKey(LocalSaveStore.PrimarySaveKey);

    /// <summary>A state in Patrol with the terminal open on <paramref name="tab"/>, refreshed once.</summary>
    public static TerminalRig AtTerminal(TacticalTab tab = TacticalTab.Map, float step = 0.05f, bool developmentBuild = false, PlayableMapController? screen = null)
    {
        var rig = new TerminalRig(step: step, developmentBuild: developmentBuild, screen: screen);
        rig.State.AcceptSafety();
        PlayableMapController.OpenTab(rig.State, tab);
        rig.Step();
        return rig;
    }

    public SceneObject Find(string path)
    {
        string[] parts = path.Split('/');
        SceneObject? found = Runtime.Scene.FindObject(parts[0]);
        for (int i = 1; i < parts.Length && found is not null; i++)
        {
            found = found.FindChild(parts[i]);
        }

        return found ?? throw new XunitException("No object at \"" + path + "\"" + Trail());
    }

    public T Find<T>(string path)
        where T : class =>
        Find(path).GetComponent<T>() ?? throw new XunitException("\"" + path + "\" has no " + typeof(T).Name + Trail());

    public string Text(string path) => Find<Text>(path).Value;

    /// <summary>The caption of a kit button.</summary>
    public string Caption(string path) => Find<Text>(path + "/" + path.Split('/')[^1] + UiFactory.LabelSuffix).Value;

    public bool IsActive(string path) => Find(path).ActiveInHierarchy;

    /// <summary>Whether the button at the path takes presses (its own flag, as availability sets it).</summary>
    public bool IsAvailable(string path) => Find<Button>(path).Interactable;

    public TerminalRig Step(int frames = 1)
    {
        Host.Step(frames);
        return this;
    }

    /// <summary>Presses the button at the path as a tap would, then runs a frame; a press nothing takes fails.</summary>
    public TerminalRig Press(string path) => Do("press " + path, () =>
    {
        SceneObject target = Find(path);
        if (target.GetComponent<Button>() is { } button && !button.IsInteractable())
        {
            throw new XunitException("the button is not available");
        }

        if (!UiEvents.Click(target))
        {
            throw new XunitException("nothing took the press");
        }

        Host.Step();
    });

    /// <summary>
    /// Taps the middle of the object at the path with the pointer, down one frame and up the next, as a player does:
    /// hit testing decides what takes the tap, so whatever is drawn above the object takes it instead.
    /// </summary>
    public TerminalRig Tap(string path) => Do("tap " + path, () =>
    {
        System.Drawing.RectangleF r = Find<RectTransform>(path).GetScreenRect();
        Runtime.Input.SetPointer(new System.Numerics.Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)));
        Runtime.Input.SetButton(DidovavoZE.Engine.Input.PointerButton.Left, true);
        Host.Step();
        Runtime.Input.SetButton(DidovavoZE.Engine.Input.PointerButton.Left, false);
        Host.Step();
    });

    /// <summary>Runs frames until the condition holds (at most <paramref name="maxFrames"/>).</summary>
    public TerminalRig Until(string label, Func<bool> condition, int maxFrames = 200) => Do(label, () =>
    {
        if (!Host.StepUntil(condition, maxFrames))
        {
            throw new XunitException("did not happen within " + maxFrames + " frames");
        }
    });

    public TerminalRig Expect(string path, string text) => Do("expect " + path, () => Assert.Equal(text, Text(path)));

    public TerminalRig Check(string label, Action check) => Do(label, check);

    public void Dispose()
    {
        AudioCueSink.Current = previousSink;
        PlayableMapController.RequestedTab = TacticalTab.Map;
        LocalSaveStore.Preferences = null;
        LocalSaveStore.WarningSink = _ => { };
        LocalSaveStore.ResetLoadObservability();
        FieldControlPreferences.Preferences = null;
        HandTrackingPrivacyPreferences.Preferences = null;
        HandTrackingPrivacyPreferences.ForgetSessionState();
    }

    private TerminalRig Do(string label, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex) when (ex is XunitException or InvalidOperationException)
        {
            throw new XunitException("failed at '" + label + "'" + Trail() + ": " + ex.Message);
        }

        steps.Add(label);
        return this;
    }

    private string Trail() => steps.Count == 0 ? "" : " after: " + string.Join(" → ", steps);
}
