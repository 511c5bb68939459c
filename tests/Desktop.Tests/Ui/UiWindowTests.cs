/*
 * Draws small UI scenes in a real window and reads pixels back to check text, masking, batching
 * and the orientation of textures. Each test builds its scene in the WindowHarness.Run callback
 * and asserts on the last frame it returns. The windows are 540 by 960, where one design unit is
 * half a pixel, so expected positions are worked out by halving design coordinates around (270,
 * 480). AssertColour checks single points, while InkPixels and RedPixels count matches over a
 * rectangle through Count.
 */
using System.Drawing;
using System.Numerics;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Tests.Render3D;
using DidovavoZE.Tests.Window;
using EngineColor = DidovavoZE.Engine.Render.Color;

namespace DidovavoZE.Tests.Ui;

[Collection(WindowCollection.Name)]
public sealed class UiWindowTests
{
    [SkippableFact]
    public void The_fixture_screen_draws_its_button_text_and_mask_in_the_window()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        // Filled inside the callback, while the scene is at hand, and used afterwards as pixel
        // rectangles with y running down.
        RectangleF caption = default, greeting = default, list = default;

        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                UiFixtureScreen.Build(runtime);
                caption = Screen(runtime, "Engage Label");
                greeting = Screen(runtime, "Greeting");
                list = Screen(runtime, "List");
            },
            frames: 3,
            width: 540,
            height: 960);

        // At 540 by 960 the design space is drawn at half size: the button's centre is 150 pixels above the middle.
        AssertColour(UiFixtureScreen.ButtonColour, frame.Pixel(270, 330));
        // Letters are drawn white; the button behind them has no channel above about 87, so the
        // face itself cannot count as ink.
        Assert.True(InkPixels(frame, caption) > 40, "the caption's letters should show");
        Assert.True(InkPixels(frame, greeting) > 40, "the Cyrillic label should show");

        // The red row is twice the view's width; only the part inside the mask is drawn.
        int y = (int)(list.Top + (list.Height / 2f));
        AssertColour(UiFixtureScreen.RowColour, frame.Pixel(270, y));
        // The view is 150 by 100 pixels around (270, 630), so it spans x 195 to 345, while the row
        // would reach from 120 to 420. The points 6 pixels outside, 189 and 351, would be red
        // without the mask.
        AssertColour(UiFixtureScreen.Backdrop, frame.Pixel((int)list.Left - 6, y));
        AssertColour(UiFixtureScreen.Backdrop, frame.Pixel((int)list.Right + 6, y));
        // The two strips run from the window's edges to one pixel short of the view, leaving out
        // the boundary column, where rounding could decide the colour.
        Assert.Equal(0, RedPixels(frame, new RectangleF(0f, list.Top, list.Left - 1f, list.Height)));
        Assert.Equal(0, RedPixels(frame, new RectangleF(list.Right + 1f, list.Top, 540f - list.Right - 1f, list.Height)));
    }

    [SkippableFact]
    public void More_quads_than_one_batch_holds_all_draw()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        var green = new Vector4(0f, 1f, 0f, 1f);

        // 120 by 100 cells of 9 by 19 units: 12,000 quads at 540 by 960.
        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                Canvas canvas = Canvas.Create(runtime.Scene, "Grid");
                for (int i = 0; i < 12_000; i++)
                {
                    RectTransform cell = RectTransform.Create(canvas.SceneObject, "Cell " + i);
                    // Anchor and pivot at the top left make the position count right and down from
                    // the window's corner, hence the negative y below.
                    cell.AnchorMin = cell.AnchorMax = cell.Pivot = new Vector2(0f, 1f);
                    cell.SizeDelta = new Vector2(8f, 18f);
                    cell.AnchoredPosition = new Vector2((i % 120) * 9f, -(i / 120) * 19f);
                    // Only the last cell is green, so it shows whether quads beyond the first
                    // batch were drawn or lost.
                    cell.SceneObject.AddComponent<Image>().Color = i == 11_999 ? green : new Vector4(0.3f, 0.3f, 0.3f, 1f);
                }
            },
            frames: 2,
            width: 540,
            height: 960);

        // The last index, 11,999, is column 119 and row 99. Its centre is (1071 + 4, 1881 + 9) in
        // design units, which is pixel (537, 945).
        AssertColour(green, frame.Pixel((int)((119 * 9f + 4f) * 0.5f), (int)((99 * 19f + 9f) * 0.5f)));
    }

    [SkippableFact]
    public void Textures_stored_bottom_row_first_show_upright()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");

        // Bottom row: red, blue. Top row: green, white.
        var texture = new Texture2D(2, 2, [255, 0, 0, 255, 0, 0, 255, 255, 0, 255, 0, 255, 255, 255, 255, 255])
        {
            Filter = FilterMode.Point,
        };
        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                Canvas canvas = Canvas.Create(runtime.Scene, "Canvas");
                RectTransform r = RectTransform.Create(canvas.SceneObject, "Picture");
                r.SizeDelta = new Vector2(400f, 400f);
                r.SceneObject.AddComponent<RawImage>().Texture = texture;
            },
            frames: 2,
            width: 540,
            height: 960);

        // The picture spans 100 pixels each way around the window's centre (270, 480).
        AssertColour(new Vector4(0f, 1f, 0f, 1f), frame.Pixel(220, 430));
        // The four points are the centres of the picture's quarters, one per texel, so a flip
        // along either axis would change them.
        AssertColour(Vector4.One, frame.Pixel(320, 430));
        AssertColour(new Vector4(1f, 0f, 0f, 1f), frame.Pixel(220, 530));
        AssertColour(new Vector4(0f, 0f, 1f, 1f), frame.Pixel(320, 530));
    }

    [SkippableFact]
    public void A_camera_picture_rendered_once_shows_upright_in_a_raw_image()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        // The 2:1 shape matches both the camera's 4 m by 2 m view and the 400 by 200 widget, so
        // nothing is stretched.
        var preview = new RenderTexture(64, 32);
        var sky = new Vector4(0f, 0f, 1f, 1f);

        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                // Orthographic, 2 m high and 4 m wide: green in the upper-left quarter, red in the lower-right.
                Camera camera = SceneFixture.Camera(runtime, Vector3.Zero, Vector3.Zero, new EngineColor(0, 0, 1));
                camera.TargetTexture = preview;
                camera.Orthographic = true;
                camera.OrthographicSize = 1f;
                // Disabled so that the explicit Render call in RenderOnce is what fills the
                // texture.
                camera.Enabled = false;
                // The picture shows 50 pixels per metre, so a cube centred at (-1, 0.5) lands at
                // pixel (270 - 50, 480 - 25) = (220, 455), and its opposite at (320, 505).
                SceneFixture.Object(runtime, "Green Cube", SceneFixture.Cube(), SceneFixture.Unlit(new EngineColor(0, 1, 0)), new Vector3(-1f, 0.5f, 3f), scale: new Vector3(0.9f));
                SceneFixture.Object(runtime, "Red Cube", SceneFixture.Cube(), SceneFixture.Unlit(new EngineColor(1, 0, 0)), new Vector3(1f, -0.5f, 3f), scale: new Vector3(0.9f));
                runtime.Scene.CreateObject("Preview Driver").AddComponent(new RenderOnce(camera));

                Canvas canvas = Canvas.Create(runtime.Scene, "Canvas");
                RectTransform r = RectTransform.Create(canvas.SceneObject, "Preview");
                r.SizeDelta = new Vector2(400f, 200f);
                r.SceneObject.AddComponent<RawImage>().Texture = preview;
            },
            frames: 3,
            width: 540,
            height: 960);

        // Rendered in the first frame only; the last frame still shows it, 200 by 100 pixels around (270, 480).
        Assert.Equal(1, preview.RenderCount);
        AssertColour(new Vector4(0f, 1f, 0f, 1f), frame.Pixel(220, 455));
        AssertColour(new Vector4(1f, 0f, 0f, 1f), frame.Pixel(320, 505));
        // The other two quarters must stay sky: a picture flipped one way only would put a cube
        // here.
        AssertColour(sky, frame.Pixel(320, 455));
        AssertColour(sky, frame.Pixel(220, 505));
    }

    /// <summary>
    /// The name must exist in the scene and carry a RectTransform; otherwise the lookup throws.
    /// </summary>
    private static RectangleF Screen(DidovavoZE.Engine.Hosting.EngineRuntime runtime, string name) =>
        runtime.Scene.FindObject(name)!.GetComponent<RectTransform>()!.GetScreenRect();

    /// <summary>
    /// Allows 3 steps of 255 per channel for rounding: 0.34 is 86.7, so 84 to 89 pass. Alpha is not
    /// compared.
    /// </summary>
    private static void AssertColour(Vector4 expected, (byte R, byte G, byte B, byte A) actual)
    {
        Assert.InRange(actual.R, (expected.X * 255f) - 3f, (expected.X * 255f) + 3f);
        Assert.InRange(actual.G, (expected.Y * 255f) - 3f, (expected.Y * 255f) + 3f);
        Assert.InRange(actual.B, (expected.Z * 255f) - 3f, (expected.Z * 255f) + 3f);
    }

    private static int InkPixels(FrameCapture frame, RectangleF r) =>
        Count(frame, r, p => p.R > 180 && p.G > 180 && p.B > 180);

    /// <summary>
    /// The row's colour is about (230, 26, 26), well inside these limits.
    /// </summary>
    private static int RedPixels(FrameCapture frame, RectangleF r) =>
        Count(frame, r, p => p.R > 150 && p.G < 80);

    /// <summary>
    /// The rectangle is cut to the frame, its edges are truncated to whole pixels, and right and
    /// bottom are exclusive. An empty rectangle or one outside the frame gives 0.
    /// </summary>
    private static int Count(FrameCapture frame, RectangleF r, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)r.Top); y < Math.Min(frame.Height, (int)r.Bottom); y++)
        {
            for (int x = Math.Max(0, (int)r.Left); x < Math.Min(frame.Width, (int)r.Right); x++)
            {
                if (match(frame.Pixel(x, y)))
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>Renders its camera once, on request, in the first update.</summary>
    private sealed class RenderOnce(Camera camera) : Component
    {
        /// <summary>
        /// Without this flag each of the three updates would render again and RenderCount would not
        /// be 1.
        /// </summary>
        private bool rendered;

        protected override void OnUpdate()
        {
            if (!rendered)
            {
                rendered = true;
                camera.Render();
            }
        }
    }
}
