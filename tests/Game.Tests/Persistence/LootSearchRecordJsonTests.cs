/*
 * Puts the same JSON texts and the same records through two serializer set-ups, one with the
 * hand-written LootSearchRecordJsonConverter registered and one without it, and requires equal
 * results. Reads go through Read, which turns a JsonException into a flag and prints a good result
 * with a third context, so two object graphs can be compared as strings. Writes are compared as
 * strings straight away. A separate test covers ExpectWritten, a scope in which a read may take id
 * strings from records handed to it beforehand.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using DidovavoZE.Persistence;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Tests.Persistence;

/// <summary>The ledger's hand-written converter against the generated contract: the same bytes out, and the same
/// reading (or the same refusal) of every odd text a damaged save can hold.</summary>
public sealed class LootSearchRecordJsonTests
{
    /// <summary>
    /// Serves twice: as the plain text to read, and as the source of the first record in the write
    /// test.
    /// </summary>
    private const string Canonical =
        """{"searchId":"w:1","startedAtSeconds":12.5,"availableAtSeconds":912.5,"area":5,"claimed":true,"outcome":{"materials":[{"kind":1,"amount":2}],"bookId":"","weaponId":"pistol"}}""";

    /// <summary>
    /// Reference and Subject are built from the same options and differ only in the converter, so a
    /// difference between their results comes from the converter.
    /// </summary>
    private static readonly ReferenceRecordContext Reference = new(ReaderOptions(withConverter: false));
    private static readonly ReferenceRecordContext Subject = new(ReaderOptions(withConverter: true));

    // Both sides printed with named non-finite numbers allowed, so a read NaN can be compared.
    private static readonly ReferenceRecordContext Printer = new(new JsonSerializerOptions
    {
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    });

    /// <summary>
    /// Each text stands for one record, without the list around it. So "null" is tested as a null
    /// record and "[]" as an array where a record should be, not as a missing or an empty list.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        Canonical,
        // Order, unknown keys of every shape, a duplicate (the last wins), escaped key names.
        """{"outcome":{"weaponId":"x","extra":[1,{"a":[]}],"materials":[]},"claimed":false,"future":{"n":null},"area":1,"area":2,"search\u0049d":"w:\"2\"","startedAtSeconds":-0,"availableAtSeconds":1e-300}""",
        "{}",
        """{"outcome":{}}""",
        // Nulls reach the validators.
        """{"searchId":null,"outcome":null}""",
        """{"outcome":{"materials":null,"bookId":null,"weaponId":null}}""",
        """{"outcome":{"materials":[null,{"kind":-1,"amount":2147483647},{"zz":1}]}}""",
        "null",
        // Named non-finite numbers are read; anything else in a string is not.
        """{"startedAtSeconds":"NaN","availableAtSeconds":"-Infinity"}""",
        """{"startedAtSeconds":"Infinity"}""",
        """{"startedAtSeconds":"nan"}""",
        """{"startedAtSeconds":"1.5"}""",
        """{"startedAtSeconds":1e400}""",
        // Wrong kinds fail the read.
        """{"startedAtSeconds":null}""",
        """{"area":1.5}""",
        """{"area":"1"}""",
        """{"area":2147483648}""",
        """{"claimed":"true"}""",
        """{"claimed":null}""",
        """{"claimed":1}""",
        """{"searchId":5}""",
        """{"outcome":[]}""",
        """{"outcome":{"materials":{}}}""",
        """{"outcome":{"materials":[{"amount":1e3}]}}""",
        """{"outcome":{"materials":[{"kind":true}]}}""",
        """{"outcome":{"materials":[7]}}""",
        "[]",
        "5",
        "\"record\"",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Reads_every_text_as_the_generated_contract_does(string record)
    {
        // The contexts are generated for a list of records, so the text becomes its one element:
        // {} is read as [{}].
        var text = "[" + record + "]";
        var expected = Read(text, Reference);
        var actual = Read(text, Subject);
        // A refused text prints as an empty string, so for two refusals this flag settles the
        // matter. The wording of the exceptions is not compared.
        Assert.Equal(expected.Failed, actual.Failed);
        Assert.Equal(expected.Printed, actual.Printed);
    }

    [Fact]
    public void Writes_the_same_bytes_as_the_generated_contract()
    {
        // The values are picked for their text. 0.1 + 0.2 needs all its digits
        // (0.30000000000000004), -0d keeps its sign, 1e-7 and 1e21 call for exponents, and the
        // first id mixes Cyrillic, quotes, a control character, markup and a surrogate pair to
        // exercise escaping. Null strings, lists, stacks and outcomes must be written as nulls,
        // not left out.
        List<LootSearchRecord?> records =
        [
            JsonSerializer.Deserialize("[" + Canonical + "]", Reference.ListLootSearchRecord)![0],
            null,
            new LootSearchRecord
            {
                SearchId = "Привет \"квартал\" \u0001 </script> 🧟",
                StartedAtSeconds = 0.1 + 0.2,
                AvailableAtSeconds = double.MaxValue,
                Area = (LootAreaFlags)1023,
                Outcome = new LootOutcome
                {
                    Materials = [new LootMaterialStack(ResourceKind.Cloth, int.MinValue), null!],
                    BookId = "book-of-ash",
                    WeaponId = null!,
                },
            },
            new LootSearchRecord { SearchId = null!, StartedAtSeconds = -0d, AvailableAtSeconds = double.Epsilon, Outcome = null! },
            new LootSearchRecord { Outcome = new LootOutcome { Materials = null! } },
            new LootSearchRecord { StartedAtSeconds = 1e-7, AvailableAtSeconds = 123456789.125 },
            new LootSearchRecord { StartedAtSeconds = 1e21, AvailableAtSeconds = -1.5e300 },
            new LootSearchRecord { StartedAtSeconds = 0d, AvailableAtSeconds = 900.25 },
        ];

        // Twice: the second write takes the times' texts the first one kept.
        var expected = JsonSerializer.Serialize(records, ReferenceRecordContext.Default.ListLootSearchRecord);
        // Writer() builds a new context and a new converter for each call, so nothing held in a
        // converter instance carries over to the next write.
        Assert.Equal(expected, JsonSerializer.Serialize(records, Writer().ListLootSearchRecord));
        Assert.Equal(expected, JsonSerializer.Serialize(records, Writer().ListLootSearchRecord));
    }

    [Fact]
    public void A_read_back_takes_an_id_from_the_written_records_only_when_the_text_holds_that_very_id()
    {
        // Built at run time, so it is a different object from any literal "w:aaa". Without that,
        // Assert.Same could pass by interning and prove nothing.
        var same = "w:" + new string('a', 3);
        List<LootSearchRecord?> written =
        [
            new LootSearchRecord { SearchId = same },
            new LootSearchRecord { SearchId = "w:other" },
            null,
        ];
        // Four positions, four cases: an id equal to the written one, an escaped id (w:b) opposite
        // a different one, an id opposite a null record, and an id past the end of the written
        // list. Only the first may reuse a string.
        const string Text = """[{"searchId":"w:aaa"},{"searchId":"w:\u0062"},{"searchId":"w:c"},{"searchId":"w:d"}]""";
        List<LootSearchRecord?> read;
        // The expectation lasts until this scope is disposed, so the read has to happen inside it.
        using (LootSearchRecordJsonConverter.ExpectWritten(written))
        {
            read = JsonSerializer.Deserialize(Text, Subject.ListLootSearchRecord)!;
        }

        Assert.Equal(["w:aaa", "w:b", "w:c", "w:d"], read.Select(record => record!.SearchId));
        Assert.Same(same, read[0]!.SearchId);

        // Outside a read-back every id is read from the text.
        var again = JsonSerializer.Deserialize(Text, Subject.ListLootSearchRecord)!;
        // The id is equal in value here but must be a new string, which shows that the scope left
        // nothing behind.
        Assert.NotSame(same, again[0]!.SearchId);
    }

    [Fact]
    public void Refuses_to_write_a_non_finite_number_like_the_strict_writer()
    {
        // NaN is allowed by the reading options above, but neither context used here sets
        // NumberHandling, so both writers must throw.
        List<LootSearchRecord?> records = [new LootSearchRecord { AvailableAtSeconds = double.NaN }];
        Assert.Throws<ArgumentException>(() => JsonSerializer.Serialize(records, ReferenceRecordContext.Default.ListLootSearchRecord));
        Assert.Throws<ArgumentException>(() => JsonSerializer.Serialize(records, Writer().ListLootSearchRecord));
    }

    /// <summary>
    /// Only JsonException counts as a refusal; any other exception escapes and fails the test.
    /// Printing uses Printer, which has no converter, so a mistake in reading cannot be hidden by a
    /// matching mistake in writing.
    /// </summary>
    private static (bool Failed, string Printed) Read(string text, ReferenceRecordContext context)
    {
        try
        {
            var records = JsonSerializer.Deserialize(text, context.ListLootSearchRecord);
            return (false, JsonSerializer.Serialize(records, Printer.ListLootSearchRecord));
        }
        catch (JsonException)
        {
            return (true, "");
        }
    }

    private static JsonSerializerOptions ReaderOptions(bool withConverter)
    {
        var options = new JsonSerializerOptions
        {
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        };
        // The converter is added before the options reach a context, since options in use no
        // longer accept changes.
        if (withConverter)
        {
            options.Converters.Add(new LootSearchRecordJsonConverter());
        }

        return options;
    }

    /// <summary>
    /// Leaves number handling at its strict default, which the non-finite test depends on.
    /// </summary>
    private static ReferenceRecordContext Writer() => new(new JsonSerializerOptions { Converters = { new LootSearchRecordJsonConverter() } });
}
