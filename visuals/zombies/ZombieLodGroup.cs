using System.Numerics;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>
/// A single level of detail for an authored zombie: its renderers draw only while the figure covers at least
/// <see cref="TransitionHeight"/> of the main camera's view height (measured on the group's bounds as a
/// level-of-detail group measures them: the largest side of the bounds at the bounds' distance). Below that
/// the figure is culled. The switch is immediate; there is no cross-fade.
/// </summary>
public sealed class ZombieLodGroup : Component
{
    private Renderer[] renderers = [];
    private Bounds localBounds;
    private bool culled;

    /// <summary>Fraction of the view height below which the figure is culled.</summary>
    public float TransitionHeight { get; private set; } = 0.018f;

    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>The group's bounds in the root's space, as last recalculated.</summary>
    public Bounds LocalBounds => localBounds;

    public bool IsCulled => culled;

    public void Configure(IReadOnlyList<Renderer> groupRenderers, float transitionHeight)
    {
        renderers = [.. groupRenderers];
        TransitionHeight = transitionHeight;
        RecalculateBounds();
    }

    /// <summary>Measures the renderers' bounds anew, in the root's space.</summary>
    public void RecalculateBounds()
    {
        bool any = false;
        Bounds b = default;
        Matrix4x4 toLocal = Transform.WorldToLocalMatrix;
        foreach (Renderer r in renderers)
        {
            if (r.IsDestroyed)
            {
                continue;
            }

            Bounds local = r.Bounds.Transform(toLocal);
            b = any ? b.Encapsulate(local) : local;
            any = true;
        }

        localBounds = b;
    }

    /// <summary>The share of the camera's view height the group covers now.</summary>
    public float RelativeHeight(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Bounds world = localBounds.Transform(Transform.LocalToWorldMatrix);
        Vector3 s = world.Size;
        float size = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        if (camera.Orthographic)
        {
            return size / MathF.Max(2f * camera.OrthographicSize, 1e-6f);
        }

        float distance = Vector3.Distance(camera.Transform.Position, world.Center);
        float view = 2f * distance * MathF.Tan(camera.FieldOfView * 0.5f * EulerAngles.DegToRad);
        return view <= 1e-6f ? float.PositiveInfinity : size / view;
    }

    protected override void OnLateUpdate()
    {
        if (Camera.FindMain(SceneObject.Scene) is not { } camera)
        {
            return;
        }

        bool cull = RelativeHeight(camera) < TransitionHeight;
        if (cull == culled)
        {
            return;
        }

        culled = cull;
        foreach (Renderer r in renderers)
        {
            if (!r.IsDestroyed)
            {
                r.ForceRenderingOff = cull;
            }
        }
    }

    protected override void OnDisabled()
    {
        // A disabled group culls nothing.
        culled = false;
        foreach (Renderer r in renderers)
        {
            if (!r.IsDestroyed)
            {
                r.ForceRenderingOff = false;
            }
        }
    }
}
