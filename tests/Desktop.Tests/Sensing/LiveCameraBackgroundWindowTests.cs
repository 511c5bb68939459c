using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Testing;
using DidovavoZE.Tests.Window;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Sensing;

[Collection(WindowCollection.Name)]
public sealed class LiveCameraBackgroundWindowTests
{
    /// <summary>
    /// A scene that is sky above ground, as a sensor delivers it: upright, or lying on its side so that it must turn a
    /// quarter clockwise to stand (its sky on the left). Either way the window shows sky at the top, ground at the
    /// bottom, and no clear colour anywhere.
    /// </summary>
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(90)]
    public void The_rear_camera_fills_the_view_upright(int rotation)
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        var cameras = new ScriptedDeviceCamera();
        ScriptedCameraDevice rear = cameras.AddDevice("rear");
        (rear.PictureWidth, rear.PictureHeight, rear.RotationAngle) = rotation == 0 ? (64, 36, 0) : (36, 64, 90);
        rear.Picture = SkyOverGround(rear.PictureWidth, rear.PictureHeight, sideways: rotation == 90);

        FrameCapture frame = WindowHarness.Run(
            runtime =>
            {
                var cameraObject = runtime.Scene.CreateObject("Fallback Encounter Camera");
                Camera camera = cameraObject.AddComponent<Camera>();
                camera.FieldOfView = 62f;
                camera.BackgroundColor = new Color(0f, 1f, 0f, 1f);
                LiveCameraFeedController feed = cameraObject.AddComponent<LiveCameraFeedController>();
                feed.Initialize(camera);
                feed.SetPresentationEnabled(true);
            },
            frames: 40,
            platform: new PlatformServices { Camera = cameras });

        Assert.Single(cameras.Textures);
        foreach ((int x, int y) in new[] { (10, 10), (530, 10), (270, 300) })
        {
            Assert.True(frame.Pixel(x, y) is { R: < 40, G: < 40, B: > 200 }, $"sky expected at ({x}, {y}): {frame.Pixel(x, y)}");
        }

        foreach ((int x, int y) in new[] { (10, 950), (530, 950), (270, 660) })
        {
            Assert.True(frame.Pixel(x, y) is { R: > 200, G: < 40, B: < 40 }, $"ground expected at ({x}, {y}): {frame.Pixel(x, y)}");
        }
    }

    // Stored bottom row first. Upright: the first rows are ground (red), the rest sky (blue). On its side, turned a
    // quarter anticlockwise: the left columns are sky, the right ones ground.
    private static byte[] SkyOverGround(int width, int height, bool sideways)
    {
        var pixels = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
        {
            for (int column = 0; column < width; column++)
            {
                bool sky = sideways ? column < width / 2 : row >= height / 2;
                int i = ((row * width) + column) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = sky ? ((byte)0, (byte)0, (byte)255, (byte)255) : ((byte)255, (byte)0, (byte)0, (byte)255);
            }
        }

        return pixels;
    }
}
