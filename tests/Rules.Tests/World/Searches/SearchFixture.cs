/*
 * Builds small worlds, nodes, loot records and players for the search tests. WorldWith restores a
 * hand-made snapshot instead of visiting a cell, so the origin cell holds just the nodes passed
 * in, normally made by Cache with ids from InCell. Outcome and Pending combine in the same way to
 * give a ledger record.
 */
using DidovavoZE.Location;
using DidovavoZE.Player;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Tests.World.Searches;

/// <summary>A world whose origin cell holds exactly the caches a test places, and ledger records made to order.</summary>
internal static class SearchFixture
{
    /// <summary>
    /// Must name cell 0:0 of WorldFixture.WorldId, because a restore rejects a cell whose id
    /// disagrees with its world or indices. WorldWith leaves the indices at their default of zero.
    /// </summary>
    public const string CellId = "local-sofia-dev:cell:0:0";
    public static readonly GeoCoordinate Origin = WorldFixture.Origin;

    public static LocalWorldState WorldWith(params ResourceNodeState[] nodes)
    {
        var world = WorldFixture.Create();
        var cell = new WorldCellSnapshot
        {
            WorldId = WorldFixture.WorldId,
            CellId = CellId,
            ExpiresAtSeconds = 900d,
            EnvironmentTags = [EnvironmentTag.Street],
            Resources = [.. nodes],
        };
        // The restore runs at time 0, well before the expiry of 900. Asserting here makes a
        // rejected node fail the test with the validator's own message.
        Assert.True(world.TryRestoreSnapshot([cell], Origin, 0d, out var error), error);
        return world;
    }

    /// <summary>A cache of the origin cell at metres north and east of the origin.</summary>
    public static ResourceNodeState Cache(string id, double north, double east = 0d, string template = "search-cache", int amount = 1)
    {
        // Offsets are given in metres, but a node stores degrees, so tests can reason in distances
        // from Origin.
        var position = Origin.OffsetMeters(north, east);
        return new ResourceNodeState
        {
            Id = id,
            TemplateId = template,
            CellId = CellId,
            Latitude = position.Latitude,
            Longitude = position.Longitude,
            Amount = amount,
        };
    }

    public static string InCell(string suffix) => CellId + ":" + suffix;

    public static LootSearchRecord Pending(string searchId, LootOutcome outcome, double startedAt = 0d) => new()
    {
        SearchId = searchId,
        StartedAtSeconds = startedAt,
        Outcome = outcome,
    };

    /// <summary>
    /// Stacks keep the order given, and two of the same kind stay separate entries.
    /// </summary>
    public static LootOutcome Outcome(string book = "", string weapon = "", params (ResourceKind Kind, int Amount)[] stacks)
    {
        var outcome = new LootOutcome { BookId = book, WeaponId = weapon };
        outcome.Materials.AddRange(stacks.Select(stack => new LootMaterialStack(stack.Kind, stack.Amount)));
        return outcome;
    }

    public static GeoCoordinate North(double meters) => Origin.OffsetMeters(meters, 0d);

    public static PlayerState PlayerWithoutResources()
    {
        var player = new PlayerState();
        player.RestoreCraftingState([], 0, false);
        return player;
    }
}
