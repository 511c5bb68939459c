using System.Buffers;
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
        Converters = { new LootSearchRecordJsonConverter() },
    });

    // The save's UTF-8 text is written here and read back from here, so a save neither grows a fresh buffer nor
    // transcodes the text before parsing it. Main thread only, like the store.
    private static readonly ArrayBufferWriter<byte> EnvelopeBuffer = new();

    private static string Serialize<T>(T value) => JsonSerializer.Serialize(value, typeof(T), Writer);

    private static T? Deserialize<T>(string json) => (T?)JsonSerializer.Deserialize(json, typeof(T), Reader);

    // The envelope's UTF-8 text in the shared buffer, valid until the next call.
    private static ReadOnlySpan<byte> SerializeToBuffer(SaveEnvelope envelope)
    {
        EnvelopeBuffer.ResetWrittenCount();
        // Structure checks are skipped (the contract writes well-formed JSON, and the read-back parses it all);
        // non-finite numbers are still refused.
        using (var writer = new Utf8JsonWriter(EnvelopeBuffer, new JsonWriterOptions { SkipValidation = true }))
        {
            JsonSerializer.Serialize(writer, envelope, Writer.SaveEnvelope);
        }

        return EnvelopeBuffer.WrittenSpan;
    }

    private static SaveEnvelope? DeserializeEnvelope(ReadOnlySpan<byte> utf8) => JsonSerializer.Deserialize(utf8, Reader.SaveEnvelope);
}
