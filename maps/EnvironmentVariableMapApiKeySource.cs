/*
 * Serves a key for a single provider by reading the environment on each request, so a value
 * changed within the process is seen by the next call.
 */
using System.Diagnostics.CodeAnalysis;

namespace DidovavoZE.Maps;

/// <summary>One provider's key from one environment variable, trimmed.</summary>
public sealed class EnvironmentVariableMapApiKeySource : IMapApiKeySource
{
    private readonly string providerId;
    private readonly string variableName;

    public EnvironmentVariableMapApiKeySource(string providerId, string variableName)
    {
        if (string.IsNullOrWhiteSpace(providerId))
        {
            throw new ArgumentException("Provider ID is required.", nameof(providerId));
        }

        if (string.IsNullOrWhiteSpace(variableName))
        {
            throw new ArgumentException("Environment variable name is required.", nameof(variableName));
        }

        this.providerId = providerId;
        this.variableName = variableName;
    }

    public bool TryGetApiKey(string providerId, [NotNullWhen(true)] out string? apiKey)
    {
        apiKey = null;
        // The match is exact, including case and surrounding spaces, because the constructor
        // stores the ID untrimmed. Another provider's request gets false and a null key.
        if (!string.Equals(providerId, this.providerId, StringComparison.Ordinal))
        {
            return false;
        }

        string? value = Environment.GetEnvironmentVariable(variableName);
        // An unset variable and a blank one both mean no key, reported by false, not an exception.
        if (string.IsNullOrWhiteSpace(value))
        {
            return false;
        }

        apiKey = value.Trim();
        return true;
    }
}
