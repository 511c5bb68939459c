namespace DidovavoZE.Engine.Services.Bridge;

/// <summary>
/// The platform's bridge to Java objects on an Android device: construct an instance of a class by its
/// name, read a static field, and call instance methods through <see cref="IJavaObject"/>. Arguments are
/// converted to Java types (bool, int, long, float, double, string, and byte[] passed as a copied Java byte
/// array). A missing class, a missing member or a Java exception is raised as
/// <see cref="Location.DevicePlatformException"/>. Main thread only.
/// </summary>
public interface IJavaBridge
{
    /// <summary>Whether this platform has Java at all; a bridge without it refuses every call.</summary>
    bool IsAvailable { get; }

    IJavaObject Construct(string className, params object?[] arguments);

    /// <summary>A static field of a class, such as "FINGERPRINT" of "android.os.Build"; null for a Java null.</summary>
    T? GetStatic<T>(string className, string fieldName);
}
