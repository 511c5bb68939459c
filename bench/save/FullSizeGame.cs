/*
 * Builds one large game state in memory for the save benchmarks to write and load. Build creates
 * the state, then its cells, base and camps, and last restores the search ledger and the swarms
 * from generated snapshots. Each snapshot derives its id and figures from its index, so the
 * content is varied but the same in shape on every run. Steps that can refuse go through Require,
 * so a game with a refused step is not returned.
 */
using System.Globalization;
using DidovavoZE.App;
using DidovavoZE.Location;
using DidovavoZE.Places;
using DidovavoZE.Swarms;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Bench.Save;

/// <summary>A game at the size a save reaches: 25 loaded cells, a search ledger (full at 2048 records, a quarter
/// of them area searches), 64 swarms, a main base and three camps.</summary>
public static class FullSizeGame
{
    public static readonly GeoCoordinate Origin = new(42.6977, 23.3219);

    public static AppState Build(int searchRecords = LootSearchLedger.MaximumRecords)
    {
        var state = new AppState(90210, Origin, requireDeviceMotionVerification: false);
        state.AcceptSafety();
        var size = state.World.CellSizeMeters;
        // Offsets of −2 to 2 cell sizes each way make a 5 × 5 block centred on the origin.
        for (var north = -2; north <= 2; north++)
        {
            for (var east = -2; east <= 2; east++)
            {
                state.World.GetOrCreateCell(Origin.OffsetMeters(north * size, east * size), 100);
            }
        }

        state.World.GetOrCreateCell(Origin, 100);
        state.RestoreWorldTime(100);
        var player = state.Player;
        player.AddResource(ResourceKind.Wood, 40);
        player.AddResource(ResourceKind.Cloth, 40);
        player.AddResource(ResourceKind.Scrap, 40);
        Require(state.Base.TryEstablish("Depot", state.World.WorldId, state.World.GetCellId(Origin), Origin, player, out var reason), reason);
        Require(state.Places.TryEstablishMain(new PlaceAnchor(PlaceCoordinateMode.Simulator, Origin.Latitude, Origin.Longitude), out reason), reason);
        for (var camp = 1; camp <= 3; camp++)
        {
            var at = Origin.OffsetMeters(camp * 60, -camp * 40);
            Require(state.Places.TryDeployCamp(new PlaceAnchor(PlaceCoordinateMode.Simulator, at.Latitude, at.Longitude), out _, out reason), reason);
        }

        // The full 2048 records give 512 area searches. Each id is made from the index to keep the
        // records apart. The last record starts at 511.75 s and becomes available at 1411.75 s;
        // even the first waits until 900 s, well past the restored world time of 100 s.
        var searches = Enumerable.Range(0, searchRecords).Select(index => (LootSearchRecord?)new LootSearchRecord
        {
            // Every fourth search is an area search, claimed and not yet restocked, so nothing expires.
            SearchId = index % 4 == 0
                ? GeographicSearchIdentity.Create(state.World.GeographicSearchSalt, "geo1:r" + index.ToString(CultureInfo.InvariantCulture) + ":c0", physical: true)
                : state.World.WorldId + ":bench-" + index.ToString(CultureInfo.InvariantCulture),
            StartedAtSeconds = index * 0.25,
            AvailableAtSeconds = 900 + (index * 0.25),
            Area = LootAreaFlags.None,
            Claimed = true,
            Outcome = new LootOutcome
            {
                Materials = [new LootMaterialStack(ResourceKind.Wood, 1 + (index % 5)), new LootMaterialStack(ResourceKind.Scrap, 2)],
            },
        }).ToList();
        Require(state.World.LootLedger.TryRestoreSnapshot(searches, out reason), reason);

        state.SwarmSimulation.RestoreSnapshot(Enumerable.Range(0, 64).Select(index =>
        {
            // An 8 × 8 grid at 70 m spacing with the origin at one corner: swarm 10 lies 140 m
            // north and 70 m east. The bearings below step by 360 / 64 = 5.625°, so the 64 swarms
            // cover the circle once.
            var at = Origin.OffsetMeters((index % 8) * 70, (index / 8) * 70);
            return (SwarmSnapshot?)new SwarmSnapshot
            {
                Id = "swarm-" + index.ToString(CultureInfo.InvariantCulture),
                Latitude = at.Latitude,
                Longitude = at.Longitude,
                Size = 2 + (index % 6),
                ThreatLevel = 1 + (index % 5),
                State = SwarmState.Wandering,
                BearingDegrees = index * 5.625f,
                SpeedMetersPerSecond = 0.6f,
            };
        }).ToList());
        return state;
    }

    /// <summary>
    /// Throws with the reason the refused step gave. A caller can pass the call and its out
    /// variable together, because C# evaluates arguments from left to right and the reason is set
    /// before it is read.
    /// </summary>
    private static void Require(bool ok, string reason)
    {
        if (!ok)
        {
            throw new InvalidOperationException(reason);
        }
    }
}
