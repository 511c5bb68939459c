using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Xr;

/// <summary>
/// Anchors of the AR service: attached to a plane, or made in the background at a free pose. Each anchor
/// gets an object "Anchor {id}" under the origin object that follows the service's pose once per frame.
/// Put it on the origin object. A background add completes on the main thread, in a later frame.
/// </summary>
public sealed class ArAnchorManager : Component
{
    private readonly List<ArAnchor> anchors = [];
    private long syncedFrame = -1;

    public bool SubsystemRunning => Runtime.Platform.Ar.SubsystemsRunning;

    /// <summary>The anchors made through this manager that still exist.</summary>
    public IReadOnlyList<ArAnchor> Anchors
    {
        get
        {
            Sync();
            return anchors;
        }
    }

    /// <summary>An anchor fixed to the plane at a world pose; null when the service could not make one.</summary>
    public ArAnchor? AttachAnchor(ArPlane plane, Pose worldPose)
    {
        ArgumentNullException.ThrowIfNull(plane);
        if (!CanServe())
        {
            return null;
        }

        Pose session = ToSession(worldPose);
        return Runtime.Platform.Ar.TryAttachAnchor(plane.Id, session, out TrackableId id) && id.IsValid
            ? Create(id, session)
            : null;
    }

    /// <summary>
    /// An anchor at a free world pose, made in the background; the task gives null when it could not be
    /// made, and completes on the main thread in a later frame. An anchor that arrives after this manager
    /// was destroyed is removed again.
    /// </summary>
    public Task<ArAnchor?> TryAddAnchorAsync(Pose worldPose)
    {
        if (!CanServe())
        {
            return Task.FromResult<ArAnchor?>(null);
        }

        Pose session = ToSession(worldPose);
        Task<TrackableId> adding = Runtime.Platform.Ar.AddAnchorAsync(session);
        var done = new TaskCompletionSource<ArAnchor?>();
        Services.MainThreadQueue queue = Runtime.MainThread;
        adding.ContinueWith(
            t => queue.Post(() => done.SetResult(Adopt(t, session))),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return done.Task;
    }

    /// <summary>Removes an anchor from the service and destroys its object; false when the service did not know it.</summary>
    public bool TryRemoveAnchor(ArAnchor anchor)
    {
        ArgumentNullException.ThrowIfNull(anchor);
        bool removed = SubsystemRunning && Runtime.Platform.Ar.RemoveAnchor(anchor.Id);
        anchors.Remove(anchor);
        if (!anchor.IsDestroyed)
        {
            Runtime.Scene.Destroy(anchor.SceneObject);
        }

        return removed;
    }

    internal void Sync()
    {
        if (IsDestroyed || syncedFrame == Runtime.Clock.FrameCount)
        {
            return;
        }

        syncedFrame = Runtime.Clock.FrameCount;
        anchors.RemoveAll(static a => a.IsDestroyed || a.SceneObject.IsDestroyed);
        foreach (ArAnchor anchor in anchors)
        {
            if (Runtime.Platform.Ar.TryGetAnchor(anchor.Id, out Pose pose, out TrackingState state))
            {
                anchor.Transform.SetLocalPose(pose.Position, pose.Rotation);
                anchor.SetTracking(state);
            }
            else
            {
                anchor.SetTracking(TrackingState.None);
            }
        }
    }

    protected internal override void OnUpdate() => Sync();

    private bool CanServe() => IsActiveAndEnabled && SubsystemRunning;

    private Pose ToSession(Pose worldPose) =>
        SceneObject.GetComponentInParent<XrOrigin>(includeInactive: true) is { } origin ? origin.WorldToSession(worldPose) : worldPose;

    private ArAnchor? Adopt(Task<TrackableId> adding, Pose session)
    {
        if (!adding.IsCompletedSuccessfully || !adding.Result.IsValid)
        {
            return null;
        }

        if (IsDestroyed || SceneObject.IsDestroyed)
        {
            Runtime.Platform.Ar.RemoveAnchor(adding.Result);
            return null;
        }

        return Create(adding.Result, session);
    }

    private ArAnchor Create(TrackableId id, Pose session)
    {
        SceneObject host = SceneObject.GetComponentInParent<XrOrigin>(includeInactive: true)?.SceneObject ?? SceneObject;
        SceneObject o = host.CreateChild("Anchor " + id);
        o.Transform.SetLocalPose(session.Position, session.Rotation);
        ArAnchor anchor = o.AddComponent<ArAnchor>();
        anchor.Id = id;
        anchor.Manager = this;
        anchors.Add(anchor);
        return anchor;
    }
}
