/*
 * Checks the transfers between what the player carries and the stash of the main base.
 * TryTransferPlaceResource moves ammunition and materials, TryTransferPlaceSupplies moves medkits,
 * and the deposit flag sets the direction. Both refuse unless the player is near the main base in
 * a safe patrol, and a refused transfer moves nothing. The tests read both sides after a move, so
 * a lost or doubled item would show.
 */
using DidovavoZE.App;
using DidovavoZE.Templates;
using DidovavoZE.Tests.App.Terminal;

namespace DidovavoZE.Tests.App.Places;

public class PlaceStorageTests
{
    [Fact]
    public void Loaded_pistol_rounds_are_not_carried_reserves()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.EstablishMain(state);
        var player = state.Player;
        player.Restore(player.Health, 12, player.Supplies, player.Experience);
        // The total of 12 includes the 8 rounds held for the sidearm, which leaves 12 - 8 = 4 that
        // may be stored.
        Assert.Equal(8, player.Weapons.GetReservedRounds(DidovavoZE.Encounter.WeaponAmmoKind.Sidearm));
        Assert.Equal(4, state.GetTransferableResource(ResourceKind.Ammo));

        // Ten is less than the total of 12 but more than the 4 free rounds, so a check against the
        // total would wrongly accept it.
        Assert.False(state.TryTransferPlaceResource(ResourceKind.Ammo, 10, deposit: true, out var reason));
        Assert.Equal("Only carried reserves can be stored; loaded rounds stay in your weapons.", reason);
        Assert.Equal(12, player.Ammo);

        Assert.True(state.TryTransferPlaceResource(ResourceKind.Ammo, 4, deposit: true, out reason));
        Assert.Equal("Resources stored at the main base.", reason);
        // The total falls from 12 to 8 and the stash gains 4, while the 8 loaded rounds stay
        // untouched.
        Assert.Equal((8, 4, 8), (player.Ammo, state.GetStoredResource(ResourceKind.Ammo), player.Weapons.Runtime.LoadedRounds));

        Assert.True(state.TryTransferPlaceResource(ResourceKind.Ammo, 4, deposit: false, out reason));
        Assert.Equal("Resources packed for your expedition.", reason);
        Assert.Equal((12, 0), (state.CarriedResource(ResourceKind.Ammo), state.GetStoredResource(ResourceKind.Ammo)));
    }

    [Fact]
    public void Materials_move_between_the_pack_and_the_stash_within_what_each_holds()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.EstablishMain(state);
        state.Player.AddResource(ResourceKind.Planks, 6);

        Assert.True(state.TryTransferPlaceResource(ResourceKind.Planks, 6, deposit: true, out var reason), reason);
        Assert.Equal((0, 6), (state.Player.GetResource(ResourceKind.Planks), state.GetStoredResource(ResourceKind.Planks)));
        Assert.Equal("Resources stored at the main base.", state.LastResourceMessage);

        // One more than the 6 stored is refused outright; the transfer does not shrink to what is
        // there.
        Assert.False(state.TryTransferPlaceResource(ResourceKind.Planks, 7, deposit: false, out reason));
        Assert.Equal("Not enough items or storage capacity for this transfer.", reason);
        // The pack is empty after the deposit. Materials share the sentence about carried reserves
        // with ammunition, although planks are never loaded.
        Assert.False(state.TryTransferPlaceResource(ResourceKind.Planks, 1, deposit: true, out reason));
        Assert.Equal("Only carried reserves can be stored; loaded rounds stay in your weapons.", reason);

        Assert.True(state.TryTransferPlaceResource(ResourceKind.Planks, 2, deposit: false, out reason), reason);
        Assert.Equal((2, 4), (state.Player.GetResource(ResourceKind.Planks), state.GetStoredResource(ResourceKind.Planks)));
    }

    [Fact]
    public void Medkits_are_stored_and_packed()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.EstablishMain(state);

        // The patrol state starts with two medkits, so storing both reaches zero.
        Assert.True(state.TryTransferPlaceSupplies(2, deposit: true, out var reason));
        Assert.Equal("Medkits stored.", reason);
        Assert.Equal((0, 2), (state.Player.Supplies, state.GetStoredSupplies()));

        Assert.False(state.TryTransferPlaceSupplies(3, deposit: false, out reason));
        Assert.Equal("Not enough medkits or storage capacity for this transfer.", reason);

        Assert.True(state.TryTransferPlaceSupplies(1, deposit: false, out reason));
        Assert.Equal("Medkits packed.", reason);
        Assert.Equal(reason, state.LastResourceMessage);
        Assert.Equal((1, 1), (state.Player.Supplies, state.GetStoredSupplies()));
    }

    [Fact]
    public void The_stash_is_used_only_at_the_main_base_in_a_safe_patrol()
    {
        var (state, writer) = GameStates.Patrol();
        Assert.False(state.PlaceStorageAvailable);
        Assert.False(state.TryTransferPlaceSupplies(1, deposit: true, out var reason));
        Assert.Equal("Return and align the main-base doorway to use storage.", reason);

        PlaceFixture.EstablishMain(state);
        // Founding the base saves, so the count is taken after it and compared once the refusals
        // are done.
        var saves = writer.Saves;
        TerminalFixture.Walk(state, 16);
        Assert.False(state.TryTransferPlaceSupplies(1, deposit: true, out reason));
        Assert.Equal("Return and align the main-base doorway to use storage.", reason);

        // Coming back first removes the distance as a cause, so the next refusal is due to safety
        // mode alone.
        TerminalFixture.Walk(state, -16);
        state.EnterSafety();
        Assert.False(state.TryTransferPlaceResource(ResourceKind.Wood, 1, deposit: false, out reason));
        Assert.Equal("Return and align the main-base doorway to use storage.", reason);
        Assert.Equal(saves, writer.Saves);
    }
}
