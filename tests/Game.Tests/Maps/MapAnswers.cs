/*
 * Supplies ready-made requests, responses and image bytes so that the HTTP tests need not spell
 * them out. Status, Tile and Transport build MapHttpResponse values, the first two passing their
 * name and value pairs through Headers. Picture draws and encodes a real image for tests that need
 * one that decodes.
 */
using DidovavoZE.Maps;
using SkiaSharp;

namespace DidovavoZE.Tests.Maps;

/// <summary>Answers and pictures for the HTTP tests.</summary>
internal static class MapAnswers
{
    public static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Eight PNG signature bytes and a little more: recognised, never decoded.</summary>
    public static readonly byte[] PngLike = [.. PngSignature, 1, 2, 3, 4];

    public static MapHttpResponse Status(long status, params (string Name, string Value)[] headers) => new(status, [], Headers(headers), null);

    /// <summary>
    /// The caller's headers follow the content type, so passing "Content-Type" again replaces it.
    /// </summary>
    public static MapHttpResponse Tile(params (string Name, string Value)[] headers) =>
        new(200, PngLike, Headers([("Content-Type", "image/png"), .. headers]), null);

    /// <summary>
    /// Later values win for the same name. Names are compared exactly, so two spellings that differ
    /// in case remain two entries.
    /// </summary>
    public static Dictionary<string, string> Headers(params (string Name, string Value)[] headers)
    {
        var map = new Dictionary<string, string>();
        foreach (var (name, value) in headers)
        {
            map[name] = value;
        }

        return map;
    }

    /// <summary>
    /// Status 0 together with an error text describes a request that got no HTTP answer.
    /// </summary>
    public static MapHttpResponse Transport(string error = "The connection to the provider failed.") => new(0, [], null, error);

    public static MapHttpRequest TileRequest(string url = "https://tiles.example.org/1/0/0.png") =>
        new("GET", url, new Dictionary<string, string> { ["Accept"] = "image/png" }, null, 15);

    /// <summary>A real picture of one colour, encoded as PNG or JPEG.</summary>
    public static byte[] Picture(SKEncodedImageFormat format, int width, int height, SKColor colour)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.Erase(colour);
        using SKImage image = SKImage.FromBitmap(bitmap);
        using SKData data = image.Encode(format, 90);
        // ToArray copies the bytes out before the native image data is disposed.
        return data.ToArray();
    }
}
