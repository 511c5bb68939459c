using System.Text.Json.Serialization;

namespace DidovavoZE.Interaction.HandTracking;

/// <summary>The plug-in's result JSON, generated at build time: fields by exact name, missing ones zero, unknown ones ignored.</summary>
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(MediaPipeHandResultDecoder.NativeResult))]
internal sealed partial class HandResultJsonContext : JsonSerializerContext
{
}
