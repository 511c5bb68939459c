using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Xr;

/// <summary>
/// Places the AR service's session space in the scene: a session pose seen from this object's transform is
/// the world pose. Its camera sits under <see cref="CameraFloorOffsetObject"/> and is moved by a
/// <see cref="TrackedPoseDriver"/>; planes and anchors are placed through it. The origin is not scaled.
/// </summary>
public sealed class XrOrigin : Component
{
    public Camera? Camera { get; set; }

    /// <summary>The object between the origin and the camera that lifts the camera to the tracked floor height.</summary>
    public SceneObject? CameraFloorOffsetObject { get; set; }

    public Pose WorldPose => new(Transform.Position, Transform.Rotation);

    public Pose SessionToWorld(Pose sessionPose) => sessionPose.In(WorldPose);

    public Pose WorldToSession(Pose worldPose) => worldPose.RelativeTo(WorldPose);

    /// <summary>The first origin of the scene, inactive ones included.</summary>
    public static XrOrigin? Find(GameScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.FindComponent<XrOrigin>(includeInactive: true);
    }
}
