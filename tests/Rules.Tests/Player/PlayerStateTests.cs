/*
 * Pins down the numeric rules of `PlayerState`: starting values, healing, infection, resource
 * pools, spending, encounter outcomes and restoring saved values. Tests set up a state with the
 * `Restore` methods or by adding resources, run one or more operations and read the properties
 * back. Two rules recur throughout: counters stay within fixed bounds, and a refused operation
 * returns false without spending anything. Many expected numbers build on a new player's 100
 * health, 24 rounds and 2 supplies, so changing those defaults affects several tests.
 */
using DidovavoZE.Encounter;
using DidovavoZE.Player;
using DidovavoZE.Templates;

namespace DidovavoZE.Tests.Player;

public class PlayerStateTests
{
    [Fact]
    public void New_player()
    {
        var player = new PlayerState();

        Assert.Equal(100, player.Health);
        Assert.Equal(24, player.Ammo);
        Assert.Equal(8, player.Weapons.Runtime.LoadedRounds);
        Assert.Equal("pistol", player.Weapons.EquippedId);
        Assert.Equal(2, player.Supplies);
        Assert.Equal(100, player.EffectiveMaxHealth);
        Assert.Equal(30, player.HealingPerSupply);
        Assert.Equal(1, player.SurvivorRank);
        Assert.Empty(player.CaptureResourceSnapshot());
    }

    [Fact]
    public void Infection_lowers_the_healing_ceiling()
    {
        var player = new PlayerState();
        // The arguments are deaths, then infection percent. Full infection lowers the ceiling from
        // 100 to 80.
        player.RestoreSurvivalState(0, 100);
        player.Restore(79, 24, 2, 0);

        Assert.Equal(80, player.EffectiveMaxHealth);
        // A supply heals 30, but 79 + 30 is cut to the ceiling of 80. The second use is refused
        // there, so one supply stays.
        Assert.True(player.TryUseSupply());
        Assert.Equal(80, player.Health);
        Assert.False(player.TryUseSupply());
        Assert.Equal(1, player.Supplies);
    }

    [Fact]
    public void Bandages_and_medicine_are_spent_only_when_they_help()
    {
        var player = new PlayerState();
        player.AddResource(ResourceKind.Bandage, 1);
        player.AddResource(ResourceKind.Medicine, 3);

        // At full health and without infection both items are refused and kept.
        Assert.False(player.TryUseBandage());
        Assert.False(player.TryTreatInfection(10));
        Assert.Equal(3, player.GetResource(ResourceKind.Medicine));

        player.TakeDamage(20);
        // Negative damage is ignored and does not heal, so health stays at 80.
        player.TakeDamage(-50);
        Assert.Equal(80, player.Health);
        // The bandage restores 12 points. The next attempt fails although health is below 100,
        // because no bandage is left.
        Assert.True(player.TryUseBandage());
        Assert.Equal(92, player.Health);
        Assert.False(player.TryUseBandage());

        player.RestoreSurvivalState(0, 50);
        // A treatment removes at least one point, so an amount of 0 still lowers 50 to 49. An
        // oversized amount stops at 0, and each success costs one medicine.
        Assert.True(player.TryTreatInfection(0));
        Assert.Equal(49, player.InfectionPercent);
        Assert.True(player.TryTreatInfection(500));
        Assert.Equal(0, player.InfectionPercent);
        Assert.Equal(1, player.GetResource(ResourceKind.Medicine));
    }

    [Fact]
    public void Healing_grows_with_expeditions_and_experience()
    {
        var player = new PlayerState();
        for (var run = 0; run < 7; run++)
        {
            player.ApplyExpeditionReward();
        }

        // Runs after the rewards because it overwrites experience with 1000; the count of
        // completed expeditions is kept.
        player.Restore(100, 0, 0, 1000);

        Assert.Equal(43, player.HealingPerSupply);
        Assert.Equal(21, player.SurvivorRank);
        Assert.Equal(7, player.CompletedExpeditions);
    }

    [Fact]
    public void Sidearm_rounds_always_go_to_the_ammo_pool()
    {
        var player = new PlayerState();

        // The sidearm pool is separate from the material stacks: the 5 rounds raise `Ammo` to 29
        // and the stack of that kind reads 0. An undefined kind or an amount of 0 creates no
        // stack.
        player.AddResource(ResourceKind.Ammo, 5);
        player.AddResource((ResourceKind)16, 5);
        player.AddResource(ResourceKind.Wood, 0);

        Assert.Equal(29, player.Ammo);
        Assert.Equal(0, player.GetResource(ResourceKind.Ammo));
        Assert.Equal(0, player.GetResource((ResourceKind)16));
        Assert.Empty(player.CaptureResourceSnapshot());
        Assert.Equal(29, player.GetAmmunition(WeaponAmmoKind.Sidearm));
        Assert.Equal(0, player.GetAmmunition(WeaponAmmoKind.None));
    }

    [Fact]
    public void Growing_counters_stop_at_the_maximum()
    {
        var player = new PlayerState();
        player.RestoreCredits(999_999);
        player.GrantCredits(10);
        // Adding `int.MaxValue` to a non-empty pool, such as the 24 starting rounds, would
        // overflow a plain int sum, so the result has to be capped without wrapping to a negative
        // number.
        player.AddResource(ResourceKind.Wood, int.MaxValue);
        player.AddResource(ResourceKind.Ammo, int.MaxValue);
        player.RestoreSurvivalState(int.MaxValue, 0);
        player.ApplyEncounterOutcome(EncounterOutcome.Defeat);

        Assert.Equal(1_000_000, player.Credits);
        // Material stacks stop at 999,999, one below the limit of the other counters here.
        Assert.Equal(999_999, player.GetResource(ResourceKind.Wood));
        // The pool is capped first and the defeat then removes 3 rounds, while deaths, already at
        // the cap, do not rise.
        Assert.Equal(1_000_000 - 3, player.Ammo);
        Assert.Equal(1_000_000, player.Deaths);
    }

    [Fact]
    public void Credits_and_kits_are_spent_all_or_nothing()
    {
        var player = new PlayerState();
        player.GrantCredits(5);
        // A negative grant is ignored, so 5 credits remain and a price of 6 fails while 5
        // succeeds.
        player.GrantCredits(-5);

        Assert.False(player.TrySpendCredits(6));
        Assert.False(player.TrySpendCredits(0));
        Assert.True(player.TrySpendCredits(5));
        Assert.Equal(0, player.Credits);
        Assert.False(player.TrySpendBarricadeKit());
        Assert.False(player.TrySpendAmmo(25));
        Assert.False(player.TrySpendAmmo(-1));
        Assert.True(player.TrySpendAmmo(24));
        Assert.Equal(0, player.Ammo);
    }

    [Fact]
    public void Costs_are_summed_per_kind_before_checking()
    {
        var player = new PlayerState();
        player.AddResource(ResourceKind.Wood, 4);
        player.AddResource(ResourceKind.Cloth, 1);
        // Each Wood entry alone is affordable with 4 in stock, but together they need 5. Cloth is
        // short as well, yet the reason names Wood, which comes first.
        ResourceCost[] costs = [new(ResourceKind.Wood, 2), new(ResourceKind.Cloth, 3), new(ResourceKind.Wood, 3)];

        Assert.False(player.TrySpendResources(costs, out var reason));
        Assert.Equal("Need 5 Wood.", reason);
        Assert.Equal(4, player.GetResource(ResourceKind.Wood));

        Assert.False(player.CanSpendResources([new(ResourceKind.Wood, 0)], out reason));
        Assert.Equal("Choose positive quantities of materials.", reason);

        // Here 1 + 3 uses up exactly the 4 Wood, which also shows that the refused attempts took
        // nothing.
        Assert.True(player.TrySpendResources([new(ResourceKind.Wood, 1), new(ResourceKind.Cloth, 1), new(ResourceKind.Wood, 3)], out reason));
        Assert.Equal("", reason);
        Assert.Equal(0, player.GetResource(ResourceKind.Wood));
        Assert.Equal(0, player.GetResource(ResourceKind.Cloth));
    }

    [Fact]
    public void Defeat_takes_its_toll()
    {
        var player = new PlayerState();
        // Low values put the losses against their lower bounds: 2 rounds cannot cover a loss of 3
        // and there are no supplies to lose, so both end at 0.
        player.Restore(60, 2, 0, 0);
        player.AddResource(ResourceKind.Wood, 1);
        player.AddResource(ResourceKind.Scrap, 3);
        player.RestoreSurvivalState(4, 95);

        player.ApplyEncounterOutcome(EncounterOutcome.Defeat, 0, 1);

        Assert.Equal(35, player.Health);
        Assert.Equal(0, player.Supplies);
        Assert.Equal(0, player.Ammo);
        Assert.Equal(0, player.GetResource(ResourceKind.Wood));
        // Wood and Scrap each lose one unit, Wood reaching 0.
        Assert.Equal(2, player.GetResource(ResourceKind.Scrap));
        Assert.Equal(5, player.Deaths);
        // Infection rises from 95 but stops at 100.
        Assert.Equal(100, player.InfectionPercent);
        Assert.Equal(0, player.Weapons.Runtime.LoadedRounds);
    }

    /// <summary>
    /// Retreat costs 5 health with a floor of 1, so 50 becomes 45 and 3 becomes 1. With `applyCost`
    /// false health is untouched.
    /// </summary>
    [Theory]
    [InlineData(3, true, 1)]
    [InlineData(50, true, 45)]
    [InlineData(3, false, 3)]
    public void Retreat_costs_health_but_never_the_last_point(int health, bool applyCost, int expected)
    {
        var player = new PlayerState();
        player.Restore(health, 24, 2, 0);

        player.ApplyEncounterOutcome(EncounterOutcome.Retreat, 0, 1, applyCost);

        Assert.Equal(expected, player.Health);
        Assert.Equal(0, player.Deaths);
    }

    /// <summary>
    /// The last three columns are gains on top of a new player's values. Medkits level off at 2
    /// between 4 and 20 defeated, and a victory over nobody yields nothing.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 45, 2, 10)]
    [InlineData(1, 1, 9, 1, 1)]
    [InlineData(3, 5, 49, 1, 9)]
    [InlineData(4, 2, 30, 2, 8)]
    [InlineData(20, 9, 89, 2, 24)]
    [InlineData(0, 3, 0, 0, 0)]
    public void Victory_rewards(int defeated, int threat, int experience, int medkits, int rounds)
    {
        var player = new PlayerState();

        player.ApplyEncounterOutcome(EncounterOutcome.Victory, defeated, threat);

        Assert.Equal(experience, player.Experience);
        Assert.Equal(2 + medkits, player.Supplies);
        Assert.Equal(24 + rounds, player.Ammo);
    }

    [Fact]
    public void Short_victory_counts_one_combatant_at_threat_one()
    {
        var player = new PlayerState();

        // Leaving out both numbers gives the same gains as the row for one defeated at threat one,
        // unlike an explicit 0 defeated.
        player.ApplyEncounterOutcome(EncounterOutcome.Victory);

        Assert.Equal(9, player.Experience);
        Assert.Equal(3, player.Supplies);
        Assert.Equal(25, player.Ammo);
    }

    [Fact]
    public void Restore_clamps_every_counter()
    {
        var player = new PlayerState();

        // The arguments are health, ammo, supplies and experience. Values beyond a bound are moved
        // to it and not rejected: 150 health becomes 100 and negatives become 0.
        player.Restore(150, -4, -1, -9);
        player.RestoreCredits(2_000_000);
        player.RestoreSurvivalState(-3, 250);
        player.RestoreProgression(-1);

        Assert.Equal(100, player.Health);
        Assert.Equal(0, player.Ammo);
        Assert.Equal(0, player.Supplies);
        Assert.Equal(0, player.Experience);
        Assert.Equal(1_000_000, player.Credits);
        Assert.Equal(0, player.Deaths);
        Assert.Equal(100, player.InfectionPercent);
        Assert.Equal(0, player.CompletedExpeditions);
    }

    [Fact]
    public void Crafting_state_restores_only_positive_known_stacks()
    {
        var player = new PlayerState();
        // This stack must vanish, since restoring replaces the stacks and does not merge into
        // them.
        player.AddResource(ResourceKind.Stone, 9);

        player.RestoreCraftingState(
            [
                new() { Kind = ResourceKind.Wood, Amount = 4 },
                null,
                new() { Kind = ResourceKind.Cloth, Amount = 0 },
                new() { Kind = (ResourceKind)40, Amount = 2 },
                new() { Kind = ResourceKind.Bandage, Amount = 1 },
            ],
            -2,
            true);

        var stacks = player.CaptureResourceSnapshot();
        // The null entry, the zero amount and the undefined kind are skipped without stopping the
        // restore. The comparison depends on order, so Wood must come before Bandage.
        Assert.Equal([(ResourceKind.Wood, 4), (ResourceKind.Bandage, 1)], stacks.Select(s => (s.Kind, s.Amount)));
        Assert.Equal(0, player.BarricadeKits);
        Assert.True(player.HasWorkbench);

        // A null list counts as no stacks and clears the earlier ones, while the kit count is
        // still applied.
        player.RestoreCraftingState(null, 3, false);
        Assert.Empty(player.CaptureResourceSnapshot());
        Assert.Equal(3, player.BarricadeKits);
    }
}
