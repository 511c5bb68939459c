using System.Drawing;
using DidovavoZE.Engine.Render;

namespace DidovavoZE.Engine.Ui;

/// <summary>
/// A texture shown over the rectangle through a uv rectangle (0..1, v up), tinted by the colour. The
/// texture is a pixel texture or a render texture a camera draws into (a live preview); either shows
/// upright, and a render texture nothing has rendered into yet shows nothing.
/// </summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>Which part of the texture is shown: x, y is the lower-left corner in 0..1.</summary>
    public RectangleF UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    protected internal override void Populate(UiDrawList list, in UiDrawContext context)
    {
        RectangleF uv = UvRect;
        AddRect(list, context, Texture, uv.Left, uv.Top, uv.Right, uv.Bottom);
    }
}
