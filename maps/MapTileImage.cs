namespace DidovavoZE.Maps;

/// <summary>
/// A tile picture: encoded PNG or JPEG bytes as received (size unknown, 0 by 0), or raw RGBA32 pixels, four
/// bytes (R, G, B, A) per pixel, rows from the top (north) down. The bytes are a private copy.
/// </summary>
public sealed class MapTileImage
{
    private readonly byte[] data;

    public MapTileImage(MapTileImageFormat format, byte[] source, int width, int height)
    {
        if (source is null || source.Length == 0)
        {
            throw new ArgumentException("Tile image data cannot be empty.", nameof(source));
        }

        if (format == MapTileImageFormat.Rgba32 && (width <= 0 || height <= 0 || source.LongLength != (long)width * height * 4))
        {
            throw new ArgumentException("RGBA32 data must contain exactly four bytes per pixel.", nameof(source));
        }

        Format = format;
        Width = width;
        Height = height;
        data = (byte[])source.Clone();
    }

    private MapTileImage(MapTileImageFormat format, int width, int height, byte[] owned)
    {
        Format = format;
        Width = width;
        Height = height;
        data = owned;
    }

    public MapTileImageFormat Format { get; }

    public int Width { get; }

    public int Height { get; }

    public int ByteLength => data.Length;

    public static MapTileImage FromEncoded(MapTileImageFormat format, byte[] data)
    {
        if (format == MapTileImageFormat.Rgba32)
        {
            throw new ArgumentException("Use FromRgba32 for unencoded pixel data.", nameof(format));
        }

        return new MapTileImage(format, data, 0, 0);
    }

    public static MapTileImage FromRgba32(byte[] data, int width, int height) => new(MapTileImageFormat.Rgba32, data, width, height);

    /// <summary>An RGBA32 image over pixels the caller made for it and never touches again: no copy.</summary>
    internal static MapTileImage TakeRgba32(byte[] pixels, int width, int height)
    {
        if (width <= 0 || height <= 0 || pixels.LongLength != (long)width * height * 4)
        {
            throw new ArgumentException("RGBA32 data must contain exactly four bytes per pixel.", nameof(pixels));
        }

        return new MapTileImage(MapTileImageFormat.Rgba32, width, height, pixels);
    }

    public byte[] CopyData() => (byte[])data.Clone();

    /// <summary>The bytes themselves, without a copy; the caller must not change them.</summary>
    public byte[] GetDataUnsafe() => data;
}
