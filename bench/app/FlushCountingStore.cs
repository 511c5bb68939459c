/*
 * Wraps the preference store of a game under benchmark so that GameSceneFrameBenchmarks can tell,
 * from the change in one counter, whether the frames it stepped held an autosave. Keys, defaults
 * and values go through as given, and the count is the only state added here.
 */
using System.Diagnostics.CodeAnalysis;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.Bench.App;

/// <summary>A preference store that passes everything to another and counts the flushes, so a benchmark sees when the
/// game saved.</summary>
public sealed class FlushCountingStore(IPreferenceStore inner) : IPreferenceStore
{
    /// <summary>
    /// Never reset, so a reader compares two readings: AutosaveFrame expects its earlier reading
    /// plus one.
    /// </summary>
    public int Flushes { get; private set; }

    public bool HasKey(string key) => inner.HasKey(key);

    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);

    public void SetString(string key, string value) => inner.SetString(key, value);

    public void SetInt(string key, int value) => inner.SetInt(key, value);

    public void SetFloat(string key, float value) => inner.SetFloat(key, value);

    public bool TryGetValue(string key, [NotNullWhen(true)] out PreferenceValue? value) => inner.TryGetValue(key, out value);

    public void SetValue(string key, PreferenceValue value) => inner.SetValue(key, value);

    public void DeleteKey(string key) => inner.DeleteKey(key);

    public void Flush()
    {
        // Flushing comes before counting, so a flush that throws is not counted.
        inner.Flush();
        Flushes++;
    }
}
