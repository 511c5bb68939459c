using System.Text.Json;
using System.Text.Json.Serialization;

namespace DidovavoZE.Persistence;

// One writer and one reader for everything the store keeps. The writer is strict (a non-finite number fails the
// save instead of being written); the reader lets named non-finite numbers through so the validators refuse them
// with their own messages, and skips keys it does not know.
public static partial class LocalSaveStore
{
    private static readonly JsonSerializerOptions WriterOptions = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    private static readonly JsonSerializerOptions ReaderOptions = new()
    {
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    private static string Serialize<T>(T value) => JsonSerializer.Serialize(value, WriterOptions);

    private static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, ReaderOptions);
}
