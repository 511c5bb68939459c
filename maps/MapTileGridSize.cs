/*
 * Holds a tile grid's dimensions, each checked on construction to be odd and at most nine. A
 * default value skips the constructor and is 0 by 0.
 */
using System.Globalization;

namespace DidovavoZE.Maps;

/// <summary>An odd number of tile columns and rows, so one tile sits in the middle.</summary>
public readonly record struct MapTileGridSize
{
    public const int MaximumDimension = 9;

    public MapTileGridSize(int columns, int rows)
    {
        Columns = Check(columns, nameof(columns));
        Rows = Check(rows, nameof(rows));
    }

    public static MapTileGridSize ThreeByThree => new(3, 3);

    public int Columns { get; }

    public int Rows { get; }

    private static int Check(int value, string name)
    {
        // Odd sizes leave equal tiles either side of the middle: 5 passes with two each side, 4
        // and 11 are refused.
        if (value < 1 || value > MaximumDimension || value % 2 == 0)
        {
            throw new ArgumentOutOfRangeException(
                name,
                value,
                string.Format(CultureInfo.InvariantCulture, "Tile grid dimensions must be odd and between 1 and {0}.", MaximumDimension));
        }

        return value;
    }
}
