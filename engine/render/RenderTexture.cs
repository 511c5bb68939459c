namespace DidovavoZE.Engine.Render;

/// <summary>
/// A colour target (RGBA8) with an optional depth buffer that cameras render into. The drawing
/// backend makes it on the graphics device the first time a camera renders into it; without a
/// device (headless) nothing is rendered and <see cref="ReadPixels"/> answers null.
/// </summary>
public sealed class RenderTexture : Texture
{
    private readonly int width;
    private readonly int height;

    public RenderTexture(int width, int height, int depthBits = 16)
    {
        if (width < 1 || height < 1 || width > 8192 || height > 8192)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "Render texture size must be between 1 and 8192 pixels.");
        }

        if (depthBits is not (0 or 16 or 24 or 32))
        {
            throw new ArgumentOutOfRangeException(nameof(depthBits), "Depth bits must be 0, 16, 24 or 32.");
        }

        this.width = width;
        this.height = height;
        DepthBits = depthBits;
    }

    public override int Width => width;

    public override int Height => height;

    public int DepthBits { get; }

    /// <summary>The backend that holds this texture on the graphics device, once it rendered into it.</summary>
    internal IOffscreenRenderer? Backend { get; set; }

    /// <summary>Counts the renders into this texture; an image showing it re-reads it when this changes.</summary>
    public int RenderCount { get; private set; }

    /// <summary>Whether the texture exists on a graphics device.</summary>
    public bool IsCreated => Backend is not null && !IsDestroyed;

    /// <summary>The last rendered picture as RGBA8, bottom row first, or null without a graphics device.</summary>
    public byte[]? ReadPixels() => IsDestroyed ? null : Backend?.ReadPixels(this);

    /// <summary>Frees the copy on the graphics device; the next render makes it again.</summary>
    public void Release()
    {
        Backend?.Release(this);
        Backend = null;
    }

    internal void MarkRendered()
    {
        RenderCount++;
        Version++;
    }
}
