/*
 * Covers what a player can do at or for a base: founding it, building modules, moving it, treating
 * infection, applying a bandage and changing weapons. Each test grants the exact materials on a
 * fresh patrol state, uses TerminalFixture to found a base or walk a measured distance, and then
 * compares the status text shown before an action with the outcome and message after it. Distance
 * from the base, the patrol state and the stock of materials are the conditions that decide most
 * outcomes. Set-ups therefore satisfy the other conditions first, so that a refusal points to a
 * single cause.
 */
using DidovavoZE.App;
using DidovavoZE.Crafting;
using DidovavoZE.Places;
using DidovavoZE.Templates;

namespace DidovavoZE.Tests.App.Terminal;

public class BaseAndHealthActionTests
{
    [Fact]
    public void A_blank_base_name_founds_the_survivor_camp_with_its_receipt_and_status()
    {
        var (state, _) = GameStates.Patrol();
        Assert.Equal("Establish a base here: 2 Wood + 2 Cloth. Includes level 1 shelter.", state.BaseStatus);
        state.Player.AddResource(ResourceKind.Wood, 2);
        state.Player.AddResource(ResourceKind.Cloth, 2);

        // The name holds only spaces, so the default name is used instead of a refusal.
        Assert.True(state.TryEstablishBase("  "));

        Assert.Equal("Survivor Camp", state.Base.Name);
        Assert.Equal(("base-shelter", "shelter", CraftMotionFamily.Assemble),
            (state.LastCraftReceipt!.RecipeId, state.LastCraftReceipt.OutputId, state.LastCraftReceipt.MotionFamily));
        Assert.True(state.IsNearBase);
        Assert.Equal("Survivor Camp · AT BASE\nModules persist. Use and build within 15 m. This is a local-world camp.",
            state.BaseStatus);
        // The walk changes only the first line of the status, from AT BASE to the distance. The
        // advice below it stays the same.
        TerminalFixture.Walk(state, 120);
        Assert.Equal("Survivor Camp · 120 m away\nModules persist. Use and build within 15 m. This is a local-world camp.",
            state.BaseStatus);
    }

    [Fact]
    public void Modules_are_built_only_at_the_main_base_even_in_patrol()
    {
        var (state, writer) = GameStates.Patrol();
        TerminalFixture.EstablishBaseHere(state);
        state.Player.AddResource(ResourceKind.Wood, 6);
        state.Player.AddResource(ResourceKind.Scrap, 6);
        // 20 m is outside the 15 m building range. The materials were granted beforehand, so
        // distance is the reason for the refusal.
        TerminalFixture.Walk(state, 20);

        Assert.False(state.CanBuildBaseModule("workshop"));
        Assert.False(state.TryBuildBaseModule("workshop"));
        Assert.Equal("Return and align your main base before building.", state.LastResourceMessage);
        Assert.Equal(0, writer.Attempts);

        // The negative distance walks the same 20 m south, back onto the base.
        TerminalFixture.Walk(state, -20);
        Assert.True(state.CanBuildBaseModule("workshop"));
        // The upgrade call also builds a module that does not exist yet, taking it from nothing to
        // level 1.
        Assert.True(state.TryUpgradeBaseModule("workshop"));
        Assert.Equal("Workshop level 1 is ready at Depot.", state.LastResourceMessage);
        Assert.Equal(("base-workshop", "workshop", CraftMotionFamily.Hammer),
            (state.LastCraftReceipt!.RecipeId, state.LastCraftReceipt.OutputId, state.LastCraftReceipt.MotionFamily));
        // No portable workbench was crafted or deployed, so the workshop module alone gives this
        // access.
        Assert.True(state.HasLocalWorkbench);
        Assert.Equal("LEVEL 1/1 · Provides workbench access within 15 m of this base.", state.GetBaseModuleStatus("workshop"));
        // Level 1 is the workshop's cap, so there is no next level to price, and another build is
        // refused as fully upgraded.
        Assert.Empty(state.GetBaseModuleCost("workshop"));

        Assert.False(state.TryBuildBaseModule("workshop"));
        Assert.Equal("This module is fully upgraded.", state.LastResourceMessage);
        // An unknown module id is answered with a sentence, not an exception.
        Assert.Equal("Unknown module.", state.GetBaseModuleStatus("garage"));
    }

    [Fact]
    public void Relocating_is_refused_once_a_main_place_holds_the_base()
    {
        var (state, _) = GameStates.Patrol();
        TerminalFixture.EstablishBaseHere(state);
        // The fixture founds a base without a main place, so the place is added here. This is what
        // separates the refusal below from the successful move in the next test.
        Assert.True(state.Places.TryEstablishMain(
            new PlaceAnchor(PlaceCoordinateMode.Simulator, GameStates.Origin.Latitude, GameStates.Origin.Longitude), out _));
        // Even after patrol has been left, the answer is about the main place and not about
        // pausing safely.
        state.EnterSafety();

        Assert.False(state.TryRelocateBase());
        Assert.Equal("Your main base stays at its chosen place. Build a temporary camp for this journey.",
            state.LastResourceMessage);
    }

    [Fact]
    public void Relocating_moves_the_base_and_keeps_its_modules()
    {
        var (state, _) = GameStates.Patrol();
        TerminalFixture.EstablishBaseHere(state);
        // The fixture grants and spends its own wood and cloth, so the materials for the move are
        // granted separately.
        state.Player.AddResource(ResourceKind.Wood, 2);
        state.Player.AddResource(ResourceKind.Cloth, 2);
        TerminalFixture.Walk(state, 200);

        Assert.True(state.TryRelocateBase());
        Assert.Equal(("base-relocate", "shelter"), (state.LastCraftReceipt!.RecipeId, state.LastCraftReceipt.OutputId));
        Assert.True(state.IsAtMainPlace);
        // The shelter came with the first base and is still at level 1 after a 200 m move.
        Assert.Equal(1, state.Base.GetLevel("shelter"));
    }

    [Fact]
    public void Medical_level_two_at_the_main_base_removes_up_to_45_points()
    {
        var (state, _) = GameStates.Patrol();
        TerminalFixture.EstablishBaseHere(state);
        state.Player.AddResource(ResourceKind.Cloth, 6);
        state.Player.AddResource(ResourceKind.Medicine, 3);
        Assert.True(state.TryBuildBaseModule("medical"));
        Assert.True(state.TryBuildBaseModule("medical"));
        // The two medical levels used up all 3 Medicine, which sets up the refusal for missing
        // medicine below.
        Assert.Equal(0, state.Player.GetResource(ResourceKind.Medicine));
        // The second argument is the infection, here 60 percent. It lies above the 45-point limit
        // so that the full effect shows: 60 - 45 = 15.
        state.Player.RestoreSurvivalState(0, 60);

        Assert.Equal("Treatment needs 1 Medicine. Find a medical cache or scavenge a room.", state.InfectionTreatmentStatus);
        Assert.False(state.TryTreatInfection());
        Assert.Equal("Treatment needs 1 Medicine. Find a medical cache or scavenge a room.", state.LastResourceMessage);

        state.Player.AddResource(ResourceKind.Medicine, 1);
        Assert.Equal("Treat infection: 1 Medicine removes up to 45% infection.", state.InfectionTreatmentStatus);
        Assert.True(state.TryTreatInfection());
        Assert.Equal(15, state.Player.InfectionPercent);
        Assert.Equal("Infection treated. Healing cap: 97 HP.", state.LastResourceMessage);
    }

    [Fact]
    public void Treatment_needs_a_shelter_and_away_from_the_base_removes_25_points()
    {
        var (state, _) = GameStates.Patrol();
        Assert.Equal("No infection to treat.", state.InfectionTreatmentStatus);
        state.Player.RestoreSurvivalState(0, 30);
        // The medicine is in hand before the first attempt, so the missing shelter is what blocks
        // the treatment.
        state.Player.AddResource(ResourceKind.Medicine, 1);

        Assert.Equal("Treatment: enter a stationary shelter, then spend 1 Medicine.", state.InfectionTreatmentStatus);
        Assert.False(state.TryTreatInfection());
        Assert.Equal("Pause safely in your shelter before treatment.", state.LastResourceMessage);

        // Puts the player in a shelter without founding a base, which gives the weaker treatment:
        // 30 - 25 = 5.
        state.RestoreShelterState(true);
        Assert.Equal("Treat infection: 1 Medicine removes up to 25% infection.", state.InfectionTreatmentStatus);
        Assert.True(state.TryTreatInfection());
        Assert.Equal(5, state.Player.InfectionPercent);
    }

    [Fact]
    public void A_bandage_needs_missing_health_and_heals_up_to_12()
    {
        var (state, writer) = GameStates.Patrol();
        state.Player.AddResource(ResourceKind.Bandage, 1);

        // Health is still full, so owning a bandage is not enough, and no save is attempted.
        Assert.False(state.TryUseBandage(out var message));
        Assert.Equal("A bandage and missing health are required.", message);
        Assert.Equal(0, writer.Attempts);

        // Less damage than the 12 points a bandage can restore. Healing stops at 100, while the
        // message keeps its fixed wording.
        state.Player.TakeDamage(5);
        Assert.True(state.TryUseBandage(out message));
        Assert.Equal("Bandage applied. Recovered up to 12 health.", message);
        Assert.Equal(message, state.LastResourceMessage);
        Assert.Equal(100, state.Player.Health);

        state.EnterSafety();
        // The only bandage is gone and health is full, yet the answer is about pausing safely, so
        // the safety check comes before the one for bandage and health.
        Assert.False(state.TryUseBandage(out message));
        Assert.Equal("Pause safely before using a bandage.", message);
    }

    [Fact]
    public void Weapons_change_only_when_owned_and_in_a_safe_patrol()
    {
        var (state, writer) = GameStates.Patrol();
        Assert.False(state.TryEquipWeapon("hatchet", out var message));
        Assert.Equal("Weapon not owned.", message);
        Assert.Equal(0, writer.Attempts);

        Assert.True(state.Player.Weapons.TryGrant("hatchet"));
        Assert.True(state.TryEquipWeapon("hatchet", out _));
        Assert.Equal("hatchet", state.Player.Weapons.EquippedId);
        // Granting the weapon wrote nothing. The single save belongs to equipping it.
        Assert.Equal(1, writer.Saves);

        state.EnterSafety();
        Assert.False(state.TryEquipWeapon("pistol", out message));
        Assert.Equal("Pause safely outside combat to change equipment.", message);
        Assert.Equal("hatchet", state.Player.Weapons.EquippedId);
    }
}
