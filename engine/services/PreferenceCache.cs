using System.Diagnostics.CodeAnalysis;

namespace DidovavoZE.Engine.Services;

/// <summary>
/// The in-memory side shared by the stores: current values and the changes not yet flushed
/// (a null change is a delete).
/// </summary>
public abstract class PreferenceCache : IPreferenceStore
{
    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PreferenceValue?> pending = new(StringComparer.Ordinal);

    /// <summary>Number of changes waiting for the next flush.</summary>
    public int PendingCount => pending.Count;

    public bool HasKey(string key) => values.ContainsKey(Check(key));

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(Check(key), out PreferenceValue? v) ? v.AsString(defaultValue) : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(Check(key), out PreferenceValue? v) ? v.AsInt(defaultValue) : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(Check(key), out PreferenceValue? v) ? v.AsFloat(defaultValue) : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.OfString(value));
    }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.OfInt(value));

    public bool TryGetValue(string key, [NotNullWhen(true)] out PreferenceValue? value) => values.TryGetValue(Check(key), out value);

    public void SetValue(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.OfFloat(value));

    public void DeleteKey(string key)
    {
        values.Remove(Check(key));
        pending[key] = null;
    }

    public void Flush()
    {
        if (pending.Count == 0)
        {
            return;
        }

        Commit(pending);
        pending.Clear();
    }

    /// <summary>Makes every change durable in one step, or throws and keeps nothing of them.</summary>
    protected abstract void Commit(IReadOnlyDictionary<string, PreferenceValue?> changes);

    /// <summary>Fills the cache from durable storage when the store opens.</summary>
    protected void Load(IEnumerable<KeyValuePair<string, PreferenceValue>> stored)
    {
        foreach (KeyValuePair<string, PreferenceValue> kv in stored)
        {
            values[kv.Key] = kv.Value;
        }
    }

    private static string Check(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return key;
    }

    private void Set(string key, PreferenceValue value)
    {
        values[Check(key)] = value;
        pending[key] = value;
    }
}
