/*
 * Checks that the decoder turns PNG and JPEG bytes into textures and answers anything else with a
 * readable error. Most inputs are made on the spot by Encode from a colour function, so each
 * pixel's expected value is known. PngBytes supplies images whose claimed size matters and not
 * their content. TryReadInfo reports format and size only, while TryDecode also applies the limits
 * it is given.
 */
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Services.Imaging;
using DidovavoZE.Tests.Shared;
using SkiaSharp;

namespace DidovavoZE.Tests.Services;

public sealed class ImageDecoderTests
{
    private static readonly SKColor Red = new(255, 0, 0);
    private static readonly SKColor Green = new(0, 255, 0);
    private static readonly SKColor Blue = new(0, 0, 255);
    /// <summary>
    /// Half alpha with full colour channels shows whether the decoder keeps straight alpha.
    /// Multiplied by alpha, the channels would read about 128.
    /// </summary>
    private static readonly SKColor White = new(255, 255, 255, 128);

    private readonly SkiaImageDecoder decoder = new();

    [Fact]
    public void A_png_decodes_with_its_bottom_left_pixel_first_and_its_alpha_kept()
    {
        // Top row: red, green, blue. Bottom row: white at half alpha, red, green.
        byte[] png = Encode(SKEncodedImageFormat.Png, 3, 2, (x, y) => y == 0 ? new[] { Red, Green, Blue }[x] : new[] { White, Red, Green }[x]);

        Assert.True(decoder.TryDecode(png, ImageDecodeLimits.Untrusted, out Texture2D? texture, out string error), error);

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // The encoder counts rows from the top and the texture from the bottom, so the picture's
        // lower row is y = 0 here. The white pixel drawn at (0, 1) is read at (0, 0).
        Assert.Equal((255, 255, 255, 128), texture.GetPixel(0, 0));
        Assert.Equal((0, 255, 0, 255), texture.GetPixel(2, 0));
        Assert.Equal((255, 0, 0, 255), texture.GetPixel(0, 1));
        Assert.Equal((0, 0, 255, 255), texture.GetPixel(2, 1));
    }

    [Fact]
    public void A_jpeg_decodes_to_its_colours_within_compression_error()
    {
        // Left half red, right half blue, 16 by 8.
        byte[] jpeg = Encode(SKEncodedImageFormat.Jpeg, 16, 8, (x, _) => x < 8 ? Red : Blue);

        Assert.True(decoder.TryReadInfo(jpeg, out ImageInfo info, out _));
        Assert.Equal(new ImageInfo(ImageFormat.Jpeg, 16, 8), info);
        Assert.True(decoder.TryDecode(jpeg, ImageDecodeLimits.Untrusted, out Texture2D? texture, out string error), error);

        (byte r, byte g, byte b, byte a) = texture.GetPixel(2, 4);
        // JPEG is lossy, so the channels are held to wide ranges. The samples at x = 2 and x = 13
        // lie away from the colour edge at x = 8, where compression blurs most. JPEG has no alpha,
        // so that must be fully opaque.
        Assert.True(r > 200 && g < 60 && b < 60 && a == 255, $"left should be red, was {r},{g},{b},{a}");
        (r, g, b, _) = texture.GetPixel(13, 4);
        Assert.True(b > 200 && r < 60 && g < 60, $"right should be blue, was {r},{g},{b}");
    }

    /// <summary>
    /// Each row holds a label for the failure message, the bytes, and a fragment that the error
    /// text must contain.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused()
    {
        // The pixels vary so that the data does not shrink to almost nothing, and half the file
        // still has a header but lacks image data. The factor 4 keeps the largest value at 63 * 4
        // = 252, within a byte.
        byte[] png = Encode(SKEncodedImageFormat.Png, 64, 64, (x, y) => new SKColor((byte)(x * 4), (byte)(y * 4), (byte)(x ^ y)));
        return new()
        {
            { "garbage", "this is no image at all, just some words"u8.ToArray(), "not an image" },
            { "empty", [], "not an image" },
            { "cut short", png[..(png.Length / 2)], "cut short" },
            { "a claimed size of 20000 by 20000", PngBytes.Claiming(20_000, 20_000), "larger than the 4096 × 4096 allowed" },
            { "wider than the limit", Encode(SKEncodedImageFormat.Png, 4097, 1, (_, _) => Red), "4097 × 1 pixels" },
            { "another format", Encode(SKEncodedImageFormat.Webp, 4, 4, (_, _) => Green), "Only PNG and JPEG" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_and_oversized_images_are_refused_with_a_sentence(string what, byte[] bytes, string expected)
    {
        // The label is passed as the assertion message, so a failing row names its case.
        Assert.False(decoder.TryDecode(bytes, ImageDecodeLimits.Untrusted, out Texture2D? texture, out string error), what);

        Assert.Null(texture);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_size_is_read_from_the_header_alone()
    {
        // A width of 20,000 is above the limit used for decoding, yet the call succeeds, because
        // reading the header applies no size limit.
        Assert.True(decoder.TryReadInfo(PngBytes.Claiming(20_000, 300), out ImageInfo info, out string error), error);

        Assert.Equal(new ImageInfo(ImageFormat.Png, 20_000, 300), info);
    }

    /// <summary>
    /// The colour function gets y counted from the top. The bitmap is unpremultiplied so that a
    /// half-transparent colour is stored with its channels unchanged.
    /// </summary>
    private static byte[] Encode(SKEncodedImageFormat format, int width, int height, Func<int, int, SKColor> colour)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                bitmap.SetPixel(x, y, colour(x, y));
            }
        }

        using SKImage image = SKImage.FromBitmap(bitmap);
        using SKData data = image.Encode(format, 100);
        return data.ToArray();
    }
}
