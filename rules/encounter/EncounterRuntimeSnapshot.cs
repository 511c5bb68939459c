namespace DidovavoZE.Encounter;

/// <summary>The in-memory rollback copy of a running encounter; never saved.</summary>
public sealed class EncounterRuntimeSnapshot
{
    public EncounterRuntimeSnapshot(int pendingReduction, IReadOnlyList<int> health, IReadOnlyList<HitZone> zones)
    {
        ArgumentNullException.ThrowIfNull(health);
        ArgumentNullException.ThrowIfNull(zones);
        PendingReduction = pendingReduction;
        Health = health;
        Zones = zones;
    }

    public int PendingReduction { get; }

    /// <summary>Every combatant's health, in combatant order.</summary>
    public IReadOnlyList<int> Health { get; }

    /// <summary>Every combatant's last hit zone, in combatant order.</summary>
    public IReadOnlyList<HitZone> Zones { get; }
}
