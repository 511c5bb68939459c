namespace DidovavoZE.Encounter;

/// <summary>How an encounter ended; the player and the swarm simulation apply it.</summary>
public enum EncounterOutcome
{
    Victory = 0,
    Retreat = 1,
    Defeat = 2,
}
