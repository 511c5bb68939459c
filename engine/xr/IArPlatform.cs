using DidovavoZE.Engine.Maths;

namespace DidovavoZE.Engine.Xr;

/// <summary>
/// The device's AR service as the engine's AR components use it. Poses are in session space, the AR
/// service's own world; the scene's <see cref="XrOrigin"/> places that space in the scene. Every member is
/// called on the main thread; a service that also sees frames implements
/// <see cref="Services.IPlatformFrameObserver"/>.
/// </summary>
public interface IArPlatform
{
    /// <summary>The session's global state.</summary>
    ArSessionState SessionState { get; }

    /// <summary>Asks whether the device supports the AR service; the state is decided when the task ends.</summary>
    Task CheckAvailabilityAsync();

    /// <summary>Installs or updates the AR service; the state tells afterwards whether it worked.</summary>
    Task InstallAsync();

    /// <summary>The loader manager of the AR framework's settings; null when the build has none.</summary>
    IXrLoaderManager? LoaderManager { get; }

    /// <summary>Whether an enabled session component wants the session running.</summary>
    bool SessionEnabled { get; set; }

    /// <summary>The loader's subsystems are running, so raycasts and anchors can be served.</summary>
    bool SubsystemsRunning { get; }

    /// <summary>The camera frame that arrived in the current frame, if one did.</summary>
    bool TryGetCameraFrame(out ArCameraFrame frame);

    /// <summary>The latest camera image on the CPU, or null; the caller disposes it.</summary>
    ArCpuImage? TryAcquireLatestCpuImage();

    /// <summary>The tracked pose of a device this frame; false when that device is not tracked.</summary>
    bool TryGetDevicePose(PoseSource source, out Pose sessionPose);

    /// <summary>The kinds of plane being detected; none switches detection off.</summary>
    PlaneDetectionMode PlaneDetection { get; set; }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the planes the service knows.</summary>
    void GetPlanes(List<ArPlaneData> into);

    /// <summary>An anchor fixed to a plane; false when the service could not make one.</summary>
    bool TryAttachAnchor(TrackableId plane, Pose sessionPose, out TrackableId anchor);

    /// <summary>A free anchor, made in the background; the task gives <see cref="TrackableId.Invalid"/> when it failed.</summary>
    Task<TrackableId> AddAnchorAsync(Pose sessionPose);

    bool RemoveAnchor(TrackableId anchor);

    /// <summary>An anchor's current pose and tracking; false when the service no longer knows it.</summary>
    bool TryGetAnchor(TrackableId anchor, out Pose sessionPose, out TrackingState trackingState);
}
