using DidovavoZE.Engine.Services;

namespace DidovavoZE.Persistence;

public static partial class LocalSaveStore
{
    /// <summary>Whether one stored backup value reads for a world, found out ahead of the save that needs to know.</summary>
    private sealed record BackupVerdict(PreferenceValue Value, string WorldId, bool Reads);
}
