/*
 * Pins how a grid cell becomes an Overpass API request. RegionPackReader.BuildQuery turns a
 * RegionBounds into query text, and OverpassRequest.TryCreate puts that text, percent-encoded,
 * into a URI with the game's headers, from which CreateMessage makes the HTTP message. Nothing is
 * sent, so the strings here are the contract: a deliberate change to the query needs the expected
 * text changed with it.
 */
using DidovavoZE.Location;

namespace DidovavoZE.Tests.Regions;

public class RegionQueryTests
{
    /// <summary>
    /// A cell spans 0.04 degrees of latitude and 0.06 of longitude, so 1067 gives 42.68 to 42.72
    /// and 388 gives 23.28 to 23.34, written south, west, north, east. The is_in point is the
    /// cell's centre; it finds areas that surround the cell with no outline inside the box, and
    /// pivot turns those back into the ways and relations that define them.
    /// </summary>
    [Fact]
    public void The_query_for_the_default_origin_cell_asks_for_its_areas_roads_and_enclosing_areas()
    {
        const string Expected = "[out:xml][timeout:25][maxsize:33554432];("
            + "nwr[landuse~\"^(forest|industrial|residential|retail)$\"](42.680000,23.280000,42.720000,23.340000);"
            + "nwr[natural=wood](42.680000,23.280000,42.720000,23.340000);"
            + "nwr[leisure=park](42.680000,23.280000,42.720000,23.340000);"
            + "nwr[amenity~\"^(school|university|college|library|hospital|clinic|pharmacy)$\"](42.680000,23.280000,42.720000,23.340000);"
            + "nwr[industrial=sawmill](42.680000,23.280000,42.720000,23.340000);"
            + "nwr[craft](42.680000,23.280000,42.720000,23.340000);"
            + "nwr[shop](42.680000,23.280000,42.720000,23.340000);"
            + "way[highway~\"^(motorway|trunk|primary|secondary|tertiary|residential|unclassified)$\"](42.680000,23.280000,42.720000,23.340000);"
            + ")->.near;is_in(42.700000,23.310000)->.containing;( "
            + "area.containing[landuse~\"^(forest|industrial|residential|retail)$\"];"
            + "area.containing[natural=wood];"
            + "area.containing[leisure=park];"
            + "area.containing[amenity~\"^(school|university|college|library|hospital|clinic|pharmacy)$\"];"
            + "area.containing[industrial=sawmill];"
            + "area.containing[craft];"
            + "area.containing[shop];"
            + ")->.areas;(.near;way(pivot.areas);rel(pivot.areas););out geom;";

        Assert.Equal(Expected, RegionPackReader.BuildQuery(new RegionBounds(1067, 388)));
    }

    [Fact]
    public void Cells_at_the_edge_of_the_grid_format_with_signs_and_clamped_edges()
    {
        // South is -2125 * 0.04 = -85 and east is 3000 * 0.06 = 180, the limits of the grid.
        var query = RegionPackReader.BuildQuery(new RegionBounds(-2125, 2999));

        Assert.Contains("(-85.000000,179.940000,-84.960000,180.000000)", query);
        Assert.Contains("is_in(-84.980000,179.970000)", query);
    }

    /// <summary>
    /// The index that would start on the upper limit is already outside: 2125 * 0.04 = 85 and 3000
    /// * 0.06 = 180. On the low side, -2126 is one below the -2125 accepted above.
    /// </summary>
    [Theory]
    [InlineData(2125, 0)]
    [InlineData(-2126, 0)]
    [InlineData(0, 3000)]
    [InlineData(0, -3001)]
    public void An_invalid_region_has_no_query(int latitudeCell, int longitudeCell)
    {
        var error = Assert.Throws<ArgumentException>(() => RegionPackReader.BuildQuery(new RegionBounds(latitudeCell, longitudeCell)));
        Assert.StartsWith("Invalid region", error.Message);
        // Assert.Throws matches the exact type, so an ArgumentNullException would fail here.
        Assert.StartsWith("Invalid region", Assert.Throws<ArgumentException>(() => RegionPackReader.BuildQuery(null!)).Message);
    }

    [Fact]
    public void The_request_carries_the_encoded_query_and_the_game_headers()
    {
        var region = new RegionBounds(1067, 388);
        Assert.True(OverpassRequest.TryCreate("https://overpass.example.org/api/interpreter", region, "0.9.1", "mailto:maker@example.org",
            out var request));

        // AbsoluteUri keeps the percent escapes, which Uri.ToString would partly undo.
        var url = request.Uri.AbsoluteUri;
        Assert.StartsWith("https://overpass.example.org/api/interpreter?data=%5Bout%3Axml%5D%5Btimeout%3A25%5D", url);
        Assert.Equal(RegionPackReader.BuildQuery(region), Uri.UnescapeDataString(url[(url.IndexOf("?data=", StringComparison.Ordinal) + 6)..]));
        // A plus sign is not in this set, so the space in the query must travel as %20;
        // UnescapeDataString would not turn a plus back into a space.
        Assert.Matches("^[A-Za-z0-9%._~-]*$", url[(url.IndexOf("?data=", StringComparison.Ordinal) + 6)..]);
        Assert.Equal("DidovavoZE/0.9.1 (+mailto:maker@example.org)", request.UserAgent);

        using var message = request.CreateMessage();
        Assert.Equal(HttpMethod.Get, message.Method);
        // The header collection holds the product and the bracketed comment as separate values, so
        // they are joined before comparing.
        Assert.Equal("DidovavoZE/0.9.1 (+mailto:maker@example.org)", string.Join(" ", message.Headers.GetValues("User-Agent")));
        Assert.Equal("application/xml, text/xml", string.Join(", ", message.Headers.GetValues("Accept")));
        // This is longer than the 25 seconds the query grants the server, which leaves time for a
        // late answer to arrive.
        Assert.Equal(TimeSpan.FromSeconds(40), OverpassRequest.Timeout);
        Assert.Equal(8_388_608, OverpassRequest.MaxResponseBytes);
    }

    /// <summary>
    /// On Unix .NET parses a path with a leading slash as an absolute file URI, so the scheme has
    /// to be checked as well as absoluteness.
    /// </summary>
    [Theory]
    [InlineData("http://overpass.example.org/api/interpreter")]
    [InlineData("/api/interpreter")]
    [InlineData("ftp://overpass.example.org/")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("https//missing-colon")]
    public void Only_absolute_https_endpoints_are_used(string? endpoint)
    {
        Assert.False(OverpassRequest.TryCreate(endpoint, new RegionBounds(1067, 388), "1", "x", out var request));
        Assert.Null(request);
    }

    [Fact]
    public void Query_encoding_keeps_only_unreserved_ascii()
    {
        // Characters outside ASCII are escaped per UTF-8 byte: é gives two, and the emoji, a
        // surrogate pair in the string, gives four.
        Assert.Equal("az-AZ_09.~%20%22%3B%28%29%5B%5D%7C%5E%24%2C%2B%C3%A9%F0%9F%98%80",
            OverpassRequest.EncodeQuery("az-AZ_09.~ \";()[]|^$,+é😀"));
    }
}
