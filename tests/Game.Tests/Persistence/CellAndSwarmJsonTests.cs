/*
 * Reads the same JSON texts through the generated contract twice, once plain and once with the
 * hand-written converters registered, and demands equal outcomes. Each text stands for one list
 * element, which Read wraps in brackets, deserializes and prints again through a context without
 * the converters. A refusal is turned into a flag, so accepting a text that the other side rejects
 * counts as a difference too. A separate fact compares writing, starting from the two well-formed
 * samples and adding objects with null, extreme and unusual values.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using DidovavoZE.Persistence;
using DidovavoZE.Swarms;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Tests.Persistence;

/// <summary>The world cells' and swarms' hand-written converters against the generated contract: the same bytes out,
/// and the same reading (or the same refusal) of every odd text.</summary>
public sealed class CellAndSwarmJsonTests
{
    /// <summary>
    /// Serves both as the ordinary reading case and as the first element of the writing test. The
    /// coordinates carry 16 significant digits, so a reader that went through float would print
    /// different ones.
    /// </summary>
    private const string Cell =
        """{"worldId":"w","cellId":"w:cell:1:2","cellX":1,"cellY":2,"seed":-7,"snapshotVersion":2,"expiresAtSeconds":1000.5,"lastAccessedAtSeconds":100,"environmentTags":[0,4,2],"resources":[{"id":"r","templateId":"t","cellId":"w:cell:1:2","latitude":42.69637377193316,"longitude":23.31973457671047,"environmentTag":0,"amount":1,"depletedUntilSeconds":0}],"overlays":[{"id":"o","cellId":"w:cell:1:2","anchorId":"street","kind":2,"intensity":0.61,"expiresAtSeconds":0}]}""";

    /// <summary>
    /// The ordinal 9007199254740993 is 2^53 + 1, which a double cannot hold: a converter that read
    /// it as a double would print 9007199254740992.
    /// </summary>
    private const string Swarm =
        """{"id":"swarm-0","latitude":42.6977,"longitude":23.3219,"size":2,"threatLevel":1,"state":1,"bearingDegrees":5.625,"speedMetersPerSecond":0.6,"disengagementSecondsRemaining":0,"awareness":2,"seesPlayer":true,"hasPursuitTarget":false,"pursuitLatitude":0,"pursuitLongitude":0,"searchSecondsRemaining":1.5,"perceptionDecisionOrdinal":9007199254740993,"perceptionSecondsUntilDecision":0.25}""";

    public static TheoryData<string> Cells => new()
    {
        Cell,
        "{}",
        "null",
        """{"resources":[null,{}],"overlays":[null,{"zz":[1]}],"environmentTags":[]}""",
        """{"worldId":null,"cellId":null,"environmentTags":null,"resources":null,"overlays":null}""",
        """{"cellX":1,"cellX":3,"c\u0065llY":4,"future":{"a":[1,2]}}""",
        """{"expiresAtSeconds":"NaN","lastAccessedAtSeconds":"-Infinity","overlays":[{"intensity":"Infinity","expiresAtSeconds":1e-300}]}""",
        """{"overlays":[{"intensity":1e40}]}""",
        """{"overlays":[{"intensity":"nan"}]}""",
        """{"expiresAtSeconds":null}""",
        """{"cellX":1.5}""",
        """{"cellX":"1"}""",
        """{"seed":2147483648}""",
        """{"environmentTags":[1,null]}""",
        """{"environmentTags":["Trees"]}""",
        """{"environmentTags":[99,-1]}""",
        """{"resources":{}}""",
        """{"resources":[5]}""",
        """{"resources":[{"environmentTag":"0"}]}""",
        """{"overlays":[{"kind":true}]}""",
        "[]",
        "5",
    };

    /// <summary>
    /// 3.4e39 is about ten times float.MaxValue, 9223372036854775808 is long.MaxValue + 1, and 1.0
    /// is a whole number written with a fraction. Named literals such as "NaN" are allowed as
    /// strings by the options, whereas "1" is an ordinary number in quotes.
    /// </summary>
    public static TheoryData<string> Swarms => new()
    {
        Swarm,
        "{}",
        "null",
        """{"id":null,"state":7,"awareness":-3,"future":null,"size":1,"size":2}""",
        """{"bearingDegrees":"NaN","speedMetersPerSecond":"Infinity","perceptionSecondsUntilDecision":"-Infinity"}""",
        """{"bearingDegrees":3.4e39}""",
        """{"bearingDegrees":"1"}""",
        """{"perceptionDecisionOrdinal":9223372036854775808}""",
        """{"perceptionDecisionOrdinal":1.0}""",
        """{"seesPlayer":1}""",
        """{"seesPlayer":null}""",
        """{"latitude":null}""",
        """{"id":5}""",
        "[]",
    };

    /// <summary>
    /// Tuple equality compares the failure flag and the printed text together. For a refused text
    /// the printed part is empty on both sides, so the exception messages may differ.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cells))]
    public void Cells_read_as_the_generated_contract_reads_them(string text) =>
        Assert.Equal(Read(text, context => context.ListWorldCellSnapshot, withConverters: false), Read(text, context => context.ListWorldCellSnapshot, withConverters: true));

    [Theory]
    [MemberData(nameof(Swarms))]
    public void Swarms_read_as_the_generated_contract_reads_them(string text) =>
        Assert.Equal(Read(text, context => context.ListSwarmSnapshot, withConverters: false), Read(text, context => context.ListSwarmSnapshot, withConverters: true));

    [Fact]
    public void Both_write_the_same_bytes_as_the_generated_contract()
    {
        // The appended null makes the writers meet a null element in the list, not only null
        // members inside an object.
        var cells = JsonSerializer.Deserialize("[" + Cell + ",null]", ReferenceRecordContext.Default.ListWorldCellSnapshot)!;
        cells.Add(new WorldCellSnapshot { WorldId = null!, EnvironmentTags = null!, Resources = [null!], Overlays = null! });
        // Quotes, Cyrillic and angle brackets test the escaping, 0.1 + 0.2 needs 17 digits
        // (0.30000000000000004), and -0d has to keep its sign. The enum values are bare casts, so
        // they must come out as numbers.
        cells.Add(new WorldCellSnapshot
        {
            Resources = [new ResourceNodeState { Id = "Привет \"узел\" </script>", Latitude = 0.1 + 0.2, Longitude = -0d, EnvironmentTag = (EnvironmentTag)77 }],
            Overlays = [new EnvironmentOverlayState { Intensity = float.Epsilon, Kind = (EnvironmentOverlayKind)(-1), ExpiresAtSeconds = double.MaxValue }],
        });
        var swarms = JsonSerializer.Deserialize("[" + Swarm + ",null]", ReferenceRecordContext.Default.ListSwarmSnapshot)!;
        swarms.Add(new SwarmSnapshot { Id = null, BearingDegrees = float.MaxValue, PerceptionDecisionOrdinal = long.MinValue });

        // Converters given in the options take precedence over the generated contract for their
        // own types. The list is still written by the generated code; its elements go through the
        // hand-written converters.
        var writer = new ReferenceRecordContext(new JsonSerializerOptions
        {
            Converters = { new WorldCellSnapshotJsonConverter(), new SwarmSnapshotJsonConverter() },
        });
        Assert.Equal(JsonSerializer.Serialize(cells, ReferenceRecordContext.Default.ListWorldCellSnapshot), JsonSerializer.Serialize(cells, writer.ListWorldCellSnapshot));
        Assert.Equal(JsonSerializer.Serialize(swarms, ReferenceRecordContext.Default.ListSwarmSnapshot), JsonSerializer.Serialize(swarms, writer.ListSwarmSnapshot));
    }

    /// <summary>
    /// The type is passed as a selector because a JsonTypeInfo belongs to the context it came from,
    /// and two different contexts are needed here. An exception other than JsonException escapes
    /// and fails the test.
    /// </summary>
    private static (bool Failed, string Printed) Read<T>(string text, Func<ReferenceRecordContext, System.Text.Json.Serialization.Metadata.JsonTypeInfo<List<T>>> type, bool withConverters)
    {
        var options = new JsonSerializerOptions
        {
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        };
        // The converters must be added before the context is built, because that binds the options
        // to the context and makes them read-only.
        if (withConverters)
        {
            options.Converters.Add(new WorldCellSnapshotJsonConverter());
            options.Converters.Add(new SwarmSnapshotJsonConverter());
        }

        try
        {
            // Inside the brackets a bare "null" becomes a list with one null element, so the
            // result itself is not null.
            var read = JsonSerializer.Deserialize("[" + text + "]", type(new ReferenceRecordContext(options)));
            // Both sides are printed without the converters, so a difference in the text can only
            // come from reading and not from a matching mistake in writing.
            var printing = new JsonSerializerOptions { NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };
            return (false, JsonSerializer.Serialize(read!, type(new ReferenceRecordContext(printing))));
        }
        catch (JsonException)
        {
            return (true, "");
        }
    }
}
