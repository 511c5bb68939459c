using System.Numerics;
using DidovavoZE.Engine.Maths;

namespace DidovavoZE.Engine.Xr;

/// <summary>
/// A plane as the AR service reports it, in session space: its centre pose (local +Y is the plane's
/// normal), alignment, tracking state and outline, a polygon of points (x, z) in the plane's own frame.
/// </summary>
public sealed record ArPlaneData(TrackableId Id, Pose SessionPose, PlaneAlignment Alignment, TrackingState TrackingState, IReadOnlyList<Vector2> Boundary);
