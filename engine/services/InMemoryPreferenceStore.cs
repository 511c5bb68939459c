namespace DidovavoZE.Engine.Services;

/// <summary>A preference store in memory for tests; it can be told to fail its flushes.</summary>
public sealed class InMemoryPreferenceStore : PreferenceCache
{
    private readonly Dictionary<string, PreferenceValue> durable = new(StringComparer.Ordinal);

    /// <summary>When set, every flush throws and nothing becomes durable.</summary>
    public bool FailFlushes { get; set; }

    public int FlushCount { get; private set; }

    /// <summary>What a flush made durable (what a restart would see).</summary>
    public IReadOnlyDictionary<string, PreferenceValue> Durable => durable;

    protected override void Commit(IReadOnlyDictionary<string, PreferenceValue?> changes)
    {
        if (FailFlushes)
        {
            throw new IOException("The preference store refused the write.");
        }

        foreach (KeyValuePair<string, PreferenceValue?> change in changes)
        {
            if (change.Value is { } v)
            {
                durable[change.Key] = v;
            }
            else
            {
                durable.Remove(change.Key);
            }
        }

        FlushCount++;
    }
}
