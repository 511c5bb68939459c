using DidovavoZE.Engine.Services.Bridge;
using DidovavoZE.Engine.Services.Location;

namespace DidovavoZE.Engine.Testing;

/// <summary>
/// A Java object for tests: give each method a handler with <see cref="On"/>, then read back the calls (byte
/// arrays are copied on the way in, as the bridge copies them into Java arrays). A method without a handler
/// fails as a missing Java method does; an exception from a handler reaches the caller as a Java exception.
/// </summary>
public sealed class ScriptedJavaObject : IJavaObject
{
    private readonly Dictionary<string, Func<object?[], object?>> methods = new(StringComparer.Ordinal);

    public ScriptedJavaObject(string className) => ClassName = className;

    public string ClassName { get; }

    public List<(string Method, object?[] Arguments)> Calls { get; } = [];

    public bool IsReleased { get; private set; }

    public ScriptedJavaObject On(string method, Func<object?[], object?> handler)
    {
        methods[method] = handler;
        return this;
    }

    public void Call(string method, params object?[] arguments) => Invoke(method, arguments);

    public T? Call<T>(string method, params object?[] arguments)
    {
        object? result = Invoke(method, arguments);
        return result is null ? default : (T)result;
    }

    public void Dispose() => IsReleased = true;

    private object? Invoke(string method, object?[] arguments)
    {
        ObjectDisposedException.ThrowIf(IsReleased, this);
        object?[] copied = ScriptedJavaBridge.CheckArguments(arguments);
        Calls.Add((method, copied));
        if (!methods.TryGetValue(method, out Func<object?[], object?>? handler))
        {
            throw new DevicePlatformException("java.lang.NoSuchMethodError: " + ClassName + "." + method);
        }

        try
        {
            return handler(copied);
        }
        catch (Exception ex) when (ex is not DevicePlatformException)
        {
            throw new DevicePlatformException(ex.GetType().Name + ": " + ex.Message, ex);
        }
    }
}
