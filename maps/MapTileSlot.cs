namespace DidovavoZE.Maps;

/// <summary>A place in a tile grid (column 0 westmost, row 0 northmost) and the tile shown there.</summary>
public readonly record struct MapTileSlot(int Column, int Row, MapTileCoordinate Coordinate);
