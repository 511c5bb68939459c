using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;
using DidovavoZE.Interaction.HandTracking;

namespace DidovavoZE.Tests.Sensing;

/// <summary>
/// A headless runtime whose real-time clock the test owns (it moves one fixed step per frame unless set), with the
/// hand-tracking controller on a "Field World" object and its own consent store installed.
/// </summary>
internal sealed class HandRig : IDisposable
{
    public HandRig(PlatformServices? platform = null, bool consent = true, float step = 1f / 60f, double startTime = 10.0)
    {
        Now = startTime;
        HandTrackingPrivacyPreferences.Preferences = Store;
        HandTrackingPrivacyPreferences.ForgetSessionState();
        if (consent)
        {
            Assert.True(HandTrackingPrivacyPreferences.TrySetEnabled(true, out _));
        }

        Host = new HeadlessHost(step, new EngineRuntimeOptions { RealTimeSource = () => Now, Platform = platform, Preferences = Store });
        World = Host.Runtime.Scene.CreateObject("Field World");
        Controller = World.AddComponent<CameraHandTrackingController>();
    }

    public double Now { get; set; }

    public InMemoryPreferenceStore Store { get; } = new();

    public HeadlessHost Host { get; }

    public EngineRuntime Runtime => Host.Runtime;

    public SceneObject World { get; }

    public CameraHandTrackingController Controller { get; }

    public List<ScriptedHandProvider> Providers { get; } = [];

    public ScriptedHandProvider Provider => Providers[^1];

    /// <summary>Initialises the controller with scripted providers, one per creation.</summary>
    public HandRig WithScriptedProviders(Func<ScriptedHandProvider>? make = null)
    {
        Controller.Initialize(null, null, () =>
        {
            ScriptedHandProvider provider = make?.Invoke() ?? new ScriptedHandProvider();
            Providers.Add(provider);
            return provider;
        });
        return this;
    }

    public HandRig Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Now += Host.FixedStep;
            Host.Step();
        }

        return this;
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> have passed.</summary>
    public HandRig Run(double seconds)
    {
        double end = Now + seconds - 1e-9;
        while (Now < end)
        {
            Step();
        }

        return this;
    }

    public void Dispose()
    {
        // Destroying the controller unsubscribes it from the process-wide consent event.
        Runtime.Scene.DestroyImmediate(World);
        HandTrackingPrivacyPreferences.Preferences = null;
        HandTrackingPrivacyPreferences.ForgetSessionState();
    }
}
