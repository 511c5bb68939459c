namespace DidovavoZE.Engine.Services.Location;

/// <summary>The platform side of a device service failed (a broken bridge call, a missing system service).</summary>
public sealed class DevicePlatformException : Exception
{
    public DevicePlatformException()
    {
    }

    public DevicePlatformException(string message)
        : base(message)
    {
    }

    public DevicePlatformException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
