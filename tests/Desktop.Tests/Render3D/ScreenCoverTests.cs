/*
 * Checks that a UI image hiding the whole screen opaquely saves drawing the screen camera, while a
 * camera with a target texture is still drawn. The screen camera clears to red and the texture
 * camera to green, and a small inset shows that texture above a blue cover. The renderer's counter
 * and two pixels of the captured frame then tell which cameras were drawn.
 */
using System.Numerics;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Tests.Window;
using static DidovavoZE.Tests.Render3D.SceneFixture;

namespace DidovavoZE.Tests.Render3D;

[Collection(WindowCollection.Name)]
public sealed class ScreenCoverTests
{
    [SkippableTheory]
    [InlineData(1f, 0)]
    [InlineData(0.5f, 1)]
    public void A_ui_that_covers_the_screen_opaquely_leaves_the_screen_camera_undrawn_but_not_a_texture_camera(float coverAlpha, int screenCameras)
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        RaylibFrameRenderer? device = null;

        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                // The runtime is at hand only in this callback, so the renderer is kept here for
                // reading its counter after the run.
                device = (RaylibFrameRenderer)runtime.Renderer!;
                Camera(runtime, Vector3.Zero, Vector3.Zero, new Color(1f, 0f, 0f));
                Camera preview = Camera(runtime, Vector3.Zero, Vector3.Zero, new Color(0f, 1f, 0f));
                preview.TargetTexture = new RenderTexture(16, 16);

                Canvas canvas = Canvas.Create(runtime.Scene, "Canvas");
                RectTransform cover = RectTransform.Create(canvas.SceneObject, "Cover");
                cover.Stretch();
                cover.SceneObject.AddComponent<Image>().Color = new Vector4(0f, 0f, 1f, coverAlpha);
                RectTransform inset = RectTransform.Create(canvas.SceneObject, "Preview");
                inset.SizeDelta = new Vector2(20f, 20f);
                inset.SceneObject.AddComponent<RawImage>().Texture = preview.TargetTexture;
            },
            frames: 4,
            width: 160,
            height: 120);

        Assert.Equal(screenCameras, device!.ScreenCamerasDrawn);
        // Green at the centre, where the inset lies, must hold for both alphas: the texture camera
        // is drawn even when the screen camera is not.
        AssertNear((0, 255, 0), frame.Pixel(80, 60));

        // Opaque, the cover alone shows; half see-through, the screen camera's red shows under its blue.
        AssertNear(coverAlpha >= 1f ? (0, 0, 255) : (128, 0, 128), frame.Pixel(4, 4));
    }

    /// <summary>
    /// The margin of 2 absorbs rounding: half of 255 is 127.5, which may be stored as 127 or 128.
    /// </summary>
    private static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B, byte A) actual)
    {
        Assert.InRange(actual.R, expected.R - 2, expected.R + 2);
        Assert.InRange(actual.G, expected.G - 2, expected.G + 2);
        Assert.InRange(actual.B, expected.B - 2, expected.B + 2);
    }
}
