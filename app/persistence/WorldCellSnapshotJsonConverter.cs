/*
 * Maps a world cell, together with its nested resource nodes and overlays, between JSON and a
 * WorldCellSnapshot. Each of the three object shapes has its own key array, whose positions are
 * the case numbers in the matching read method and whose order the matching write method follows.
 * Read handles the cell's own values and hands its arrays to ReadTags and ReadList, the latter
 * calling ReadNode or ReadOverlay for each element. Every reader starts on the first token of its
 * value and stops on the last, which is what lets them nest. Null lists and null list elements
 * survive a round trip as nulls.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using DidovavoZE.Templates;
using DidovavoZE.World;
using static DidovavoZE.Persistence.SaveJsonReading;

namespace DidovavoZE.Persistence;

/// <summary>
/// Reads and writes the saved world cells, with their caches and overlays, by hand: after the ledger they are the
/// largest part of a save, and the general contract's reading of them costs most before the runtime has compiled it
/// for speed. Same keys, order and number forms as the generated contract, and the same tolerance.
/// </summary>
internal sealed class WorldCellSnapshotJsonConverter : JsonConverter<WorldCellSnapshot>
{
    /// <summary>
    /// The names are shared by the three object shapes, so changing the text of CellId, for
    /// example, alters cells, nodes and overlays at once.
    /// </summary>
    private static readonly JsonEncodedText WorldId = JsonEncodedText.Encode("worldId");
    private static readonly JsonEncodedText CellId = JsonEncodedText.Encode("cellId");
    private static readonly JsonEncodedText CellX = JsonEncodedText.Encode("cellX");
    private static readonly JsonEncodedText CellY = JsonEncodedText.Encode("cellY");
    private static readonly JsonEncodedText Seed = JsonEncodedText.Encode("seed");
    private static readonly JsonEncodedText SnapshotVersion = JsonEncodedText.Encode("snapshotVersion");
    private static readonly JsonEncodedText ExpiresAtSeconds = JsonEncodedText.Encode("expiresAtSeconds");
    private static readonly JsonEncodedText LastAccessedAtSeconds = JsonEncodedText.Encode("lastAccessedAtSeconds");
    private static readonly JsonEncodedText EnvironmentTags = JsonEncodedText.Encode("environmentTags");
    private static readonly JsonEncodedText Resources = JsonEncodedText.Encode("resources");
    private static readonly JsonEncodedText Overlays = JsonEncodedText.Encode("overlays");
    private static readonly JsonEncodedText Id = JsonEncodedText.Encode("id");
    private static readonly JsonEncodedText TemplateId = JsonEncodedText.Encode("templateId");
    private static readonly JsonEncodedText Latitude = JsonEncodedText.Encode("latitude");
    private static readonly JsonEncodedText Longitude = JsonEncodedText.Encode("longitude");
    private static readonly JsonEncodedText EnvironmentTag = JsonEncodedText.Encode("environmentTag");
    private static readonly JsonEncodedText Amount = JsonEncodedText.Encode("amount");
    private static readonly JsonEncodedText DepletedUntilSeconds = JsonEncodedText.Encode("depletedUntilSeconds");
    private static readonly JsonEncodedText AnchorId = JsonEncodedText.Encode("anchorId");
    private static readonly JsonEncodedText Kind = JsonEncodedText.Encode("kind");
    private static readonly JsonEncodedText Intensity = JsonEncodedText.Encode("intensity");

    /// <summary>
    /// Positions are the case numbers in Read. This and the two arrays below must follow the names
    /// in the text, because static initializers run from top to bottom.
    /// </summary>
    private static readonly JsonEncodedText[] CellKeys =
        [WorldId, CellId, CellX, CellY, Seed, SnapshotVersion, ExpiresAtSeconds, LastAccessedAtSeconds, EnvironmentTags, Resources, Overlays];

    /// <summary>
    /// Positions are the case numbers in ReadNode. A shared name can have a different number in
    /// each array: CellId is 2 here but 1 for cells and overlays.
    /// </summary>
    private static readonly JsonEncodedText[] NodeKeys = [Id, TemplateId, CellId, Latitude, Longitude, EnvironmentTag, Amount, DepletedUntilSeconds];

    /// <summary>
    /// Positions are the case numbers in ReadOverlay; ExpiresAtSeconds is 5 here and 6 for cells.
    /// </summary>
    private static readonly JsonEncodedText[] OverlayKeys = [Id, CellId, AnchorId, Kind, Intensity, ExpiresAtSeconds];

    /// <summary>
    /// Builds the cell in one forward pass and ends on its closing brace. Keys may come in a
    /// different order, the last of a repeated key wins, and an absent one leaves the property as
    /// the new snapshot set it.
    /// </summary>
    public override WorldCellSnapshot Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Expect(reader.TokenType == JsonTokenType.StartObject);
        var cell = new WorldCellSnapshot();
        var next = 0;
        while (NextProperty(ref reader))
        {
            // MatchKey works on the name token, so it comes before the Read that moves to the
            // value. It also advances the guess in next, which makes keys in written order cost
            // one comparison each.
            var key = MatchKey(ref reader, CellKeys, ref next);
            reader.Read();
            switch (key)
            {
                case 0:
                    // A JSON null is stored as null despite the non-nullable property; the
                    // exclamation mark only quiets the compiler and checks nothing.
                    cell.WorldId = ReadString(ref reader)!;
                    break;
                case 1:
                    cell.CellId = ReadString(ref reader)!;
                    break;
                case 2:
                    cell.CellX = ReadInt32(ref reader);
                    break;
                case 3:
                    cell.CellY = ReadInt32(ref reader);
                    break;
                case 4:
                    cell.Seed = ReadInt32(ref reader);
                    break;
                case 5:
                    cell.SnapshotVersion = ReadInt32(ref reader);
                    break;
                case 6:
                    cell.ExpiresAtSeconds = ReadDouble(ref reader, options);
                    break;
                case 7:
                    cell.LastAccessedAtSeconds = ReadDouble(ref reader, options);
                    break;
                case 8:
                    // An explicit null replaces whatever list the new snapshot started with, which
                    // differs from a missing key, and must be tested here because ReadTags accepts
                    // only an array.
                    cell.EnvironmentTags = reader.TokenType == JsonTokenType.Null ? null! : ReadTags(ref reader);
                    break;
                case 9:
                    // ReadNode is passed as a delegate and runs once per non-null element, so the
                    // list loop is shared with the overlays.
                    cell.Resources = reader.TokenType == JsonTokenType.Null ? null! : ReadList(ref reader, ReadNode, options);
                    break;
                case 10:
                    cell.Overlays = reader.TokenType == JsonTokenType.Null ? null! : ReadList(ref reader, ReadOverlay, options);
                    break;
                default:
                    // For an object or array this moves to its closing token; for a plain value it
                    // does nothing, as the reader already stands on the end of it.
                    reader.Skip();
                    break;
            }
        }

        return cell;
    }

    /// <summary>
    /// Emits the properties in the order of CellKeys so that Read finds each at its first
    /// comparison. Floating-point values must be finite, since Utf8JsonWriter throws on NaN and
    /// infinities, here and in the nested objects.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, WorldCellSnapshot value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString(WorldId, value.WorldId);
        writer.WriteString(CellId, value.CellId);
        writer.WriteNumber(CellX, value.CellX);
        writer.WriteNumber(CellY, value.CellY);
        writer.WriteNumber(Seed, value.Seed);
        writer.WriteNumber(SnapshotVersion, value.SnapshotVersion);
        writer.WriteNumber(ExpiresAtSeconds, value.ExpiresAtSeconds);
        writer.WriteNumber(LastAccessedAtSeconds, value.LastAccessedAtSeconds);
        // A null list is written as null and an empty one as [], so the two stay distinct after
        // loading. The pattern also gives the else branch a non-null local.
        if (value.EnvironmentTags is not { } tags)
        {
            writer.WriteNull(EnvironmentTags);
        }
        else
        {
            writer.WriteStartArray(EnvironmentTags);
            foreach (var tag in tags)
            {
                // Tags are stored as enum numbers, so renumbering the enum's members would change
                // the meaning of existing saves.
                writer.WriteNumberValue((int)tag);
            }

            writer.WriteEndArray();
        }

        if (value.Resources is not { } resources)
        {
            writer.WriteNull(Resources);
        }
        else
        {
            writer.WriteStartArray(Resources);
            foreach (var node in resources)
            {
                // Null elements are passed along as well; WriteNode writes a null for them, which
                // keeps the list's length and positions.
                WriteNode(writer, node);
            }

            writer.WriteEndArray();
        }

        if (value.Overlays is not { } overlays)
        {
            writer.WriteNull(Overlays);
        }
        else
        {
            writer.WriteStartArray(Overlays);
            foreach (var overlay in overlays)
            {
                WriteOverlay(writer, overlay);
            }

            writer.WriteEndArray();
        }

        writer.WriteEndObject();
    }

    /// <summary>
    /// Writes one array element, in the order of NodeKeys. A null node becomes a JSON null, which
    /// ReadList turns back into a null entry.
    /// </summary>
    private static void WriteNode(Utf8JsonWriter writer, ResourceNodeState? node)
    {
        if (node is null)
        {
            writer.WriteNullValue();
            return;
        }

        writer.WriteStartObject();
        writer.WriteString(Id, node.Id);
        writer.WriteString(TemplateId, node.TemplateId);
        writer.WriteString(CellId, node.CellId);
        writer.WriteNumber(Latitude, node.Latitude);
        writer.WriteNumber(Longitude, node.Longitude);
        writer.WriteNumber(EnvironmentTag, (int)node.EnvironmentTag);
        writer.WriteNumber(Amount, node.Amount);
        writer.WriteNumber(DepletedUntilSeconds, node.DepletedUntilSeconds);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Writes one array element in the order of OverlayKeys, with the same treatment of null as for
    /// nodes.
    /// </summary>
    private static void WriteOverlay(Utf8JsonWriter writer, EnvironmentOverlayState? overlay)
    {
        if (overlay is null)
        {
            writer.WriteNullValue();
            return;
        }

        writer.WriteStartObject();
        writer.WriteString(Id, overlay.Id);
        writer.WriteString(CellId, overlay.CellId);
        writer.WriteString(AnchorId, overlay.AnchorId);
        writer.WriteNumber(Kind, (int)overlay.Kind);
        writer.WriteNumber(Intensity, overlay.Intensity);
        writer.WriteNumber(ExpiresAtSeconds, overlay.ExpiresAtSeconds);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Separate from ReadList because the elements are bare numbers: a null among them fails the
    /// read, whereas ReadList accepts one. Ends on the closing bracket, from which the caller's
    /// next NextProperty moves on.
    /// </summary>
    private static List<EnvironmentTag> ReadTags(ref Utf8JsonReader reader)
    {
        Expect(reader.TokenType == JsonTokenType.StartArray);
        var tags = new List<EnvironmentTag>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // The cast does not check that the number is a defined tag.
            tags.Add((EnvironmentTag)ReadInt32(ref reader));
        }

        return tags;
    }

    /// <summary>
    /// A delegate type of its own is needed because the reader must be passed by reference, which
    /// Func cannot express; on a copy, the element's progress would be lost to the loop.
    /// </summary>
    private delegate T ReadItem<T>(ref Utf8JsonReader reader, JsonSerializerOptions options);

    /// <summary>
    /// Reads an array of objects. The loop's Read moves to each element's first token, and the item
    /// reader must stop on that element's last one, otherwise the loop would take a token from
    /// inside it for the next element. An empty array gives an empty list.
    /// </summary>
    private static List<T> ReadList<T>(ref Utf8JsonReader reader, ReadItem<T> read, JsonSerializerOptions options)
    {
        Expect(reader.TokenType == JsonTokenType.StartArray);
        var items = new List<T>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Null is handled before the item reader, which insists on an opening brace. For
            // [null, {...}] the result has two entries, the first null.
            items.Add(reader.TokenType == JsonTokenType.Null ? default! : read(ref reader, options));
        }

        return items;
    }

    /// <summary>
    /// Called by ReadList with the reader on the element's opening brace; returns with it on the
    /// matching closing brace. Absent keys keep the new node's initial values.
    /// </summary>
    private static ResourceNodeState ReadNode(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        Expect(reader.TokenType == JsonTokenType.StartObject);
        var node = new ResourceNodeState();
        // Local to this object, so the guess restarts at the first key for each node and leaves
        // the enclosing cell's own guess untouched.
        var next = 0;
        while (NextProperty(ref reader))
        {
            var key = MatchKey(ref reader, NodeKeys, ref next);
            reader.Read();
            switch (key)
            {
                case 0:
                    node.Id = ReadString(ref reader)!;
                    break;
                case 1:
                    node.TemplateId = ReadString(ref reader)!;
                    break;
                case 2:
                    node.CellId = ReadString(ref reader)!;
                    break;
                case 3:
                    node.Latitude = ReadDouble(ref reader, options);
                    break;
                case 4:
                    node.Longitude = ReadDouble(ref reader, options);
                    break;
                case 5:
                    node.EnvironmentTag = (EnvironmentTag)ReadInt32(ref reader);
                    break;
                case 6:
                    node.Amount = ReadInt32(ref reader);
                    break;
                case 7:
                    node.DepletedUntilSeconds = ReadDouble(ref reader, options);
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        return node;
    }

    /// <summary>
    /// Follows the same token contract as ReadNode, with case numbers taken from OverlayKeys. An
    /// element that is neither an object nor null fails the whole read rather than being dropped.
    /// </summary>
    private static EnvironmentOverlayState ReadOverlay(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        Expect(reader.TokenType == JsonTokenType.StartObject);
        var overlay = new EnvironmentOverlayState();
        var next = 0;
        while (NextProperty(ref reader))
        {
            var key = MatchKey(ref reader, OverlayKeys, ref next);
            reader.Read();
            switch (key)
            {
                case 0:
                    overlay.Id = ReadString(ref reader)!;
                    break;
                case 1:
                    overlay.CellId = ReadString(ref reader)!;
                    break;
                case 2:
                    overlay.AnchorId = ReadString(ref reader)!;
                    break;
                case 3:
                    overlay.Kind = (EnvironmentOverlayKind)ReadInt32(ref reader);
                    break;
                case 4:
                    // Intensity is single precision, unlike the expiry time below, which is read
                    // as a double.
                    overlay.Intensity = ReadSingle(ref reader, options);
                    break;
                case 5:
                    overlay.ExpiresAtSeconds = ReadDouble(ref reader, options);
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        return overlay;
    }
}
