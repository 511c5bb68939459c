/*
 * Maps one swarm between a flat JSON object and a SwarmSnapshot, walking the tokens itself instead
 * of leaving that to the serializer. Keys ties the two directions together: Write emits the
 * properties in that order, and Read turns each incoming name into its index there and switches on
 * the index. The token checks and conversions come from SaveJsonReading, which throws a
 * JsonException when a value has the wrong kind. Nothing here judges whether a value makes sense;
 * Read only carries it into the snapshot.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using DidovavoZE.Swarms;
using static DidovavoZE.Persistence.SaveJsonReading;

namespace DidovavoZE.Persistence;

/// <summary>
/// Reads and writes the saved swarms by hand, for the reason the world cells are: same keys, order and number forms
/// as the generated contract, and the same tolerance.
/// </summary>
internal sealed class SwarmSnapshotJsonConverter : JsonConverter<SwarmSnapshot>
{
    /// <summary>
    /// Each name is encoded once and serves both directions: Write passes it to the writer, and
    /// Read compares its UTF-8 bytes with the incoming key. Renaming one therefore changes what is
    /// saved and also makes older saves' key unknown, so its value would be skipped.
    /// </summary>
    private static readonly JsonEncodedText Id = JsonEncodedText.Encode("id");
    private static readonly JsonEncodedText Latitude = JsonEncodedText.Encode("latitude");
    private static readonly JsonEncodedText Longitude = JsonEncodedText.Encode("longitude");
    private static readonly JsonEncodedText Size = JsonEncodedText.Encode("size");
    private static readonly JsonEncodedText ThreatLevel = JsonEncodedText.Encode("threatLevel");
    private static readonly JsonEncodedText State = JsonEncodedText.Encode("state");
    private static readonly JsonEncodedText BearingDegrees = JsonEncodedText.Encode("bearingDegrees");
    private static readonly JsonEncodedText SpeedMetersPerSecond = JsonEncodedText.Encode("speedMetersPerSecond");
    private static readonly JsonEncodedText DisengagementSecondsRemaining = JsonEncodedText.Encode("disengagementSecondsRemaining");
    private static readonly JsonEncodedText Awareness = JsonEncodedText.Encode("awareness");
    private static readonly JsonEncodedText SeesPlayer = JsonEncodedText.Encode("seesPlayer");
    private static readonly JsonEncodedText HasPursuitTarget = JsonEncodedText.Encode("hasPursuitTarget");
    private static readonly JsonEncodedText PursuitLatitude = JsonEncodedText.Encode("pursuitLatitude");
    private static readonly JsonEncodedText PursuitLongitude = JsonEncodedText.Encode("pursuitLongitude");
    private static readonly JsonEncodedText SearchSecondsRemaining = JsonEncodedText.Encode("searchSecondsRemaining");
    private static readonly JsonEncodedText PerceptionDecisionOrdinal = JsonEncodedText.Encode("perceptionDecisionOrdinal");
    private static readonly JsonEncodedText PerceptionSecondsUntilDecision = JsonEncodedText.Encode("perceptionSecondsUntilDecision");

    /// <summary>
    /// The position of a name here is the case number in Read, so inserting or moving an entry
    /// means renumbering the cases. The array must stay below the names it lists, because static
    /// initializers run in textual order and would otherwise copy unset values.
    /// </summary>
    private static readonly JsonEncodedText[] Keys =
    [
        Id, Latitude, Longitude, Size, ThreatLevel, State, BearingDegrees, SpeedMetersPerSecond, DisengagementSecondsRemaining,
        Awareness, SeesPlayer, HasPursuitTarget, PursuitLatitude, PursuitLongitude, SearchSecondsRemaining,
        PerceptionDecisionOrdinal, PerceptionSecondsUntilDecision,
    ];

    /// <summary>
    /// Leaves the reader on the object's closing brace, as the serializer requires of a converter.
    /// A key missing from the JSON leaves its property as the new snapshot initialised it, and a
    /// repeated key overwrites the earlier value.
    /// </summary>
    public override SwarmSnapshot Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Expect(reader.TokenType == JsonTokenType.StartObject);
        var swarm = new SwarmSnapshot();
        // Index of the key expected next. With keys in written order each one matches on the first
        // comparison; if "size" follows "id" directly, the guess 1 fails, the scan finds 3, and
        // the next guess is 4.
        var next = 0;
        while (NextProperty(ref reader))
        {
            // The name has to be matched before the reader moves on, since the following Read
            // replaces it with the value's token.
            var key = MatchKey(ref reader, Keys, ref next);
            reader.Read();
            switch (key)
            {
                case 0:
                    swarm.Id = ReadString(ref reader);
                    break;
                case 1:
                    swarm.Latitude = ReadDouble(ref reader, options);
                    break;
                case 2:
                    swarm.Longitude = ReadDouble(ref reader, options);
                    break;
                case 3:
                    swarm.Size = ReadInt32(ref reader);
                    break;
                case 4:
                    swarm.ThreatLevel = ReadInt32(ref reader);
                    break;
                case 5:
                    // Enums are stored as their integer value. The cast accepts undefined numbers
                    // too, so an unknown state passes through here unchanged.
                    swarm.State = (SwarmState)ReadInt32(ref reader);
                    break;
                case 6:
                    swarm.BearingDegrees = ReadSingle(ref reader, options);
                    break;
                case 7:
                    swarm.SpeedMetersPerSecond = ReadSingle(ref reader, options);
                    break;
                case 8:
                    swarm.DisengagementSecondsRemaining = ReadSingle(ref reader, options);
                    break;
                case 9:
                    swarm.Awareness = (SwarmAwareness)ReadInt32(ref reader);
                    break;
                case 10:
                    swarm.SeesPlayer = ReadBoolean(ref reader);
                    break;
                case 11:
                    swarm.HasPursuitTarget = ReadBoolean(ref reader);
                    break;
                case 12:
                    swarm.PursuitLatitude = ReadDouble(ref reader, options);
                    break;
                case 13:
                    swarm.PursuitLongitude = ReadDouble(ref reader, options);
                    break;
                case 14:
                    swarm.SearchSecondsRemaining = ReadSingle(ref reader, options);
                    break;
                case 15:
                    // Read as 64 bits: an ordinal above 2,147,483,647 would fail the read if it
                    // went through ReadInt32.
                    swarm.PerceptionDecisionOrdinal = ReadInt64(ref reader);
                    break;
                case 16:
                    swarm.PerceptionSecondsUntilDecision = ReadDouble(ref reader, options);
                    break;
                default:
                    // Steps over the whole value, nested objects and arrays included, so that the
                    // next token is again a key or the closing brace.
                    reader.Skip();
                    break;
            }
        }

        return swarm;
    }

    /// <summary>
    /// Writes every entry of Keys in the same order, which keeps Read on its one-comparison path;
    /// another order would still load. The floating-point values must be finite, because
    /// Utf8JsonWriter throws on NaN and infinities.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, SwarmSnapshot value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString(Id, value.Id);
        writer.WriteNumber(Latitude, value.Latitude);
        writer.WriteNumber(Longitude, value.Longitude);
        writer.WriteNumber(Size, value.Size);
        writer.WriteNumber(ThreatLevel, value.ThreatLevel);
        writer.WriteNumber(State, (int)value.State);
        writer.WriteNumber(BearingDegrees, value.BearingDegrees);
        writer.WriteNumber(SpeedMetersPerSecond, value.SpeedMetersPerSecond);
        writer.WriteNumber(DisengagementSecondsRemaining, value.DisengagementSecondsRemaining);
        writer.WriteNumber(Awareness, (int)value.Awareness);
        writer.WriteBoolean(SeesPlayer, value.SeesPlayer);
        writer.WriteBoolean(HasPursuitTarget, value.HasPursuitTarget);
        writer.WriteNumber(PursuitLatitude, value.PursuitLatitude);
        writer.WriteNumber(PursuitLongitude, value.PursuitLongitude);
        writer.WriteNumber(SearchSecondsRemaining, value.SearchSecondsRemaining);
        writer.WriteNumber(PerceptionDecisionOrdinal, value.PerceptionDecisionOrdinal);
        writer.WriteNumber(PerceptionSecondsUntilDecision, value.PerceptionSecondsUntilDecision);
        writer.WriteEndObject();
    }
}
