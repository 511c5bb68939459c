using System.Text.Json.Serialization;
using DidovavoZE.World;

namespace DidovavoZE.Tests.Persistence;

/// <summary>The generated contract for the ledger's records, the world cells and the swarms, as the reference the
/// hand-written converters must read and write exactly like.</summary>
[JsonSerializable(typeof(List<LootSearchRecord?>))]
[JsonSerializable(typeof(List<WorldCellSnapshot?>))]
[JsonSerializable(typeof(List<DidovavoZE.Swarms.SwarmSnapshot?>))]
internal sealed partial class ReferenceRecordContext : JsonSerializerContext
{
}
