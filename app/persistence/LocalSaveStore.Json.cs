using System.Text.Json;
using System.Text.Json.Serialization;

namespace DidovavoZE.Persistence;

// One writer and one reader for everything the store keeps. The writer is strict (a non-finite number fails the
// save instead of being written); the reader lets named non-finite numbers through so the validators refuse them
// with their own messages, and skips keys it does not know.
public static partial class LocalSaveStore
{
    private static readonly SaveJsonContext Writer = SaveJsonContext.Default;

    private static readonly SaveJsonContext Reader = new(new JsonSerializerOptions
    {
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        Converters = { new LootSearchRecordJsonConverter(), new WorldCellSnapshotJsonConverter(), new SwarmSnapshotJsonConverter() },
    });

    // The main thread's save buffer; a warm-up brings its own.
    private static readonly SaveBuffer MainBuffer = new();

    private static string Serialize<T>(T value) => JsonSerializer.Serialize(value, typeof(T), Writer);

    private static T? Deserialize<T>(string json) => (T?)JsonSerializer.Deserialize(json, typeof(T), Reader);

    private static SaveEnvelope? DeserializeEnvelope(ReadOnlySpan<byte> utf8) => JsonSerializer.Deserialize(utf8, Reader.SaveEnvelope);
}
