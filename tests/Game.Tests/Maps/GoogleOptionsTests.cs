/*
 * Pins how GoogleMapTilesOptions checks and normalises its constructor arguments, and the cache
 * variant text it builds from them.
 */
using DidovavoZE.Maps;

namespace DidovavoZE.Tests.Maps;

public class GoogleOptionsTests
{
    /// <summary>
    /// Each row spoils one argument and keeps the rest valid, so ParamName shows which check fired.
    /// ThrowsAny also admits derived types such as ArgumentOutOfRangeException.
    /// </summary>
    [Theory]
    [InlineData(" ", "BG", MapTileImageFormat.Jpeg, 1, 15, "language")]
    [InlineData("en", "B1", MapTileImageFormat.Jpeg, 1, 15, "region")]
    [InlineData("en", "BGR", MapTileImageFormat.Jpeg, 1, 15, "region")]
    [InlineData("en", "", MapTileImageFormat.Jpeg, 1, 15, "region")]
    [InlineData("en", "BG", MapTileImageFormat.Rgba32, 1, 15, "imageFormat")]
    [InlineData("en", "BG", MapTileImageFormat.Png, 3, 15, "scaleFactor")]
    [InlineData("en", "BG", MapTileImageFormat.Png, 2, 0, "timeoutSeconds")]
    public void Options_refuse_what_a_session_cannot_ask_for(string language, string region, MapTileImageFormat format, int scale, int timeout, string parameter) =>
        Assert.Equal(parameter, Assert.ThrowsAny<ArgumentException>(() => new GoogleMapTilesOptions(language, region, format, scale, false, timeout, GoogleMapTileType.Satellite)).ParamName);

    [Fact]
    public void Options_tidy_their_texts_and_name_every_variant_in_the_cache_key()
    {
        // Trimming and upper-casing happen before the variant is built, so "bg " and "BG" lead to
        // the same cached tiles. The timeout is absent from the variant because it does not change
        // the image.
        var satellite = new GoogleMapTilesOptions(" en-GB ", "bg ", MapTileImageFormat.Jpeg, 1, false, 15, GoogleMapTileType.Satellite);
        var roadmap = new GoogleMapTilesOptions("de", "at", MapTileImageFormat.Png, 4, true, 15, GoogleMapTileType.Roadmap);

        Assert.Equal(("en-GB", "BG"), (satellite.Language, satellite.Region));
        Assert.Equal("satellite:en-GB:BG:jpeg:scaleFactor1x:False", satellite.CacheVariant);
        Assert.Equal("roadmap:de:AT:png:scaleFactor4x:True", roadmap.CacheVariant);
    }
}
