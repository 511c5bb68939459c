namespace DidovavoZE.Desktop.Render;

/// <summary>A frame read back from the window: RGBA8 pixels, top row first.</summary>
public sealed class FrameCapture
{
    public FrameCapture(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("The pixel data does not match the size.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>The colour at (x, y), counted from the top-left corner.</summary>
    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        int i = ((y * Width) + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>Mean brightness (0 to 255) of a rectangle of the frame.</summary>
    public double Brightness(int x, int y, int w, int h)
    {
        double sum = 0;
        int count = 0;
        for (int yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
        {
            for (int xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
            {
                (byte r, byte g, byte b, _) = Pixel(xx, yy);
                sum += (r + g + b) / 3.0;
                count++;
            }
        }

        return count == 0 ? 0 : sum / count;
    }

    /// <summary>How many different colours the frame holds, sampled on a grid.</summary>
    public int DistinctColours(int step = 7)
    {
        HashSet<int> seen = [];
        for (int y = 0; y < Height; y += step)
        {
            for (int x = 0; x < Width; x += step)
            {
                (byte r, byte g, byte b, _) = Pixel(x, y);
                seen.Add((r << 16) | (g << 8) | b);
            }
        }

        return seen.Count;
    }
}
