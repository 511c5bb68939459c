/*
 * Checks in a real window that a camera texture changes size and keeps its orientation when the
 * device's first picture arrives. A scripted camera is handed to the runtime as a platform
 * service, its texture is put on a RawImage while the scene is set up, and the captured frame is
 * then probed at two pixels.
 */
using System.Numerics;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Services.Camera;
using DidovavoZE.Engine.Testing;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Tests.Window;

namespace DidovavoZE.Tests.Services;

[Collection(WindowCollection.Name)]
public sealed class DeviceCameraWindowTests
{
    [SkippableFact]
    public void A_camera_picture_that_replaces_its_placeholder_shows_upright_at_its_new_size()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        var cameras = new ScriptedDeviceCamera();
        ScriptedCameraDevice back = cameras.AddDevice("back");
        (back.PictureWidth, back.PictureHeight, back.FramesToFirstPicture) = (4, 2, 2);

        // Bottom row red, top row blue, stored bottom row first as every texture is.
        back.Picture = [.. Enumerable.Repeat<byte[]>([255, 0, 0, 255], 4).SelectMany(p => p), .. Enumerable.Repeat<byte[]>([0, 0, 255, 255], 4).SelectMany(p => p)];
        DeviceCameraTexture? camera = null;

        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                // The size asked for is only a request: the device delivers 4 by 2, and that is
                // the size the texture must report afterwards.
                camera = runtime.Platform.Camera.CreateTexture("back", 1280, 720, 30);
                camera.Texture.Filter = FilterMode.Point;
                camera.Play();
                Canvas canvas = Canvas.Create(runtime.Scene, "Canvas");
                RectTransform r = RectTransform.Create(canvas.SceneObject, "Live Camera");
                r.SizeDelta = new Vector2(400f, 200f);
                r.SceneObject.AddComponent<RawImage>().Texture = camera.Texture;
            },
            frames: 4,
            platform: new PlatformServices { Camera = cameras });

        // The first frame showed the 16 by 16 placeholder; the picture arrived in the second and took its place.
        Assert.Equal((4, 2), (camera!.Width, camera.Height));
        // At half a pixel per design unit around the centre (270, 480), the 400 by 200 image
        // covers window rows 430 to 530. Rows 455 and 505 are thus the middles of the picture's
        // upper and lower halves, and a flipped picture would swap the colours.
        Assert.True(frame.Pixel(270, 455) is { R: < 30, G: < 30, B: > 220 }, "the top of the picture should be blue");
        Assert.True(frame.Pixel(270, 505) is { R: > 220, G: < 30, B: < 30 }, "the bottom of the picture should be red");
    }
}
