namespace DidovavoZE.Maps;

/// <summary>A loaded grid: one tile entry per slot in slot order, and the attribution.</summary>
public sealed class BasemapGridResult
{
    public BasemapGridResult(MapTileGrid grid, IEnumerable<BasemapGridTile> tiles, BasemapAttributionResult attribution)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(tiles);
        ArgumentNullException.ThrowIfNull(attribution);
        Grid = grid;
        Tiles = Array.AsReadOnly(tiles.ToArray());
        Attribution = attribution;
    }

    public MapTileGrid Grid { get; }

    public IReadOnlyList<BasemapGridTile> Tiles { get; }

    public BasemapAttributionResult Attribution { get; }

    /// <summary>Every tile and the attribution loaded: the grid may be shown.</summary>
    public bool IsComplete
    {
        get
        {
            if (!Attribution.IsSuccess)
            {
                return false;
            }

            foreach (BasemapGridTile tile in Tiles)
            {
                if (!tile.Tile.IsSuccess)
                {
                    return false;
                }
            }

            return true;
        }
    }
}
