using System.Numerics;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Physics;

/// <summary>
/// A box in its object's space (centre and full size), transformed with the object, rotated children
/// of scaled parents included. It takes part in raycasts while enabled on an active object, on the
/// object's layer.
/// </summary>
public sealed class BoxCollider : Component
{
    private Vector3 size = Vector3.One;

    public Vector3 Center { get; set; }

    /// <summary>Full extent per axis; negative values count as their magnitude.</summary>
    public Vector3 Size
    {
        get => size;
        set => size = Vector3.Abs(value);
    }

    /// <summary>Triggers are found by raycasts only when the query asks for them.</summary>
    public bool IsTrigger { get; set; }

    public int Layer => SceneObject.Layer;

    /// <summary>The world box around the collider.</summary>
    public Bounds Bounds => new Bounds(Center, size * 0.5f).Transform(Transform.LocalToWorldMatrix);

    protected internal override void OnEnabled() => PhysicsScene.Of(SceneObject.Scene).Colliders.Add(this);

    protected internal override void OnDisabled() => PhysicsScene.Of(SceneObject.Scene).Colliders.Remove(this);

    /// <summary>Where the ray enters the box, if it does within <paramref name="maxDistance"/>; a ray starting inside finds nothing.</summary>
    internal bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        Matrix4x4 toLocal = Transform.WorldToLocalMatrix;
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out _))
        {
            return false;
        }

        // An affine map keeps the ray parameter, so local entry t is the world distance along the unit ray.
        Vector3 o = Vector3.Transform(ray.Origin, toLocal);
        Vector3 d = Vector3.TransformNormal(ray.Direction, toLocal);
        Vector3 min = Center - (size * 0.5f);
        Vector3 max = Center + (size * 0.5f);
        float enter = float.NegativeInfinity;
        float exit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis];
            float da = d[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < min[axis] || oa > max[axis])
                {
                    return false;
                }

                continue;
            }

            float t1 = (min[axis] - oa) / da;
            float t2 = (max[axis] - oa) / da;
            float sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            if (t1 > enter)
            {
                enter = t1;
                enterAxis = axis;
                enterSign = sign;
            }

            exit = MathF.Min(exit, t2);
            if (enter > exit)
            {
                return false;
            }
        }

        if (enterAxis < 0 || enter < 0f || enter > maxDistance)
        {
            return false;
        }

        distance = enter;
        Vector3 localNormal = default;
        localNormal[enterAxis] = enterSign;

        // Normals go through the inverse transpose so they stay perpendicular under uneven scale.
        Vector3 n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        float length = n.Length();
        normal = length > 1e-12f ? n / length : -ray.Direction;
        return true;
    }
}
