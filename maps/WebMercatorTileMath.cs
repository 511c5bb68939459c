/*
 * Converts geographic coordinates to tile indices and world pixels, turns tile edges back into
 * degrees, and lays out the tiles around a centre. BuildGrid ties this together: it finds the
 * centre tile with ToTileCoordinate, picks the first row and column, fills the slots and gets the
 * box from BuildGridBounds. Columns are carried as raw, possibly negative numbers until
 * PositiveModulo wraps them, while rows are clamped. The class holds no state.
 */
using System.Globalization;
using DidovavoZE.Location;

namespace DidovavoZE.Maps;

/// <summary>
/// Web Mercator tiles: n = 2^zoom tiles per axis, latitudes clamped to ±<see cref="MaximumLatitude"/>,
/// longitudes wrapped into [−180, 180). Rows never wrap; columns wrap across the antimeridian.
/// </summary>
public static class WebMercatorTileMath
{
    public const int MinimumZoom = 0;
    public const int MaximumZoom = 22;
    public const double MaximumLatitude = 85.0511287798066;

    public static void ValidateZoom(int zoom)
    {
        // Limiting zoom to 0 to 22 keeps 1 << zoom a positive int, at most 4,194,304, which the
        // tile formulas rely on.
        if (zoom < MinimumZoom || zoom > MaximumZoom)
        {
            throw new ArgumentOutOfRangeException(
                nameof(zoom),
                zoom,
                string.Format(CultureInfo.InvariantCulture, "Web Mercator zoom must be between {0} and {1}.", MinimumZoom, MaximumZoom));
        }
    }

    /// <summary>Refuses only non-finite values; finite ones out of range are clamped or wrapped later.</summary>
    public static void ValidateCoordinate(GeoCoordinate coordinate)
    {
        // NaN would pass through Math.Clamp unchanged and reach a cast to int, so it has to stop
        // here.
        if (!double.IsFinite(coordinate.Latitude) || !double.IsFinite(coordinate.Longitude))
        {
            throw new ArgumentOutOfRangeException(nameof(coordinate), coordinate, "Latitude and longitude must be finite.");
        }
    }

    /// <summary>The longitude in [−180, 180); +180 becomes −180.</summary>
    public static double NormalizeLongitude(double longitude)
    {
        if (!double.IsFinite(longitude))
        {
            throw new ArgumentOutOfRangeException(nameof(longitude), longitude, "Longitude must be finite.");
        }

        // A C# remainder keeps the sign of the dividend, hence the extra turn below: 190 gives 10
        // and then −170, while −190 gives −10, then 350 and 170.
        double a = (longitude + 180d) % 360d;
        if (a < 0d)
        {
            a += 360d;
        }

        // A tiny negative remainder plus 360 rounds to 360, which would give +180.
        if (a >= 360d)
        {
            a -= 360d;
        }

        return a - 180d;
    }

    public static MapTileCoordinate ToTileCoordinate(GeoCoordinate coordinate, int zoom)
    {
        ValidateZoom(zoom);
        ValidateCoordinate(coordinate);
        int n = 1 << zoom;
        double longitude = NormalizeLongitude(coordinate.Longitude);
        int x = Math.Clamp((int)Math.Floor((longitude + 180d) / 360d * n), 0, n - 1);
        // Row 0 is the northernmost. At the southern limit the fraction is about 1 and the floor
        // could give n, one past the last row, so the clamp pulls it back. At zoom 1, latitude 0
        // gives 0.5 · 2 = row 1.
        int y = Math.Clamp((int)Math.Floor((1d - (MercatorY(coordinate.Latitude) / Math.PI)) * 0.5 * n), 0, n - 1);
        return new MapTileCoordinate(zoom, x, y);
    }

    public static WorldPixelPoint ToWorldPixel(GeoCoordinate coordinate, int zoom, int tileSizePixels)
    {
        ValidateZoom(zoom);
        ValidateCoordinate(coordinate);
        if (tileSizePixels <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(tileSizePixels), tileSizePixels, "The tile size must be positive.");
        }

        // The cast comes before the product because an int would overflow for large tiles: 512 ·
        // 2^22 is 2^31.
        double worldSize = (double)tileSizePixels * (1 << zoom);
        double longitude = NormalizeLongitude(coordinate.Longitude);
        return new WorldPixelPoint(
            worldSize * (longitude + 180d) / 360d,
            worldSize * (1d - (MercatorY(coordinate.Latitude) / Math.PI)) * 0.5);
    }

    /// <summary>
    /// The east edge of the last column comes out as +180, not −180, because X + 1 is not wrapped.
    /// </summary>
    public static GeoBounds GetTileBounds(MapTileCoordinate coordinate)
    {
        int n = 1 << coordinate.Zoom;
        return new GeoBounds(
            TileEdgeLatitude(coordinate.Y, n),
            TileEdgeLatitude(coordinate.Y + 1, n),
            TileEdgeLongitude(coordinate.X + 1, n),
            TileEdgeLongitude(coordinate.X, n));
    }

    public static MapTileGrid BuildGrid(GeoCoordinate center, int zoom, MapTileGridSize size)
    {
        MapTileCoordinate centerTile = ToTileCoordinate(center, zoom);
        int n = 1 << zoom;
        int rowStart = 0;
        if (size.Rows < n)
        {
            // Centres the rows, then shifts the window to stay on the map: with 3 rows at zoom 3,
            // a centre in row 0 would start at −1 and is moved to 0, which leaves the centre tile
            // in the top row.
            rowStart = Math.Clamp(centerTile.Y - (size.Rows / 2), 0, n - size.Rows);
        }

        int rawStartX = centerTile.X - (size.Columns / 2);
        var slots = new MapTileSlot[size.Columns * size.Rows];
        for (int row = 0; row < size.Rows; row++)
        {
            // A grid with more rows than the map repeats the last one: 3 rows at zoom 1 show 0, 1,
            // 1.
            int y = Math.Min(n - 1, rowStart + row);
            for (int column = 0; column < size.Columns; column++)
            {
                // With 3 columns at zoom 2 and the centre in column 0, the raw start −1 yields 3,
                // 0, 1.
                int x = PositiveModulo(rawStartX + column, n);
                slots[(row * size.Columns) + column] = new MapTileSlot(column, row, new MapTileCoordinate(zoom, x, y));
            }
        }

        GeoBounds bounds = BuildGridBounds(size, n, rawStartX, rowStart);
        return new MapTileGrid(center, zoom, size, slots, bounds, ToWorldPixel(center, zoom, 256));
    }

    public static double TileEdgeLongitude(int x, int tileCount) => ((double)x / tileCount * 360d) - 180d;

    /// <summary>
    /// Inverse of the row formula in ToTileCoordinate: y = 0 gives about +85.05, matching
    /// MaximumLatitude, and half of tileCount gives the equator.
    /// </summary>
    public static double TileEdgeLatitude(int y, int tileCount) =>
        Math.Atan(Math.Sinh((1d - (2d * y / tileCount)) * Math.PI)) * 180d / Math.PI;

    public static int PositiveModulo(int value, int divisor)
    {
        int r = value % divisor;
        return r < 0 ? r + divisor : r;
    }

    /// <summary>The grid's box; where the grid spans every row or column the whole world's edge stands in.</summary>
    public static GeoBounds BuildGridBounds(MapTileGridSize size, int tileCount, int rawStartX, int rowStart)
    {
        double north = MaximumLatitude;
        double south = -MaximumLatitude;
        if (size.Rows < tileCount)
        {
            north = TileEdgeLatitude(rowStart, tileCount);
            south = TileEdgeLatitude(rowStart + size.Rows, tileCount);
        }

        if (size.Columns >= tileCount)
        {
            return new GeoBounds(north, south, 180d, -180d);
        }

        int startX = PositiveModulo(rawStartX, tileCount);
        int endX = startX + size.Columns;
        // An end equal to tileCount stays, so a grid that just touches the antimeridian ends at
        // +180. Beyond it, east is less than west: start 3 with 3 of 4 columns ends at 2, giving
        // west 90 and east 0.
        if (endX > tileCount)
        {
            endX -= tileCount;
        }

        return new GeoBounds(north, south, TileEdgeLongitude(endX, tileCount), TileEdgeLongitude(startX, tileCount));
    }

    /// <summary>ln(tan φ + sec φ) of the clamped latitude.</summary>
    private static double MercatorY(double latitude)
    {
        // The clamp keeps the latitude off the poles, where the logarithm runs to infinity.
        double phi = Math.Clamp(latitude, -MaximumLatitude, MaximumLatitude) * Math.PI / 180d;
        return Math.Log(Math.Tan(phi) + (1d / Math.Cos(phi)));
    }
}
