/*
 * Writes a scripted camera's pictures into the inherited Texture, driven by the platform's frame
 * step. Play notes the current frame; BeginFrame then waits out FramesToFirstPicture and delivers
 * a picture on each step until playing stops. The device's settings are read at each step, so a
 * test can change them while the camera plays.
 */
using DidovavoZE.Engine.Services.Camera;

namespace DidovavoZE.Engine.Testing;

/// <summary>The camera texture of a <see cref="ScriptedCameraDevice"/>: pictures arrive at the start of frames while it plays.</summary>
public sealed class ScriptedDeviceCameraTexture : DeviceCameraTexture
{
    private readonly ScriptedDeviceCamera platform;
    private bool playing;
    private long playStartFrame;
    private long lastPictureFrame = -1;

    internal ScriptedDeviceCameraTexture(ScriptedDeviceCamera platform, ScriptedCameraDevice device, int width, int height, int fps)
        : base(device.Name, width, height, fps)
    {
        this.platform = platform;
        Device = device;
    }

    public ScriptedCameraDevice Device { get; }

    public int PicturesDelivered { get; private set; }

    public int PlayCount { get; private set; }

    public override bool IsPlaying => playing;

    public override bool DidUpdateThisFrame => lastPictureFrame >= 0 && lastPictureFrame == platform.Frame;

    public override int VideoRotationAngle => Device.RotationAngle;

    public override bool VideoVerticallyMirrored => Device.VerticallyMirrored;

    public override void Play()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        // Counted before the failure check, so a Play that throws counts too and leaves the
        // playing state as it was.
        PlayCount++;
        if (Device.PlayFailure is not null)
        {
            throw Device.PlayFailure;
        }

        // Play on a running camera keeps the first start frame; after a stop, the wait for a
        // picture begins again.
        if (!playing)
        {
            playing = true;
            playStartFrame = platform.Frame;
        }
    }

    public override void Stop() => playing = false;

    /// <summary>The camera stops by itself, as when another app takes it.</summary>
    public void StopUnexpectedly() => playing = false;

    internal void BeginFrame(long frame)
    {
        // Started in frame 10 with FramesToFirstPicture at 3, frames 11 and 12 return here and
        // frame 13 brings the first picture.
        if (!playing || IsDestroyed || !Device.DeliversPictures || frame < playStartFrame + Device.FramesToFirstPicture)
        {
            return;
        }

        int w = Device.PictureWidth;
        int h = Device.PictureHeight;
        if (Texture.Width != w || Texture.Height != h)
        {
            Texture.Reinitialize(w, h);
        }

        if (Device.Picture is { } picture)
        {
            Texture.SetPixels(picture);
        }
        else
        {
            byte[] pixels = Texture.Pixels;
            (byte r, byte g, byte b) = Device.Fill;
            for (int i = 0; i < pixels.Length; i += 4)
            {
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
            }

            Texture.Apply();
        }

        // Reached only when a picture was written, so a skipped step leaves the older number and
        // DidUpdateThisFrame turns false.
        lastPictureFrame = frame;
        PicturesDelivered++;
    }
}
