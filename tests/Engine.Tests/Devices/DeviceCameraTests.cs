/*
 * Tests camera playback against scripted camera devices, with frames advanced by a headless host.
 * FeedProbe is a component that tries the rear cameras one after another and records an outcome,
 * which the first test compares for each scripted set of devices. The remaining tests use the
 * camera service directly: when a picture counts as new, how its pixels read back, and what
 * happens with no cameras at all.
 */
using System.Collections;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Services.Camera;
using DidovavoZE.Engine.Services.Location;
using DidovavoZE.Engine.Testing;

namespace DidovavoZE.Tests.Devices;

public sealed class DeviceCameraTests
{
    /// <summary>
    /// Device order matters, since the probe tries cameras in the order they were added. The 16 by
    /// 16 camera does deliver pictures, but they fail the probe's size test, so it ends like a
    /// camera that stays silent.
    /// </summary>
    public static TheoryData<string, Action<ScriptedDeviceCamera>, string> Cameras() => new()
    {
        { "one rear camera", c => c.AddDevice("back"), "playing back" },
        { "only a front camera", c => c.AddDevice("selfie", isFrontFacing: true), "failed: no rear camera" },
        { "no camera", _ => { }, "failed: no camera" },
        { "a failing camera list", c => c.EnumerationFailure = new DevicePlatformException("camera service died"), "failed: camera service died" },
        { "a first rear camera that never delivers", c => { c.AddDevice("wide").DeliversPictures = false; c.AddDevice("main"); }, "playing main" },
        { "a first rear camera that cannot start", c => { c.AddDevice("wide").PlayFailure = new DevicePlatformException("busy"); c.AddDevice("main"); }, "playing main" },
        { "a camera of 16 by 16 pictures", c => { var d = c.AddDevice("tiny"); (d.PictureWidth, d.PictureHeight) = (16, 16); }, "failed: no live picture" },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Starting_the_rear_camera_the_way_the_live_feed_does_ends_as_the_cameras_are_scripted(string cameras, Action<ScriptedDeviceCamera> script, string expected)
    {
        var platform = new ScriptedDeviceCamera();
        script(platform);
        var host = new HeadlessHost(options: new EngineRuntimeOptions { Platform = new PlatformServices { Camera = platform } });
        var material = new Material(Shader.SpritesDefault);
        var feed = host.Runtime.Scene.CreateObject("Feed").AddComponent(new FeedProbe(material));

        // A silent camera uses up 60 frames before the next is tried, so 200 steps leave room for
        // three such candidates.
        Assert.True(host.StepUntil(() => feed.Outcome is not null, 200), cameras);

        Assert.Equal(expected, feed.Outcome);
        if (expected.StartsWith("playing", StringComparison.Ordinal))
        {
            DeviceCameraTexture texture = feed.Texture!;
            // The probe puts each candidate's texture on the material in turn, so this shows that
            // the material ended with the one that plays.
            Assert.Same(texture.Texture, material.MainTexture);
            Assert.Equal((1280, 720), (texture.Width, texture.Height));
            // Cameras that were tried and given up must be released, not left open beside the
            // chosen one.
            Assert.All(platform.Textures.Where(t => t != texture), t => Assert.True(t.IsDestroyed));
        }
    }

    [Fact]
    public void A_picture_is_new_only_in_the_frame_it_arrived_and_reads_back_bottom_row_first()
    {
        var platform = new ScriptedDeviceCamera();
        ScriptedCameraDevice device = platform.AddDevice("back");
        (device.PictureWidth, device.PictureHeight, device.FramesToFirstPicture) = (2, 2, 2);
        // Four grey pixels valued 1 to 4, so the order in which they come back is visible.
        device.Picture = [1, 1, 1, 255, 2, 2, 2, 255, 3, 3, 3, 255, 4, 4, 4, 255];
        var host = new HeadlessHost(options: new EngineRuntimeOptions { Platform = new PlatformServices { Camera = platform } });
        DeviceCameraTexture camera = host.Runtime.Platform.Camera.CreateTexture("back", 1280, 720, 30);
        // Kept from before playback to prove that the same texture object is resized in place,
        // from the placeholder size to 2 by 2. A material holding it needs no update.
        Texture2D shown = camera.Texture;

        Assert.Equal((DeviceCameraTexture.PlaceholderSize, DeviceCameraTexture.PlaceholderSize), (camera.Width, camera.Height));
        camera.Play();
        host.Step();
        Assert.False(camera.DidUpdateThisFrame);
        host.Step();
        Assert.True(camera.DidUpdateThisFrame);
        Assert.Same(shown, camera.Texture);
        Assert.Equal((2, 2), (shown.Width, shown.Height));

        // With delivery stopped, the new-picture flag must drop after one frame while the last
        // picture stays readable.
        device.DeliversPictures = false;
        host.Step();
        Assert.False(camera.DidUpdateThisFrame);
        byte[] read = new byte[16];
        // The result counts pixels, 4, and not the 16 bytes written.
        Assert.Equal(4, camera.ReadPixels(read));
        Assert.Equal(device.Picture, read);
        Assert.Equal((1, 1, 1, 255), shown.GetPixel(0, 0));

        // Four pixels need 16 bytes, so a buffer of 8 is refused.
        Assert.Throws<ArgumentException>(() => camera.ReadPixels(new byte[8]));
        // Destroying the camera texture stops playback and takes the shown texture with it.
        camera.Destroy();
        Assert.False(camera.IsPlaying);
        Assert.True(shown.IsDestroyed);
    }

    [Fact]
    public void Without_cameras_the_list_is_empty_and_opening_one_fails_as_the_platform_would()
    {
        IDeviceCameraPlatform cameras = new HeadlessHost().Runtime.Platform.Camera;

        Assert.Empty(cameras.GetDevices());
        // Opening fails at CreateTexture, before there is anything to call Play on.
        Assert.Throws<DevicePlatformException>(() => cameras.CreateTexture("back", 1280, 720, 30));
    }

    /// <summary>The live feed's start: rear cameras in order, each given 8 s (480 frames here: 60) to deliver a picture above 16 pixels.</summary>
    private sealed class FeedProbe(Material material) : Component
    {
        private const int FramesPerCandidate = 60;

        public string? Outcome { get; private set; }

        public DeviceCameraTexture? Texture { get; private set; }

        protected internal override void OnStarted() => StartRoutine(Run());

        /// <summary>
        /// Works through enumeration, filtering and then one candidate at a time, setting Outcome
        /// on each way out. A camera that cannot start costs no frames, while one that stays silent
        /// costs FramesPerCandidate.
        /// </summary>
        private IEnumerator Run()
        {
            IReadOnlyList<DeviceCameraInfo> devices;
            try
            {
                devices = Runtime.Platform.Camera.GetDevices();
            }
            catch (DevicePlatformException ex)
            {
                Outcome = "failed: " + ex.Message;
                yield break;
            }

            // Tested before the filter so that having no camera and having just front cameras give
            // different messages.
            if (devices.Count == 0)
            {
                Outcome = "failed: no camera";
                yield break;
            }

            // The filter keeps the listed order, which decides the camera tried first.
            List<DeviceCameraInfo> rear = devices.Where(d => !d.IsFrontFacing).ToList();
            if (rear.Count == 0)
            {
                Outcome = "failed: no rear camera";
                yield break;
            }

            foreach (DeviceCameraInfo candidate in rear)
            {
                DeviceCameraTexture texture = Runtime.Platform.Camera.CreateTexture(candidate.Name, 1280, 720, 30);
                material.MainTexture = texture.Texture;
                // Just Play is guarded, because the waiting loop yields and C# does not allow
                // yield return in a try block with a catch clause. A camera that fails to start is
                // released and the next one is tried.
                try
                {
                    texture.Play();
                }
                catch (DevicePlatformException)
                {
                    texture.Destroy();
                    continue;
                }

                for (int frame = 0; frame < FramesPerCandidate; frame++)
                {
                    // DidUpdateThisFrame holds for a single frame, so it has to be polled in each
                    // one. Both sides must exceed 16, which rules out a 16 by 16 picture.
                    if (texture.DidUpdateThisFrame && texture.Width > 16 && texture.Height > 16)
                    {
                        Texture = texture;
                        Outcome = "playing " + candidate.Name;
                        yield break;
                    }

                    yield return null;
                }

                // Reached when no usable picture came within 60 frames; the camera is released
                // before the next is opened.
                texture.Destroy();
            }

            Outcome = "failed: no live picture";
        }
    }
}
