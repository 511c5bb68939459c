using DidovavoZE.Engine.Render;

namespace DidovavoZE.Engine.Services.Camera;

/// <summary>
/// A running device camera. Its picture lives in <see cref="Texture"/>, an ordinary RGBA8 texture with the
/// bottom row first that a material can show; it is 16 by 16 pixels until the first real picture arrives,
/// then the camera's own size. A platform updates the picture at most once per frame and says so through
/// <see cref="DidUpdateThisFrame"/>. Rotation and mirroring are reported, not applied: the picture is stored
/// as the sensor delivers it.
/// </summary>
public abstract class DeviceCameraTexture
{
    /// <summary>The size of the placeholder picture before the camera delivers one.</summary>
    public const int PlaceholderSize = 16;

    protected DeviceCameraTexture(string deviceName, int requestedWidth, int requestedHeight, int requestedFramesPerSecond)
    {
        ArgumentNullException.ThrowIfNull(deviceName);
        DeviceName = deviceName;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        RequestedFramesPerSecond = requestedFramesPerSecond;
        Texture = new Texture2D(PlaceholderSize, PlaceholderSize) { Name = "Device Camera " + deviceName };
    }

    public string DeviceName { get; }

    public int RequestedWidth { get; }

    public int RequestedHeight { get; }

    public int RequestedFramesPerSecond { get; }

    /// <summary>The latest picture, bottom row first.</summary>
    public Texture2D Texture { get; }

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    public abstract bool IsPlaying { get; }

    /// <summary>A new picture arrived in the current frame.</summary>
    public abstract bool DidUpdateThisFrame { get; }

    /// <summary>Degrees clockwise the picture must turn to stand upright, as the platform reports them.</summary>
    public abstract int VideoRotationAngle { get; }

    /// <summary>The picture arrives upside down (rows reversed).</summary>
    public abstract bool VideoVerticallyMirrored { get; }

    public bool IsDestroyed => Texture.IsDestroyed;

    /// <summary>Starts the camera; a platform failure is raised as <see cref="Location.DevicePlatformException"/>.</summary>
    public abstract void Play();

    public abstract void Stop();

    /// <summary>
    /// Copies the latest picture, RGBA8 bottom row first, into <paramref name="destination"/> and returns the
    /// number of pixels written; the destination must hold width × height × 4 bytes.
    /// </summary>
    public int ReadPixels(Span<byte> destination)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        byte[] pixels = Texture.Pixels;
        if (destination.Length < pixels.Length)
        {
            throw new ArgumentException("The buffer is smaller than the picture.", nameof(destination));
        }

        pixels.CopyTo(destination);
        return pixels.Length / 4;
    }

    /// <summary>Stops the camera and frees its picture.</summary>
    public void Destroy()
    {
        if (IsPlaying)
        {
            Stop();
        }

        Texture.Destroy();
    }
}
