using System.Runtime.InteropServices;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.Interaction.HandTracking;

/// <summary>The frame arithmetic of hand tracking: output sizes, nearest-sample shrinking and frame rotations.</summary>
public static class HandTrackingFrameSampler
{
    public const int DefaultMaximumDimension = 224;

    /// <summary>The size that fits the longer side into <paramref name="maximumDimension"/>; images are never enlarged.</summary>
    public static (int Width, int Height) CalculateOutputDimensions(int sourceWidth, int sourceHeight, int maximumDimension = DefaultMaximumDimension)
    {
        if (sourceWidth < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(sourceWidth), "A source image is at least one pixel wide.");
        }

        if (sourceHeight < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(sourceHeight), "A source image is at least one pixel high.");
        }

        if (maximumDimension < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(maximumDimension), "The maximum dimension is at least 1.");
        }

        float scale = MathF.Min(1f, (float)maximumDimension / Math.Max(sourceWidth, sourceHeight));
        return (Scaled(scale, sourceWidth), Scaled(scale, sourceHeight));
    }

    /// <summary>
    /// Shrinks an RGBA picture whose rows run from the bottom upward (as a camera texture reads back) into top-first
    /// RGBA rows of the output size, taking the nearest pixel at each output pixel's centre. A picture the camera
    /// reports vertically mirrored already has its top row first. <paramref name="destination"/> is reused when it
    /// has exactly the output size, else replaced.
    /// </summary>
    public static byte[] DownsampleRgba32(
        byte[]? source,
        int sourceWidth,
        int sourceHeight,
        bool sourceVerticallyMirrored,
        byte[]? destination,
        out int outputWidth,
        out int outputHeight,
        int maximumDimension = DefaultMaximumDimension)
    {
        if (source is null || sourceWidth < 1 || sourceHeight < 1 || source.LongLength < (long)sourceWidth * sourceHeight * 4)
        {
            throw new ArgumentException("Source pixels do not match the declared frame size.", nameof(source));
        }

        (outputWidth, outputHeight) = CalculateOutputDimensions(sourceWidth, sourceHeight, maximumDimension);
        int size = outputWidth * outputHeight * 4;
        if (destination is null || destination.Length != size)
        {
            destination = new byte[size];
        }

        ReadOnlySpan<uint> from = MemoryMarshal.Cast<byte, uint>(source.AsSpan(0, sourceWidth * sourceHeight * 4));
        Span<uint> to = MemoryMarshal.Cast<byte, uint>(destination.AsSpan());

        // The source column of each output column is the same on every row: worked out once.
        Span<int> columns = outputWidth <= 1024 ? stackalloc int[outputWidth] : new int[outputWidth];
        for (int j = 0; j < outputWidth; j++)
        {
            columns[j] = Math.Min(sourceWidth - 1, (int)MathF.Floor((j + 0.5f) * sourceWidth / outputWidth));
        }

        for (int i = 0; i < outputHeight; i++)
        {
            int sy = Math.Min(sourceHeight - 1, (int)MathF.Floor((i + 0.5f) * sourceHeight / outputHeight));
            int row = sourceVerticallyMirrored ? sy : sourceHeight - 1 - sy;
            ReadOnlySpan<uint> sourceRow = from.Slice(row * sourceWidth, sourceWidth);
            Span<uint> outputRow = to.Slice(i * outputWidth, outputWidth);
            for (int j = 0; j < outputRow.Length; j++)
            {
                outputRow[j] = sourceRow[columns[j]];
            }
        }

        return destination;
    }

    /// <summary>The rotation that brings the camera's picture upright for how the device is held.</summary>
    public static HandTrackingFrameRotation RotationForScreenOrientation(ScreenOrientation orientation) => (int)orientation switch
    {
        1 => HandTrackingFrameRotation.Rotate90,
        2 => HandTrackingFrameRotation.Rotate270,
        3 => HandTrackingFrameRotation.Rotate0,
        4 => HandTrackingFrameRotation.Rotate180,
        _ => HandTrackingFrameRotation.Rotate0,
    };

    /// <summary>The nearest quarter turn to an angle in degrees, any sign or size.</summary>
    public static HandTrackingFrameRotation RotationFromDegrees(int degrees)
    {
        int d = degrees % 360;
        if (d < 0)
        {
            d += 360;
        }

        return d switch
        {
            < 45 => HandTrackingFrameRotation.Rotate0,
            < 135 => HandTrackingFrameRotation.Rotate90,
            < 225 => HandTrackingFrameRotation.Rotate180,
            < 315 => HandTrackingFrameRotation.Rotate270,
            _ => HandTrackingFrameRotation.Rotate0,
        };
    }

    private static int Scaled(float scale, int side) => Math.Max(1, (int)MathF.Round(scale * side, MidpointRounding.ToEven));
}
