using System.Text.Json.Serialization;

namespace DidovavoZE.Persistence;

/// <summary>The save's JSON contract, generated at build time so a save does not pay for reflection.</summary>
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.Never, Converters = [typeof(LootSearchRecordJsonConverter), typeof(WorldCellSnapshotJsonConverter), typeof(SwarmSnapshotJsonConverter)])]
[JsonSerializable(typeof(LocalSaveStore.SaveEnvelope))]
[JsonSerializable(typeof(LocalSaveStore.SavePayload))]
[JsonSerializable(typeof(LocalSaveStore.QuarantinedSave))]
[JsonSerializable(typeof(LocalSaveStore.EnvelopeHeader))]
[JsonSerializable(typeof(List<string?>))]
internal sealed partial class SaveJsonContext : JsonSerializerContext
{
}
