namespace DidovavoZE.Engine.Render;

/// <summary>
/// A texture made from RGBA8 pixels, bottom row first as the game builds them (the renderer flips
/// once when it uploads). No mipmaps. <see cref="Version"/> changes whenever the pixels or sampling do,
/// so a renderer re-uploads only then.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly int width;
    private readonly int height;

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width < 1 || height < 1 || width > 8192 || height > 8192)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be between 1 and 8192 pixels.");
        }

        this.width = width;
        this.height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
        {
            throw new ArgumentException("RGBA8 data must hold width × height × 4 bytes.", nameof(rgba));
        }
    }

    public override int Width => width;

    public override int Height => height;

    /// <summary>RGBA8, bottom row first. Call <see cref="Apply"/> after changing it in place.</summary>
    public byte[] Pixels { get; }

    /// <summary>Replaces all pixels (RGBA8, bottom row first).</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Pixels.Length)
        {
            throw new ArgumentException("RGBA8 data must hold width × height × 4 bytes.", nameof(rgba));
        }

        rgba.CopyTo(Pixels);
        Version++;
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a)
    {
        int i = Index(x, y);
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    /// <summary>The pixel at (x, y), y counted from the bottom row.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Marks in-place pixel changes for upload.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), "Pixel outside the texture.");
        }

        return ((y * Width) + x) * 4;
    }
}
