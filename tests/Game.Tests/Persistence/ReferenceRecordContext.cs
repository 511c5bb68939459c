using System.Text.Json.Serialization;
using DidovavoZE.World;

namespace DidovavoZE.Tests.Persistence;

/// <summary>The generated contract for the ledger's records, as the reference the hand-written converter must
/// read and write exactly like.</summary>
[JsonSerializable(typeof(List<LootSearchRecord?>))]
internal sealed partial class ReferenceRecordContext : JsonSerializerContext
{
}
