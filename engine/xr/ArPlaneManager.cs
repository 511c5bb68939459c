using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Xr;

/// <summary>
/// Detected planes. While enabled it asks the AR service to detect the requested kinds and keeps its list in
/// step with the service (once per frame, at the first look); disabled, it switches detection off and keeps
/// the planes it last saw. Put it on the origin object.
/// </summary>
public sealed class ArPlaneManager : Component
{
    private readonly Dictionary<TrackableId, ArPlane> planes = [];
    private readonly List<ArPlaneData> scratch = [];
    private readonly HashSet<TrackableId> seen = [];
    private readonly List<TrackableId> gone = [];
    private PlaneDetectionMode requested = PlaneDetectionMode.Horizontal;
    private long syncedFrame = -1;

    public PlaneDetectionMode RequestedDetectionMode
    {
        get => requested;
        set
        {
            requested = value;
            if (IsActiveAndEnabled)
            {
                Runtime.Platform.Ar.PlaneDetection = value;
            }
        }
    }

    public int Count
    {
        get
        {
            Sync();
            return planes.Count;
        }
    }

    /// <summary>The plane of that id when this manager knows it.</summary>
    public bool TryGetPlane(TrackableId id, out ArPlane plane)
    {
        Sync();
        return planes.TryGetValue(id, out plane!);
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the known planes.</summary>
    public void GetPlanes(List<ArPlane> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        Sync();
        into.Clear();
        into.AddRange(planes.Values);
    }

    protected internal override void OnEnabled() => Runtime.Platform.Ar.PlaneDetection = requested;

    protected internal override void OnDisabled() => Runtime.Platform.Ar.PlaneDetection = PlaneDetectionMode.None;

    protected internal override void OnUpdate() => Sync();

    private void Sync()
    {
        if (!IsActiveAndEnabled || syncedFrame == Runtime.Clock.FrameCount)
        {
            return;
        }

        syncedFrame = Runtime.Clock.FrameCount;
        XrOrigin? origin = SceneObject.GetComponentInParent<XrOrigin>(includeInactive: true);
        Runtime.Platform.Ar.GetPlanes(scratch);
        seen.Clear();
        foreach (ArPlaneData data in scratch)
        {
            seen.Add(data.Id);
            if (planes.TryGetValue(data.Id, out ArPlane? known))
            {
                known.Data = data;
            }
            else
            {
                planes.Add(data.Id, new ArPlane(data, origin));
            }
        }

        gone.Clear();
        foreach (TrackableId id in planes.Keys)
        {
            if (!seen.Contains(id))
            {
                gone.Add(id);
            }
        }

        foreach (TrackableId id in gone)
        {
            planes.Remove(id);
        }
    }
}
