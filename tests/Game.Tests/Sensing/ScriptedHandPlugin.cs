using DidovavoZE.Engine.Services.Location;
using DidovavoZE.Engine.Testing;
using DidovavoZE.Interaction.HandTracking;

namespace DidovavoZE.Tests.Sensing;

/// <summary>
/// The Android hand plug-in behind a scripted Java bridge: what initialize, submit, poll and the error getters answer,
/// and which calls raise. Every instance the provider constructs is kept with its calls.
/// </summary>
internal sealed class ScriptedHandPlugin
{
    public ScriptedHandPlugin(bool defineClass = true)
    {
        if (defineClass)
        {
            Bridge.DefineClass(AndroidMediaPipeHandTrackingProvider.NativeBridgeClassName, _ => Build());
        }
    }

    public ScriptedJavaBridge Bridge { get; } = new();

    public bool Initializes { get; set; } = true;

    public bool TakesFrames { get; set; } = true;

    public bool Processing { get; set; } = true;

    public string? ErrorCode { get; set; }

    public string? ErrorMessage { get; set; }

    /// <summary>Texts <c>pollResultJson</c> hands out, one per poll; null when empty.</summary>
    public Queue<string?> Answers { get; } = new();

    /// <summary>Methods that raise a Java exception when called.</summary>
    public HashSet<string> Raising { get; } = new(StringComparer.Ordinal);

    public ScriptedJavaObject Instance => Bridge.Constructed[^1] as ScriptedJavaObject ?? throw new InvalidOperationException("No plug-in was made.");

    public IEnumerable<string> CallNames => Bridge.Constructed.Cast<ScriptedJavaObject>().SelectMany(o => o.Calls).Select(c => c.Method);

    public AndroidMediaPipeHandTrackingProvider Provider(int fps = 6) => new(fps, Bridge);

    public AndroidMediaPipeHandTrackingProvider Started(int fps = 6)
    {
        AndroidMediaPipeHandTrackingProvider provider = Provider(fps);
        provider.Start();
        Assert.Equal(HandTrackingLifecycleState.Running, provider.State);
        return provider;
    }

    private ScriptedJavaObject Build()
    {
        var plugin = new ScriptedJavaObject(AndroidMediaPipeHandTrackingProvider.NativeBridgeClassName);
        plugin.On("initialize", _ => Raise("initialize") ?? Initializes)
            .On("submitRgba8888", _ => Raise("submitRgba8888") ?? TakesFrames)
            .On("pollResultJson", _ => Raise("pollResultJson") ?? (Answers.Count > 0 ? Answers.Dequeue() : null))
            .On("isProcessing", _ => Raise("isProcessing") ?? Processing)
            .On("suspend", _ => Raise("suspend"))
            .On("resume", _ => Raise("resume"))
            .On("shutdown", _ => Raise("shutdown"))
            .On("getLastErrorCode", _ => ErrorCode)
            .On("getLastErrorMessage", _ => ErrorMessage);
        return plugin;
    }

    private object? Raise(string method) =>
        Raising.Contains(method) ? throw new DevicePlatformException("java.lang.IllegalStateException: " + method + " broke") : null;
}
