namespace DidovavoZE.Engine.Testing;

/// <summary>
/// One camera of a <see cref="ScriptedDeviceCamera"/>: whether it faces the user, the pictures it delivers
/// once playing (size, after how many frames, the picture itself or a fill colour), its reported rotation
/// and mirroring, and a failure to raise when it is started.
/// </summary>
public sealed class ScriptedCameraDevice
{
    public ScriptedCameraDevice(string name, bool isFrontFacing)
    {
        Name = name;
        IsFrontFacing = isFrontFacing;
    }

    public string Name { get; }

    public bool IsFrontFacing { get; }

    public int PictureWidth { get; set; } = 1280;

    public int PictureHeight { get; set; } = 720;

    /// <summary>While cleared, the camera plays but never delivers a picture.</summary>
    public bool DeliversPictures { get; set; } = true;

    /// <summary>Frames from the start of playing to the first picture.</summary>
    public int FramesToFirstPicture { get; set; } = 1;

    /// <summary>The picture, RGBA8 bottom row first, of the picture size; null fills it with <see cref="Fill"/>.</summary>
    public byte[]? Picture { get; set; }

    public (byte R, byte G, byte B) Fill { get; set; } = (90, 120, 150);

    public int RotationAngle { get; set; }

    public bool VerticallyMirrored { get; set; }

    /// <summary>Raised by <see cref="Engine.Services.Camera.DeviceCameraTexture.Play"/> when set.</summary>
    public Exception? PlayFailure { get; set; }
}
