using DidovavoZE.Engine.Maths;

namespace DidovavoZE.Engine.Xr;

/// <summary>
/// A device without an AR service, as a desktop is: the availability check answers Unsupported, the build
/// has no loader manager, and no frame, pose, plane or anchor ever appears.
/// </summary>
public sealed class UnavailableArPlatform : IArPlatform
{
    public ArSessionState SessionState { get; private set; } = ArSessionState.None;

    public IXrLoaderManager? LoaderManager => null;

    public bool SessionEnabled { get; set; }

    public bool SubsystemsRunning => false;

    public PlaneDetectionMode PlaneDetection { get; set; }

    public Task CheckAvailabilityAsync()
    {
        SessionState = ArSessionState.Unsupported;
        return Task.CompletedTask;
    }

    public Task InstallAsync() => Task.CompletedTask;

    public bool TryGetCameraFrame(out ArCameraFrame frame)
    {
        frame = default;
        return false;
    }

    public ArCpuImage? TryAcquireLatestCpuImage() => null;

    public bool TryGetDevicePose(PoseSource source, out Pose sessionPose)
    {
        sessionPose = Pose.Identity;
        return false;
    }

    public void GetPlanes(List<ArPlaneData> into) => into.Clear();

    public bool TryAttachAnchor(TrackableId plane, Pose sessionPose, out TrackableId anchor)
    {
        anchor = TrackableId.Invalid;
        return false;
    }

    public Task<TrackableId> AddAnchorAsync(Pose sessionPose) => Task.FromResult(TrackableId.Invalid);

    public bool RemoveAnchor(TrackableId anchor) => false;

    public bool TryGetAnchor(TrackableId anchor, out Pose sessionPose, out TrackingState trackingState)
    {
        sessionPose = Pose.Identity;
        trackingState = TrackingState.None;
        return false;
    }
}
