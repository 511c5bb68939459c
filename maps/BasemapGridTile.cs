namespace DidovavoZE.Maps;

/// <summary>One slot of a loaded grid and its tile's result (slots showing the same tile share one result).</summary>
public sealed class BasemapGridTile
{
    public BasemapGridTile(MapTileSlot slot, MapTileResult tile)
    {
        ArgumentNullException.ThrowIfNull(tile);
        Slot = slot;
        Tile = tile;
    }

    public MapTileSlot Slot { get; }

    public MapTileResult Tile { get; }
}
