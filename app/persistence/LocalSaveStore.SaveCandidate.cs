namespace DidovavoZE.Persistence;

public static partial class LocalSaveStore
{
    /// <summary>A stored save that read, migrated and validated: the payload and where it came from.</summary>
    public sealed class SaveCandidate(SavePayload payload, int sourceVersion, long savedAtUtcTicks)
    {
        public SavePayload Payload { get; } = payload;

        public LocalSaveLoadSource Source { get; set; }

        /// <summary>The schema version the payload was read as.</summary>
        public int SourceVersion { get; } = sourceVersion;

        /// <summary>0 for the legacy key.</summary>
        public long SavedAtUtcTicks { get; } = savedAtUtcTicks;
    }
}
