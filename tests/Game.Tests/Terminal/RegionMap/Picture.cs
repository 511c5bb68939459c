using DidovavoZE.Engine.Render;
using Rgba32 = DidovavoZE.UI.OfflineRegionMapRenderer.Rgba32;

namespace DidovavoZE.Tests.Terminal.RegionMap;

/// <summary>A rendered map read back by pixel, y counted from the bottom (south) row.</summary>
internal sealed class Picture(Texture2D texture)
{
    public Texture2D Texture { get; } = texture;

    public int Size => Texture.Width;

    public Rgba32 this[int x, int y]
    {
        get
        {
            var (r, g, b, a) = Texture.GetPixel(x, y);
            return new Rgba32(r, g, b, a);
        }
    }

    /// <summary>The first pixel, row by row, whose colour differs from <paramref name="expected"/>; null when none does.</summary>
    public (int X, int Y, Rgba32 Actual, Rgba32 Expected)? FirstDifference(Func<int, int, Rgba32> expected)
    {
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var want = expected(x, y);
                if (this[x, y] != want)
                {
                    return (x, y, this[x, y], want);
                }
            }
        }

        return null;
    }

    public void ShowsOnlyGrid(int step)
    {
        var size = Size;
        Assert.Null(FirstDifference((x, y) => MapSketch.GridColour(x, y, size, step)));
    }
}
