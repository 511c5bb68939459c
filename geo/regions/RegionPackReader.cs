using System.Buffers;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Xml;
using DidovavoZE.World;

namespace DidovavoZE.Location;

/// <summary>
/// Builds the Overpass QL query for a region cell and reads the OpenStreetMap XML answer (with inline geometry) into a
/// <see cref="RegionPack"/>. Reading is bounded in size, elements, coordinates and time, and never throws for bad input.
/// </summary>
public static class RegionPackReader
{
    /// <summary>Largest answer read, in characters.</summary>
    public const int MaxBytes = 8_388_608;

    /// <summary>Largest number of top-level elements read.</summary>
    public const int MaxElements = 12_000;

    /// <summary>Largest number of coordinates read in total.</summary>
    public const int MaxCoordinates = 100_000;

    public const int MaxReadMilliseconds = 2_000;

    /// <summary>Most attributes one start tag may carry; real answers carry a handful (id, lat, lon, version, user, ...).</summary>
    public const int MaxAttributesPerTag = 64;

    public const string ReadyReason = "Offline region ready.";
    public const string UnreadableReason = "Area data could not be read.";
    public const string ElementLimitReason = "Area data exceeds the element limit.";
    public const string TooComplexReason = "Area data is too complex.";
    public const string CoordinateLimitReason = "Area geometry exceeds the coordinate limit.";
    public const string IncompleteReason = "Area geometry incomplete; keeping the previous offline pack.";

    private static readonly string[] AreaFilters =
    [
        "[landuse~\"^(forest|industrial|residential|retail)$\"]",
        "[natural=wood]",
        "[leisure=park]",
        "[amenity~\"^(school|university|college|library|hospital|clinic|pharmacy)$\"]",
        "[industrial=sawmill]",
        "[craft]",
        "[shop]",
    ];

    private const string RoadFilter = "[highway~\"^(motorway|trunk|primary|secondary|tertiary|residential|unclassified)$\"]";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly HashSet<string> WorkshopCrafts = new(StringComparer.Ordinal)
    {
        "toolmaker", "locksmith", "metal_construction", "mechanic", "blacksmith", "electrician", "electronics_repair", "carpenter",
    };

    /// <summary>
    /// The query for the tagged areas and main roads inside the cell, plus the tagged areas enclosing its centre, all
    /// with inline geometry. Raises an argument error "Invalid region" for a missing cell or indices outside the grid.
    /// </summary>
    public static string BuildQuery(RegionBounds region)
    {
        if (region is null || !region.IsValid)
        {
            throw new ArgumentException("Invalid region", nameof(region));
        }

        var bbox = "(" + Degrees(region.South) + "," + Degrees(region.West)
            + "," + Degrees(region.North) + "," + Degrees(region.East) + ")";
        var query = new StringBuilder("[out:xml][timeout:25][maxsize:33554432];(");
        foreach (var filter in AreaFilters)
        {
            query.Append("nwr").Append(filter).Append(bbox).Append(';');
        }

        query.Append("way").Append(RoadFilter).Append(bbox).Append(';');
        query.Append(")->.near;is_in(").Append(Degrees(region.Center.Latitude)).Append(',').Append(Degrees(region.Center.Longitude))
            .Append(")->.containing;( ");
        foreach (var filter in AreaFilters)
        {
            query.Append("area.containing").Append(filter).Append(';');
        }

        return query.Append(")->.areas;(.near;way(pivot.areas);rel(pivot.areas););out geom;").ToString();
    }

    /// <summary>
    /// Reads an Overpass answer for <paramref name="region"/>. False, with one of the reason constants, for anything
    /// that is not a complete, well-formed answer within the limits; the caller then keeps its previous pack.
    /// </summary>
    public static bool TryRead(string? xml, RegionBounds? region, [NotNullWhen(true)] out RegionPack? pack, out string reason) =>
        TryRead(xml, region, MaxReadMilliseconds, out pack, out reason);

    internal static bool TryRead(string? xml, RegionBounds? region, long readMilliseconds,
        [NotNullWhen(true)] out RegionPack? pack, out string reason, bool scan = true)
    {
        reason = UnreadableReason;
        pack = null;
        if (region is null || !region.IsValid || string.IsNullOrEmpty(xml) || xml.Length > MaxBytes)
        {
            return false;
        }

        return TryReadAnswer(xml, default, region, readMilliseconds, scan, out pack, out reason);
    }

    /// <summary>The same for the answer's UTF-8 text, as a pack file holds it; the limit counts characters.</summary>
    internal static bool TryReadUtf8(ReadOnlySpan<byte> utf8, RegionBounds? region, [NotNullWhen(true)] out RegionPack? pack, out string reason)
    {
        reason = UnreadableReason;
        pack = null;
        if (region is null || !region.IsValid || utf8.IsEmpty || (utf8.Length > MaxBytes && Encoding.UTF8.GetCharCount(utf8) > MaxBytes))
        {
            return false;
        }

        return TryReadAnswer(null, utf8, region, MaxReadMilliseconds, scan: true, out pack, out reason);
    }

    // Reads the answer given as text or as UTF-8 (exactly one of them), with the scanner or the XML reader.
    private static bool TryReadAnswer(string? text, ReadOnlySpan<byte> utf8, RegionBounds region, long readMilliseconds, bool scan,
        [NotNullWhen(true)] out RegionPack? pack, out string reason)
    {
        reason = UnreadableReason;
        pack = null;
        var clock = Stopwatch.StartNew();
        var answer = new OsmAnswer();
        try
        {
            if (!Parse(text, utf8, scan, ref answer))
            {
                if (answer.TooComplex)
                {
                    reason = TooComplexReason;
                }

                return false;
            }

            return TryBuild(answer, region, clock, readMilliseconds, out pack, out reason);
        }
        catch (Exception e) when (e is XmlException or InvalidOperationException or ArgumentException or FormatException)
        {
            return false;
        }
        finally
        {
            answer.Dispose();
        }
    }

    /// <summary>
    /// The pack of an answer already parsed, or the reason it is refused; <paramref name="clock"/> runs from the start
    /// of the read.
    /// </summary>
    internal static bool TryBuild(OsmAnswer answer, RegionBounds region, Stopwatch clock, long readMilliseconds,
        [NotNullWhen(true)] out RegionPack? pack, out string reason)
    {
        reason = UnreadableReason;
        pack = null;
        using var store = new OsmFeatureStore();
        using var line = new OsmBuffer<GeoCoordinate>();
        try
        {
            if (answer.TooManyElements)
            {
                reason = ElementLimitReason;
                return false;
            }

            var mapPaths = new List<RegionMapPath>();
            var complete = true;
            var count = 0;
            var claimed = new Dictionary<OsmId, LootAreaFlags>();

            // Relations first, so the flags they claim for their member ways are known when the ways come.
            foreach (var relations in (ReadOnlySpan<bool>)[true, false])
            {
                for (var i = 0; i < answer.Elements.Count; i++)
                {
                    ref readonly var element = ref answer.Elements[i];
                    if ((element.Kind == OsmElementKind.Relation) != relations)
                    {
                        continue;
                    }

                    if (clock.ElapsedMilliseconds > readMilliseconds)
                    {
                        reason = TooComplexReason;
                        return false;
                    }

                    var flags = element.Flags;
                    line.Truncate(0);
                    if (element.IsRoad && ReadLine(answer.Vertices.Slice(element.Geometry), ref count, line))
                    {
                        mapPaths.Add(new RegionMapPath([.. line.Span], isRoad: true));
                    }

                    if (count > MaxCoordinates)
                    {
                        reason = CoordinateLimitReason;
                        return false;
                    }

                    if (element.Kind == OsmElementKind.Way && claimed.TryGetValue(element.Id, out var claimedFlags))
                    {
                        flags &= ~claimedFlags;
                    }

                    if (flags == LootAreaFlags.None)
                    {
                        continue;
                    }

                    var whole = TryReadFeature(element, answer, flags, ref count, claimed, clock, readMilliseconds, store, line);

                    // Checked after a failed read too, so an element that alone overruns the limit is reported as such.
                    if (count > MaxCoordinates)
                    {
                        reason = CoordinateLimitReason;
                        return false;
                    }

                    complete &= whole;
                }
            }

            if (!complete)
            {
                reason = IncompleteReason;
                return false;
            }

            pack = new RegionPack(region, complete: true, store.Build(answer.Names), [.. mapPaths]);
            reason = ReadyReason;
            return true;
        }
        catch (TimeoutException)
        {
            reason = TooComplexReason;
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            reason = UnreadableReason;
            return false;
        }
    }

    // The fast scanner reads the plain form answers take; whatever it leaves, the XML reader judges, from the start.
    private static bool Parse(string? text, ReadOnlySpan<byte> utf8, bool scan, ref OsmAnswer answer)
    {
        if (scan)
        {
            byte[]? rented = null;
            try
            {
                if (text is null || TryEncode(text, out rented, out utf8))
                {
                    if (OsmAnswerScanner.TryScan(utf8, answer) is { } scanned)
                    {
                        return scanned;
                    }

                    answer.Dispose();
                    answer = new OsmAnswer();
                }
            }
            finally
            {
                if (rented is not null)
                {
                    ArrayPool<byte>.Shared.Return(rented);
                }
            }
        }

        string xml = text ?? Encoding.UTF8.GetString(utf8);

        // Bounded before the XML reader runs: its work on one start tag is not linear in the attributes.
        if (!OsmTagScan.AttributesWithin(xml, MaxAttributesPerTag))
        {
            answer.TooComplex = true;
            return false;
        }

        return OsmAnswerParser.TryParse(xml, answer);
    }

    // The text as UTF-8 in a pooled array; false for text that has no UTF-8 form (a lone surrogate, which the XML
    // reader refuses as it stands).
    private static bool TryEncode(string text, out byte[]? rented, out ReadOnlySpan<byte> utf8)
    {
        rented = null;
        utf8 = default;
        int length;
        try
        {
            length = StrictUtf8.GetByteCount(text);
        }
        catch (EncoderFallbackException)
        {
            return false;
        }

        rented = ArrayPool<byte>.Shared.Rent(length);
        utf8 = rented.AsSpan(0, StrictUtf8.GetBytes(text, rented));
        return true;
    }

    /// <summary>The loot-area flags that a set of tags gives; "access" of "private", "no" or "military" gives none.</summary>
    public static LootAreaFlags ClassifyTags(IReadOnlyDictionary<string, string> tags)
    {
        ArgumentNullException.ThrowIfNull(tags);
        var known = new string?[OsmTagKey.Keys.Length];
        for (var i = 0; i < known.Length; i++)
        {
            known[i] = tags.TryGetValue(OsmTagKey.Keys[i], out var value) ? value ?? "" : null;
        }

        return ClassifyTags(known);
    }

    /// <summary>The classification over the tags in the slots of <see cref="OsmTagKey"/>; null for a missing tag.</summary>
    internal static LootAreaFlags ClassifyTags(ReadOnlySpan<string?> tags)
    {
        if (tags[OsmTagKey.Access] is "private" or "no" or "military")
        {
            return LootAreaFlags.None;
        }

        var flags = tags[OsmTagKey.Landuse] switch
        {
            "forest" => LootAreaFlags.Woodland,
            "industrial" => LootAreaFlags.Industrial,
            "residential" => LootAreaFlags.Residential,
            "retail" => LootAreaFlags.Retail,
            _ => LootAreaFlags.None,
        };
        if (tags[OsmTagKey.Natural] == "wood")
        {
            flags |= LootAreaFlags.Woodland;
        }

        if (tags[OsmTagKey.Leisure] == "park")
        {
            flags |= LootAreaFlags.Park;
        }

        if (tags[OsmTagKey.Industrial] == "sawmill")
        {
            flags |= LootAreaFlags.Timber;
        }

        if (tags[OsmTagKey.Craft] is { } craft && WorkshopCrafts.Contains(craft))
        {
            flags |= LootAreaFlags.Workshop;
        }

        if (!string.IsNullOrEmpty(tags[OsmTagKey.Shop]))
        {
            flags |= LootAreaFlags.Retail;
        }

        flags |= tags[OsmTagKey.Amenity] switch
        {
            "university" or "college" or "school" => LootAreaFlags.Education,
            "hospital" or "clinic" or "pharmacy" => LootAreaFlags.Medical,
            "library" => LootAreaFlags.Library,
            _ => LootAreaFlags.None,
        };
        return flags;
    }

    /// <summary>"osm:" + kind + ":" + id for an id of plain decimal digits above 0; "" otherwise.</summary>
    public static string SourceKey(string kind, string? id)
    {
        if (string.IsNullOrEmpty(id) || id.AsSpan().ContainsAnyExceptInRange('0', '9')
            || !long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value <= 0)
        {
            return "";
        }

        return string.Create(CultureInfo.InvariantCulture, $"osm:{kind}:{value}");
    }

    /// <summary>Both "lat" and "lon" parsed, forming a coordinate that has a region cell.</summary>
    internal static bool TryCoordinate(OsmVertex vertex, out GeoCoordinate coordinate)
    {
        coordinate = new GeoCoordinate(vertex.Latitude, vertex.Longitude);
        return RegionBounds.IsCoordinateValid(coordinate);
    }

    /// <summary>
    /// Appends the "nd" points in order to <paramref name="line"/>, each counted against <see cref="MaxCoordinates"/>;
    /// at least two are needed. On failure the points read so far stay appended.
    /// </summary>
    internal static bool ReadLine(ReadOnlySpan<OsmVertex> vertices, ref int count, OsmBuffer<GeoCoordinate> line)
    {
        foreach (var vertex in vertices)
        {
            count++;
            if (count > MaxCoordinates || !TryCoordinate(vertex, out var point))
            {
                return false;
            }

            line.Add(point);
        }

        return vertices.Length >= 2;
    }

    /// <summary>At least four points, the last exactly the first.</summary>
    public static bool Closed(IReadOnlyList<GeoCoordinate> line) => line.Count >= 4 && Same(line[0], line[^1]);

    private static bool Closed(ReadOnlySpan<GeoCoordinate> line) => line.Length >= 4 && Same(line[0], line[^1]);

    /// <summary>
    /// Joins open segments end to end into closed rings, reversing a segment where it fits backwards. Fails when a ring
    /// cannot be closed; on success every segment was used. The segment list is emptied.
    /// </summary>
    public static bool JoinRings(List<List<GeoCoordinate>> segments, List<List<GeoCoordinate>> rings) =>
        JoinRings(segments, rings, clock: null, readMilliseconds: 0);

    public static bool Same(GeoCoordinate a, GeoCoordinate b) => a.Latitude == b.Latitude && a.Longitude == b.Longitude;

    // Joining searches the remaining segments for every piece, so a relation of many tiny members is checked against
    // the reading time too, not only between elements.
    private static bool JoinRings(List<List<GeoCoordinate>> segments, List<List<GeoCoordinate>> rings, Stopwatch? clock, long readMilliseconds)
    {
        ArgumentNullException.ThrowIfNull(segments);
        ArgumentNullException.ThrowIfNull(rings);
        while (segments.Count > 0)
        {
            var ring = new List<GeoCoordinate>(segments[0]);
            segments.RemoveAt(0);
            if (ring.Count == 0)
            {
                return false;
            }

            while (!Closed(ring))
            {
                if (clock is not null && clock.ElapsedMilliseconds > readMilliseconds)
                {
                    throw new TimeoutException();
                }

                var end = ring[^1];
                var index = segments.FindIndex(s => s.Count > 0 && (Same(s[0], end) || Same(s[^1], end)));
                if (index < 0)
                {
                    return false;
                }

                var next = segments[index];
                segments.RemoveAt(index);
                if (!Same(next[0], end))
                {
                    next.Reverse();
                }

                ring.AddRange(next.Skip(1));
            }

            rings.Add(ring);
        }

        return true;
    }

    /// <summary>
    /// Adds the feature of one flagged element to <paramref name="store"/>. False when its geometry is missing or broken;
    /// true without a feature for elements that are no area (an open line, a relation that is not a multipolygon).
    /// </summary>
    private static bool TryReadFeature(in OsmElement element, OsmAnswer answer, LootAreaFlags flags, ref int count,
        Dictionary<OsmId, LootAreaFlags> claimed, Stopwatch clock, long readMilliseconds, OsmFeatureStore store,
        OsmBuffer<GeoCoordinate> line)
    {
        switch (element.Kind)
        {
            case OsmElementKind.Node:
                if (!TryCoordinate(element.Position, out var point))
                {
                    return false;
                }

                count++;
                store.AddPoint(flags, element, point);
                return true;

            case OsmElementKind.Way:
                var start = store.Points.Count;
                var read = ReadLine(answer.Vertices.Slice(element.Geometry), ref count, store.Points);

                // An open tagged line (a fence, a shop front) is no area; it is skipped without harm.
                if (!read || !Closed(store.Points.Span[start..]))
                {
                    store.Points.Truncate(start);
                    return read;
                }

                store.AddRing(start);
                store.AddArea(flags, element, outerCount: 1, holeCount: 0);
                return true;

            case OsmElementKind.Relation when element.IsMultipolygon:
                var outerSegments = new List<List<GeoCoordinate>>();
                var innerSegments = new List<List<GeoCoordinate>>();
                var members = answer.Members.Slice(element.Members);
                foreach (ref readonly var member in members)
                {
                    if (member.Role == OsmMemberRole.Other)
                    {
                        continue;
                    }

                    line.Truncate(0);
                    if (!member.IsWay || !ReadLine(answer.Vertices.Slice(member.Geometry), ref count, line))
                    {
                        return false;
                    }

                    (member.Role == OsmMemberRole.Inner ? innerSegments : outerSegments).Add([.. line.Span]);
                }

                var outers = new List<List<GeoCoordinate>>();
                var holes = new List<List<GeoCoordinate>>();
                if (!JoinRings(outerSegments, outers, clock, readMilliseconds) || !JoinRings(innerSegments, holes, clock, readMilliseconds)
                    || outers.Count == 0)
                {
                    return false;
                }

                foreach (ref readonly var member in members)
                {
                    if (member.IsWay && !member.Ref.IsEmpty)
                    {
                        claimed[member.Ref] = claimed.GetValueOrDefault(member.Ref) | flags;
                    }
                }

                foreach (var ring in outers)
                {
                    store.AddRing(ring);
                }

                foreach (var ring in holes)
                {
                    store.AddRing(ring);
                }

                store.AddArea(flags, element, outers.Count, holes.Count);
                return true;

            default:
                return true;
        }
    }

    private static string Degrees(double value) => value.ToString("F6", CultureInfo.InvariantCulture);
}
