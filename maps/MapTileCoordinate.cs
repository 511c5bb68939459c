/*
 * Names one map tile and refuses positions outside its zoom level's grid when constructed.
 * Equality and hash use zoom, column and row together, so equal coordinates work as one dictionary
 * key.
 */
using System.Globalization;

namespace DidovavoZE.Maps;

/// <summary>One Web Mercator tile: zoom, column (x, west to east) and row (y, north to south).</summary>
public readonly struct MapTileCoordinate : IEquatable<MapTileCoordinate>
{
    public MapTileCoordinate(int zoom, int x, int y)
    {
        // Must run before the shift: C# masks an int shift count to five bits, so zoom 32 would
        // give 1 tile.
        WebMercatorTileMath.ValidateZoom(zoom);
        // The grid doubles per zoom in each direction: zoom 3 gives 8 tiles, so columns and rows
        // run 0 to 7.
        int tileCount = 1 << zoom;
        if (x < 0 || x >= tileCount)
        {
            throw new ArgumentOutOfRangeException(nameof(x), x, "The tile column must lie inside the zoom level's grid.");
        }

        if (y < 0 || y >= tileCount)
        {
            throw new ArgumentOutOfRangeException(nameof(y), y, "The tile row must lie inside the zoom level's grid.");
        }

        Zoom = zoom;
        X = x;
        Y = y;
    }

    public int Zoom { get; }

    public int X { get; }

    public int Y { get; }

    public static bool operator ==(MapTileCoordinate left, MapTileCoordinate right) => left.Equals(right);

    public static bool operator !=(MapTileCoordinate left, MapTileCoordinate right) => !left.Equals(right);

    public bool Equals(MapTileCoordinate other) => Zoom == other.Zoom && X == other.X && Y == other.Y;

    public override bool Equals(object? obj) => obj is MapTileCoordinate other && Equals(other);

    public override int GetHashCode()
    {
        unchecked
        {
            // Unchecked lets large columns wrap around instead of raising an overflow.
            return (((((17 * 31) + Zoom) * 31) + X) * 31) + Y;
        }
    }

    /// <summary>"zoom/x/y", as cache keys and texture names embed it.</summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", Zoom, X, Y);
}
