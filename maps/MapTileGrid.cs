using DidovavoZE.Location;

namespace DidovavoZE.Maps;

/// <summary>
/// An odd-sized block of tiles around a centre at one zoom. The slots are row-major (index = row × columns +
/// column); at low zoom a tile may fill more than one slot.
/// </summary>
public sealed class MapTileGrid
{
    public MapTileGrid(GeoCoordinate center, int zoom, MapTileGridSize size, MapTileSlot[] slots, GeoBounds bounds, WorldPixelPoint centerWorldPixel)
    {
        ArgumentNullException.ThrowIfNull(slots);
        WebMercatorTileMath.ValidateZoom(zoom);
        Center = center;
        Zoom = zoom;
        Size = size;
        Slots = Array.AsReadOnly((MapTileSlot[])slots.Clone());
        Bounds = bounds;
        CenterWorldPixel = centerWorldPixel;
    }

    /// <summary>The centre as requested, not normalised.</summary>
    public GeoCoordinate Center { get; }

    public int Zoom { get; }

    public MapTileGridSize Size { get; }

    public IReadOnlyList<MapTileSlot> Slots { get; }

    public GeoBounds Bounds { get; }

    /// <summary>The centre in world pixels of 256-pixel tiles.</summary>
    public WorldPixelPoint CenterWorldPixel { get; }
}
