using System.Text.Json.Serialization;

namespace DidovavoZE.Maps;

/// <summary>The create-session body, written compactly with the fields in this order.</summary>
internal sealed record CreateSessionPayload(
    [property: JsonPropertyName("mapType")] string MapType,
    [property: JsonPropertyName("language")] string Language,
    [property: JsonPropertyName("region")] string Region,
    [property: JsonPropertyName("imageFormat")] string ImageFormat,
    [property: JsonPropertyName("scale")] string Scale,
    [property: JsonPropertyName("highDpi")] bool HighDpi);
