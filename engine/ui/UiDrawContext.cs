using System.Drawing;
using System.Numerics;

namespace DidovavoZE.Engine.Ui;

/// <summary>What a graphic needs to emit its quads: its rectangle, its placement on screen and its final colour.</summary>
public readonly struct UiDrawContext
{
    public UiDrawContext(Matrix3x2 world, RectangleF rect, Vector4 color, int clip, Vector2 offset, float pixelsPerUnit)
    {
        World = world;
        Rect = rect;
        Color = color;
        Clip = clip;
        Offset = offset;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>From the rectangle's local units (y up) to screen pixels (from the top-left).</summary>
    public Matrix3x2 World { get; }

    /// <summary>The graphic's rectangle in local units; x, y is its lower-left corner.</summary>
    public RectangleF Rect { get; }

    public Vector4 Color { get; }

    public int Clip { get; }

    /// <summary>Shift in local units (a drop shadow draws the graphic again shifted).</summary>
    public Vector2 Offset { get; }

    /// <summary>Screen pixels per local unit along x.</summary>
    public float PixelsPerUnit { get; }
}
