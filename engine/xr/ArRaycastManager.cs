using System.Numerics;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Xr;

/// <summary>
/// Screen raycasts against the planes the AR service has detected, through the origin's camera. Hits are
/// nearest first. Put it on the origin object; it answers only while enabled and while the service's
/// subsystems run.
/// </summary>
public sealed class ArRaycastManager : Component
{
    private readonly List<ArPlaneData> planes = [];

    public bool SubsystemRunning => Runtime.Platform.Ar.SubsystemsRunning;

    /// <summary>
    /// Fills <paramref name="hits"/> (cleared first) with the planes under a screen point, in pixels from the
    /// bottom-left corner; true when there is at least one.
    /// </summary>
    public bool Raycast(Vector2 screenPoint, List<ArRaycastHit> hits, TrackableType types = TrackableType.PlaneWithinPolygon)
    {
        ArgumentNullException.ThrowIfNull(hits);
        hits.Clear();
        XrOrigin? origin = SceneObject.GetComponentInParent<XrOrigin>(includeInactive: true);
        if (!IsActiveAndEnabled || !SubsystemRunning || origin?.Camera is not { } camera || types == TrackableType.None)
        {
            return false;
        }

        Ray world = camera.ScreenPointToRay(screenPoint);
        Pose originPose = origin.WorldPose;
        Quaternion toSession = Quaternion.Inverse(originPose.Rotation);
        Vector3 start = Vector3.Transform(world.Origin - originPose.Position, toSession);
        Vector3 direction = Vector3.Transform(world.Direction, toSession);
        Runtime.Platform.Ar.GetPlanes(planes);
        foreach (ArPlaneData plane in planes)
        {
            if (TryHit(plane, start, direction, types, out Pose sessionHit, out float distance, out TrackableType kind))
            {
                hits.Add(new ArRaycastHit(plane.Id, sessionHit.In(originPose), distance, kind));
            }
        }

        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.Count > 0;
    }

    private static bool TryHit(ArPlaneData plane, Vector3 start, Vector3 direction, TrackableType types, out Pose hit, out float distance, out TrackableType kind)
    {
        hit = Pose.Identity;
        distance = 0f;
        kind = TrackableType.None;
        Vector3 normal = plane.SessionPose.Up;
        float facing = Vector3.Dot(direction, normal);
        if (MathF.Abs(facing) < 1e-6f)
        {
            return false;
        }

        distance = Vector3.Dot(plane.SessionPose.Position - start, normal) / facing;
        if (!(distance > 0f))
        {
            return false;
        }

        Vector3 point = start + (direction * distance);
        Vector3 local = Vector3.Transform(point - plane.SessionPose.Position, Quaternion.Inverse(plane.SessionPose.Rotation));
        if ((types & TrackableType.PlaneWithinPolygon) != 0 && ArPlane.PolygonContains(plane.Boundary, new Vector2(local.X, local.Z)))
        {
            kind = TrackableType.PlaneWithinPolygon;
        }
        else if ((types & TrackableType.PlaneWithinInfinity) != 0)
        {
            kind = TrackableType.PlaneWithinInfinity;
        }
        else
        {
            return false;
        }

        hit = new Pose(point, plane.SessionPose.Rotation);
        return true;
    }
}
