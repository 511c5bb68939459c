using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Testing;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Location;
using DidovavoZE.Persistence;
using DidovavoZE.Swarms;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field;

/// <summary>
/// The program's scene on a headless host over an in-memory store, with the field view found once the start-up has
/// added it; optionally a phone with scripted AR, permissions, gyroscope and build strings. Remembers the steps it ran,
/// so a failing expectation says where it stopped. Puts the process-wide save store back afterwards.
/// </summary>
public sealed class FieldRig : IDisposable
{
    private readonly List<string> steps = [];

    public FieldRig(bool mobile = false, ScriptedArPlatform? ar = null, ScriptedPermissionPlatform? permissions = null,
        ScriptedJavaBridge? java = null, float step = 1f / 60f, ScriptedDeviceCamera? camera = null)
    {
        Store = new InMemoryPreferenceStore();
        Ar = ar ?? new ScriptedArPlatform();
        Permissions = permissions ?? new ScriptedPermissionPlatform();
        Camera = camera ?? new ScriptedDeviceCamera();
        var platform = new PlatformServices { Ar = Ar, Permissions = Permissions, Java = java ?? new ScriptedJavaBridge(), Camera = Camera };
        Host = new HeadlessHost(step, new EngineRuntimeOptions { Preferences = Store, Platform = platform });
        Host.Runtime.Screen.IsMobilePlatform = mobile;
        Bootstrap = GameScenes.Build(Host.Runtime);
        Host.Step();
        Field = Host.Runtime.Scene.FindComponent<PlayableEncounterController>()
            ?? throw new InvalidOperationException("The start-up did not add the field view.");
    }

    public InMemoryPreferenceStore Store { get; }

    public ScriptedArPlatform Ar { get; }

    public ScriptedPermissionPlatform Permissions { get; }

    public ScriptedDeviceCamera Camera { get; }

    public HeadlessHost Host { get; }

    public EngineRuntime Runtime => Host.Runtime;

    public GameBootstrap Bootstrap { get; }

    public PlayableEncounterController Field { get; }

    public AppState State => Bootstrap.State ?? throw new InvalidOperationException("The bootstrap has no state.");

    public GeoCoordinate Player => State.GameplayPosition;

    public IEnumerable<string> Warnings => Host.LogSink.Warnings;

    /// <summary>Accepts the safety notice (Patrol with the terminal closed) and runs a frame.</summary>
    public FieldRig Patrol()
    {
        State.AcceptSafety();
        State.CloseTacticalMap();
        return Step(1, "accept safety");
    }

    public FieldRig Step(int frames = 1, string? what = null)
    {
        steps.Add(what ?? "step " + frames);
        Host.Step(frames);
        return this;
    }

    /// <summary>Swarms stay where they are put; real and unscaled time still run.</summary>
    public FieldRig FreezeSwarms()
    {
        Runtime.Clock.TimeScale = 0f;
        return this;
    }

    public FieldRig PlaceSwarm(string id, double northMeters, double eastMeters, int size, int threat, SwarmState state, float speed = 0f)
    {
        GeoCoordinate at = Player.OffsetMeters(northMeters, eastMeters);
        State.SwarmSimulation.RestoreSnapshot(
        [
            new SwarmSnapshot
            {
                Id = id, Latitude = at.Latitude, Longitude = at.Longitude, Size = size, ThreatLevel = threat, State = state,
                SpeedMetersPerSecond = speed,
            },
        ]);
        steps.Add("swarm " + id + " at " + northMeters + " m north, " + eastMeters + " m east");
        return this;
    }

    /// <summary>Stops the game's main loop (swarm perception, world ticks) so the field view alone acts on the state.</summary>
    public FieldRig StopSimulation()
    {
        Bootstrap.SceneObject.GetComponent<LocalSimulationDriver>()!.Enabled = false;
        return this;
    }

    public FieldRig ClearSwarms()
    {
        State.SwarmSimulation.RestoreSnapshot([]);
        return this;
    }

    public SceneObject Find(string name) =>
        Field.CanvasRoot?.FindChild(name) ?? Runtime.Scene.FindObject(name) ?? throw new InvalidOperationException(Where("no object " + name));

    public bool IsShown(string name) => Find(name).ActiveInHierarchy;

    public string Text(string name) => Find(name).GetComponent<Text>()?.Value ?? throw new InvalidOperationException(Where(name + " has no text"));

    public string Caption(string button) => Text(button + UiFactory.LabelSuffix);

    public Button Button(string name) => Find(name).GetComponent<Button>() ?? throw new InvalidOperationException(Where(name + " is no button"));

    /// <summary>Presses a button through the UI event entry point and runs a frame.</summary>
    public FieldRig Press(string name)
    {
        Assert.True(Button(name).IsInteractable(), Where(name + " is not usable"));
        Assert.True(UiEvents.Click(Find(name)), Where("the click on " + name + " was not taken"));
        return Step(1, "press " + name);
    }

    public Vector2 Position(string name) => Find(name).GetComponent<RectTransform>()!.AnchoredPosition;

    public string Where(string failure) => failure + " after: " + string.Join(" → ", steps);

    public void Dispose()
    {
        LocalSaveStore.Preferences = null;
        LocalSaveStore.WarningSink = _ => { };
        LocalSaveStore.ResetLoadObservability();
        FieldControlPreferences.Preferences = null;
    }
}
