/*
 * Turns encoded bytes into a texture, or into false with an error sentence. Both public methods
 * copy the input into Skia data, open a codec and pass it to TryOpen, which checks format and size
 * from the header. TryDecode then compares that size with the limits before it allocates the pixel
 * buffer, lets Skia fill it, flips the rows and wraps the result in a texture. No state is kept
 * between calls.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using DidovavoZE.Engine.Render;
using SkiaSharp;

namespace DidovavoZE.Engine.Services.Imaging;

/// <summary>
/// PNG and JPEG decoding through Skia. A codec is opened first, so bytes that are no image give no codec
/// rather than an exception; only PNG and JPEG are accepted even where Skia reads more. Decoded rows come
/// top first and are turned over once, here, into the texture's bottom-first order. JPEG orientation tags
/// are not applied: pictures come out as stored.
/// </summary>
public sealed class SkiaImageDecoder : IImageDecoder
{
    public bool TryReadInfo(ReadOnlySpan<byte> encoded, out ImageInfo info, out string error)
    {
        // Set before the try so that the catch path also returns a defined value.
        info = default;
        try
        {
            using SKData data = SKData.CreateCopy(encoded);
            using SKCodec? codec = SKCodec.Create(data);
            return TryOpen(codec, out info, out error);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            error = "The image could not be read: " + ex.Message;
            return false;
        }
    }

    public bool TryDecode(ReadOnlySpan<byte> encoded, ImageDecodeLimits limits, [NotNullWhen(true)] out Texture2D? texture, out string error)
    {
        texture = null;
        // A default limits struct skips its constructor and holds zeros, which would refuse every
        // picture; it is read as 4096 by 4096 instead.
        if (limits.MaxWidth < 1)
        {
            limits = ImageDecodeLimits.Untrusted;
        }

        try
        {
            using SKData data = SKData.CreateCopy(encoded);
            using SKCodec? codec = SKCodec.Create(data);
            if (!TryOpen(codec, out ImageInfo info, out error))
            {
                return false;
            }

            if (info.Width > limits.MaxWidth || info.Height > limits.MaxHeight)
            {
                error = string.Format(
                    CultureInfo.InvariantCulture,
                    "The image is {0} × {1} pixels, larger than the {2} × {3} allowed.",
                    info.Width,
                    info.Height,
                    limits.MaxWidth,
                    limits.MaxHeight);
                return false;
            }

            // The limit check above keeps this product within int: 8192 × 8192 × 4 is 268,435,456.
            byte[] pixels = new byte[info.Width * info.Height * 4];
            var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            SKCodecResult result;
            unsafe
            {
                // Pinned because Skia writes through a raw pointer, and the garbage collector must
                // not move the array meanwhile.
                fixed (byte* p = pixels)
                {
                    result = codec!.GetPixels(target, (nint)p);
                }
            }

            // Anything but full success fails, so a truncated file yields no partly filled
            // texture.
            if (result != SKCodecResult.Success)
            {
                error = result == SKCodecResult.IncompleteInput
                    ? "The image data is cut short."
                    : "The image could not be decoded (" + result + ").";
                return false;
            }

            FlipRows(pixels, info.Width * 4, info.Height);
            texture = new Texture2D(info.Width, info.Height, pixels);
            error = string.Empty;
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            error = "The image could not be decoded: " + ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Gives both callers the same checks, with info left at default on every failure. A null codec
    /// must be ruled out first, since the later checks read from it.
    /// </summary>
    private static bool TryOpen(SKCodec? codec, out ImageInfo info, out string error)
    {
        info = default;
        if (codec is null)
        {
            error = "The data is not an image that can be decoded.";
            return false;
        }

        ImageFormat? format = codec.EncodedFormat switch
        {
            SKEncodedImageFormat.Png => ImageFormat.Png,
            SKEncodedImageFormat.Jpeg => ImageFormat.Jpeg,
            _ => null,
        };
        if (format is null)
        {
            error = "Only PNG and JPEG images are read, not " + codec.EncodedFormat + ".";
            return false;
        }

        SKImageInfo size = codec.Info;
        if (size.Width < 1 || size.Height < 1)
        {
            error = "The image has no pixels.";
            return false;
        }

        info = new ImageInfo(format.Value, size.Width, size.Height);
        error = string.Empty;
        return true;
    }

    /// <summary>
    /// Swaps rows in place from the outside inwards, using one spare row. With 5 rows it swaps 0
    /// with 4 and 1 with 3, and row 2 stays; a single row is left untouched.
    /// </summary>
    private static void FlipRows(byte[] pixels, int rowBytes, int rows)
    {
        Span<byte> all = pixels;
        byte[] row = new byte[rowBytes];
        for (int top = 0, bottom = rows - 1; top < bottom; top++, bottom--)
        {
            Span<byte> a = all.Slice(top * rowBytes, rowBytes);
            Span<byte> b = all.Slice(bottom * rowBytes, rowBytes);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
    }
}
