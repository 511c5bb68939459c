namespace DidovavoZE.Engine.Xr;

/// <summary>
/// A camera image of the AR service held on the CPU, rows from the top of the picture down. It is
/// converted to RGBA at a size no larger than its own (nearest sample at pixel centres) and must be
/// disposed once read, as a phone's image buffer must be handed back.
/// </summary>
public sealed class ArCpuImage : IDisposable
{
    private readonly ReadOnlyMemory<byte> rgba;

    /// <summary>An image of RGBA8 pixels, width × height × 4 bytes, the top row first.</summary>
    public ArCpuImage(int width, int height, ReadOnlyMemory<byte> rgbaTopRowFirst, double timestampSeconds)
    {
        if (width < 1 || height < 1)
        {
            throw new ArgumentOutOfRangeException(width < 1 ? nameof(width) : nameof(height), "A camera image has at least one pixel.");
        }

        if (rgbaTopRowFirst.Length != (long)width * height * 4)
        {
            throw new ArgumentException("RGBA8 data must hold width × height × 4 bytes.", nameof(rgbaTopRowFirst));
        }

        Width = width;
        Height = height;
        TimestampSeconds = timestampSeconds;
        rgba = rgbaTopRowFirst;
    }

    public int Width { get; }

    public int Height { get; }

    public double TimestampSeconds { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Bytes the conversion writes: output width × output height × 4.</summary>
    public int GetConvertedDataSize(in ArImageConversion conversion)
    {
        Check(conversion);
        return conversion.OutputWidth * conversion.OutputHeight * 4;
    }

    /// <summary>Writes the converted pixels, rows from the top, into <paramref name="destination"/>.</summary>
    public void Convert(in ArImageConversion conversion, Span<byte> destination)
    {
        int size = GetConvertedDataSize(conversion);
        if (destination.Length < size)
        {
            throw new ArgumentException("The buffer is smaller than the converted image.", nameof(destination));
        }

        ReadOnlySpan<byte> source = rgba.Span;
        int outW = conversion.OutputWidth;
        int outH = conversion.OutputHeight;
        bool mirrorX = (conversion.Transformation & ArImageTransformation.MirrorX) != 0;
        bool mirrorY = (conversion.Transformation & ArImageTransformation.MirrorY) != 0;
        for (int i = 0; i < outH; i++)
        {
            int row = mirrorY ? outH - 1 - i : i;
            int sy = conversion.InputY + Math.Min(conversion.InputHeight - 1, (int)((row + 0.5) * conversion.InputHeight / outH));
            for (int j = 0; j < outW; j++)
            {
                int column = mirrorX ? outW - 1 - j : j;
                int sx = conversion.InputX + Math.Min(conversion.InputWidth - 1, (int)((column + 0.5) * conversion.InputWidth / outW));
                source.Slice(((sy * Width) + sx) * 4, 4).CopyTo(destination.Slice(((i * outW) + j) * 4, 4));
            }
        }
    }

    public void Dispose() => IsDisposed = true;

    private void Check(in ArImageConversion conversion)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (conversion.InputWidth < 1 || conversion.InputHeight < 1 || conversion.InputX < 0 || conversion.InputY < 0
            || conversion.InputX + conversion.InputWidth > Width || conversion.InputY + conversion.InputHeight > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(conversion), "The input rectangle must lie inside the image.");
        }

        if (conversion.OutputWidth < 1 || conversion.OutputHeight < 1 || conversion.OutputWidth > conversion.InputWidth || conversion.OutputHeight > conversion.InputHeight)
        {
            throw new ArgumentOutOfRangeException(nameof(conversion), "The output size must be at least 1 and no larger than the input rectangle.");
        }
    }
}
