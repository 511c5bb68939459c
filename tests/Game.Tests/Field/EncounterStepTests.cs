/*
 * Runs the field view through single encounter steps and checks what they leave behind: the
 * attackers' positions, the weapon models and the state after a retreat. Each test places a swarm,
 * starts its encounter through the game state and steps the rig so that the field stages it.
 * ZombieSlots is the list the tests edit, while Zombies and PlaceAttackers are what they read
 * back.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Swarms;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not run alongside
/// others that use SaveStoreCollection.
/// </summary>
[Collection(SaveStoreCollection.Name)]
public sealed class EncounterStepTests
{
    [Fact]
    public void Only_zombies_that_stand_in_the_world_press_on_doors()
    {
        using var rig = new FieldRig();
        rig.Patrol().StopSimulation().FreezeSwarms().PlaceSwarm("pack", 30d, 0d, 6, 2, SwarmState.PursuingNoise);
        rig.State.StartEncounter(rig.State.SwarmSimulation.Swarms[0]);
        rig.Step();
        // The staged zombies are removed first, so that the positions read below can come only
        // from the four entries put in by hand.
        foreach (SceneObject? staged in rig.Field.ZombieSlots)
        {
            rig.Runtime.Scene.DestroyImmediate(staged!);
        }

        rig.Field.ZombieSlots.Clear();
        SceneObject standing = rig.Runtime.Scene.CreateObject("standing");
        standing.Transform.Position = new Vector3(1f, 0f, 5f);
        SceneObject destroyed = rig.Runtime.Scene.CreateObject("destroyed");
        // This object is the nearest of all, and DestroyImmediate removes it before the step, so
        // it would stand out in the result if destroyed entries were counted.
        destroyed.Transform.Position = new Vector3(0f, 0f, 0.5f);
        rig.Runtime.Scene.DestroyImmediate(destroyed);
        SceneObject second = rig.Runtime.Scene.CreateObject("second");
        second.Transform.Position = new Vector3(-2f, 0f, 4f);
        rig.Field.ZombieSlots.AddRange([standing, destroyed, null, second]);
        rig.Step();

        Assert.Equal(AppMode.Encounter, rig.State.Mode);
        // Null and destroyed entries are skipped, and the rest keep their slot order.
        Assert.Equal([new Vector3(1f, 0f, 5f), new Vector3(-2f, 0f, 4f)], rig.Field.PlaceAttackers);
    }

    [Fact]
    public void The_weapon_in_hand_shows_only_in_an_encounter_and_follows_the_equipped_weapon_and_its_reload()
    {
        using var rig = new FieldRig();
        rig.Patrol().PlaceSwarm("pack", 30d, 0d, 6, 2, SwarmState.PursuingNoise).Step();
        WeaponVisualFeedback fallback = rig.Field.FallbackWeaponFeedback!;
        WeaponVisualFeedback ar = rig.Field.ArWeaponFeedback!;
        Assert.Equal(PlayableEncounterController.FallbackWeaponName, fallback.SceneObject.Name);
        Assert.Same(rig.Field.FallbackCamera!.SceneObject, fallback.SceneObject.Parent);
        Assert.Same(rig.Field.ArCamera!.SceneObject, ar.SceneObject.Parent);
        Assert.False(fallback.SceneObject.ActiveSelf);
        Assert.Equal(rig.State.Player.Weapons.EquippedId, fallback.WeaponId);
        Assert.True(rig.State.Player.Weapons.TryGrant("revolver"));
        // The weapon has to be granted before it is equipped; both visuals take up its id on the
        // next step, even while hidden.
        Assert.True(rig.State.TryEquipWeapon("revolver", out string equipped), equipped);
        rig.Step();
        Assert.Equal("revolver", fallback.WeaponId);
        Assert.Equal("revolver", ar.WeaponId);

        rig.State.StartEncounter(rig.State.SwarmSimulation.Swarms[0]);
        rig.Step();
        Assert.True(fallback.SceneObject.ActiveInHierarchy);
        Assert.False(ar.SceneObject.ActiveSelf);

        // Emptying the loaded rounds first leaves the reload something to fill. Three frames later
        // it must be under way but not finished, hence the open range between 0 and 1.
        rig.State.Player.Weapons.Runtime.ClampLoaded(0);
        Assert.True(rig.State.Player.Weapons.TryStartReload(rig.State.Player, out string reason), reason);
        rig.Step(3);
        Assert.InRange(fallback.ReloadProgress, 0.01f, 0.99f);
        Assert.Equal(ar.ReloadProgress, fallback.ReloadProgress);

        rig.Press("RetreatButton");
        Assert.Equal(AppMode.Patrol, rig.State.Mode);
        Assert.False(fallback.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Retreat_resolves_the_encounter_saves_and_turns_the_presentation_off_for_the_frame()
    {
        using var rig = new FieldRig();
        rig.Patrol().StopSimulation().PlaceSwarm("pack", 30d, 0d, 6, 2, SwarmState.PursuingNoise);
        rig.State.StartEncounter(rig.State.SwarmSimulation.Swarms[0]);
        rig.Step();
        SceneObject zombie = rig.Runtime.Scene.CreateObject("zombie");
        // An object added by hand shows that the retreat destroys whatever the slots hold, not
        // just what the encounter staged itself.
        rig.Field.ZombieSlots.Add(zombie);
        // The count is taken after the encounter is staged, so only flushes from the retreat
        // onwards can raise it.
        int saves = rig.Store.FlushCount;

        rig.Press("RetreatButton");

        Assert.Equal(AppMode.Patrol, rig.State.Mode);
        Assert.True(zombie.IsDestroyed);
        Assert.Empty(rig.Field.Zombies);
        Assert.True(rig.Store.FlushCount > saves);
    }
}
