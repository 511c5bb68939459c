using DidovavoZE.Engine.Hosting;

namespace DidovavoZE.Interaction.HandTracking;

/// <summary>
/// The provider a platform gets. A phone reaches the Android plug-in through its Java bridge. A platform without
/// Java (the desktop) has no camera frames for a detector at all, so it gets the simulated hand, open and right,
/// which the desktop's keys pinch: the same consent, freshness, pinch detector and fire gate run either way.
/// </summary>
public static class HandTrackingProviderFactory
{
    public const int TargetFramesPerSecond = 6;

    public static IHandTrackingProvider Create(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Platform.Java.IsAvailable
            ? new AndroidMediaPipeHandTrackingProvider(TargetFramesPerSecond, runtime.Platform.Java)
            : new SimulatedHandTrackingProvider(TargetFramesPerSecond, SimulatedHandPose.Open, Handedness.Right);
    }
}
