using System.Drawing;
using System.Numerics;

namespace DidovavoZE.Engine.Services;

/// <summary>The window or screen: size in pixels and the safe area, which is the whole window on a desktop.</summary>
public sealed class ScreenState
{
    public ScreenState(int width, int height) => Resize(width, height);

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The part of the screen free of notches and bars, in pixels from the bottom-left corner.</summary>
    public RectangleF SafeArea { get; set; }

    /// <summary>How the device is held. A desktop window stands upright: always <see cref="ScreenOrientation.Portrait"/>.</summary>
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    /// <summary>A desktop is never a mobile platform.</summary>
    public bool IsMobilePlatform { get; set; }

    public float Dpi { get; set; } = 96f;

    /// <summary>
    /// A pointer position in pixels from the top-left corner (as input gives it) in pixels from the
    /// bottom-left corner (as cameras and screen raycasts take it).
    /// </summary>
    public Vector2 ToBottomLeft(Vector2 topLeft) => new(topLeft.X, Height - topLeft.Y);

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        SafeArea = new RectangleF(0, 0, Width, Height);
    }
}
