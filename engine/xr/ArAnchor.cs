using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Xr;

/// <summary>
/// A point the AR service keeps fixed in the real world. It lives on its own object under the origin, which
/// the anchor manager moves to the service's current pose; read <see cref="Pose"/> and
/// <see cref="TrackingState"/> to get this frame's values whatever the update order.
/// </summary>
public sealed class ArAnchor : Component
{
    private TrackingState trackingState = TrackingState.Tracking;

    public TrackableId Id { get; internal set; }

    internal ArAnchorManager? Manager { get; set; }

    public TrackingState TrackingState
    {
        get
        {
            Manager?.Sync();
            return trackingState;
        }
    }

    /// <summary>The anchor's current world pose.</summary>
    public Pose Pose
    {
        get
        {
            Manager?.Sync();
            return new Pose(Transform.Position, Transform.Rotation);
        }
    }

    internal void SetTracking(TrackingState state) => trackingState = state;
}
