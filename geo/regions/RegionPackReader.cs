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
        [NotNullWhen(true)] out RegionPack? pack, out string reason)
    {
        reason = UnreadableReason;
        pack = null;
        if (region is null || !region.IsValid || string.IsNullOrEmpty(xml) || xml.Length > MaxBytes)
        {
            return false;
        }

        var clock = Stopwatch.StartNew();
        using var vertices = new OsmVertexBuffer();
        try
        {
            if (!OsmAnswerParser.TryParse(xml, vertices, out var elements, out var tooManyElements))
            {
                return false;
            }

            if (tooManyElements)
            {
                reason = ElementLimitReason;
                return false;
            }

            var features = new List<RegionFeature>();
            var mapPaths = new List<RegionMapPath>();
            var complete = true;
            var count = 0;
            var claimed = new Dictionary<string, LootAreaFlags>(StringComparer.Ordinal);

            // Relations first, so the flags they claim for their member ways are known when the ways come.
            foreach (var element in elements.Where(e => e.Kind == OsmElementKind.Relation).Concat(elements.Where(e => e.Kind != OsmElementKind.Relation)))
            {
                if (clock.ElapsedMilliseconds > readMilliseconds)
                {
                    reason = TooComplexReason;
                    return false;
                }

                var flags = ClassifyTags(element.Tag);
                if (element.Kind == OsmElementKind.Way && IsRoad(element)
                    && ReadLine(vertices.Slice(element.Geometry), ref count, out var road))
                {
                    mapPaths.Add(new RegionMapPath(road, isRoad: true));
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

                var whole = TryReadFeature(element, vertices, flags, ref count, claimed, clock, readMilliseconds, out var feature);

                // Checked after a failed read too, so an element that alone overruns the limit is reported as such.
                if (count > MaxCoordinates)
                {
                    reason = CoordinateLimitReason;
                    return false;
                }

                complete &= whole;
                if (feature is not null)
                {
                    features.Add(feature);
                }
            }

            if (!complete)
            {
                reason = IncompleteReason;
                return false;
            }

            pack = new RegionPack(region, complete: true, features, mapPaths);
            reason = ReadyReason;
            return true;
        }
        catch (TimeoutException)
        {
            reason = TooComplexReason;
            return false;
        }
        catch (Exception e) when (e is XmlException or InvalidOperationException or ArgumentException or FormatException)
        {
            return false;
        }
    }

    /// <summary>The loot-area flags that a set of tags gives; "access" of "private", "no" or "military" gives none.</summary>
    public static LootAreaFlags ClassifyTags(IReadOnlyDictionary<string, string> tags)
    {
        ArgumentNullException.ThrowIfNull(tags);
        return ClassifyTags(key => tags.TryGetValue(key, out var value) ? value ?? "" : "");
    }

    /// <summary>The classification over a tag lookup that answers "" for a missing tag.</summary>
    private static LootAreaFlags ClassifyTags(Func<string, string> tag)
    {
        if (tag("access") is "private" or "no" or "military")
        {
            return LootAreaFlags.None;
        }

        var flags = tag("landuse") switch
        {
            "forest" => LootAreaFlags.Woodland,
            "industrial" => LootAreaFlags.Industrial,
            "residential" => LootAreaFlags.Residential,
            "retail" => LootAreaFlags.Retail,
            _ => LootAreaFlags.None,
        };
        if (tag("natural") == "wood")
        {
            flags |= LootAreaFlags.Woodland;
        }

        if (tag("leisure") == "park")
        {
            flags |= LootAreaFlags.Park;
        }

        if (tag("industrial") == "sawmill")
        {
            flags |= LootAreaFlags.Timber;
        }

        if (WorkshopCrafts.Contains(tag("craft")))
        {
            flags |= LootAreaFlags.Workshop;
        }

        if (tag("shop").Length > 0)
        {
            flags |= LootAreaFlags.Retail;
        }

        flags |= tag("amenity") switch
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

    /// <summary>The "nd" points in order, each counted against <see cref="MaxCoordinates"/>; at least two are needed.</summary>
    internal static bool ReadLine(ReadOnlySpan<OsmVertex> vertices, ref int count, [NotNullWhen(true)] out GeoCoordinate[]? line)
    {
        line = null;
        var points = new GeoCoordinate[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            count++;
            if (count > MaxCoordinates || !TryCoordinate(vertices[i], out points[i]))
            {
                return false;
            }
        }

        if (points.Length < 2)
        {
            return false;
        }

        line = points;
        return true;
    }

    /// <summary>At least four points, the last exactly the first.</summary>
    public static bool Closed(IReadOnlyList<GeoCoordinate> line) => line.Count >= 4 && Same(line[0], line[^1]);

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

    /// <summary>A way with a "highway" tag that the public may use.</summary>
    private static bool IsRoad(OsmElement way) =>
        way.FindTag("highway") is not null && way.Tag("access") is not ("private" or "no");

    /// <summary>
    /// The feature of one flagged element. False when its geometry is missing or broken; true without a feature for
    /// elements that are no area (an open line, a relation that is not a multipolygon).
    /// </summary>
    private static bool TryReadFeature(OsmElement element, OsmVertexBuffer vertices, LootAreaFlags flags, ref int count,
        Dictionary<string, LootAreaFlags> claimed, Stopwatch clock, long readMilliseconds, out RegionFeature? feature)
    {
        feature = null;
        var kind = element.Kind switch
        {
            OsmElementKind.Node => "node",
            OsmElementKind.Way => "way",
            _ => "relation",
        };
        var sourceKey = SourceKey(kind, element.Id);
        var name = RegionAreaDescription.SanitizeName(element.Tag("name"));
        switch (element.Kind)
        {
            case OsmElementKind.Node:
                if (!TryCoordinate(element.Position, out var point))
                {
                    return false;
                }

                count++;
                feature = new RegionFeature(flags, sourceKey, name, point);
                return true;

            case OsmElementKind.Way:
                if (!ReadLine(vertices.Slice(element.Geometry), ref count, out var line))
                {
                    return false;
                }

                // An open tagged line (a fence, a shop front) is no area; it is skipped without harm.
                feature = Closed(line) ? new RegionFeature(flags, sourceKey, name, [line], []) : null;
                return true;

            case OsmElementKind.Relation when element.Tag("type") == "multipolygon":
                var outerSegments = new List<List<GeoCoordinate>>();
                var innerSegments = new List<List<GeoCoordinate>>();
                foreach (var member in element.Members)
                {
                    if (member.Role is not ("outer" or "inner" or ""))
                    {
                        continue;
                    }

                    if (member.Type != "way" || !ReadLine(vertices.Slice(member.Geometry), ref count, out var segment))
                    {
                        return false;
                    }

                    (member.Role == "inner" ? innerSegments : outerSegments).Add([.. segment]);
                }

                var outers = new List<List<GeoCoordinate>>();
                var holes = new List<List<GeoCoordinate>>();
                if (!JoinRings(outerSegments, outers, clock, readMilliseconds) || !JoinRings(innerSegments, holes, clock, readMilliseconds)
                    || outers.Count == 0)
                {
                    return false;
                }

                foreach (var member in element.Members)
                {
                    if (member.Type == "way" && member.Ref.Length > 0)
                    {
                        claimed[member.Ref] = claimed.GetValueOrDefault(member.Ref) | flags;
                    }
                }

                feature = new RegionFeature(flags, sourceKey, name, [.. outers.Select(ring => ring.ToArray())], [.. holes.Select(ring => ring.ToArray())]);
                return true;

            default:
                return true;
        }
    }

    private static string Degrees(double value) => value.ToString("F6", CultureInfo.InvariantCulture);
}
