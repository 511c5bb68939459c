namespace DidovavoZE.Engine.Services.Bridge;

/// <summary>
/// A reference to a Java object. Disposing releases the reference; calls after that raise
/// <see cref="ObjectDisposedException"/>. Failures of a call are raised as
/// <see cref="Location.DevicePlatformException"/>.
/// </summary>
public interface IJavaObject : IDisposable
{
    string ClassName { get; }

    void Call(string method, params object?[] arguments);

    /// <summary>Calls a method with a result; a Java null comes back as null (and as default for a value type).</summary>
    T? Call<T>(string method, params object?[] arguments);
}
