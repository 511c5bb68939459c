namespace DidovavoZE.Engine.Services;

/// <summary>
/// Stored player preferences: string, integer and float values by key. Writes are cached and made
/// durable by <see cref="Flush"/>, which commits them together or throws.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    string GetString(string key, string defaultValue = "");

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    void SetString(string key, string value);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    /// <summary>The stored value with its kind, as it was set; false when the key is absent.</summary>
    bool TryGetValue(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PreferenceValue? value);

    /// <summary>Sets a value as it stands (a value read from this or another key, or one made from UTF-8 bytes).</summary>
    void SetValue(string key, PreferenceValue value);

    void DeleteKey(string key);

    /// <summary>Commits every change since the last flush in one step; throws when that fails, keeping the changes pending.</summary>
    void Flush();
}
