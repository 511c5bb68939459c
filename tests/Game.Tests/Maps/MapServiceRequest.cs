namespace DidovavoZE.Tests.Maps;

/// <summary>One request as the map service stand-in received it.</summary>
internal sealed record MapServiceRequest(string Method, string Path, IReadOnlyDictionary<string, string> Query, IReadOnlyDictionary<string, string> Headers, byte[] Body);
