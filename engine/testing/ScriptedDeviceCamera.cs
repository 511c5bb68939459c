/*
 * Plays the part of a device's cameras by pairing scripted devices with the textures opened on
 * them. CreateTexture finds a device by name and keeps the new texture; BeginFrame stores the
 * frame number and then steps the kept textures, which may each take a picture. The textures read
 * Frame back to date their start and to tell whether a picture came in the current frame.
 */
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Services.Camera;
using DidovavoZE.Engine.Services.Location;

namespace DidovavoZE.Engine.Testing;

/// <summary>
/// Device cameras for tests: add cameras with <see cref="AddDevice"/>, script each one, make enumeration
/// fail, and read back the textures that were opened.
/// </summary>
public sealed class ScriptedDeviceCamera : IDeviceCameraPlatform, IPlatformFrameObserver
{
    public List<ScriptedCameraDevice> Devices { get; } = [];

    /// <summary>Raised by <see cref="GetDevices"/> when set.</summary>
    public Exception? EnumerationFailure { get; set; }

    /// <summary>
    /// Stopped and destroyed textures stay listed; their own BeginFrame skips them.
    /// </summary>
    public List<ScriptedDeviceCameraTexture> Textures { get; } = [];

    internal long Frame { get; private set; }

    public ScriptedCameraDevice AddDevice(string name, bool isFrontFacing = false)
    {
        var device = new ScriptedCameraDevice(name, isFrontFacing);
        Devices.Add(device);
        return device;
    }

    public IReadOnlyList<DeviceCameraInfo> GetDevices()
    {
        if (EnumerationFailure is not null)
        {
            throw EnumerationFailure;
        }

        return Devices.Select(static d => new DeviceCameraInfo(d.Name, d.IsFrontFacing)).ToArray();
    }

    public DeviceCameraTexture CreateTexture(string deviceName, int requestedWidth, int requestedHeight, int requestedFramesPerSecond)
    {
        // Find takes the first match, so a second device with the same name cannot be opened.
        ScriptedCameraDevice device = Devices.Find(d => d.Name == deviceName)
            ?? throw new DevicePlatformException("This device has no camera named '" + deviceName + "'.");
        var texture = new ScriptedDeviceCameraTexture(this, device, requestedWidth, requestedHeight, requestedFramesPerSecond);
        Textures.Add(texture);
        return texture;
    }

    public void BeginFrame(PlatformFrame frame)
    {
        // Set before the textures are stepped, so a picture stamped below matches Frame in
        // DidUpdateThisFrame.
        Frame = frame.FrameCount;
        foreach (ScriptedDeviceCameraTexture texture in Textures)
        {
            texture.BeginFrame(frame.FrameCount);
        }
    }
}
