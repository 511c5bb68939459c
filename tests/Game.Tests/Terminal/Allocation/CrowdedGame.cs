using System.Globalization;
using DidovavoZE.App;
using DidovavoZE.Location;
using DidovavoZE.Places;
using DidovavoZE.Swarms;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Tests.Terminal.Allocation;

/// <summary>
/// A saved game as a player reaches it: every saved record changed, the story followed, a main place and three camps,
/// 64 swarms across the radar and 40 searches within its 320 m, some of them searched and restocking.
/// </summary>
internal static class CrowdedGame
{
    public const int SwarmCount = 64;
    public const int SearchCount = 40;

    /// <summary>One of the searches that restock.</summary>
    public const int RestockingSearch = 11;

    /// <summary>The id of a search of the crowd in the player's cell.</summary>
    public static string SearchId(string cellId, int index) => cellId + ":crowd-" + index.ToString(CultureInfo.InvariantCulture);

    public static AppState Build()
    {
        AppState state = SaveStoreRig.RichState();
        state.SetCampaignEnabled(true);
        GeoCoordinate player = state.GameplayPosition;
        for (int camp = 1; camp <= 3; camp++)
        {
            GeoCoordinate at = player.OffsetMeters(camp * 60, -camp * 40);
            Assert.True(state.Places.TryDeployCamp(new PlaceAnchor(PlaceCoordinateMode.Simulator, at.Latitude, at.Longitude), out _, out string reason), reason);
        }

        var swarms = new List<SwarmSnapshot?>();
        for (int i = 0; i < SwarmCount; i++)
        {
            // Eight rings of eight, 120 m to 330 m out (the outer ring clamped to the radar's edge), farther apart than
            // swarms merge and beyond what they see or hear, so they only wander as the simulation has them; the
            // engagement range stays empty, so its line does not change while they do.
            double bearing = (45.0 * (i % 8)) + (11.0 * (i / 8));
            double meters = 120 + (30.0 * (i / 8));
            double radians = bearing * Math.PI / 180.0;
            GeoCoordinate at = player.OffsetMeters(meters * Math.Cos(radians), meters * Math.Sin(radians));
            swarms.Add(new SwarmSnapshot
            {
                Id = "crowd-swarm-" + i.ToString(CultureInfo.InvariantCulture),
                Latitude = at.Latitude,
                Longitude = at.Longitude,
                Size = 3 + (i % 20),
                ThreatLevel = 1 + (i % 5),
                State = i % 9 == 0 ? SwarmState.Dispersed : SwarmState.Wandering,
                SpeedMetersPerSecond = 0.3f,
                BearingDegrees = (float)bearing,
            });
        }

        state.SwarmSimulation.RestoreSnapshot(swarms);

        WorldCellSnapshot cell = state.World.GetOrCreateCell(player, state.WorldTimeSeconds);
        for (int i = 0; i < SearchCount; i++)
        {
            double angle = i * 1.1;
            double meters = 5 + (275.0 * i / SearchCount);
            GeoCoordinate at = player.OffsetMeters(meters * Math.Cos(angle), meters * Math.Sin(angle));
            cell.Resources.Add(new ResourceNodeState
            {
                Id = SearchId(cell.CellId, i),
                TemplateId = state.Templates.Resources[i % state.Templates.Resources.Count].Id,
                CellId = cell.CellId,
                Latitude = at.Latitude,
                Longitude = at.Longitude,
                Amount = 2,
            });
        }

        // Every seventh search was searched a moment ago and restocks for ten minutes.
        for (int i = RestockingSearch % 7; i < SearchCount; i += 7)
        {
            string id = SearchId(cell.CellId, i);
            Assert.True(state.World.LootLedger.TryReserve(id, state.WorldTimeSeconds, LootAreaFlags.None,
                () => new LootOutcome { Materials = [new LootMaterialStack { Kind = ResourceKind.Wood, Amount = 1 }] },
                out string reason), reason);
            Assert.True(state.World.LootLedger.TryClaim(id, state.WorldTimeSeconds, LootResolver.SearchCooldownSeconds, out _));
        }

        return state;
    }
}
