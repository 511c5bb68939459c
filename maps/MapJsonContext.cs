using System.Text.Json.Serialization;

namespace DidovavoZE.Maps;

/// <summary>The map service's JSON, read and written without reflection.</summary>
[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(CreateSessionPayload))]
[JsonSerializable(typeof(CreateSessionResponse))]
[JsonSerializable(typeof(ViewportResponse))]
[JsonSerializable(typeof(RuntimeMapCredentials))]
internal sealed partial class MapJsonContext : JsonSerializerContext
{
}
