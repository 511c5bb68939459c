using System.Drawing;

namespace DidovavoZE.Engine.Services;

/// <summary>The window or screen: size in pixels and the safe area, which is the whole window on a desktop.</summary>
public sealed class ScreenState
{
    public ScreenState(int width, int height) => Resize(width, height);

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The part of the screen free of notches and bars, in pixels from the bottom-left corner.</summary>
    public RectangleF SafeArea { get; set; }

    public ScreenOrientation Orientation => Height >= Width ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;

    /// <summary>A desktop is never a mobile platform.</summary>
    public bool IsMobilePlatform { get; set; }

    public float Dpi { get; set; } = 96f;

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        SafeArea = new RectangleF(0, 0, Width, Height);
    }
}
