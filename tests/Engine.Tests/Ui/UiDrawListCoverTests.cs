/*
 * Pins down which quad UiDrawList.LastScreenCover reports as hiding the whole screen. Each named
 * case fills a new list through Add and compares the returned index with the expected one. Most
 * cases spoil a full-screen quad in a single respect, so a failure points at the condition that
 * broke.
 */
using System.Drawing;
using System.Numerics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.Tests.Ui;

public sealed class UiDrawListCoverTests
{
    private const float Width = 100f;
    private const float Height = 50f;

    /// <summary>
    /// The number is the covering quad's position in the order of adding, or -1 for none. A name
    /// must match a case of the switch exactly, or the list stays empty.
    /// </summary>
    public static TheoryData<string, int> Cases => new()
    {
        { "plain opaque quad over the screen", 0 },
        { "plain opaque quad beyond the screen", 0 },
        { "almost opaque", -1 },
        { "textured", -1 },
        { "a pixel short", -1 },
        { "turned", -1 },
        { "clipped inside the screen", -1 },
        { "clipped to the screen", 0 },
        { "the later of two covers", 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_cover_is_a_plain_opaque_upright_quad_over_the_whole_screen(string name, int expected)
    {
        var list = new UiDrawList();
        Vector4 opaque = Vector4.One;
        switch (name)
        {
            case "plain opaque quad over the screen":
                Add(list, 0f, 0f, Width, Height, opaque);
                break;
            case "plain opaque quad beyond the screen":
                Add(list, -10f, -10f, Width + 10f, Height + 10f, opaque);
                break;
            case "almost opaque":
                // Even one percent of transparency lets what lies beneath show through, so the
                // quad hides nothing for certain.
                Add(list, 0f, 0f, Width, Height, new Vector4(1f, 1f, 1f, 0.99f));
                break;
            case "textured":
                Add(list, 0f, 0f, Width, Height, opaque, texture: new Texture2D(2, 2));
                break;
            case "a pixel short":
                Add(list, 0f, 0f, Width - 1f, Height, opaque);
                break;
            case "turned":
                // Large enough to contain the screen even after the turn of 0.1 radians, so the
                // rotation alone is what disqualifies it.
                Add(list, -50f, -50f, Width + 50f, Height + 50f, opaque, world: Matrix3x2.CreateRotation(0.1f, new Vector2(50f, 25f)));
                break;
            case "clipped inside the screen":
                // The quad covers the screen, but its clip leaves a 20 by 20 patch to be drawn.
                Add(list, 0f, 0f, Width, Height, opaque, clip: list.AddClip(new RectangleF(10f, 10f, 20f, 20f)));
                break;
            case "clipped to the screen":
                Add(list, 0f, 0f, Width, Height, opaque, clip: list.AddClip(new RectangleF(0f, 0f, Width, Height)));
                break;
            case "the later of two covers":
                // Quads 0 and 2 both cover the screen. The answer is 2, the later one; quad 3 on
                // top is small and half transparent and does not count.
                Add(list, 0f, 0f, Width, Height, opaque);
                Add(list, 10f, 10f, 20f, 20f, opaque);
                Add(list, 0f, 0f, Width, Height, new Vector4(0f, 0f, 0f, 1f));
                Add(list, 10f, 10f, 20f, 20f, new Vector4(1f, 1f, 1f, 0.5f));
                break;
        }

        Assert.Equal(expected, list.LastScreenCover(Width, Height));
    }

    /// <summary>
    /// The defaults describe a plain quad: no texture, no transform, and -1 for no clip.
    /// </summary>
    private static void Add(UiDrawList list, float x0, float y0, float x1, float y1, Vector4 color, Texture? texture = null, Matrix3x2? world = null, int clip = -1)
    {
        var context = new UiDrawContext(world ?? Matrix3x2.Identity, new RectangleF(x0, y0, x1 - x0, y1 - y0), color, clip, Vector2.Zero, 1f);
        list.AddQuad(context, x0, y0, x1, y1, 0f, 0f, 1f, 1f, texture);
    }
}
