using System.Diagnostics.CodeAnalysis;

namespace DidovavoZE.Maps;

/// <summary>Supplies a provider's API key at run time; no key is built into the program.</summary>
public interface IMapApiKeySource
{
    bool TryGetApiKey(string providerId, [NotNullWhen(true)] out string? apiKey);
}
