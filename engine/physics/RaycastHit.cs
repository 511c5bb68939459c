using System.Numerics;

namespace DidovavoZE.Engine.Physics;

/// <summary>What a raycast hit: the collider, the world point, the surface normal and the distance along the ray.</summary>
public readonly record struct RaycastHit(BoxCollider Collider, Vector3 Point, Vector3 Normal, float Distance);
