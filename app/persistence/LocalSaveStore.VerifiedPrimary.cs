using DidovavoZE.Engine.Services;
using DidovavoZE.World;

namespace DidovavoZE.Persistence;

public static partial class LocalSaveStore
{
    /// <summary>A primary value known to read: written (and read back) or loaded by this process, with its area
    /// searches, and whether the backup beside it has been dealt with.</summary>
    private sealed record VerifiedPrimary(PreferenceValue Value, string WorldId, List<LootSearchRecord> AreaSearches, bool BackupSettled);
}
