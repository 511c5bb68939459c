/*
 * Holds the survivor's counters and turns game events into bounded changes to them. Spending
 * methods test the whole price first and return false with nothing changed when it can't be met;
 * gains go through CappedSum, which stops at MaxCounter. Crafting runs from CraftRefusal through
 * SpendRefusal to TrySpendResources and then ApplyCraftingOutput. The ammunition pools are shared
 * with the weapon loadout, which reads and spends them through GetAmmunition and
 * TrySpendAmmunition, so code here that may shrink a pool ends with FitMagazines. The Restore
 * methods load saved values piece by piece and clamp them.
 */
using System.Globalization;
using DidovavoZE.Crafting;
using DidovavoZE.Encounter;
using DidovavoZE.Templates;

namespace DidovavoZE.Player;

/// <summary>
/// The single record of the survivor: health, ammunition, medkits, progress, carried resources and
/// the weapon loadout. Pays costs, receives rewards and is the ammunition source of its loadout.
/// </summary>
public sealed class PlayerState : IWeaponAmmoSource
{
    public const int MaxHealth = 100;
    /// <summary>
    /// Ceiling that CappedSum enforces on gains, and also the largest OutputAmount a recipe may
    /// have before CraftRefusal rejects it.
    /// </summary>
    public const int MaxCounter = 1_000_000;

    private const int BandageHealing = 12;
    /// <summary>
    /// Serves both as the array size and as the upper bound in IsDefined, which works only while
    /// the ResourceKind values run from 0 upwards without gaps or duplicates.
    /// </summary>
    private static readonly int KindCount = Enum.GetValues<ResourceKind>().Length;

    /// <summary>
    /// Indexed by the numeric value of ResourceKind. The slot for ResourceKind.Ammo stays 0,
    /// because AddResource sends that kind to the Ammo property. Rifle rounds and shells do live
    /// here.
    /// </summary>
    private readonly int[] resources = new int[KindCount];

    // The last shortfall sentence made, with what it says.
    private ResourceKind shortTextKind;
    private int shortTextAmount;
    private string shortText = "";

    public PlayerState()
    {
        Weapons = new WeaponLoadout();
        Supplies = 2;
        Health = MaxHealth;
        Ammo = 24;
        // Runs last because it is handed this record: a pool read through GetAmmunition during the
        // call already sees the 24 starting rounds.
        Weapons.RestoreLegacyDefaults(this);
    }

    public int Health { get; private set; }

    public int Ammo { get; private set; }

    public int Supplies { get; private set; }

    public int Experience { get; private set; }

    public int Credits { get; private set; }

    public int BarricadeKits { get; private set; }

    public bool HasWorkbench { get; private set; }

    public int Deaths { get; private set; }

    public int InfectionPercent { get; private set; }

    public int CompletedExpeditions { get; private set; }

    public WeaponLoadout Weapons { get; }

    /// <summary>
    /// Integer division gives one rank per 50 experience, starting at 1: 49 is still rank 1, 50 is
    /// rank 2, 120 is rank 3.
    /// </summary>
    public int SurvivorRank => (Experience / 50) + 1;

    /// <summary>
    /// Ranges from 30 to 43, as both bonuses are capped. With 3 expeditions and 120 experience it
    /// is 30 + 6 + 2 = 38.
    /// </summary>
    public int HealingPerSupply => 30 + (2 * Math.Min(5, CompletedExpeditions)) + Math.Min(3, Experience / 50);

    /// <summary>
    /// Infection lowers the healing ceiling by one point per full 5 percent, down to 80 at 100
    /// percent. At 12 percent the ceiling is 98. It limits healing only; a rise in infection does
    /// not cut Health that is already higher.
    /// </summary>
    public int EffectiveMaxHealth => MaxHealth - Math.Min(20, InfectionPercent / 5);

    /// <summary>
    /// An undefined kind reads as 0 instead of indexing outside the array, so a positive cost in
    /// such a kind counts as a shortfall.
    /// </summary>
    public int GetResource(ResourceKind kind) => IsDefined(kind) ? resources[(int)kind] : 0;

    public void AddResource(ResourceKind kind, int amount)
    {
        if (amount <= 0 || !IsDefined(kind))
        {
            return;
        }

        // Sidearm rounds live in Ammo, the pool the pistol and revolver draw on.
        if (kind == ResourceKind.Ammo)
        {
            Ammo = CappedSum(Ammo, amount);
        }
        else
        {
            resources[(int)kind] = CappedSum(resources[(int)kind], amount);
        }
    }

    public void GrantCredits(int amount)
    {
        if (amount > 0)
        {
            Credits = CappedSum(Credits, amount);
        }
    }

    public bool TrySpendCredits(int amount)
    {
        // Zero and negative amounts are refused too; subtracting a negative amount would otherwise
        // add credits.
        if (amount <= 0 || Credits < amount)
        {
            return false;
        }

        Credits -= amount;
        return true;
    }

    public bool TrySpendBarricadeKit()
    {
        if (BarricadeKits <= 0)
        {
            return false;
        }

        BarricadeKits--;
        return true;
    }

    /// <summary>
    /// For spending that starts outside the loadout. The loadout's own shots go through
    /// TrySpendAmmunition, which leaves the magazines alone, whereas here they must be fitted to
    /// the smaller pool.
    /// </summary>
    public bool TrySpendAmmo(int amount)
    {
        if (amount <= 0 || Ammo < amount)
        {
            return false;
        }

        Ammo -= amount;
        FitMagazines();
        return true;
    }

    public bool CanSpendResources(IReadOnlyList<ResourceCost?>? inputs, out string reason)
    {
        // There are three outcomes: a fixed refusal sentence, a shortfall sentence built from
        // shortKind and needed, or an empty string. The empty string is what signals that the cost
        // can be paid.
        reason = SpendRefusal(inputs, out var shortKind, out var needed) ?? ShortText(shortKind, needed);
        return reason.Length == 0;
    }

    /// <summary><see cref="CanSpendResources(IReadOnlyList{ResourceCost?}?, out string)"/> without its reason, so a
    /// screen asking every refresh makes no sentence.</summary>
    public bool CanSpendResources(IReadOnlyList<ResourceCost?>? inputs) =>
        SpendRefusal(inputs, out _, out var needed) is null && needed == 0;

    public bool TrySpendResources(IReadOnlyList<ResourceCost?>? inputs, out string reason)
    {
        // The whole list is checked before the first subtraction, so a shortfall in a later cost
        // can't leave earlier ones already paid.
        if (!CanSpendNormalized(inputs, out var costs, out reason))
        {
            return false;
        }

        foreach (var cost in costs)
        {
            resources[(int)cost.Kind] -= cost.Amount;
        }

        // Rifle rounds and shells are ordinary resources and may have been part of the cost, so
        // the magazines may now reserve more than the pools hold.
        FitMagazines();
        return true;
    }

    public bool CanCraft(CraftingRecipeTemplate? recipe, out string reason, bool localWorkbench)
    {
        reason = CraftRefusal(recipe, localWorkbench, out var shortKind, out var needed) ?? ShortText(shortKind, needed);
        return reason.Length == 0;
    }

    /// <summary><see cref="CanCraft(CraftingRecipeTemplate?, out string, bool)"/> without its reason, so a screen asking
    /// for every recipe on every refresh makes no sentence.</summary>
    public bool CanCraft(CraftingRecipeTemplate? recipe, bool localWorkbench) =>
        CraftRefusal(recipe, localWorkbench, out _, out var needed) is null && needed == 0;

    public bool TryCraft(CraftingRecipeTemplate? recipe, out string reason, bool localWorkbench)
    {
        // CanCraft comes first because it rejects a null recipe, which is what makes the
        // null-forgiving access to Costs valid. TrySpendResources then takes the materials, and
        // the output is applied only after that payment succeeds.
        if (!CanCraft(recipe, out reason, localWorkbench) || !TrySpendResources(recipe!.Costs, out reason))
        {
            return false;
        }

        ApplyCraftingOutput(recipe);
        reason = "Crafted " + recipe.DisplayName + ".";
        return true;
    }

    /// <summary>
    /// Applies the output without checking or taking costs; TryCraft does both beforehand.
    /// OutputAmount is raised to at least 1 and has no effect for a workbench or a weapon. An
    /// output type outside the listed cases changes nothing.
    /// </summary>
    public void ApplyCraftingOutput(CraftingRecipeTemplate recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        var amount = Math.Max(1, recipe.OutputAmount);
        switch (recipe.OutputType)
        {
            case CraftingOutputType.Workbench:
                HasWorkbench = true;
                break;
            case CraftingOutputType.BarricadeKit:
                BarricadeKits = CappedSum(BarricadeKits, amount);
                break;
            case CraftingOutputType.Supplies:
                Supplies = CappedSum(Supplies, amount);
                break;
            case CraftingOutputType.Ammo:
                Ammo = CappedSum(Ammo, amount);
                break;
            case CraftingOutputType.Resource:
                AddResource(recipe.ResourceOutputKind, amount);
                break;
            case CraftingOutputType.Weapon:
                Weapons.TryGrant(recipe.WeaponOutputId);
                break;
        }
    }

    public bool TryUseSupply()
    {
        // The ceiling test also protects Health that is above EffectiveMaxHealth. With Health 100
        // and a ceiling of 98, the Math.Min below would lower it to 98 and still use up a supply.
        if (Supplies <= 0 || Health >= EffectiveMaxHealth)
        {
            return false;
        }

        Supplies--;
        Health = Math.Min(EffectiveMaxHealth, Health + HealingPerSupply);
        return true;
    }

    public bool TryUseBandage()
    {
        // Refuses at or above the infection-adjusted ceiling, so no bandage is used up without
        // healing, and Math.Min can't pull Health down.
        if (Health >= EffectiveMaxHealth || resources[(int)ResourceKind.Bandage] == 0)
        {
            return false;
        }

        resources[(int)ResourceKind.Bandage]--;
        Health = Math.Min(EffectiveMaxHealth, Health + BandageHealing);
        return true;
    }

    public bool TryTreatInfection(int treatmentAmount)
    {
        if (InfectionPercent <= 0 || resources[(int)ResourceKind.Medicine] == 0)
        {
            return false;
        }

        resources[(int)ResourceKind.Medicine]--;
        // A treatment removes at least 1 point, even when treatmentAmount is zero or negative,
        // because the medicine has already been taken. Infection 12 with treatment 30 ends at 0.
        InfectionPercent = Math.Max(0, InfectionPercent - Math.Clamp(treatmentAmount, 1, 100));
        return true;
    }

    /// <summary>
    /// Negative damage counts as 0, so this can't heal. Reaching 0 only sets Health; the losses of
    /// a defeat are applied by ApplyEncounterOutcome.
    /// </summary>
    public void TakeDamage(int amount) => Health = Math.Max(0, Health - Math.Max(0, amount));

    public void ApplyExpeditionReward()
    {
        CompletedExpeditions = CappedSum(CompletedExpeditions, 1);
        Experience = CappedSum(Experience, 25);
        Ammo = CappedSum(Ammo, 8);
        Supplies = CappedSum(Supplies, 1);
    }

    /// <summary>
    /// Without details, a victory counts as one opponent at threat 1, which yields 4 + 5 = 9
    /// experience, one supply and one round. A retreat pays its health cost.
    /// </summary>
    public void ApplyEncounterOutcome(EncounterOutcome outcome) =>
        ApplyEncounterOutcome(outcome, outcome == EncounterOutcome.Victory ? 1 : 0, 1, true);

    public void ApplyEncounterOutcome(EncounterOutcome outcome, int defeatedCombatants, int threatLevel) =>
        ApplyEncounterOutcome(outcome, defeatedCombatants, threatLevel, true);

    /// <summary>
    /// Clamping keeps one encounter's rewards bounded whatever the caller passes. Example: a
    /// victory with 4 defeated at threat 3 gives 4 * 6 + 15 = 39 experience, 2 supplies and 4 + 4 *
    /// 1 = 8 rounds, since 3 / 2 is 1 in integer division.
    /// </summary>
    public void ApplyEncounterOutcome(EncounterOutcome outcome, int defeatedCombatants, int threatLevel, bool applyRetreatCost)
    {
        var defeated = Math.Clamp(defeatedCombatants, 0, 8);
        var threat = Math.Clamp(threatLevel, 1, 5);
        // Experience for defeated opponents is granted before the outcome is looked at, so a
        // defeat or retreat earns it as well.
        if (defeated >= 1)
        {
            Experience = CappedSum(Experience, defeated * (threat + 3));
        }

        switch (outcome)
        {
            case EncounterOutcome.Defeat:
                Deaths = CappedSum(Deaths, 1);
                InfectionPercent = Math.Min(100, InfectionPercent + 12);
                // Health is set, not reduced, so the survivor comes back at 35 whatever it was
                // before.
                Health = 35;
                Supplies = Math.Max(0, Supplies - 1);
                Ammo = Math.Max(0, Ammo - 3);
                LoseLooseResourcesOnForcedRetreat();
                break;
            // The cost stops at 1 Health, so retreating can't bring the survivor to 0. With
            // applyRetreatCost false no case matches and Health is untouched.
            case EncounterOutcome.Retreat when applyRetreatCost:
                Health = Math.Max(1, Health - 5);
                break;
            // A victory with nobody defeated matches no case and brings no reward.
            case EncounterOutcome.Victory when defeated >= 1:
                Experience = CappedSum(Experience, 5 * threat);
                Supplies = CappedSum(Supplies, defeated > 3 ? 2 : 1);
                Ammo = CappedSum(Ammo, defeated + (defeated * (threat / 2)));
                break;
        }

        // Placed after the switch so that one call covers both the Ammo loss and the rifle rounds
        // or shells dropped on a defeat.
        FitMagazines();
    }

    /// <summary>
    /// Takes one unit from each resource that is above zero, however large the stack, so counters
    /// can't go negative. Ammo, Supplies, credits and kits are outside this array and not touched
    /// here.
    /// </summary>
    public void LoseLooseResourcesOnForcedRetreat()
    {
        for (var kind = 0; kind < resources.Length; kind++)
        {
            if (resources[kind] > 0)
            {
                resources[kind]--;
            }
        }
    }

    public int GetAmmunition(WeaponAmmoKind kind) => kind switch
    {
        WeaponAmmoKind.Sidearm => Ammo,
        WeaponAmmoKind.Rifle => resources[(int)ResourceKind.RifleAmmo],
        WeaponAmmoKind.Shells => resources[(int)ResourceKind.Shells],
        _ => 0,
    };

    // The loadout lowers its own magazine after this succeeds, so no reconciliation happens here.
    public bool TrySpendAmmunition(WeaponAmmoKind kind, int amount)
    {
        // GetAmmunition returns 0 for a kind it doesn't know, and amount is at least 1 by then, so
        // unknown kinds are refused here as well.
        if (amount <= 0 || kind == WeaponAmmoKind.None || GetAmmunition(kind) < amount)
        {
            return false;
        }

        switch (kind)
        {
            case WeaponAmmoKind.Sidearm:
                Ammo -= amount;
                return true;
            case WeaponAmmoKind.Rifle:
                resources[(int)ResourceKind.RifleAmmo] -= amount;
                return true;
            case WeaponAmmoKind.Shells:
                resources[(int)ResourceKind.Shells] -= amount;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Lists only non-zero counters, in kind order. Leaving out the zeros loses nothing, because
    /// RestoreCraftingState clears the array before adding stacks back.
    /// </summary>
    public List<ResourceStackSnapshot> CaptureResourceSnapshot()
    {
        var stacks = new List<ResourceStackSnapshot>();
        for (var kind = 0; kind < resources.Length; kind++)
        {
            if (resources[kind] > 0)
            {
                stacks.Add(new ResourceStackSnapshot { Kind = (ResourceKind)kind, Amount = resources[kind] });
            }
        }

        return stacks;
    }

    public void Restore(int health, int ammo, int supplies, int experience)
    {
        // Clamped to MaxHealth and not to EffectiveMaxHealth, so the result does not depend on
        // whether infection has been restored yet.
        Health = Math.Clamp(health, 0, MaxHealth);
        Ammo = Math.Max(0, ammo);
        Supplies = Math.Max(0, supplies);
        Experience = Math.Max(0, experience);
        FitMagazines();
    }

    public void RestoreCredits(int credits) => Credits = Math.Clamp(credits, 0, MaxCounter);

    public void RestoreSurvivalState(int deaths, int infectionPercent)
    {
        Deaths = Math.Clamp(deaths, 0, MaxCounter);
        InfectionPercent = Math.Clamp(infectionPercent, 0, 100);
    }

    public void RestoreProgression(int completedExpeditions) =>
        CompletedExpeditions = Math.Clamp(completedExpeditions, 0, MaxCounter);

    public void RestoreCraftingState(IReadOnlyList<ResourceStackSnapshot?>? stacks, int barricadeKits, bool hasWorkbench)
    {
        // Clearing first makes the call replace the carried resources instead of adding to them; a
        // null list therefore leaves them at zero.
        Array.Clear(resources);
        foreach (var stack in stacks ?? [])
        {
            if (stack is { Amount: > 0 })
            {
                // Going through AddResource drops undefined kinds, applies the cap and sums
                // repeated kinds: stacks of 3 and 4 of one kind restore as 7.
                AddResource(stack.Kind, stack.Amount);
            }
        }

        BarricadeKits = Math.Max(0, barricadeKits);
        HasWorkbench = hasWorkbench;
        FitMagazines();
    }

    private bool CanSpendNormalized(IReadOnlyList<ResourceCost?>? inputs, out IReadOnlyList<ResourceCost> costs, out string reason)
    {
        if (!IngredientCosts.TryNormalize(inputs, out costs, out reason))
        {
            return false;
        }

        foreach (var cost in costs)
        {
            if (GetResource(cost.Kind) < cost.Amount)
            {
                reason = ShortText(cost.Kind, cost.Amount);
                return false;
            }
        }

        reason = "";
        return true;
    }

    // Why the recipe cannot be made: a fixed sentence, or null with the first material short (needed > 0), or null and
    // needed 0 when it can. The checks run in this order for every caller.
    private string? CraftRefusal(CraftingRecipeTemplate? recipe, bool localWorkbench, out ResourceKind shortKind, out int needed)
    {
        shortKind = default;
        needed = 0;
        if (recipe is null)
        {
            return "Missing recipe.";
        }

        // Rejecting undefined output types here, before payment, keeps TryCraft from taking
        // materials for an output that ApplyCraftingOutput has no case for.
        if (!Enum.IsDefined(recipe.OutputType) || recipe.OutputAmount < 1 || recipe.OutputAmount > MaxCounter)
        {
            return "Invalid crafting output.";
        }

        if (recipe.OutputType == CraftingOutputType.Resource && !IsDefined(recipe.ResourceOutputKind))
        {
            return "Invalid material output.";
        }

        // Ownership is tested before any cost is taken, so materials aren't spent on a weapon the
        // loadout already has. A weapon recipe must yield exactly one.
        if (recipe.OutputType == CraftingOutputType.Weapon
            && (!WeaponDefinitions.TryGet(recipe.WeaponOutputId, out _) || recipe.OutputAmount != 1 || Weapons.Owns(recipe.WeaponOutputId)))
        {
            return "Weapon unavailable or already owned.";
        }

        // Only the caller's localWorkbench meets this requirement. HasWorkbench is not consulted
        // here; it serves below to stop a second workbench from being built.
        if (recipe.RequiresWorkbench && !localWorkbench)
        {
            return "Workbench required.";
        }

        if (recipe.OutputType == CraftingOutputType.Workbench && HasWorkbench)
        {
            return "Workbench already built.";
        }

        return SpendRefusal(recipe.Costs, out shortKind, out needed);
    }

    // The spend check on the totals of the inputs, without a list: the invalid-quantities sentence, or null with the
    // first kind (in kind order) the pack holds too little of, as the normalised list would find it.
    private string? SpendRefusal(IReadOnlyList<ResourceCost?>? inputs, out ResourceKind shortKind, out int needed)
    {
        shortKind = default;
        needed = 0;
        // A stack buffer with one slot per kind, so checks repeated on every refresh allocate no
        // list.
        Span<int> totals = stackalloc int[IngredientCosts.KindCount];
        if (!IngredientCosts.TryTotal(inputs, totals))
        {
            return IngredientCosts.InvalidQuantitiesReason;
        }

        for (var kind = 0; kind < totals.Length; kind++)
        {
            if (totals[kind] > 0 && GetResource((ResourceKind)kind) < totals[kind])
            {
                shortKind = (ResourceKind)kind;
                // Reports the full total required, not the missing part: holding 4 of a needed 5
                // gives 5, and the sentence reads "Need 5" followed by the kind. Since it is above
                // zero, callers can tell a shortfall from success.
                needed = totals[kind];
                return null;
            }
        }

        return null;
    }

    // "Need {amount} {kind}." for a shortfall, "" for none; the last one is kept, as the crafting preview asks for the
    // same one on every refresh.
    private string ShortText(ResourceKind kind, int needed)
    {
        if (needed == 0)
        {
            return "";
        }

        // The stored amount starts at 0, and a needed of 0 has already returned above, so the
        // first real shortfall can't match the empty initial text.
        if (shortTextKind != kind || shortTextAmount != needed)
        {
            (shortTextKind, shortTextAmount) = (kind, needed);
            shortText = string.Format(CultureInfo.InvariantCulture, "Need {0} {1}.", needed, kind);
        }

        return shortText;
    }

    // Magazines reserve part of the pools; whenever a pool shrinks they are fitted back at once,
    // so a record captured right afterwards never holds more loaded rounds than the pools.
    private void FitMagazines() => Weapons.Tick(0f, this);

    /// <summary>
    /// The unsigned cast folds two tests into one: a negative value becomes a very large number and
    /// fails the same comparison as one that is too high.
    /// </summary>
    private static bool IsDefined(ResourceKind kind) => (uint)kind < (uint)KindCount;

    /// <summary>
    /// The sum is made in long so that it can't overflow int before the cap applies: 999,990 + 25
    /// gives 1,000,000. Only the top is limited, so callers pass amounts that aren't negative.
    /// </summary>
    private static int CappedSum(int value, int amount) => (int)Math.Min(MaxCounter, (long)value + amount);
}
