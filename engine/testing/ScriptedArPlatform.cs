using System.Numerics;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Xr;

namespace DidovavoZE.Engine.Testing;

/// <summary>
/// An AR service for tests. The test sets what the availability check and the install end in, how the
/// loader behaves (<see cref="Loader"/>), whether camera frames arrive, the device pose, the planes and how
/// anchors are made; operations that take time end after a set number of frames, at the start of a frame.
/// Once the subsystems run with the session enabled the session tracks after
/// <see cref="FramesUntilTracking"/> frames, and drops back to initialising while the pose is lost.
/// Everything it was asked is in <see cref="Calls"/>.
/// </summary>
public sealed class ScriptedArPlatform : IArPlatform, IPlatformFrameObserver
{
    private readonly List<(long Due, Action Complete)> scheduled = [];
    private readonly Dictionary<TrackableId, ArPlaneData> planes = [];
    private readonly Dictionary<TrackableId, (Pose Pose, TrackingState State)> anchors = [];
    private ulong nextId = 1;
    private long frame;
    private double now;
    private long lastCameraFrame = -1;
    private long trackingDue = long.MaxValue;

    public ScriptedArPlatform() => Loader = new ScriptedXrLoaderManager(this);

    /// <summary>The loader manager; null stands for a build without one.</summary>
    public ScriptedXrLoaderManager? Loader { get; set; }

    public IXrLoaderManager? LoaderManager => Loader;

    public ArSessionState SessionState { get; set; } = ArSessionState.None;

    public ArSessionState StateAfterCheck { get; set; } = ArSessionState.Ready;

    public int CheckFrames { get; set; } = 1;

    public ArSessionState StateAfterInstall { get; set; } = ArSessionState.Ready;

    public int InstallFrames { get; set; } = 1;

    public bool SessionEnabled { get; set; }

    public bool SubsystemsRunning => Loader is { SubsystemsRunning: true };

    public int FramesUntilTracking { get; set; } = 1;

    /// <summary>While set, a camera frame arrives in every frame in which the session runs.</summary>
    public bool DeliverCameraFrames { get; set; } = true;

    public int CameraFramesDelivered { get; private set; }

    public int CameraImageWidth { get; private set; } = 8;

    public int CameraImageHeight { get; private set; } = 8;

    /// <summary>The camera image, RGBA8 top row first.</summary>
    public byte[] CameraImagePixels { get; private set; } = new byte[8 * 8 * 4];

    /// <summary>The handheld device's pose in session space.</summary>
    public Pose DevicePose { get; set; } = Pose.Identity;

    /// <summary>Whether the device pose is tracked; clearing it drops the session back to initialising.</summary>
    public bool DevicePoseTracked { get; set; } = true;

    public PlaneDetectionMode PlaneDetection { get; set; }

    public bool AttachAnchorsSucceed { get; set; } = true;

    public bool AsyncAnchorsSucceed { get; set; } = true;

    public int AsyncAnchorFrames { get; set; } = 1;

    public List<string> Calls { get; } = [];

    public IReadOnlyCollection<TrackableId> AnchorIds => anchors.Keys;

    internal long Frame => frame;

    public void SetCameraImage(int width, int height, byte[] rgbaTopRowFirst)
    {
        ArgumentNullException.ThrowIfNull(rgbaTopRowFirst);
        if (width < 1 || height < 1 || rgbaTopRowFirst.Length != width * height * 4)
        {
            throw new ArgumentException("RGBA8 data must hold width × height × 4 bytes.", nameof(rgbaTopRowFirst));
        }

        (CameraImageWidth, CameraImageHeight, CameraImagePixels) = (width, height, rgbaTopRowFirst);
    }

    /// <summary>Adds a detected plane; the outline is a rectangle of the given size around its centre unless given.</summary>
    public TrackableId AddPlane(Pose sessionPose, PlaneAlignment alignment, Vector2 size, TrackingState tracking = TrackingState.Tracking)
    {
        Vector2 h = size * 0.5f;
        return AddPlane(sessionPose, alignment, [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)], tracking);
    }

    public TrackableId AddPlane(Pose sessionPose, PlaneAlignment alignment, IReadOnlyList<Vector2> boundary, TrackingState tracking = TrackingState.Tracking)
    {
        var id = new TrackableId(nextId++);
        planes[id] = new ArPlaneData(id, sessionPose, alignment, tracking, boundary);
        return id;
    }

    public void SetPlaneTracking(TrackableId id, TrackingState tracking) => planes[id] = planes[id] with { TrackingState = tracking };

    public bool RemovePlane(TrackableId id) => planes.Remove(id);

    public void SetAnchorTracking(TrackableId id, TrackingState tracking) => anchors[id] = (anchors[id].Pose, tracking);

    public void MoveAnchor(TrackableId id, Pose sessionPose) => anchors[id] = (sessionPose, anchors[id].State);

    /// <summary>The service forgets the anchor, as when it can no longer be tracked at all.</summary>
    public bool ForgetAnchor(TrackableId id) => anchors.Remove(id);

    public Task CheckAvailabilityAsync()
    {
        Calls.Add("check availability");
        SessionState = ArSessionState.CheckingAvailability;
        return Schedule(CheckFrames, () => SessionState = StateAfterCheck);
    }

    public Task InstallAsync()
    {
        Calls.Add("install");
        SessionState = ArSessionState.Installing;
        return Schedule(InstallFrames, () => SessionState = StateAfterInstall);
    }

    public bool TryGetCameraFrame(out ArCameraFrame arFrame)
    {
        arFrame = new ArCameraFrame(now);
        return lastCameraFrame >= 0 && lastCameraFrame == frame;
    }

    public ArCpuImage? TryAcquireLatestCpuImage() =>
        lastCameraFrame >= 0 && SubsystemsRunning
            ? new ArCpuImage(CameraImageWidth, CameraImageHeight, CameraImagePixels, now)
            : null;

    public bool TryGetDevicePose(PoseSource source, out Pose sessionPose)
    {
        sessionPose = DevicePose;
        return source == PoseSource.HandheldArDevice && SubsystemsRunning && SessionState == ArSessionState.SessionTracking;
    }

    public void GetPlanes(List<ArPlaneData> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (SubsystemsRunning)
        {
            into.AddRange(planes.Values);
        }
    }

    public bool TryAttachAnchor(TrackableId plane, Pose sessionPose, out TrackableId anchor)
    {
        Calls.Add("attach anchor");
        anchor = TrackableId.Invalid;
        if (!AttachAnchorsSucceed || !SubsystemsRunning || !planes.ContainsKey(plane))
        {
            return false;
        }

        anchor = NewAnchor(sessionPose);
        return true;
    }

    public Task<TrackableId> AddAnchorAsync(Pose sessionPose)
    {
        Calls.Add("add anchor");
        var done = new TaskCompletionSource<TrackableId>();
        bool succeed = AsyncAnchorsSucceed;
        scheduled.Add((frame + Math.Max(1, AsyncAnchorFrames), () => done.SetResult(succeed && SubsystemsRunning ? NewAnchor(sessionPose) : TrackableId.Invalid)));
        return done.Task;
    }

    public bool RemoveAnchor(TrackableId anchor)
    {
        Calls.Add("remove anchor");
        return anchors.Remove(anchor);
    }

    public bool TryGetAnchor(TrackableId anchor, out Pose sessionPose, out TrackingState trackingState)
    {
        bool known = anchors.TryGetValue(anchor, out var value);
        (sessionPose, trackingState) = known ? value : (Pose.Identity, TrackingState.None);
        return known;
    }

    public void BeginFrame(PlatformFrame platformFrame)
    {
        frame = platformFrame.FrameCount;
        now = platformFrame.RealtimeSeconds;
        for (int i = 0; i < scheduled.Count; i++)
        {
            if (scheduled[i].Due <= frame)
            {
                Action complete = scheduled[i].Complete;
                scheduled.RemoveAt(i--);
                complete();
            }
        }

        bool running = SubsystemsRunning && SessionEnabled;
        if (running && SessionState == ArSessionState.SessionInitializing && frame >= trackingDue && DevicePoseTracked)
        {
            SessionState = ArSessionState.SessionTracking;
        }
        else if (SessionState == ArSessionState.SessionTracking && (!running || !DevicePoseTracked))
        {
            SessionState = ArSessionState.SessionInitializing;
        }

        if (running && DeliverCameraFrames)
        {
            lastCameraFrame = frame;
            CameraFramesDelivered++;
        }
    }

    internal Task Schedule(int frames, Action complete)
    {
        // Awaiting code resumes through its own context, not inside this platform step.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        scheduled.Add((frame + Math.Max(1, frames), () =>
        {
            complete();
            done.SetResult();
        }));
        return done.Task;
    }

    internal void OnSubsystemsStarted()
    {
        if (SessionState is ArSessionState.Ready or ArSessionState.SessionInitializing or ArSessionState.SessionTracking)
        {
            SessionState = ArSessionState.SessionInitializing;
        }

        trackingDue = frame + Math.Max(0, FramesUntilTracking);
    }

    internal void OnSubsystemsStopped()
    {
        if (SessionState is ArSessionState.SessionInitializing or ArSessionState.SessionTracking)
        {
            SessionState = ArSessionState.Ready;
        }

        trackingDue = long.MaxValue;
    }

    private TrackableId NewAnchor(Pose sessionPose)
    {
        var id = new TrackableId(nextId++);
        anchors[id] = (sessionPose, TrackingState.Tracking);
        return id;
    }
}
