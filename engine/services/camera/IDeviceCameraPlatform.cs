namespace DidovavoZE.Engine.Services.Camera;

/// <summary>
/// The device's cameras. Called on the main thread. A platform failure (the camera service missing or
/// refusing) is raised as <see cref="Location.DevicePlatformException"/>.
/// </summary>
public interface IDeviceCameraPlatform
{
    /// <summary>The cameras in the order the device reports them; empty when it has none.</summary>
    IReadOnlyList<DeviceCameraInfo> GetDevices();

    /// <summary>A stopped camera texture for the named device, asking for a picture size and frame rate it may not honour.</summary>
    DeviceCameraTexture CreateTexture(string deviceName, int requestedWidth, int requestedHeight, int requestedFramesPerSecond);
}
