using DidovavoZE.App;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Tests.App;
using DidovavoZE.UI;
using Xunit.Sdk;

namespace DidovavoZE.Tests.Terminal.Home;

/// <summary>
/// The HOME tab alone over a game state the test shapes (a desktop state, a phone rig's), built under a canvas of a
/// headless host as the screen builds it. The completion action only records its cues; the interface cues go to a
/// recorder. Objects are found by name within the tab (or by a path where a name repeats across cards).
/// </summary>
internal sealed class HomeRig : IDisposable
{
    private readonly IAudioCueSink? previousSink;

    public HomeRig(AppState? state = null)
    {
        State = state ?? GameStates.Patrol().State;
        var canvas = UiFactory.CreateCanvas(Host.Runtime.Scene, "HomeCanvas");
        Tab = UiFactory.Panel(canvas, "HOME Panel", new(1000f, 1390f), new(0f, -30f), System.Numerics.Vector4.Zero);
        previousSink = AudioCueSink.Current;
        AudioCueSink.Current = Cues;
        Panel = new HomeTerminalPanel(Tab, () => State, Completions.Add, () => Arrivals++);
        Host.Step();
    }

    public HeadlessHost Host { get; } = new(0.05f);

    public AppState State { get; set; }

    public SceneObject Tab { get; }

    public HomeTerminalPanel Panel { get; }

    public PlaceManagementPanel Places => Panel.PlacePages;

    public CueRecorder Cues { get; } = new();

    /// <summary>The cues handed to the completion action, which the screen would play before saving.</summary>
    public List<AudioCue> Completions { get; } = [];

    public int Arrivals { get; private set; }

    public SceneObject Find(string path)
    {
        SceneObject? found = Tab;
        foreach (string part in path.Split('/'))
        {
            found = found is null ? null : Depth(found, part);
        }

        return found ?? throw new XunitException("No object at \"" + path + "\" in the HOME tab");
    }

    public string Text(string path) => Find(path).GetComponent<Text>()!.Value;

    public string Caption(string path) => Text(path + "/" + path.Split('/')[^1] + UiFactory.LabelSuffix);

    public bool IsAvailable(string path) => Find(path).GetComponent<Button>()!.Interactable;

    public string Reason(string path) => Find(path).GetComponent<UiButtonAvailability>()!.Reason;

    /// <summary>The page shown and the panel refreshed, as the screen's refresh does.</summary>
    public HomeRig Show(int page)
    {
        Press("HomeTab-" + HomeTerminalPanel.PageNames[page]);
        Cues.Take();
        return this;
    }

    public HomeRig Refresh()
    {
        Panel.Refresh();
        return this;
    }

    /// <summary>Presses a button as a tap would; a press nothing takes (hidden or unavailable) fails.</summary>
    public HomeRig Press(string path)
    {
        SceneObject target = Find(path);
        if (!UiEvents.Click(target))
        {
            throw new XunitException("nothing took the press on \"" + path + "\"");
        }

        Host.Step();
        return this;
    }

    public void Dispose() => AudioCueSink.Current = previousSink;

    private static SceneObject? Depth(SceneObject from, string name)
    {
        foreach (SceneObject child in from.Children)
        {
            if (child.Name == name)
            {
                return child;
            }

            if (Depth(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
