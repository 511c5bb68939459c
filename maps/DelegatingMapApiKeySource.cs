using System.Diagnostics.CodeAnalysis;

namespace DidovavoZE.Maps;

/// <summary>Asks a function for the key of a provider; a blank answer is no key.</summary>
public sealed class DelegatingMapApiKeySource : IMapApiKeySource
{
    private readonly Func<string, string?> lookup;

    public DelegatingMapApiKeySource(Func<string, string?> lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        this.lookup = lookup;
    }

    public bool TryGetApiKey(string providerId, [NotNullWhen(true)] out string? apiKey)
    {
        string? value = lookup(providerId);
        apiKey = string.IsNullOrWhiteSpace(value) ? null : value.Trim();
        return apiKey is not null;
    }
}
