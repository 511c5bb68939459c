namespace DidovavoZE.Maps;

/// <summary>
/// Tiles drawn in code, without any network: a tinted checkerboard with a darker border and lighter grid lines
/// whose tint and phase follow the tile's coordinate, so neighbours are told apart. The same tile always has
/// the same pixels.
/// </summary>
public sealed class DeterministicOfflineMapTileProvider : IBasemapTileProvider
{
    public const string ProviderIdentifier = "didovavoze-offline-test";

    private readonly int tileSizePixels;

    public DeterministicOfflineMapTileProvider(int tileSizePixels = 256)
    {
        if (tileSizePixels < 16 || tileSizePixels > 512)
        {
            throw new ArgumentOutOfRangeException(nameof(tileSizePixels), tileSizePixels, "Offline tiles are between 16 and 512 pixels wide.");
        }

        this.tileSizePixels = tileSizePixels;
    }

    public string ProviderId => ProviderIdentifier;

    public int MinimumZoom => 0;

    public int MaximumZoom => 22;

    public BasemapAttribution BaseAttribution { get; } = new(
        ProviderIdentifier,
        "DidovavoZE",
        "Deterministic offline test tiles",
        string.Empty,
        "DidovavoZE offline test basemap",
        preferBrandLogo: false,
        requiresDynamicDataNotice: false);

    public Task<MapTileResult> LoadTileAsync(MapTileCoordinate coordinate, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        byte[] pixels = CreatePixels(coordinate, cancellationToken);
        var image = MapTileImage.TakeRgba32(pixels, tileSizePixels, tileSizePixels);
        return Task.FromResult(MapTileResult.Success(coordinate, image, MapTileLoadSource.Offline));
    }

    public Task<BasemapAttributionResult> LoadAttributionAsync(MapTileGrid grid, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return Task.FromResult(BasemapAttributionResult.Success(BaseAttribution));
    }

    /// <summary>32-bit FNV-1a over the three integers themselves (not their bytes).</summary>
    public static uint HashCoordinate(MapTileCoordinate coordinate)
    {
        unchecked
        {
            uint h = 2166136261;
            h = (h ^ (uint)coordinate.Zoom) * 16777619;
            h = (h ^ (uint)coordinate.X) * 16777619;
            h = (h ^ (uint)coordinate.Y) * 16777619;
            return h;
        }
    }

    public static byte ClampToByte(int value) => (byte)Math.Min(255, Math.Max(0, value));

    /// <summary>
    /// RGBA32, rows from the top; cancellation is checked every 32 rows. A row depends only on whether it is border,
    /// grid line and which checker parity it has, so each of those few kinds is drawn once and copied after.
    /// </summary>
    public byte[] CreatePixels(MapTileCoordinate coordinate, CancellationToken cancellationToken)
    {
        int s = tileSizePixels;
        int cell = Math.Max(8, s / 8);
        int line = Math.Max(2, s / 64);
        int columnPeriod = Math.Max(11, cell);
        int rowPeriod = Math.Max(13, cell);
        uint h = HashCoordinate(coordinate);
        int red = (int)(h & 63) + 38;
        int green = (int)((h >> 6) & 95) + 70;
        int blue = (int)((h >> 13) & 95) + 64;
        int rowBytes = s * 4;
        var pixels = new byte[s * rowBytes];
        Span<int> drawnRow = stackalloc int[8];
        drawnRow.Fill(-1);
        for (int i = 0; i < s; i++)
        {
            if (i % 32 == 0)
            {
                cancellationToken.ThrowIfCancellationRequested();
            }

            bool rowEdge = i < line || i >= s - line;
            bool rowLine = ((i + (5 * coordinate.Y)) % rowPeriod) < line;
            int rowParity = (i / cell) & 1;
            int kind = rowEdge ? 0 : 1 + (rowLine ? 1 : 0) + (rowParity << 1);
            if (drawnRow[kind] >= 0)
            {
                Buffer.BlockCopy(pixels, drawnRow[kind] * rowBytes, pixels, i * rowBytes, rowBytes);
                continue;
            }

            drawnRow[kind] = i;
            int index = i * rowBytes;
            for (int j = 0; j < s; j++, index += 4)
            {
                int checker = ((rowParity + (j / cell)) & 1) == 0 ? 18 : 0;
                int delta;
                if (rowEdge || j < line || j >= s - line)
                {
                    delta = -32;
                }
                else if (rowLine || ((j + (7 * coordinate.X)) % columnPeriod) < line)
                {
                    delta = checker + 22;
                }
                else
                {
                    delta = checker;
                }

                pixels[index] = ClampToByte(red + delta);
                pixels[index + 1] = ClampToByte(green + delta);
                pixels[index + 2] = ClampToByte(blue + delta);
                pixels[index + 3] = 255;
            }
        }

        return pixels;
    }
}
