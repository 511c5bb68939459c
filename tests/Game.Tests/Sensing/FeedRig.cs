using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Testing;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Sensing;

/// <summary>The fallback camera with its live feed over scripted device cameras; frames of 0.05 s, real time following them.</summary>
internal sealed class FeedRig
{
    public const float Step = 0.05f;

    public FeedRig(bool withCamera = true)
    {
        Host = new HeadlessHost(Step, new EngineRuntimeOptions { Platform = new PlatformServices { Camera = Cameras } });
        var cameraObject = Host.Runtime.Scene.CreateObject("Fallback Encounter Camera");
        if (withCamera)
        {
            Camera = cameraObject.AddComponent<Camera>();
            Camera.FieldOfView = 60f;
            Camera.Aspect = 0.5625f;
        }

        Feed = cameraObject.AddComponent<LiveCameraFeedController>();
        Feed.Initialize(null);
    }

    public ScriptedDeviceCamera Cameras { get; } = new();

    public HeadlessHost Host { get; }

    public Camera? Camera { get; }

    public LiveCameraFeedController Feed { get; }

    public double Now => Host.Runtime.Clock.RealtimeSinceStartup;

    public IEnumerable<string> Warnings => Host.LogSink.Warnings;

    /// <summary>Requests the presentation every frame, as the field view does, for that long.</summary>
    public FeedRig Present(double seconds)
    {
        int frames = (int)Math.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            Feed.SetPresentationEnabled(true);
            Host.Step();
        }

        return this;
    }

    /// <summary>Requests the presentation until the condition holds; returns the time it took.</summary>
    public double PresentUntil(Func<bool> condition, double limitSeconds = 30)
    {
        double start = Now;
        while (!condition() && Now - start < limitSeconds)
        {
            Present(Step);
        }

        Assert.True(condition(), "the feed did not get there: " + Feed.State + " " + Feed.FailureReason);
        return Now - start;
    }
}
