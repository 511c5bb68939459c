namespace DidovavoZE.Engine.Render;

/// <summary>
/// A texture made from RGBA8 pixels, bottom row first as the game builds them (the renderer flips
/// once when it uploads). No mipmaps. <see cref="Version"/> changes whenever the pixels or sampling do,
/// so a renderer re-uploads only then.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>The largest width or height a texture may have.</summary>
    public const int MaxSize = 8192;

    private int width;
    private int height;

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        CheckSize(width, height);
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
    public byte[] Pixels { get; private set; }

    /// <summary>
    /// Gives the texture a new size and new pixels (cleared when none are given), keeping it the same
    /// object, so materials and images that show it show the new picture.
    /// </summary>
    public void Reinitialize(int newWidth, int newHeight, byte[]? rgba = null)
    {
        CheckSize(newWidth, newHeight);
        byte[] pixels = rgba ?? (newWidth == width && newHeight == height ? Pixels : new byte[newWidth * newHeight * 4]);
        if (pixels.Length != newWidth * newHeight * 4)
        {
            throw new ArgumentException("RGBA8 data must hold width × height × 4 bytes.", nameof(rgba));
        }

        if (rgba is null && ReferenceEquals(pixels, Pixels))
        {
            Array.Clear(pixels);
        }

        width = newWidth;
        height = newHeight;
        Pixels = pixels;
        Version++;
    }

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

    private static void CheckSize(int w, int h)
    {
        if (w < 1 || h < 1 || w > MaxSize || h > MaxSize)
        {
            throw new ArgumentOutOfRangeException(w < 1 || w > MaxSize ? nameof(width) : nameof(height), "Texture size must be between 1 and 8192 pixels.");
        }
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), "Pixel outside the texture.");
        }

        return ((y * Width) + x) * 4;
    }
}
