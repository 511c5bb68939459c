/*
 * Checks that loaded magazines never claim more rounds than a `PlayerState` holds, through
 * reloading, firing, spending, defeat and restoring. Loaded rounds stay counted in their pool, so
 * a reload only reserves them, while a shot lowers pool and magazine together. Scenarios that need
 * several guns start from `ArmedPlayer`, and each one ends in `AssertSavedLoadoutFitsThePools`,
 * which validates a fresh snapshot against the current pools.
 */
using DidovavoZE.Encounter;
using DidovavoZE.Player;
using DidovavoZE.Templates;

namespace DidovavoZE.Tests.Player;

/// <summary>Magazines reserve rounds of the player's pools; each scenario checks that the two stay in step.</summary>
public class PlayerAmmunitionTests
{
    /// <summary>
    /// The validator's `error` doubles as the assertion message, so a failing test shows why the
    /// loadout was refused.
    /// </summary>
    private static void AssertSavedLoadoutFitsThePools(PlayerState player)
    {
        Assert.True(
            WeaponLoadout.TryValidateSnapshot(
                player.Weapons.CaptureSnapshot(),
                player.Ammo,
                player.GetResource(ResourceKind.RifleAmmo),
                player.GetResource(ResourceKind.Shells),
                out var error),
            error);
    }

    /// <summary>
    /// Leaves the pistol equipped with 8 rounds, the revolver with 6 and the carbine with 20,
    /// against pools of 24 sidearm and 30 rifle rounds. A reload fills the equipped weapon and
    /// finishes only through `Tick`, so each gun must be equipped, reloaded and ticked before the
    /// next.
    /// </summary>
    private static PlayerState ArmedPlayer()
    {
        var player = new PlayerState();
        player.AddResource(ResourceKind.RifleAmmo, 30);
        player.Weapons.TryGrant("carbine");
        player.Weapons.TryGrant("revolver");
        Assert.True(player.Weapons.TryEquip("carbine", out _));
        Assert.True(player.Weapons.TryStartReload(player, out _));
        player.Weapons.Tick(2f, player);
        Assert.True(player.Weapons.TryEquip("revolver", out _));
        Assert.True(player.Weapons.TryStartReload(player, out _));
        player.Weapons.Tick(2f, player);
        Assert.True(player.Weapons.TryEquip("pistol", out _));
        return player;
    }

    [Fact]
    public void Reload_draws_only_on_unreserved_rounds()
    {
        var player = ArmedPlayer();

        Assert.Equal(20, player.Weapons.GetReservedRounds(WeaponAmmoKind.Rifle));
        Assert.Equal(14, player.Weapons.GetReservedRounds(WeaponAmmoKind.Sidearm));
        // The sidearm pool is shared: 24 rounds minus 8 in the pistol and 6 in the revolver leaves
        // 10 to load.
        Assert.Equal(10, player.Weapons.GetAvailableReserve(player));
        Assert.True(player.Weapons.TryAttack(player, out _));
        Assert.Equal(23, player.Ammo);
        player.Weapons.Tick(0.3f, player);
        Assert.True(player.Weapons.TryStartReload(player, out _));
        player.Weapons.Tick(1f, player);

        // The shot left 23 rounds in the pool and 7 in the pistol. Topping up to 8 reserves one
        // more, so 23 - 14 = 9 stay free.
        Assert.Equal(8, player.Weapons.Runtime.LoadedRounds);
        Assert.Equal(9, player.Weapons.GetAvailableReserve(player));
        AssertSavedLoadoutFitsThePools(player);
    }

    [Fact]
    public void Spending_carried_rounds_empties_the_magazines_not_equipped_first()
    {
        var player = ArmedPlayer();

        // Only 30 - 25 = 5 rifle rounds remain, so the carbine's 20 loaded rounds must shrink to
        // 5.
        Assert.True(player.TrySpendResources([new(ResourceKind.RifleAmmo, 25)], out _));
        // Six sidearm rounds remain against 14 loaded. The unequipped revolver gives up its 6
        // first, then the pistol drops from 8 to 6.
        Assert.True(player.TrySpendAmmo(18));

        Assert.Equal(6, player.Ammo);
        Assert.Equal(6, player.Weapons.Runtime.LoadedRounds);
        Assert.True(player.Weapons.TryGetRuntime("revolver", out var revolver));
        Assert.Equal(0, revolver.LoadedRounds);
        Assert.True(player.Weapons.TryGetRuntime("carbine", out var carbine));
        Assert.Equal(5, carbine.LoadedRounds);
        AssertSavedLoadoutFitsThePools(player);
    }

    [Fact]
    public void Defeat_shrinks_the_magazine_with_the_pool()
    {
        var player = new PlayerState();
        player.Restore(100, 9, 2, 0);
        Assert.Equal(8, player.Weapons.Runtime.LoadedRounds);

        // Defeat takes 3 of the 9 rounds, and the 6 left can no longer back a magazine of 8.
        player.ApplyEncounterOutcome(EncounterOutcome.Defeat);

        Assert.Equal(6, player.Ammo);
        Assert.Equal(6, player.Weapons.Runtime.LoadedRounds);
        AssertSavedLoadoutFitsThePools(player);
    }

    [Fact]
    public void Restore_fits_the_magazines_and_the_saved_loadout_is_checked_against_the_pools()
    {
        var player = ArmedPlayer();
        var savedLoadout = player.Weapons.CaptureSnapshot();
        var savedStacks = player.CaptureResourceSnapshot();

        player.Restore(100, 4, 2, 0);
        player.RestoreCraftingState([new() { Kind = ResourceKind.RifleAmmo, Amount = 7 }], 0, false);
        Assert.Equal(4, player.Weapons.Runtime.LoadedRounds);
        Assert.True(player.Weapons.TryGetRuntime("carbine", out var carbine));
        Assert.Equal(7, carbine.LoadedRounds);

        // The earlier record holds more loaded rounds than these pools: it is refused whole.
        Assert.False(player.Weapons.TryRestoreSnapshot(savedLoadout, player, out var error));
        Assert.Equal("Invalid weapon loadout.", error);
        Assert.Equal(7, carbine.LoadedRounds);

        // The pools go back first because the loadout is validated against them; with 24 sidearm
        // and 30 rifle rounds the same record is accepted.
        player.Restore(100, 24, 2, 0);
        player.RestoreCraftingState(savedStacks, 0, false);
        Assert.True(player.Weapons.TryRestoreSnapshot(savedLoadout, player, out error), error);
        Assert.True(player.Weapons.TryGetRuntime("carbine", out var restoredCarbine));
        Assert.Equal(20, restoredCarbine.LoadedRounds);
        AssertSavedLoadoutFitsThePools(player);
    }
}
