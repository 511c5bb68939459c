using System.Numerics;
using DidovavoZE.Engine.Maths;

namespace DidovavoZE.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, in the world convention
/// (metres; X right, Y up, Z forward). World matrices are cached and refreshed when a pose above changes.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private bool worldDirty = true;
    private bool inverseDirty = true;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Transform? Parent => Owner.Parent?.Transform;

    /// <summary>Counts every change of this transform's world pose; renderers use it to skip unchanged work.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = QuaternionMath.NormalizeOrIdentity(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler degrees (applied Z, X, Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Maths.EulerAngles.FromQuaternion(localRotation);
        set => LocalRotation = Maths.EulerAngles.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get
        {
            Matrix4x4 m = LocalToWorldMatrix;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Maths.EulerAngles.FromQuaternion(Rotation);
        set => Rotation = Maths.EulerAngles.ToQuaternion(value);
    }

    /// <summary>The world scale, exact when no rotated parent scales unevenly.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    /// <summary>The world direction of local +Z; setting it turns the object to face that way with world up (a zero vector changes nothing).</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set
        {
            if (value.LengthSquared() > 1e-12f)
            {
                Rotation = QuaternionMath.LookRotation(value, Vector3.UnitY);
            }
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix for row vectors (<c>Vector3.Transform(v, m)</c>).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                Matrix4x4 local = Matrix4x4.CreateScale(localScale)
                    * Matrix4x4.CreateFromQuaternion(localRotation)
                    * Matrix4x4.CreateTranslation(localPosition);
                localToWorld = Parent is null ? local : local * Parent.LocalToWorldMatrix;
                worldDirty = false;
            }

            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            if (inverseDirty || worldDirty)
            {
                Matrix4x4 m = LocalToWorldMatrix;
                worldToLocal = Matrix4x4.Invert(m, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;
                inverseDirty = false;
            }

            return worldToLocal;
        }
    }

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    /// <summary>Turns a local direction into world space: rotation only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) =>
        Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Turns a local vector into world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 worldVector) => Vector3.TransformNormal(worldVector, WorldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>
    /// Turns the object so its forward points at <paramref name="worldPoint"/>, its up as close to
    /// <paramref name="worldUp"/> as it can; a point at the object's own position changes nothing.
    /// </summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        Vector3 direction = worldPoint - Position;
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = QuaternionMath.LookRotation(direction, worldUp);
        }
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    /// <summary>Turns by Euler degrees (Z, then X, then Y) about the local axes, or about the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        Quaternion turn = Maths.EulerAngles.ToQuaternion(eulerDegrees);
        if (worldSpace)
        {
            Rotation = turn * Rotation;
        }
        else
        {
            LocalRotation = localRotation * turn;
        }
    }

    /// <summary>Turns about a world axis through a world point, moving and rotating the object.</summary>
    public void RotateAround(Vector3 worldPoint, Vector3 worldAxis, float degrees)
    {
        Quaternion turn = QuaternionMath.AngleAxis(degrees, worldAxis);
        Vector3 position = worldPoint + Vector3.Transform(Position - worldPoint, turn);
        SetPositionAndRotation(position, turn * Rotation);
    }

    /// <summary>Moves by a vector in local axes (rotation only, like <see cref="TransformDirection"/>) or in world axes.</summary>
    public void Translate(Vector3 offset, bool worldSpace = false) =>
        Position += worldSpace ? offset : TransformDirection(offset);

    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = QuaternionMath.NormalizeOrIdentity(rotation);
        MarkDirty();
    }

    /// <summary>Moves this object under <paramref name="parent"/>; with <paramref name="keepWorldPose"/> it stays where it is.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true) =>
        Owner.SetParent(parent?.Owner, keepWorldPose);

    internal void ReparentKeepingWorld(Matrix4x4 oldWorld, Quaternion oldRotation)
    {
        Matrix4x4 local = Parent is null ? oldWorld : oldWorld * Parent.WorldToLocalMatrix;
        Quaternion rotation = Parent is null ? oldRotation : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * oldRotation);

        // local = S * R (+ T) for row vectors, so S = local * R⁻¹; under a sheared parent the diagonal is the best fit.
        Matrix4x4 scaleOnly = local * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));
        localScale = new Vector3(scaleOnly.M11, scaleOnly.M22, scaleOnly.M33);
        localPosition = local.Translation;
        localRotation = rotation;
        MarkDirty();
    }

    internal void MarkDirty()
    {
        worldDirty = true;
        inverseDirty = true;
        Version++;
        IReadOnlyList<SceneObject> children = Owner.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].Transform.MarkDirty();
        }
    }
}
