using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Scene;
using DidovavoZE.World;

namespace DidovavoZE.UI;

// The encounter's combat: staging, pursuit, attacks, firing and resolution. The hooks below are where the staging,
// pursuit, door pressure, firing and attack cycle go; until they are built an encounter stages nothing and nobody
// attacks, and it can still be left by RETREAT.
public sealed partial class PlayableEncounterController
{
    private readonly List<SceneObject?> zombies = [];
    private readonly List<Vector3> placeAttackers = new(8);
    private string? activeSwarmId;
    private float attackTimer = AttackIntervalSeconds;
    private int attackingZombieIndex = -1;
    private bool attackTelegraphPlayed;

    /// <summary>Seconds until the current attacker's strike lands.</summary>
    public float AttackTimer => attackTimer;

    /// <summary>The combatant whose attack counts down, -1 for none.</summary>
    public int AttackingZombieIndex => attackingZombieIndex;

    public bool AttackTelegraphPlayed => attackTelegraphPlayed;

    /// <summary>The source swarm of the staged encounter, null when none is staged.</summary>
    public string? ActiveSwarmId => activeSwarmId;

    /// <summary>The staged zombies by combatant index; an entry is empty for a dead or removed combatant.</summary>
    public IReadOnlyList<SceneObject?> Zombies => zombies;

    /// <summary>The staged zombie slots themselves, for tests that stage zombies by hand.</summary>
    internal List<SceneObject?> ZombieSlots => zombies;

    /// <summary>The world positions of the staged zombies as last passed to the door-pressure rules.</summary>
    public IReadOnlyList<Vector3> PlaceAttackers => placeAttackers;

    /// <summary>Stages a new encounter in front of the camera.</summary>
    private void BeginEncounter(ActiveEncounter encounter)
    {
    }

    /// <summary>Creates and places the zombie visuals of the encounter.</summary>
    private void SpawnZombies(ActiveEncounter encounter, bool useArCamera)
    {
    }

    /// <summary>True when field action is paused this frame (pose unusable or the safety gate refusing).</summary>
    private bool PauseUnsafeFieldAction(ResourceCollectionSession? collectionSession) => false;

    /// <summary>One pursuit step of every staged zombie.</summary>
    private void MoveZombies()
    {
    }

    private void UpdateDoorPressureFeedback(ActiveEncounter encounter)
    {
    }

    /// <summary>One shot or strike.</summary>
    private void Fire()
    {
    }

    /// <summary>The attack countdown of the nearest zombie in reach; false ends the frame's encounter step (a refused
    /// incoming attack, or a defeat).</summary>
    private bool UpdateAttackCycle(ActiveEncounter encounter) => true;

    private void UpdateThreatIndicators(ActiveEncounter encounter)
    {
    }

    /// <summary>Destroys every staged zombie object.</summary>
    private void ClearZombies()
    {
        foreach (SceneObject? zombie in zombies)
        {
            if (zombie is { IsDestroyed: false })
            {
                Runtime.Scene.Destroy(zombie);
            }
        }

        zombies.Clear();
    }

    /// <summary>Ends the encounter with the outcome (or as a cover evasion), saves and turns the field presentation off.</summary>
    private void ResolveCore(EncounterOutcome outcome, bool evaded)
    {
        if (State is not { } state)
        {
            return;
        }

        if (outcome == EncounterOutcome.Victory)
        {
            audioCues?.Play(AudioCue.Victory);
        }

        int infection = state.Player.InfectionPercent;
        if (evaded)
        {
            state.ResolveCoverEvasion();
        }
        else
        {
            state.ResolveEncounter(outcome);
        }

        if (state.Player.InfectionPercent > infection)
        {
            audioCues?.Play(AudioCue.Infection);
        }

        Save(state);
        ClearZombies();
        SetEncounterActive(false);
    }
}
