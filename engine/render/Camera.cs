using System.Numerics;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Render;

/// <summary>
/// Looks along its object's forward (+Z) with +X right and +Y up. Enabled cameras draw every frame in
/// order of <see cref="Depth"/>, into their <see cref="TargetTexture"/> or the screen; <see cref="Render"/>
/// draws once on request, also when disabled. Viewport coordinates run 0 to 1 from the bottom-left;
/// screen coordinates are pixels from the bottom-left; a viewport z is metres along the forward.
/// </summary>
public sealed class Camera : Component
{
    private float? aspectOverride;
    private float fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees, kept within 0.01 to 179.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 179f) : 60f;
    }

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the visible height in metres when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Layers this camera draws, one bit per layer.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Cameras draw from the lowest depth up.</summary>
    public float Depth { get; set; }

    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Marks the camera other code asks for as the main one.</summary>
    public bool IsMain { get; set; }

    /// <summary>Kept for callers; the backend renders in 8-bit colour without multisampling either way.</summary>
    public bool AllowHdr { get; set; }

    public bool AllowMsaa { get; set; }

    /// <summary>Width over height: the target's unless set.</summary>
    public float Aspect
    {
        get => aspectOverride ?? ((float)PixelWidth / PixelHeight);
        set => aspectOverride = value > 0f && float.IsFinite(value) ? value : null;
    }

    public int PixelWidth => TargetTexture?.Width ?? Runtime.Screen.Width;

    public int PixelHeight => TargetTexture?.Height ?? Runtime.Screen.Height;

    /// <summary>World to camera space (X right, Y up, Z forward; scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>The clip planes as drawn: the near plane at least 0.1 mm ahead, the far plane beyond it.</summary>
    internal (float Near, float Far) ClipRange
    {
        get
        {
            float near = float.IsFinite(NearClipPlane) ? MathF.Max(NearClipPlane, 0.0001f) : 0.3f;
            float far = float.IsFinite(FarClipPlane) ? MathF.Max(FarClipPlane, near + 0.001f) : 1000f;
            return (near, far);
        }
    }

    /// <summary>Camera space to clip space (row vectors), depth −1 at the near plane and +1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            (float near, float far) = ClipRange;
            float aspect = Aspect;
            var m = default(Matrix4x4);
            if (Orthographic)
            {
                m.M11 = 1f / (OrthographicSize * aspect);
                m.M22 = 1f / OrthographicSize;
                m.M33 = 2f / (far - near);
                m.M43 = -(far + near) / (far - near);
                m.M44 = 1f;
            }
            else
            {
                float f = 1f / MathF.Tan(FieldOfView * 0.5f * EulerAngles.DegToRad);
                m.M11 = f / aspect;
                m.M22 = f;
                m.M33 = (far + near) / (far - near);
                m.M34 = 1f;
                m.M43 = -2f * far * near / (far - near);
            }

            return m;
        }
    }

    /// <summary>The first enabled main camera of the scene, else the first enabled camera, or null.</summary>
    public static Camera? FindMain(GameScene scene)
    {
        List<Camera> cameras = RenderSettings.Of(scene).Cameras;
        foreach (Camera c in cameras)
        {
            if (c.IsMain)
            {
                return c;
            }
        }

        return cameras.Count > 0 ? cameras[0] : null;
    }

    /// <summary>Viewport x and y (0 to 1 from the bottom-left) and the depth in metres along the forward.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 local = Vector3.Transform(world, WorldToCameraMatrix);
        Vector4 clip = Vector4.Transform(new Vector4(local, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w * 0.5f) + 0.5f, (clip.Y / w * 0.5f) + 0.5f, local.Z);
    }

    /// <summary>The world point at viewport (x, y) and <c>z</c> metres along the forward.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float depth = viewport.Z;
        float halfHeight = Orthographic ? OrthographicSize : depth * MathF.Tan(FieldOfView * 0.5f * EulerAngles.DegToRad);
        float halfWidth = halfHeight * Aspect;
        var local = new Vector3(((viewport.X * 2f) - 1f) * halfWidth, ((viewport.Y * 2f) - 1f) * halfHeight, depth);
        return Vector3.Transform(local, CameraToWorldMatrix);
    }

    /// <summary>The ray through viewport (x, y), starting on the near plane.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        Vector3 origin = ViewportToWorldPoint(new Vector3(viewport, NearClipPlane));
        Vector3 direction = Orthographic ? Transform.Forward : origin - Transform.Position;
        return new Ray(origin, direction);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Ray ScreenPointToRay(Vector2 screen) =>
        ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    /// <summary>
    /// The six world-space planes of the view volume (left, right, bottom, top, near, far), normals
    /// pointing inwards: a point is inside when every plane's <c>Plane.DotCoordinate</c> is at least 0.
    /// </summary>
    public void CalculateFrustumPlanes(Span<Plane> planes)
    {
        if (planes.Length < 6)
        {
            throw new ArgumentException("Six planes are needed.", nameof(planes));
        }

        Matrix4x4 m = WorldToCameraMatrix * ProjectionMatrix;
        planes[0] = PlaneOf(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41);
        planes[1] = PlaneOf(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41);
        planes[2] = PlaneOf(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42);
        planes[3] = PlaneOf(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42);
        planes[4] = PlaneOf(m.M14 + m.M13, m.M24 + m.M23, m.M34 + m.M33, m.M44 + m.M43);
        planes[5] = PlaneOf(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43);
    }

    /// <summary>Whether a world box lies at least partly inside the view volume.</summary>
    public static bool Intersects(ReadOnlySpan<Plane> planes, Bounds bounds)
    {
        foreach (Plane p in planes)
        {
            Vector3 e = bounds.Extents;
            float reach = (MathF.Abs(p.Normal.X) * e.X) + (MathF.Abs(p.Normal.Y) * e.Y) + (MathF.Abs(p.Normal.Z) * e.Z);
            if (Plane.DotCoordinate(p, bounds.Center) + reach < 0f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Draws once now, into the target texture or the screen; nothing happens without a graphics device.</summary>
    public void Render()
    {
        if (Runtime.Renderer is IOffscreenRenderer backend)
        {
            backend.RenderCamera(this);
        }
    }

    /// <summary>Whether this camera draws objects on <paramref name="layer"/>.</summary>
    public bool Sees(int layer) => (CullingMask & (1 << layer)) != 0;

    protected internal override void OnEnabled() => RenderSettings.Of(SceneObject.Scene).Cameras.Add(this);

    protected internal override void OnDisabled() => RenderSettings.Of(SceneObject.Scene).Cameras.Remove(this);

    private static Plane PlaneOf(float a, float b, float c, float d)
    {
        float length = MathF.Sqrt((a * a) + (b * b) + (c * c));
        return length < 1e-12f ? new Plane(0f, 0f, 0f, 1f) : new Plane(a / length, b / length, c / length, d / length);
    }
}
