using DidovavoZE.Engine.Render;

namespace DidovavoZE.Maps;

/// <summary>Textures made for a list of tiles, all of them, or none and the error of the first tile that failed.</summary>
public sealed class MapTileTextureBatch
{
    private MapTileTextureBatch(IReadOnlyList<Texture2D> textures, MapTileError error, int failedIndex)
    {
        Textures = textures;
        Error = error;
        FailedIndex = failedIndex;
    }

    /// <summary>One texture per tile in order; empty on failure.</summary>
    public IReadOnlyList<Texture2D> Textures { get; }

    public MapTileError Error { get; }

    /// <summary>The index of the tile that failed, or −1.</summary>
    public int FailedIndex { get; }

    public bool IsSuccess => FailedIndex < 0;

    internal static MapTileTextureBatch Success(Texture2D[] textures) => new(Array.AsReadOnly(textures), MapTileError.None, -1);

    internal static MapTileTextureBatch Failure(int index, MapTileError error) => new([], error, index);
}
