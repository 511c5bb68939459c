using DidovavoZE.Engine.Services.Bridge;
using DidovavoZE.Engine.Services.Location;

namespace DidovavoZE.Engine.Testing;

/// <summary>
/// A Java bridge for tests: define classes by name with a factory for their objects and set static fields.
/// An unknown class or field fails as it would on a device; arguments of a type the bridge cannot pass are
/// refused as the programming errors they are.
/// </summary>
public sealed class ScriptedJavaBridge : IJavaBridge
{
    private readonly Dictionary<string, Func<object?[], ScriptedJavaObject>> classes = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Class, string Field), object?> statics = [];

    public bool IsAvailable => true;

    public List<ScriptedJavaObject> Constructed { get; } = [];

    /// <summary>Raised by every static read when set, as a broken bridge would.</summary>
    public Exception? StaticFailure { get; set; }

    public void DefineClass(string className, Func<object?[], ScriptedJavaObject> construct) => classes[className] = construct;

    public void SetStatic(string className, string fieldName, object? value) => statics[(className, fieldName)] = value;

    public IJavaObject Construct(string className, params object?[] arguments)
    {
        object?[] copied = CheckArguments(arguments);
        if (!classes.TryGetValue(className, out Func<object?[], ScriptedJavaObject>? construct))
        {
            throw new DevicePlatformException("java.lang.ClassNotFoundException: " + className);
        }

        ScriptedJavaObject created;
        try
        {
            created = construct(copied);
        }
        catch (Exception ex) when (ex is not DevicePlatformException)
        {
            throw new DevicePlatformException(ex.GetType().Name + ": " + ex.Message, ex);
        }

        Constructed.Add(created);
        return created;
    }

    public T? GetStatic<T>(string className, string fieldName)
    {
        if (StaticFailure is not null)
        {
            throw StaticFailure;
        }

        if (!statics.TryGetValue((className, fieldName), out object? value))
        {
            throw new DevicePlatformException("java.lang.NoSuchFieldError: " + className + "." + fieldName);
        }

        return value is null ? default : (T)value;
    }

    internal static object?[] CheckArguments(object?[] arguments)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        var copied = new object?[arguments.Length];
        for (int i = 0; i < arguments.Length; i++)
        {
            copied[i] = arguments[i] switch
            {
                null or bool or int or long or float or double or string => arguments[i],
                byte[] bytes => bytes.Clone(),
                _ => throw new ArgumentException("The Java bridge cannot pass a " + arguments[i]!.GetType().Name + ".", nameof(arguments)),
            };
        }

        return copied;
    }
}
