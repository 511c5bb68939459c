using DidovavoZE.Engine.Services.Location;

namespace DidovavoZE.Engine.Services.Camera;

/// <summary>A device without cameras, as a desktop is: the list is empty and no camera can be opened.</summary>
public sealed class UnavailableDeviceCameraPlatform : IDeviceCameraPlatform
{
    public IReadOnlyList<DeviceCameraInfo> GetDevices() => [];

    public DeviceCameraTexture CreateTexture(string deviceName, int requestedWidth, int requestedHeight, int requestedFramesPerSecond) =>
        throw new DevicePlatformException("This device has no camera named '" + deviceName + "'.");
}
