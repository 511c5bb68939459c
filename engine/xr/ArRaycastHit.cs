using DidovavoZE.Engine.Maths;

namespace DidovavoZE.Engine.Xr;

/// <summary>A raycast hit on a plane: the plane's id, the world pose of the hit (the plane's rotation), its distance and what was hit.</summary>
public readonly record struct ArRaycastHit(TrackableId TrackableId, Pose Pose, float Distance, TrackableType HitType);
