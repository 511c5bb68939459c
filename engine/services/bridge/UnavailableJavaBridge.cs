using DidovavoZE.Engine.Services.Location;

namespace DidovavoZE.Engine.Services.Bridge;

/// <summary>The bridge of a platform without Java, as a desktop is: every call fails as a missing class would.</summary>
public sealed class UnavailableJavaBridge : IJavaBridge
{
    public bool IsAvailable => false;

    public IJavaObject Construct(string className, params object?[] arguments) =>
        throw new DevicePlatformException("Java classes are not available on this platform (" + className + ").");

    public T? GetStatic<T>(string className, string fieldName) =>
        throw new DevicePlatformException("Java classes are not available on this platform (" + className + "." + fieldName + ").");
}
