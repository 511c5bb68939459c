namespace DidovavoZE.Tests.Sensing;

/// <summary>RGBA pictures for the camera tests.</summary>
internal static class Pictures
{
    public static readonly (byte R, byte G, byte B) Red = (255, 0, 0);
    public static readonly (byte R, byte G, byte B) Blue = (0, 0, 255);

    public static byte[] Fill(int width, int height, (byte R, byte G, byte B) colour) => Split(width, height, colour, colour);

    /// <summary>A picture whose first stored half of rows has one colour and the second half the other.</summary>
    public static byte[] Split(int width, int height, (byte R, byte G, byte B) firstRows, (byte R, byte G, byte B) lastRows)
    {
        var pixels = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
        {
            (byte r, byte g, byte b) = row < height / 2 ? firstRows : lastRows;
            for (int column = 0; column < width; column++)
            {
                int i = ((row * width) + column) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
            }
        }

        return pixels;
    }

    /// <summary>The colour of a pixel of top-first or bottom-first RGBA rows.</summary>
    public static (byte R, byte G, byte B) At(byte[] pixels, int width, int column, int row)
    {
        int i = ((row * width) + column) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }
}
