using DidovavoZE.App;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Services;
using DidovavoZE.Location;
using DidovavoZE.Swarms;
using DidovavoZE.UI;

namespace DidovavoZE.Bench.Field;

/// <summary>
/// The game's scene in Patrol with the field view showing, as the field benchmarks run it: 64 wandering swarms on a
/// 90 m grid, the nearest a horde of threat 4 (six figures) 30 m ahead, and a region pack installed. The frame driver
/// is replaced by its ticks without the autosave, so no save lands inside a measurement.
/// </summary>
internal sealed class FieldScene
{
    public const float FrameSeconds = 1f / 60f;

    private readonly List<SwarmSnapshot> layout;

    public FieldScene(EngineRuntime runtime)
    {
        Runtime = runtime;
        Bootstrap = GameScenes.Build(runtime);
        runtime.RunFrame(FrameSeconds);
        State.AcceptSafety();
        State.CloseTacticalMap();
        Bootstrap.SceneObject.GetComponent<LocalSimulationDriver>()!.Enabled = false;
        Field = runtime.Scene.FindComponent<PlayableEncounterController>()!;

        GeoCoordinate player = State.GameplayPosition;
        layout = BenchSwarms.Grid(player, 8, 90d, firstCell: -4);
        layout.RemoveAll(s => s.Id == "bench-36");
        GeoCoordinate near = player.OffsetMeters(30d, 0d);
        layout.Add(new SwarmSnapshot
        {
            Id = "near-horde", Latitude = near.Latitude, Longitude = near.Longitude, Size = 18, ThreatLevel = 4,
            State = SwarmState.Wandering, SpeedMetersPerSecond = 0.3f,
        });

        RegionBounds region = RegionBounds.For(player);
        if (!RegionPackReader.TryRead(RegionPackReaderBench.SyntheticAnswer(400_000), region, out RegionPack? pack, out string reason))
        {
            throw new InvalidOperationException(reason);
        }

        State.RegionData.Install(pack);
        RestoreSwarms();
    }

    public EngineRuntime Runtime { get; }

    public GameBootstrap Bootstrap { get; }

    public AppState State => Bootstrap.State!;

    public PlayableEncounterController Field { get; }

    public void RestoreSwarms() => State.SwarmSimulation.RestoreSnapshot(layout);

    /// <summary>Ends any encounter, puts the swarms back and starts a fresh encounter with a pursuing pack of 40 (eight
    /// staged zombies) 25 m ahead, run for two frames so its zombies are built before a measurement.</summary>
    public void StageEightZombieEncounter() => StageEncounter(eight: true);

    /// <summary>Ends any encounter, puts the swarms back and starts a fresh encounter: with the horde 30 m ahead (three
    /// staged zombies), or with a pursuing pack of 40 (eight) 25 m ahead; run for two frames so its zombies are built
    /// before a measurement, then <paramref name="approachFrames"/> more while they close in.</summary>
    public void StageEncounter(bool eight, int approachFrames = 0)
    {
        ReturnToPatrol();
        if (eight)
        {
            GeoCoordinate at = State.GameplayPosition.OffsetMeters(25d, 2d);
            var pack = new List<SwarmSnapshot>(layout)
            {
                new() { Id = "pack-of-40", Latitude = at.Latitude, Longitude = at.Longitude, Size = 40, ThreatLevel = 3, State = SwarmState.PursuingNoise },
            };
            State.SwarmSimulation.RestoreSnapshot(pack);
            State.StartEncounter(State.SwarmSimulation.Swarms[^1]);
        }
        else
        {
            State.StartEncounter(State.SwarmSimulation.FindNearestSwarm(State.GameplayPosition, 100d)!);
        }

        RunFrame();
        RunFrame();
        int expected = eight ? 8 : 3;
        if (State.Mode != AppMode.Encounter || Field.Zombies.Count != expected)
        {
            throw new InvalidOperationException("The encounter should stage " + expected + " zombies, staged " + Field.Zombies.Count + ".");
        }

        for (int i = 0; i < approachFrames; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Ends any encounter and puts the swarms back where the scene placed them, with a frame after, so the
    /// horde stands 30 m ahead again.</summary>
    public void ReturnToPatrol()
    {
        // A patrol frame between two encounters clears the last one's zombies, as in play.
        if (State.Mode == AppMode.Encounter)
        {
            State.ResolveEncounter(Encounter.EncounterOutcome.Retreat);
            RestoreSwarms();
            RunFrame();
        }

        RestoreSwarms();
        RunFrame();
    }

    /// <summary>One frame: the driver's ticks, then the engine frame with the field view, the terminal and the rest.</summary>
    public void RunFrame()
    {
        AppState state = State;
        state.TickLocation(FrameSeconds, tickSimulatedLocation: false);
        float standoff = state.RecheckFieldActionSafety().CanContinue ? 0f : LocalSimulationDriver.UnsafePursuitDistanceMeters;
        state.SwarmSimulation.Tick(FrameSeconds, state.GameplayPosition, state.GetAttentionMultiplier(), state.ActiveEncounter?.SourceSwarmId, standoff);
        state.TickWorld(FrameSeconds);
        Runtime.RunFrame(FrameSeconds);
    }

    public static EngineRuntime Headless() => new HeadlessHost(FrameSeconds, new EngineRuntimeOptions
    {
        Log = new EngineLog(new MemoryLogSink()),
        Preferences = new InMemoryPreferenceStore(),
    }).Runtime;
}
