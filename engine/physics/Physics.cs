using System.Numerics;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Physics;

/// <summary>Ray queries against the box colliders of a scene.</summary>
public static class Physics
{
    /// <summary>The layer that rays pass through unless a mask names it.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>
    /// The nearest collider the ray enters within <paramref name="maxDistance"/> metres on a layer of
    /// <paramref name="layerMask"/>. Colliders the ray starts inside are not hit; triggers only when
    /// <paramref name="hitTriggers"/> is set.
    /// </summary>
    public static bool Raycast(
        GameScene scene,
        Ray ray,
        out RaycastHit hit,
        float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers,
        bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(scene);
        hit = default;
        if (float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            return false;
        }

        bool found = false;
        float best = maxDistance;
        List<BoxCollider> colliders = PhysicsScene.Of(scene).Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            BoxCollider c = colliders[i];
            if ((layerMask & (1 << c.Layer)) == 0 || (c.IsTrigger && !hitTriggers))
            {
                continue;
            }

            if (c.Raycast(ray, best, out float distance, out Vector3 normal) && (!found || distance < best))
            {
                found = true;
                best = distance;
                hit = new RaycastHit(c, ray.GetPoint(distance), normal, distance);
            }
        }

        return found;
    }

    public static bool Raycast(GameScene scene, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(scene, new Ray(origin, direction), out hit, maxDistance, layerMask);
}
