using BenchmarkDotNet.Attributes;
using DidovavoZE.UI;

namespace DidovavoZE.Bench.Ui;

/// <summary>
/// What the kit's generated art costs the first time a process asks for it: both button frames (96 by 96, 16
/// samples a pixel) and the nine pictograms at 96 pixels. Each call clears the caches, so every call is a first one.
/// </summary>
[MemoryDiagnoser]
public class KitArtBench
{
    [Benchmark]
    public int CreateButtonFramesAndIcons()
    {
        UiButtonStyle.ClearCache();
        UiIconFactory.ClearCache();
        int pixels = UiButtonStyle.GetBackgroundSprite(UiButtonShape.SoftOctagon).Texture.Width
            + UiButtonStyle.GetBackgroundSprite(UiButtonShape.Circle).Texture.Width;
        foreach (UiIcon icon in Enum.GetValues<UiIcon>())
        {
            pixels += UiIconFactory.GetSprite(icon).Texture.Width;
        }

        return pixels;
    }

    [Benchmark]
    public int CreateButtonFrames()
    {
        UiButtonStyle.ClearCache();
        return UiButtonStyle.GetBackgroundSprite(UiButtonShape.SoftOctagon).Texture.Width
            + UiButtonStyle.GetBackgroundSprite(UiButtonShape.Circle).Texture.Width;
    }
}
