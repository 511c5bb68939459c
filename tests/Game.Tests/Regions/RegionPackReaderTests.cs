/*
 * Checks how an OpenStreetMap XML answer is read into a region pack, or refused with a reason.
 * Real extracts and small handmade answers go through TryRead, directly or by way of ReadPack, and
 * the tests look at the features, roads and reason that come out. They cover the limits on size,
 * elements, coordinates, attributes and time, and how ways and multipolygons become areas. Helpers
 * for tags, names, ids, ring joining and number parsing are also called on their own, where edge
 * cases are easier to reach.
 */
using System.Text;
using System.Xml.Linq;
using DidovavoZE.Location;
using DidovavoZE.World;
using static DidovavoZE.Tests.Regions.OsmFixtures;

namespace DidovavoZE.Tests.Regions;

public class RegionPackReaderTests
{
    private static readonly RegionBounds Sofia = new(1067, 388);

    /// <summary>
    /// The last three fixtures sit in a folder named "invalid", yet they are readable answers with
    /// nothing to keep, and that makes an empty but complete pack, not a failure.
    /// </summary>
    [Theory]
    [InlineData("overpass/vienna-south-geom.osm", 1, 1)]
    [InlineData("overpass/hydrated-way-geom.osm", 0, 1)]
    [InlineData("overpass/motorway-route-geom.osm", 0, 0)]
    [InlineData("overpass/route-geom.osm", 0, 0)]
    [InlineData("overpass/tokyo-boundary-geom.osm", 0, 0)]
    [InlineData("overpass/zhucheng-boundary-geom-bom.osm", 0, 0)]
    [InlineData("invalid/106-invalid_xml_file.osm", 0, 0)]
    [InlineData("invalid/140-unicode.osm", 0, 0)]
    [InlineData("invalid/141-entities.osm", 0, 0)]
    public void Real_answers_read_into_complete_packs(string fixture, int features, int roads)
    {
        // The extracts come from several places but are all read for the Sofia cell: reading does
        // not drop geometry outside the region, it only records the region given.
        var pack = ReadPack(Read(fixture), Sofia);

        Assert.True(pack.Complete);
        Assert.Same(Sofia, pack.Region);
        Assert.Equal(features, pack.Features.Count);
        Assert.Equal(roads, pack.MapPaths.Count);
        Assert.All(pack.MapPaths, path => Assert.True(path.IsRoad && path.Points.Count >= 2));
    }

    [Fact]
    public void The_forest_of_the_vienna_answer_classifies_as_woodland_and_its_track_is_drawn()
    {
        var inForest = new GeoCoordinate(48.12883, 16.33732);
        // The region is derived from the spot, because Classify reports no area for a spot outside
        // the pack's cell.
        var pack = ReadPack(Read("overpass/vienna-south-geom.osm"), RegionBounds.For(inForest));

        var forest = Assert.Single(pack.Features);
        Assert.Equal("osm:way:826600086", forest.SourceKey);
        Assert.Equal(15, forest.Outers.Single().Count);
        Assert.Equal(LootAreaFlags.Woodland, pack.Classify(inForest));
        Assert.Equal(LootAreaFlags.None, pack.Classify(new GeoCoordinate(48.1250, 16.3300)));
        Assert.Equal([new GeoCoordinate(48.1261387, 16.3362288), new GeoCoordinate(48.1312234, 16.3385904),
            new GeoCoordinate(48.1312791, 16.3386462), new GeoCoordinate(48.1313111, 16.3387121)], pack.MapPaths.Single().Points);
    }

    [Fact]
    public void A_body_decoded_with_its_byte_order_mark_still_reads()
    {
        // Decoding raw bytes with GetString keeps the mark as a first character, which an XML
        // parser given a string rejects before the declaration. The next assertion makes sure the
        // mark is really there to be dealt with.
        var bytes = File.ReadAllBytes(PathOf("overpass/zhucheng-boundary-geom-bom.osm"));
        var text = Encoding.UTF8.GetString(bytes);
        Assert.Equal('\uFEFF', text[0]);

        Assert.True(RegionPackReader.TryRead(text, Sofia, out _, out var reason), reason);
    }

    // Points checked against the extract: a park, two schools' grounds, a hospital, a library and a supermarket.
    [Theory]
    [InlineData(48.201865, 16.334758, LootAreaFlags.Park, "Park", "Märzpark", "osm:way:24867728")]
    [InlineData(48.202442, 16.339175, LootAreaFlags.Education | LootAreaFlags.Residential, "Education area", "BRG 7", "osm:way:161610184")]
    [InlineData(48.200888, 16.335119, LootAreaFlags.Education, "Education area",
        "Berufsschule für Chemie, Grafik und gestaltende Berufe", "osm:way:37337540")]
    [InlineData(48.19775, 16.340374, LootAreaFlags.Medical | LootAreaFlags.Residential, "Medical area",
        "Sozialmedizinisches Zentrum Sophienspital", "osm:way:86273635")]
    [InlineData(48.203139, 16.33722, LootAreaFlags.Library, "Library area", "Hauptbücherei der Stadt Wien", "osm:way:9888241")]
    [InlineData(48.1955847, 16.3410033, LootAreaFlags.Retail | LootAreaFlags.Residential, "Retail area", "Hofer", "osm:node:334128234")]
    public void The_vienna_extract_classifies_known_places(double latitude, double longitude, LootAreaFlags flags, string label,
        string name, string sourceKey)
    {
        // Each place gets the cell that holds it, so a miss cannot come from the cell check.
        var spot = new GeoCoordinate(latitude, longitude);
        var pack = ReadPack(ViennaOverpassAnswer, RegionBounds.For(spot));

        // Classify joins all areas at the spot while Describe names one: BRG 7 stands on
        // residential ground, so both flags appear but the school supplies name, label and key.
        Assert.Equal(flags, pack.Classify(spot));
        Assert.Equal(new RegionAreaDescription(flags, name, label, sourceKey), pack.Describe(spot));
    }

    [Fact]
    public void The_vienna_extract_gives_its_parks_schools_and_shops_as_features()
    {
        var pack = ReadPack(ViennaOverpassAnswer, new RegionBounds(1205, 272));

        Assert.Equal(6, pack.Features.Count(f => f.Area.HasFlag(LootAreaFlags.Park)));
        // A school mapped as a single node becomes a point feature, not only one mapped by its
        // grounds.
        Assert.Contains(pack.Features, f => f.Area == LootAreaFlags.Education && f.Point is not null && f.Name == "Mater Salvatoris");
        Assert.True(pack.Features.Count(f => f.Area == LootAreaFlags.Retail && f.Point is not null) > 50);
        // Elements whose tags match no area kind must leave no feature behind.
        Assert.DoesNotContain(pack.Features, f => f.Area == LootAreaFlags.None);
        Assert.NotEmpty(pack.MapPaths);
    }

    [Fact]
    public void Real_data_that_is_not_a_usable_answer_is_refused_with_its_reason()
    {
        // As saved by the editor: far more elements than an answer for one cell may hold.
        Assert.False(RegionPackReader.TryRead(ViennaJosmExtract, Sofia, out _, out var reason));
        Assert.Equal(RegionPackReader.ElementLimitReason, reason);

        // Two multipolygons lost a member way at the edge of the extract.
        Assert.False(RegionPackReader.TryRead(AsOverpassAnswer(ViennaJosmExtract, keepBrokenRelations: true), Sofia, out _, out reason));
        Assert.Equal(RegionPackReader.IncompleteReason, reason);

        // An answer printed without inline geometry: ways name their nodes only by id.
        Assert.False(RegionPackReader.TryRead(Read("extracts/eppan-overpass-noderef.osm"), Sofia, out _, out reason));
        Assert.Equal(RegionPackReader.IncompleteReason, reason);
    }

    /// <summary>
    /// Unreadable covers text that cannot be taken as an answer at all: broken XML, a wrong root,
    /// entity declarations or a runtime error remark. Incomplete covers well-formed answers in
    /// which an area's geometry is missing or unusable.
    /// </summary>
    [Theory]
    [InlineData("overpass/remark-runtime-error.osm", RegionPackReader.UnreadableReason)]
    [InlineData("overpass/remark-runtime-remark.osm", RegionPackReader.UnreadableReason)]
    [InlineData("invalid/104-empty_file.osm", RegionPackReader.UnreadableReason)]
    [InlineData("invalid/105-incomplete_xml_file.osm", RegionPackReader.UnreadableReason)]
    [InlineData("invalid/107-wrongly_nested_xml_file.osm", RegionPackReader.UnreadableReason)]
    [InlineData("invalid/110-entity_declaration.osm", RegionPackReader.UnreadableReason)]
    [InlineData("invalid/122-no_osm_element.osm", RegionPackReader.UnreadableReason)]
    [InlineData("handmade/billion-laughs.osm", RegionPackReader.UnreadableReason)]
    [InlineData("handmade/external-entity.osm", RegionPackReader.UnreadableReason)]
    [InlineData("handmade/broken-multipolygon.osm", RegionPackReader.IncompleteReason)]
    [InlineData("handmade/missing-nodes.osm", RegionPackReader.IncompleteReason)]
    [InlineData("handmade/non-numeric-coordinates.osm", RegionPackReader.IncompleteReason)]
    public void Bad_answers_are_refused_with_the_reason(string fixture, string expected)
    {
        Assert.False(RegionPackReader.TryRead(Read(fixture), Sofia, out var pack, out var reason));
        // A refusal hands back no partial pack, so a caller cannot install half an answer by
        // mistake.
        Assert.Null(pack);
        Assert.Equal(expected, reason);
    }

    /// <summary>
    /// Even at 0.999, where nearly all elements are present, the closing root tag is lost. The
    /// reader therefore has to reach the proper end before it accepts what it has gathered.
    /// </summary>
    [Theory]
    [InlineData(0.25)]
    [InlineData(0.5)]
    [InlineData(0.999)]
    public void A_truncated_answer_is_refused(double kept)
    {
        var xml = ViennaOverpassAnswer;
        Assert.False(RegionPackReader.TryRead(xml[..(int)(xml.Length * kept)], new RegionBounds(1205, 272), out _, out var reason));
        Assert.Equal(RegionPackReader.UnreadableReason, reason);
    }

    [Fact]
    public void Answers_are_read_up_to_the_size_limit_and_no_further()
    {
        var body = Answer(Node(1, 42.70, 23.30, ("shop", "kiosk")));
        // Blanks inside the root are harmless to XML, so the body grows to exactly the limit
        // without changing its meaning.
        var padded = body.Replace("<osm version=\"0.6\">", "<osm version=\"0.6\">" + new string(' ', RegionPackReader.MaxBytes - body.Length));
        // Replace returns the text unchanged if the root tag is not found, so the length is
        // checked before the limit is tried.
        Assert.Equal(RegionPackReader.MaxBytes, padded.Length);

        Assert.True(RegionPackReader.TryRead(padded, Sofia, out _, out var reason), reason);
        // A blank after the closing root tag is still legal XML, which leaves the size as the only
        // ground for refusal.
        Assert.False(RegionPackReader.TryRead(padded + " ", Sofia, out _, out reason));
        Assert.Equal(RegionPackReader.UnreadableReason, reason);
    }

    [Fact]
    public void Answers_are_read_up_to_the_element_limit_and_no_further()
    {
        // One kiosk plus count - 1 empty elements gives count elements below the root. The kiosk's
        // own tag element and the root must stay uncounted, or the answer at the limit would
        // already be refused.
        string WithElements(int count) => Answer([Node(1, 42.70, 23.30, ("shop", "kiosk")), .. Enumerable.Repeat("<bounds/>", count - 1)]);

        Assert.True(RegionPackReader.TryRead(WithElements(RegionPackReader.MaxElements), Sofia, out _, out var reason), reason);
        Assert.False(RegionPackReader.TryRead(WithElements(RegionPackReader.MaxElements + 1), Sofia, out _, out reason));
        Assert.Equal(RegionPackReader.ElementLimitReason, reason);
    }

    [Fact]
    public void Geometry_is_read_up_to_the_coordinate_limit_and_no_further()
    {
        string ParkOf(int points)
        {
            // Places points - 1 vertices on a circle and then repeats the first: 5 points are four
            // corners and the first again. The stored value is reused because computing the full
            // turn anew could differ in the last digit, and a ring closes only on exactly equal
            // points.
            var ring = Enumerable.Range(0, points - 1)
                .Select(i => (42.69 + 0.02 * Math.Sin(i * 2 * Math.PI / (points - 1)), 23.31 + 0.02 * Math.Cos(i * 2 * Math.PI / (points - 1))))
                .ToList();
            return Answer(Way(1, ring.Append(ring[0]), ("leisure", "park")));
        }

        var pack = ReadPack(ParkOf(RegionPackReader.MaxCoordinates), Sofia);
        // All points must survive, so a ring at the limit is neither thinned nor cut short.
        Assert.Equal(RegionPackReader.MaxCoordinates, pack.Features.Single().Outers.Single().Count);

        Assert.False(RegionPackReader.TryRead(ParkOf(RegionPackReader.MaxCoordinates + 1), Sofia, out _, out var reason));
        Assert.Equal(RegionPackReader.CoordinateLimitReason, reason);
    }

    /// <summary>
    /// A budget of -1 is spent before reading starts, so the result does not depend on the speed of
    /// the machine. The same fixture reads well under the normal budget.
    /// </summary>
    [Fact]
    public void Reading_past_the_time_limit_is_refused_as_too_complex()
    {
        Assert.False(RegionPackReader.TryRead(Read("overpass/vienna-south-geom.osm"), Sofia, readMilliseconds: -1, out _, out var reason));
        Assert.Equal(RegionPackReader.TooComplexReason, reason);
    }

    /// <summary>
    /// Numbers the attribute names, a0, a1 and so on, because XML forbids the same name twice in
    /// one tag and the parser would refuse the answer for that instead.
    /// </summary>
    private static string Attributes(int count, string value = "1") =>
        string.Concat(Enumerable.Range(0, count).Select(i => $" a{i}=\"{value}\""));

    /// <summary>A kiosk node carrying id, lat, lon and <paramref name="extra"/> more attributes.</summary>
    private static string KioskWith(string extra) =>
        $"<node id=\"1\" lat=\"42.7\" lon=\"23.3\"{extra}>{Tags(("shop", "kiosk"))}</node>";

    /// <summary>
    /// The kiosk has three attributes of its own, so MaxAttributesPerTag - 3 more reach the limit
    /// exactly and - 2 exceed it by one. Signs inside quoted values must neither add to the count
    /// nor end the tag, since a raw &gt; is legal there. Comments, character data and processing
    /// instructions hold 500 attribute-like texts that must be passed over, yet counting has to
    /// resume after them, as the last row shows.
    /// </summary>
    public static TheoryData<string, string, bool> TagShapes => new()
    {
        { "the most attributes a tag may carry", Answer(KioskWith(Attributes(RegionPackReader.MaxAttributesPerTag - 3))), true },
        { "one attribute more", Answer(KioskWith(Attributes(RegionPackReader.MaxAttributesPerTag - 2))), false },
        { "= and > inside values count for nothing", Answer(KioskWith(Attributes(3, string.Concat(Enumerable.Repeat("a=b>", 400))))), true },
        { "> inside values does not end the tag", Answer(KioskWith(Attributes(RegionPackReader.MaxAttributesPerTag, "&gt;>"))), false },
        { "single quotes", Answer(KioskWith(Attributes(RegionPackReader.MaxAttributesPerTag).Replace('"', '\''))), false },
        { "a comment", Answer("<!-- <node" + Attributes(500) + "> -->", KioskWith("")), true },
        { "character data", "<osm><![CDATA[<node" + Attributes(500) + ">]]>" + KioskWith("") + "</osm>", true },
        { "a processing instruction", Answer("<?note" + Attributes(500) + "?>", KioskWith("")), true },
        { "a tag after the skipped parts", Answer("<!-- x -->", "<?y?>", KioskWith(Attributes(500))), false },
    };

    [Theory]
    [MemberData(nameof(TagShapes))]
    public void A_start_tag_with_more_attributes_than_a_real_element_has_is_too_complex(string shape, string xml, bool reads)
    {
        // The shape only labels a failure, so that the row can be found.
        Assert.True(reads == RegionPackReader.TryRead(xml, Sofia, out _, out var reason), shape + ": " + reason);
        // The reason is also set on success, to the ready reason, so callers get a value either
        // way.
        Assert.Equal(reads ? RegionPackReader.ReadyReason : RegionPackReader.TooComplexReason, reason);
    }

    [Fact]
    public void One_start_tag_of_many_attributes_is_refused_before_the_xml_reader_whatever_the_reading_clock()
    {
        // The reader's own work on such a tag grows faster than the attributes, inside one read the clock cannot stop.
        var xml = Answer(KioskWith(Attributes(200_000)));
        // About 2.3 million characters, still below the size limit, so the refusal cannot come
        // from there.
        Assert.True(xml.Length < RegionPackReader.MaxBytes);

        // With a practically endless time budget, only a check made before parsing can refuse this
        // answer.
        Assert.False(RegionPackReader.TryRead(xml, Sofia, readMilliseconds: long.MaxValue, out _, out var reason));
        Assert.Equal(RegionPackReader.TooComplexReason, reason);
    }

    /// <summary>
    /// The first three calls use an answer that reads elsewhere, so the region alone is at fault:
    /// null, or a cell with one index out of range while the other is 0. A null or empty answer is
    /// refused by returning false, not by throwing.
    /// </summary>
    [Fact]
    public void An_invalid_region_or_an_empty_answer_is_refused()
    {
        var xml = Read("overpass/vienna-south-geom.osm");
        Assert.False(RegionPackReader.TryRead(xml, null, out _, out var reason));
        Assert.Equal(RegionPackReader.UnreadableReason, reason);
        Assert.False(RegionPackReader.TryRead(xml, new RegionBounds(2125, 0), out _, out _));
        Assert.False(RegionPackReader.TryRead(xml, new RegionBounds(0, -3001), out _, out _));
        Assert.False(RegionPackReader.TryRead("", Sofia, out _, out _));
        Assert.False(RegionPackReader.TryRead(null, Sofia, out _, out _));
    }

    /// <summary>
    /// Shared by a way and by the relation that lists it as a member, so both describe exactly the
    /// same ground.
    /// </summary>
    private static readonly (double, double)[] ParkSquare = [.. Square(42.700, 23.300, 0.002, 0.002)];

    /// <summary>
    /// The way and the relation cover the same ground with the same kind, so keeping both would
    /// store one park twice; the relation is the one that stays.
    /// </summary>
    [Fact]
    public void A_way_claimed_by_a_multipolygon_of_the_same_kind_gives_no_feature_of_its_own()
    {
        var pack = ReadPack(Answer(
            Way(5, ParkSquare, ("leisure", "park"), ("name", "Way Park")),
            Multipolygon(9, [Member(5, "outer", ParkSquare)], ("leisure", "park"), ("name", "Relation Park"))), Sofia);

        var park = Assert.Single(pack.Features);
        Assert.Equal("osm:relation:9", park.SourceKey);
        Assert.Equal("Relation Park", park.Name);
    }

    /// <summary>
    /// The relation accounts for Woodland only. That flag is taken from the way, which had Park and
    /// Woodland, and Park remains as a feature of its own after the relation's.
    /// </summary>
    [Fact]
    public void A_way_claimed_by_a_multipolygon_of_another_kind_keeps_its_own_flags()
    {
        var pack = ReadPack(Answer(
            Way(5, ParkSquare, ("leisure", "park"), ("landuse", "forest")),
            Multipolygon(9, [Member(5, "outer", ParkSquare)], ("natural", "wood"))), Sofia);

        Assert.Equal(2, pack.Features.Count);
        Assert.Equal(LootAreaFlags.Woodland, pack.Features[0].Area);
        Assert.Equal(("osm:way:5", LootAreaFlags.Park), (pack.Features[1].SourceKey, pack.Features[1].Area));
    }

    /// <summary>
    /// The claim compares id and ref as written, so "007" and "7" do not match even though both
    /// name way 7, and the way then keeps its own feature. The source key is built from the number,
    /// hence "osm:way:7" for either spelling.
    /// </summary>
    [Theory]
    [InlineData("007", "007", 1)]
    [InlineData("007", "7", 2)]
    [InlineData("7", "007", 2)]
    [InlineData("7", "7", 1)]
    public void A_multipolygon_claims_a_way_whose_id_is_written_as_its_member_ref(string wayId, string memberRef, int features)
    {
        var pack = ReadPack(Answer(
            $"<way id=\"{wayId}\">{Nds(ParkSquare)}{Tags(("leisure", "park"))}</way>",
            $"<relation id=\"9\"><member type=\"way\" ref=\"{memberRef}\" role=\"outer\">{Nds(ParkSquare)}</member>"
                + $"{Tags(("leisure", "park"), ("type", "multipolygon"))}</relation>"), Sofia);

        Assert.Equal(features, pack.Features.Count);
        // Skips the relation's feature; when the way was claimed nothing is left and the check
        // holds trivially.
        Assert.All(pack.Features.Skip(1), way => Assert.Equal("osm:way:7", way.SourceKey));
    }

    [Fact]
    public void Multipolygon_members_join_into_rings_even_when_one_runs_backwards()
    {
        (double, double)[] south = [(42.70, 23.30), (42.70, 23.31), (42.71, 23.31)];
        (double, double)[] northBackwards = [(42.70, 23.30), (42.71, 23.30), (42.71, 23.31)];
        // Both outer members start at the south-west corner and end at the north-east one, so they
        // join only if the second is turned round. Two runs of three points sharing one joint give
        // five points, the last equal to the first. The node member with the role "label" has no
        // part in the rings and must do no harm.
        var pack = ReadPack(Answer(Multipolygon(9,
        [
            Member(1, "outer", south), Member(2, "outer", northBackwards),
            Member(3, "inner", Square(42.704, 23.304, 0.002, 0.002)),
            "<member type=\"node\" ref=\"4\" role=\"label\" lat=\"42.705\" lon=\"23.305\"/>",
        ], ("landuse", "residential"))), Sofia);

        var area = Assert.Single(pack.Features);
        var ring = Assert.Single(area.Outers);
        Assert.Equal(5, ring.Count);
        Assert.True(RegionPackReader.Closed(ring));
        Assert.Single(area.Holes);
        Assert.Equal(LootAreaFlags.Residential, pack.Classify(new GeoCoordinate(42.702, 23.302)));
        // This spot lies in the inner member, 42.704 to 42.706, so the hole has to survive the
        // joining.
        Assert.Equal(LootAreaFlags.None, pack.Classify(new GeoCoordinate(42.705, 23.305)));
    }

    /// <summary>
    /// A node in the outer role, a way of one point and a way with a latitude of 91 cannot form a
    /// ring. The last two have an empty or absent role, which still counts as part of the area. The
    /// whole answer is refused even though member 1 alone closes a ring, as an outline with a part
    /// left out would be wrong.
    /// </summary>
    [Theory]
    [InlineData("<member type=\"node\" ref=\"3\" role=\"outer\" lat=\"42.7\" lon=\"23.3\"/>")]
    [InlineData("<member type=\"way\" ref=\"3\" role=\"\"><nd lat=\"42.7\" lon=\"23.3\"/></member>")]
    [InlineData("<member type=\"way\" ref=\"3\"><nd lat=\"42.7\" lon=\"23.3\"/><nd lat=\"91\" lon=\"23.3\"/></member>")]
    public void A_multipolygon_with_an_unusable_area_member_makes_the_answer_incomplete(string badMember)
    {
        var xml = Answer(Multipolygon(9, [Member(1, "outer", ParkSquare), badMember], ("leisure", "park")));

        Assert.False(RegionPackReader.TryRead(xml, Sofia, out _, out var reason));
        Assert.Equal(RegionPackReader.IncompleteReason, reason);
    }

    /// <summary>
    /// None of these makes an area: an open way, a relation that is no multipolygon, two places
    /// closed to the public, a bench, and a node with a blank key. That node also lacks
    /// coordinates, which does not matter because its tags give it no kind.
    /// </summary>
    [Fact]
    public void Elements_that_are_no_area_are_skipped_without_harm()
    {
        var pack = ReadPack(Answer(
            Way(1, [(42.70, 23.30), (42.71, 23.30), (42.71, 23.31)], ("leisure", "park")),
            $"<relation id=\"2\">{Member(3, "outer", ParkSquare)}{Tags(("amenity", "school"), ("type", "site"))}</relation>",
            Way(4, ParkSquare, ("leisure", "park"), ("access", "private")),
            Node(5, 42.70, 23.30, ("shop", "kiosk"), ("access", "no")),
            Node(6, 42.70, 23.30, ("amenity", "bench")),
            "<node id=\"7\"><tag k=\"\" v=\"x\"/></node>",
            "<note>The data included in this document is from www.openstreetmap.org.</note>"), Sofia);

        Assert.Empty(pack.Features);
    }

    /// <summary>
    /// Here the shop tag makes the node a feature, so a bad coordinate counts against the answer.
    /// The bounds themselves are refused too: -85 and 180 fail, not only the values beyond them.
    /// </summary>
    [Theory]
    [InlineData("91", "23.3")]
    [InlineData("-85", "23.3")]
    [InlineData("42.7", "180")]
    [InlineData("NaN", "23.3")]
    [InlineData("42.7", "")]
    public void A_feature_with_an_unusable_coordinate_makes_the_answer_incomplete(string lat, string lon)
    {
        var xml = Answer($"<node id=\"1\" lat=\"{lat}\" lon=\"{lon}\">{Tags(("shop", "kiosk"))}</node>");

        Assert.False(RegionPackReader.TryRead(xml, Sofia, out _, out var reason));
        Assert.Equal(RegionPackReader.IncompleteReason, reason);
    }

    /// <summary>
    /// Coordinates are read more freely than ids, where a leading blank or plus sign yields no
    /// source key. " 4.27e1 " must give exactly the same double as 42.7.
    /// </summary>
    [Fact]
    public void Coordinates_take_white_space_signs_and_exponents()
    {
        var pack = ReadPack(Answer(
            $"<node id=\"1\" lat=\" 4.27e1 \" lon=\"+23.3\">{Tags(("shop", "kiosk"))}</node>",
            $"<node id=\"2\" lat=\"-33.9\" lon=\"-70.6\">{Tags(("shop", "kiosk"))}</node>"), Sofia);

        Assert.Equal(new GeoCoordinate(42.7, 23.3), pack.Features[0].Point);
        Assert.Equal(new GeoCoordinate(-33.9, -70.6), pack.Features[1].Point);
    }

    /// <summary>
    /// Null stands for a way with no access tag at all, which is drawn; "destination" restricts use
    /// but does not close the road.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("destination", true)]
    [InlineData("private", false)]
    [InlineData("no", false)]
    public void Highways_are_drawn_unless_closed_to_the_public(string? access, bool drawn)
    {
        (string, string)[] tags = access is null ? [("highway", "service")] : [("highway", "service"), ("access", access)];
        var pack = ReadPack(Answer(Way(1, [(42.70, 23.30), (42.71, 23.31)], tags)), Sofia);

        Assert.Equal(drawn ? 1 : 0, pack.MapPaths.Count);
    }

    /// <summary>
    /// The second point has only a ref and no position. Roads are just drawn, so the way is dropped
    /// whole and the rest of the answer stands, while a broken area makes the answer incomplete.
    /// </summary>
    [Fact]
    public void A_road_with_a_broken_point_is_left_off_the_map_without_failing()
    {
        var pack = ReadPack(Answer("<way id=\"1\"><nd lat=\"42.7\" lon=\"23.3\"/><nd ref=\"2\"/>" + Tags(("highway", "primary")) + "</way>"), Sofia);

        Assert.Empty(pack.MapPaths);
    }

    /// <summary>
    /// The second shop value is empty and replaces "kiosk", so Retail disappears and only the
    /// school is left. The id -5 costs the feature its source key but not its place in the pack.
    /// </summary>
    [Fact]
    public void A_later_duplicate_tag_wins_and_odd_ids_give_no_source_key()
    {
        var pack = ReadPack(Answer(
            $"<node id=\"-5\" lat=\"42.7\" lon=\"23.3\">{Tags(("shop", "kiosk"), ("shop", ""), ("amenity", "school"))}</node>"), Sofia);

        var school = Assert.Single(pack.Features);
        Assert.Equal(LootAreaFlags.Education, school.Area);
        Assert.Equal("", school.SourceKey);
    }

    /// <summary>
    /// IsClean lets Name take a shortcut, so it may be too strict but never too lenient. "Cafe 😀"
    /// is reported as not clean although the sanitiser leaves it unchanged, which costs only the
    /// longer route. The two runs of letters are 60 and 61 long, either side of the limit.
    /// </summary>
    [Theory]
    [InlineData("Borisova gradina", true)]
    [InlineData("Участък 7 · улица Граф Игнатиев", true)]
    [InlineData("St. Mary's (old) - 2", true)]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", true)]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", false)]
    [InlineData(" Park", false)]
    [InlineData("Park ", false)]
    [InlineData("Two  blanks", false)]
    [InlineData("No\u00A0break", false)]
    [InlineData("Line\nbreak\ttab", false)]
    [InlineData("Fish & Chips", false)]
    [InlineData("<b>Bold</b>", false)]
    [InlineData("a > b", false)]
    [InlineData("Zero\u200Bwidth", false)]
    [InlineData("Cafe 😀", false)]
    public void Names_that_need_no_sanitising_are_kept_as_the_sanitiser_would_keep_them(string raw, bool clean)
    {
        Assert.Equal(clean, OsmFeatureStore.IsClean(raw));
        // Whichever route Name takes, its result has to match the full sanitiser's.
        Assert.Equal(RegionAreaDescription.SanitizeName(raw), OsmFeatureStore.Name(raw));
    }

    /// <summary>
    /// Only ASCII digits forming a number from 1 to the largest signed 64-bit value are taken, and
    /// leading zeros fall away. The row one above that value must give an empty key, not wrap
    /// round. The Arabic digit is there because general digit tests accept it.
    /// </summary>
    [Theory]
    [InlineData("node", "42", "osm:node:42")]
    [InlineData("way", "007", "osm:way:7")]
    [InlineData("relation", "9223372036854775807", "osm:relation:9223372036854775807")]
    [InlineData("way", "9223372036854775808", "")]
    [InlineData("way", "0", "")]
    [InlineData("way", "-1", "")]
    [InlineData("way", "+1", "")]
    [InlineData("way", " 1", "")]
    [InlineData("way", "1.0", "")]
    [InlineData("way", "١", "")]
    [InlineData("way", "", "")]
    [InlineData("way", null, "")]
    public void Source_keys_need_a_plain_positive_id(string kind, string? id, string expected) =>
        Assert.Equal(expected, RegionPackReader.SourceKey(kind, id));

    /// <summary>
    /// Keys and values are matched with their case, and several tags add up to several flags. An
    /// empty shop value does not count, while "yes", "kiosk" and "books" do. A private or military
    /// access cancels the area whatever its other tags say; "customers" does not.
    /// </summary>
    [Theory]
    [InlineData("landuse=forest", LootAreaFlags.Woodland)]
    [InlineData("landuse=industrial", LootAreaFlags.Industrial)]
    [InlineData("landuse=residential", LootAreaFlags.Residential)]
    [InlineData("landuse=retail", LootAreaFlags.Retail)]
    [InlineData("landuse=farmland", LootAreaFlags.None)]
    [InlineData("natural=wood", LootAreaFlags.Woodland)]
    [InlineData("leisure=park", LootAreaFlags.Park)]
    [InlineData("industrial=sawmill", LootAreaFlags.Timber)]
    [InlineData("craft=carpenter", LootAreaFlags.Workshop)]
    [InlineData("craft=electronics_repair", LootAreaFlags.Workshop)]
    [InlineData("craft=brewery", LootAreaFlags.None)]
    [InlineData("shop=yes", LootAreaFlags.Retail)]
    [InlineData("shop=", LootAreaFlags.None)]
    [InlineData("amenity=college", LootAreaFlags.Education)]
    [InlineData("amenity=clinic", LootAreaFlags.Medical)]
    [InlineData("amenity=library", LootAreaFlags.Library)]
    [InlineData("amenity=doctors", LootAreaFlags.None)]
    [InlineData("Leisure=Park", LootAreaFlags.None)]
    [InlineData("leisure=park;amenity=school;shop=books", LootAreaFlags.Park | LootAreaFlags.Education | LootAreaFlags.Retail)]
    [InlineData("landuse=forest;natural=wood", LootAreaFlags.Woodland)]
    [InlineData("leisure=park;access=private", LootAreaFlags.None)]
    [InlineData("shop=kiosk;access=military", LootAreaFlags.None)]
    [InlineData("shop=kiosk;access=customers", LootAreaFlags.Retail)]
    public void Tags_classify_into_loot_area_flags(string tags, LootAreaFlags expected)
    {
        // "shop=" splits into the key and an empty value. A key may appear only once per row,
        // because ToDictionary throws on a repeated one.
        var map = tags.Split(';').Select(t => t.Split('=')).ToDictionary(kv => kv[0], kv => kv[1]);

        Assert.Equal(expected, RegionPackReader.ClassifyTags(map));
    }

    [Theory]
    [InlineData("overpass/tokyo-boundary-geom.osm")]
    [InlineData("overpass/zhucheng-boundary-geom-bom.osm")]
    public void Real_boundary_members_join_into_closed_rings(string fixture)
    {
        var relation = XDocument.Parse(Read(fixture)).Root!.Element("relation")!;
        var outers = relation.Elements("member").Where(m => (string?)m.Attribute("role") == "outer")
            .Select(m => m.Elements("nd").Select(nd => new GeoCoordinate((double)nd.Attribute("lat")!, (double)nd.Attribute("lon")!)).ToList())
            .ToList();
        // Taken before joining, because JoinRings empties the list of members as it uses them up.
        var memberCount = outers.Count;
        var rings = new List<List<GeoCoordinate>>();

        Assert.True(RegionPackReader.JoinRings(outers, rings));
        Assert.Empty(outers);
        Assert.NotEmpty(rings);
        // Each ring uses up at least one member, so there can never be more rings than members.
        Assert.True(rings.Count <= memberCount);
        Assert.All(rings, ring => Assert.True(RegionPackReader.Closed(ring)));
    }

    [Fact]
    public void Ring_joining_fails_on_a_gap_and_lines_are_closed_only_with_four_points()
    {
        var a = new GeoCoordinate(1, 1);
        var b = new GeoCoordinate(1, 2);
        var c = new GeoCoordinate(2, 2);
        var rings = new List<List<GeoCoordinate>>();

        // The two lines join at a into c, a, b, and nothing leads from b back to c, so the ring
        // stays open.
        Assert.False(RegionPackReader.JoinRings([[a, b], [c, a]], rings));
        // From a, b the line c, b is turned round to reach c, then a, c is turned round to come
        // home. The list of rings is the one used in the failed call, and the single ring found
        // next shows that nothing was left over from it.
        Assert.True(RegionPackReader.JoinRings([[a, b], [a, c], [c, b]], rings));
        Assert.Equal([a, b, c, a], rings.Single());
        // Going out and back over three points returns to the start but encloses nothing, so four
        // are required. The check after it shows that ends 1e-10 degrees apart do not count as
        // closed.
        Assert.False(RegionPackReader.Closed([a, b, a]));
        Assert.False(RegionPackReader.Closed([a, b, c, new GeoCoordinate(1, 1.0000000001)]));
        // Zero and negative zero differ in their bits but are the same place, so points are
        // compared as numbers.
        Assert.True(RegionPackReader.Same(new GeoCoordinate(0.0, 1), new GeoCoordinate(-0.0, 1)));
    }

    /// <summary>
    /// Apart from the declaration this is a good answer with one kiosk, so the DOCTYPE alone causes
    /// the refusal.
    /// </summary>
    [Fact]
    public void A_document_type_definition_is_refused_even_without_entities()
    {
        var xml = "<?xml version=\"1.0\"?><!DOCTYPE osm SYSTEM \"http://example.org/osm.dtd\">"
            + "<osm version=\"0.6\"><node id=\"1\" lat=\"42.7\" lon=\"23.3\"><tag k=\"shop\" v=\"kiosk\"/></node></osm>";

        Assert.False(RegionPackReader.TryRead(xml, Sofia, out _, out var reason));
        Assert.Equal(RegionPackReader.UnreadableReason, reason);
    }

    /// <summary>
    /// The parser is held to double.TryParse with the invariant culture, with NaN standing for text
    /// that does not parse. The written samples cover signs, bare points, exponents, blanks and a
    /// comma, which is no decimal point here.
    /// </summary>
    [Fact]
    public void Coordinates_parse_exactly_as_the_invariant_number_parser_does()
    {
        // A fixed seed keeps the 20,000 made-up numbers the same on each run.
        var random = new Random(4242);
        var samples = new List<string> { "0", "-0", "5.", ".5", "-.5", "00042.6977000", "179.9999999", "-84.99999999999999", "123456789012345",
            "1234567890123456", "0.000000000000000000001", "1e5", " 1", "1 ", "+1", "1,5", "", "-", ".", "--1", "1.2.3", "NaN", "Infinity", "0x10" };
        for (var i = 0; i < 20_000; i++)
        {
            var digits = random.Next(1, 17);
            // The place may equal the digit count, which no index reaches, so some numbers have no
            // point. With 3 digits and place 1 the text looks like 4.27, with place 0 like .427.
            var point = random.Next(0, digits + 1);
            var text = string.Concat(Enumerable.Range(0, digits).Select(d => (d == point ? "." : "") + (char)('0' + random.Next(10))));
            samples.Add(random.Next(2) == 0 ? "-" + text : text);
        }

        foreach (var text in samples)
        {
            var expected = double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture,
                out var value) ? value : double.NaN;
            // Equals is used because it treats NaN as equal to NaN, which == does not, and
            // rejected texts are compared as NaN.
            Assert.True(expected.Equals(OsmNumber.Parse(text)), $"\"{text}\": {expected:R} but {OsmNumber.Parse(text):R}");
        }
    }
}
