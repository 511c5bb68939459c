/*
 * Changes the player, crafting, base, place, chance, story, travel and loot records of one
 * AppState, so that a comparison with an earlier record has differences to find. Steps that report
 * success are asserted, most with the refusal reason as failure text, so a step that is refused
 * stops the test here instead of leaving its record silently unchanged.
 */
using DidovavoZE.App;
using DidovavoZE.Places;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Tests.App;

/// <summary>Changes to every record of the undo record, made straight through the sub-states, as a rule would.</summary>
public static class StateMutations
{
    public static void ChangeEverything(AppState state)
    {
        var player = state.Player;
        player.TakeDamage(12);
        player.AddResource(ResourceKind.Wood, 7);
        player.AddResource(ResourceKind.Cloth, 4);
        player.AddResource(ResourceKind.RifleAmmo, 9);
        player.GrantCredits(25);
        Assert.True(player.TrySpendAmmo(1));
        Assert.True(player.Weapons.TryGrant("hatchet"));
        Assert.True(player.Weapons.TryEquip("hatchet", out _));

        state.Knowledge.DiscoverRecipe("field-dressing");
        state.Workbench.Deploy(state.World.WorldId, state.GameplayPosition, physical: false);
        Assert.True(state.Base.TryEstablish("Depot", state.World.WorldId, state.World.GetCellId(state.GameplayPosition),
            state.GameplayPosition, player, out var reason), reason);
        Assert.True(state.Places.TryEstablishMain(
            new PlaceAnchor(PlaceCoordinateMode.Simulator, GameStates.Origin.Latitude, GameStates.Origin.Longitude),
            out reason), reason);
        Assert.True(state.Chance.TryReserve("player-attack", state.Chance.NextOrdinal, out _, out reason), reason);

        // The story is changed by capturing its record, editing it and restoring it, so the edit
        // goes through the same entry point as a loaded chapter.
        var story = state.CaptureExpedition();
        story.CollectedCacheIds = ["recovery:0"];
        story.SurvivalItemCrafted = true;
        state.RestoreExpedition(story);

        state.Travel.Observe(GameStates.Origin, 0.4, 1_800_000_000, freshTrustedFix: true);

        // Resources are taken from a cell 400 m from the origin, created on demand. The index
        // below needs that cell to hold at least one resource.
        var far = GameStates.Origin.OffsetMeters(400, 0);
        var cell = state.World.GetOrCreateCell(far, 0);
        var node = cell.Resources[0];
        // The outcome is only reserved, not claimed, so the ledger gains an entry while the player
        // gets no scrap from it.
        Assert.True(state.World.LootLedger.TryReserve(node.Id, 0, LootAreaFlags.None,
            () => new LootOutcome { Materials = [new LootMaterialStack { Kind = ResourceKind.Scrap, Amount = 2 }] },
            out reason), reason);
        state.World.LastLootReceipt = new LootReceipt(5, node.Id, new LootOutcome { WeaponId = "spear" });
    }
}
