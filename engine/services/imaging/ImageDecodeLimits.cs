using DidovavoZE.Engine.Render;

namespace DidovavoZE.Engine.Services.Imaging;

/// <summary>
/// The largest picture a decode may produce. The size is read from the header before any pixel is decoded,
/// so a small file that claims a huge picture is refused without the memory it asks for.
/// </summary>
public readonly record struct ImageDecodeLimits
{
    public ImageDecodeLimits(int maxWidth, int maxHeight)
    {
        if (maxWidth < 1 || maxWidth > Texture2D.MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(maxWidth), "The limit must be between 1 and 8192 pixels.");
        }

        if (maxHeight < 1 || maxHeight > Texture2D.MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(maxHeight), "The limit must be between 1 and 8192 pixels.");
        }

        MaxWidth = maxWidth;
        MaxHeight = maxHeight;
    }

    /// <summary>For pictures from outside (downloads): 4096 by 4096, 64 MiB of pixels at most.</summary>
    public static ImageDecodeLimits Untrusted => new(4096, 4096);

    /// <summary>For the game's own assets: the largest texture.</summary>
    public static ImageDecodeLimits Assets => new(Texture2D.MaxSize, Texture2D.MaxSize);

    public int MaxWidth { get; }

    public int MaxHeight { get; }
}
