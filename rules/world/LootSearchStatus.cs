namespace DidovavoZE.World;

/// <summary>A read-only view of one ledger record.</summary>
public readonly record struct LootSearchStatus(LootAreaFlags Area, bool IsPending, double StartedAtSeconds, double AvailableAtSeconds);
