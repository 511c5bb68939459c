using System.Diagnostics.CodeAnalysis;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services.Imaging;

namespace DidovavoZE.Maps;

/// <summary>
/// Turns successful tiles into engine textures named "Basemap Tile z/x/y", clamped and bilinear. Encoded tiles are
/// decoded by the engine's image decoder, which refuses pictures beyond <see cref="MaximumTileSizePixels"/> from their
/// header, before any pixel is decoded. Making a texture touches no scene, so it may run off the frame thread;
/// showing and destroying textures happen on it.
/// </summary>
public static class MapTileTextureFactory
{
    /// <summary>No provider sends tiles wider or taller than this (a 4× scaled 256-pixel tile).</summary>
    public const int MaximumTileSizePixels = 1024;

    public static ImageDecodeLimits DecodeLimits => new(MaximumTileSizePixels, MaximumTileSizePixels);

    public static bool TryCreateTexture(MapTileResult? tile, IImageDecoder decoder, [NotNullWhen(true)] out Texture2D? texture, out MapTileError error)
    {
        ArgumentNullException.ThrowIfNull(decoder);
        texture = null;
        error = MapTileError.None;
        if (tile is null)
        {
            error = DecodeError("A successful tile is required to create a texture.");
            return false;
        }

        if (tile.Image is not { } image || tile.Error.Kind != MapTileErrorKind.None)
        {
            error = tile.Error;
            return false;
        }

        Texture2D? made = null;
        try
        {
            if (image.Format == MapTileImageFormat.Rgba32)
            {
                made = new Texture2D(image.Width, image.Height, FlipRows(image.GetDataUnsafe(), image.Width * 4, image.Height));
            }
            else if (!decoder.TryDecode(image.GetDataUnsafe(), DecodeLimits, out made, out _))
            {
                made?.Destroy();
                error = DecodeError("The tile image could not be decoded.");
                return false;
            }

            made.Name = "Basemap Tile " + tile.Coordinate;
            made.Wrap = WrapMode.Clamp;
            made.Filter = FilterMode.Bilinear;
            texture = made;
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            made?.Destroy();
            error = DecodeError("The tile image could not be converted to a texture.");
            return false;
        }
    }

    /// <summary>
    /// Makes a texture for every tile on a worker thread (decoding is the slow part), stopping at the first failure
    /// and destroying what it made by then. Awaited on the frame thread, it resumes there.
    /// </summary>
    public static Task<MapTileTextureBatch> CreateTexturesAsync(IReadOnlyList<MapTileResult> tiles, IImageDecoder decoder, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        ArgumentNullException.ThrowIfNull(decoder);
        MapTileResult[] copy = [.. tiles];
        return Task.Run(() => CreateTextures(copy, decoder, cancellationToken), cancellationToken);
    }

    /// <summary>
    /// While the game plays the texture goes at the end of the frame (an image may still show it this frame);
    /// otherwise at once.
    /// </summary>
    public static void DestroyTexture(GameScene scene, Texture? texture)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (texture is not null)
        {
            scene.Destroy(texture);
        }
    }

    /// <summary>A texture for every tile, here and now; on the first failure the ones made go again.</summary>
    public static MapTileTextureBatch CreateTextures(IReadOnlyList<MapTileResult> tiles, IImageDecoder decoder, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        ArgumentNullException.ThrowIfNull(decoder);
        var made = new Texture2D[tiles.Count];
        for (int i = 0; i < made.Length; i++)
        {
            MapTileError error = MapTileError.None;
            Texture2D? texture = null;
            bool cancelled = cancellationToken.IsCancellationRequested;
            if (cancelled || !TryCreateTexture(tiles[i], decoder, out texture, out error))
            {
                // Never shown, so nothing can be drawing them: they go at once.
                for (int j = 0; j < i; j++)
                {
                    made[j].Destroy();
                }

                cancellationToken.ThrowIfCancellationRequested();
                return MapTileTextureBatch.Failure(i, error);
            }

            made[i] = texture;
        }

        return MapTileTextureBatch.Success(made);
    }

    /// <summary>Tile rows come from the top; a texture's rows from the bottom.</summary>
    private static byte[] FlipRows(byte[] rows, int rowBytes, int rowCount)
    {
        var flipped = new byte[rows.Length];
        for (int row = 0; row < rowCount; row++)
        {
            Buffer.BlockCopy(rows, row * rowBytes, flipped, (rowCount - 1 - row) * rowBytes, rowBytes);
        }

        return flipped;
    }

    private static MapTileError DecodeError(string message) => new(MapTileErrorKind.Decode, message, 0, false);
}
