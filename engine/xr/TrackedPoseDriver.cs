using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Xr;

/// <summary>
/// Moves its object to the tracked device pose each frame: the local position from its position action's
/// first bound device that is tracked, the local rotation likewise. The object is the camera under an
/// <see cref="XrOrigin"/>, so the pose is in session space. While no bound device is tracked the object
/// keeps its last pose.
/// </summary>
public sealed class TrackedPoseDriver : Component
{
    public TrackingType TrackingType { get; set; } = TrackingType.RotationAndPosition;

    public PoseUpdateType UpdateType { get; set; } = PoseUpdateType.UpdateAndBeforeRender;

    public PoseInputAction? PositionInput { get; set; }

    public PoseInputAction? RotationInput { get; set; }

    /// <summary>A pose was applied in the current frame.</summary>
    public bool IsTracked { get; private set; }

    protected internal override void OnUpdate()
    {
        IsTracked = false;
        if (UpdateType != PoseUpdateType.BeforeRender)
        {
            Apply();
        }
    }

    protected internal override void OnLateUpdate()
    {
        if (UpdateType != PoseUpdateType.Update)
        {
            Apply();
        }
    }

    private void Apply()
    {
        IArPlatform platform = Runtime.Platform.Ar;
        if (TrackingType != TrackingType.RotationOnly && TryRead(platform, PositionInput, out Pose position))
        {
            Transform.LocalPosition = position.Position;
            IsTracked = true;
        }

        if (TrackingType != TrackingType.PositionOnly && TryRead(platform, RotationInput, out Pose rotation))
        {
            Transform.LocalRotation = rotation.Rotation;
            IsTracked = true;
        }
    }

    private static bool TryRead(IArPlatform platform, PoseInputAction? action, out Pose pose)
    {
        pose = Pose.Identity;
        if (action is null)
        {
            return false;
        }

        IReadOnlyList<PoseSource> bindings = action.Bindings;
        for (int i = 0; i < bindings.Count; i++)
        {
            if (platform.TryGetDevicePose(bindings[i], out pose))
            {
                return true;
            }
        }

        return false;
    }
}
