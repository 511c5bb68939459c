using BenchmarkDotNet.Attributes;
using DidovavoZE.App;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;
using DidovavoZE.Location;
using DidovavoZE.Swarms;
using DidovavoZE.UI;
using DidovavoZE.World;

namespace DidovavoZE.Bench.Terminal;

/// <summary>
/// One refresh of the field terminal open on MAP around a crowded player: 64 swarms and 40 searches within the
/// radar's 320 m, laid out without overlaps. Each frame lasts the refresh interval, so every frame runs the whole
/// refresh (search selection, care page, nearest swarm, every marker) plus the basemap check. The game's other
/// components are stopped, so the figures are the screen's and the state reads it makes.
/// </summary>
[MemoryDiagnoser]
public class MapTabRefreshBench
{
    public const int SwarmCount = 64;
    public const int SearchCount = 40;

    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(1f / 60f, new EngineRuntimeOptions { Preferences = new InMemoryPreferenceStore() });
        AppState state = GameScenes.Build(host.Runtime).State!;
        state.PersistenceWriter = _ => true;
        GeoCoordinate player = state.GameplayPosition;
        state.World.GetOrCreateCell(player, state.WorldTimeSeconds);
        Crowd(state, player);
        state.AcceptSafety();
        PlayableMapController.OpenTab(state, TacticalTab.Map);
        host.Step(3);
        foreach (Component c in host.Runtime.Scene.Components)
        {
            if (c is LocalSimulationDriver or RegionDownloadDriver or AudioCuePlayer)
            {
                c.Enabled = false;
            }
        }

        host.FixedStep = PlayableMapController.RefreshIntervalSeconds;
        host.Step(3);
    }

    /// <summary>Markers in use after a refresh (round and resource), so the work cannot be skipped.</summary>
    [Benchmark]
    public int MapTabRefresh()
    {
        host.Step();
        return host.Runtime.Scene.FindObject("MapPlot")!.Children.Count;
    }

    /// <summary>Swarms on rings around the player out to 300 m, and the searches on a spiral out to 280 m.</summary>
    private static void Crowd(AppState state, GeoCoordinate player)
    {
        var swarms = new List<SwarmSnapshot?>();
        for (int i = 0; i < SwarmCount; i++)
        {
            double angle = i * 2.399963;
            double meters = 30 + (270.0 * i / SwarmCount);
            GeoCoordinate at = player.OffsetMeters(meters * Math.Cos(angle), meters * Math.Sin(angle));
            swarms.Add(new SwarmSnapshot
            {
                Id = "bench-swarm-" + i,
                Latitude = at.Latitude,
                Longitude = at.Longitude,
                Size = 3 + (i % 20),
                ThreatLevel = 1 + (i % 5),
                State = SwarmState.Wandering,
            });
        }

        state.SwarmSimulation.RestoreSnapshot(swarms);

        WorldCellSnapshot cell = state.World.LoadedCells[0];
        foreach (WorldCellSnapshot loaded in state.World.LoadedCells)
        {
            loaded.Resources.Clear();
        }

        for (int i = 0; i < SearchCount; i++)
        {
            double angle = i * 1.1;
            double meters = 5 + (275.0 * i / SearchCount);
            GeoCoordinate at = player.OffsetMeters(meters * Math.Cos(angle), meters * Math.Sin(angle));
            cell.Resources.Add(new ResourceNodeState
            {
                Id = "bench-search-" + i,
                TemplateId = state.Templates.Resources[i % state.Templates.Resources.Count].Id,
                CellId = cell.CellId,
                Latitude = at.Latitude,
                Longitude = at.Longitude,
                Amount = 2,
            });
        }
    }
}
