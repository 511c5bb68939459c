/*
 * Validates and normalises the settings of a tile session once, in the constructor, and is
 * immutable afterwards. The text properties then derive the wire-style values from the stored
 * settings, and CacheVariant joins them into one string. The timeout takes no part in that string,
 * so changing it leaves the variant the same.
 */
using System.Globalization;

namespace DidovavoZE.Maps;

/// <summary>What a tile session asks for: language, region, image format, scale, high DPI, timeout and map type.</summary>
public sealed class GoogleMapTilesOptions
{
    public GoogleMapTilesOptions(
        string language,
        string region,
        MapTileImageFormat imageFormat,
        int scaleFactor,
        bool highDpi,
        int timeoutSeconds,
        GoogleMapTileType mapType)
    {
        if (string.IsNullOrWhiteSpace(language))
        {
            throw new ArgumentException("An IETF language tag is required.", nameof(language));
        }

        // A null region becomes empty and fails the length check below, so it raises the same
        // ArgumentException as a malformed one. Trimming comes first, so " bg " is accepted and
        // stored as BG.
        string trimmedRegion = region?.Trim() ?? string.Empty;
        if (trimmedRegion.Length != 2 || !char.IsLetter(trimmedRegion[0]) || !char.IsLetter(trimmedRegion[1]))
        {
            throw new ArgumentException("A two-letter CLDR region is required.", nameof(region));
        }

        // ImageFormatValue knows just these two formats and would label anything else png.
        if (imageFormat is not (MapTileImageFormat.Png or MapTileImageFormat.Jpeg))
        {
            throw new ArgumentException("Google 2D tiles support JPEG or PNG.", nameof(imageFormat));
        }

        if (scaleFactor is not (1 or 2 or 4))
        {
            throw new ArgumentOutOfRangeException(nameof(scaleFactor), scaleFactor, "The scale factor is 1, 2 or 4.");
        }

        if (timeoutSeconds <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(timeoutSeconds), timeoutSeconds, "The timeout must be positive.");
        }

        // Trimming and upper-casing keep equivalent inputs from producing different CacheVariant
        // strings. The language keeps its letter case, so "en" and "EN" stay distinct.
        Language = language.Trim();
        Region = trimmedRegion.ToUpperInvariant();
        ImageFormat = imageFormat;
        ScaleFactor = scaleFactor;
        HighDpi = highDpi;
        TimeoutSeconds = timeoutSeconds;
        MapType = mapType;
    }

    public string Language { get; }

    public string Region { get; }

    public MapTileImageFormat ImageFormat { get; }

    public int ScaleFactor { get; }

    public bool HighDpi { get; }

    public int TimeoutSeconds { get; }

    public GoogleMapTileType MapType { get; }

    public string ImageFormatValue => ImageFormat == MapTileImageFormat.Jpeg ? "jpeg" : "png";

    /// <summary>
    /// A factor of 2 gives scaleFactor2x.
    /// </summary>
    public string ScaleValue => string.Format(CultureInfo.InvariantCulture, "scaleFactor{0}x", ScaleFactor);

    /// <summary>
    /// The constructor doesn't check the map type, and any value but Roadmap gives satellite here.
    /// </summary>
    public string MapTypeValue => MapType == GoogleMapTileType.Roadmap ? "roadmap" : "satellite";

    /// <summary>Everything that changes a tile's picture, for cache keys: satellite:en:BG:jpeg:scaleFactor1x:False.</summary>
    public string CacheVariant => string.Format(
        CultureInfo.InvariantCulture,
        "{0}:{1}:{2}:{3}:{4}:{5}",
        MapTypeValue,
        Language,
        Region,
        ImageFormatValue,
        ScaleValue,
        HighDpi ? "True" : "False");
}
