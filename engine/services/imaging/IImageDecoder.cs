using System.Diagnostics.CodeAnalysis;
using DidovavoZE.Engine.Render;

namespace DidovavoZE.Engine.Services.Imaging;

/// <summary>
/// Decodes PNG and JPEG bytes into textures, RGBA8 with the bottom row first as every texture is. Safe to
/// call from any thread. Bad input is an answer, not an exception: false with a sentence.
/// </summary>
public interface IImageDecoder
{
    /// <summary>Reads only the header: the format and size, or a sentence saying why not.</summary>
    bool TryReadInfo(ReadOnlySpan<byte> encoded, out ImageInfo info, out string error);

    /// <summary>Decodes a whole picture no larger than <paramref name="limits"/>.</summary>
    bool TryDecode(ReadOnlySpan<byte> encoded, ImageDecodeLimits limits, [NotNullWhen(true)] out Texture2D? texture, out string error);
}
