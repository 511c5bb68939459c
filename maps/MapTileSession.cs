using System.Globalization;

namespace DidovavoZE.Maps;

/// <summary>A tile session: the token every tile and viewport request carries, its expiry and the tiles' size and format.</summary>
public sealed class MapTileSession
{
    public MapTileSession(string token, DateTimeOffset expiresAt, int tileWidth, int tileHeight, MapTileImageFormat imageFormat)
    {
        if (string.IsNullOrWhiteSpace(token))
        {
            throw new ArgumentException("Session token is required.", nameof(token));
        }

        if (tileWidth <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(tileWidth), tileWidth, "The tile width must be positive.");
        }

        if (tileHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(tileHeight), tileHeight, "The tile height must be positive.");
        }

        Token = token;
        ExpiresAt = expiresAt;
        TileWidth = tileWidth;
        TileHeight = tileHeight;
        ImageFormat = imageFormat;
    }

    public string Token { get; }

    public DateTimeOffset ExpiresAt { get; }

    public int TileWidth { get; }

    public int TileHeight { get; }

    public MapTileImageFormat ImageFormat { get; }

    /// <summary>More than the margin is left before the expiry.</summary>
    public bool IsValid(DateTimeOffset now, TimeSpan refreshMargin) => ExpiresAt - now > refreshMargin;

    /// <summary>Never the token.</summary>
    public override string ToString() => "tile session until " + ExpiresAt.ToString("u", CultureInfo.InvariantCulture);
}
