using System.Numerics;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Render;

/// <summary>
/// Draws one of several sets of renderers by how much of the screen's height the group covers: its size
/// over the height the view spans at the group's distance. The distance is measured to the nearest point
/// of the group's bounds, so a camera beside or inside a long group keeps its detail. Below the last
/// level's height nothing of the group is drawn. Renderers in no level draw as usual, and so do all of a
/// disabled group's.
/// </summary>
public sealed class LodGroup : Component
{
    public const int MaxLevels = 8;

    private LodLevel[] levels = [];

    /// <summary>The box around the levels' renderers in the group's own space, set by <see cref="RecalculateBounds"/>.</summary>
    public Bounds LocalBounds { get; set; }

    /// <summary>The largest extent of <see cref="LocalBounds"/>: the size compared with the screen.</summary>
    public float Size => MathF.Max(LocalBounds.Size.X, MathF.Max(LocalBounds.Size.Y, LocalBounds.Size.Z));

    public LodFadeMode FadeMode { get; set; }

    /// <summary>Kept for callers; the desktop backend switches levels at once.</summary>
    public bool AnimateCrossFading { get; set; }

    public IReadOnlyList<LodLevel> Levels => levels;

    public int LodCount => levels.Length;

    /// <summary>The camera pass the cached choice was made for, and the choice; kept by the backend.</summary>
    internal long SelectionPass { get; set; } = -1;

    internal int SelectedLevel { get; set; }

    /// <summary>
    /// Replaces the levels, most detailed first, and fits the bounds to their renderers. Heights must be finite,
    /// not negative and not rise from level to level; above 1 they keep detail for a group taller than the view.
    /// </summary>
    public void SetLods(IReadOnlyList<LodLevel> lods)
    {
        ArgumentNullException.ThrowIfNull(lods);
        if (lods.Count > MaxLevels)
        {
            throw new ArgumentException("A level-of-detail group holds at most " + MaxLevels + " levels.", nameof(lods));
        }

        for (int i = 0; i < lods.Count; i++)
        {
            float height = lods[i].ScreenRelativeTransitionHeight;
            if (!(height >= 0f && float.IsFinite(height)) || (i > 0 && height > lods[i - 1].ScreenRelativeTransitionHeight))
            {
                throw new ArgumentException("Level " + i + "'s screen height " + height + " is negative, not finite or above the level before it.", nameof(lods));
            }
        }

        Release();
        levels = [.. lods];
        for (int i = 0; i < levels.Length; i++)
        {
            foreach (Renderer? r in levels[i].Renderers ?? [])
            {
                if (r is null)
                {
                    continue;
                }

                if (r.LodGroup != this)
                {
                    r.LodGroup?.Forget(r);
                    r.LodGroup = this;
                    r.LodMask = 0;
                }

                r.LodMask |= 1 << i;
            }
        }

        SelectionPass = -1;
        RecalculateBounds();
    }

    /// <summary>Fits <see cref="LocalBounds"/> around the world bounds of every level's renderers.</summary>
    public void RecalculateBounds()
    {
        Matrix4x4 toLocal = Transform.WorldToLocalMatrix;
        bool any = false;
        Bounds bounds = default;
        foreach (LodLevel level in levels)
        {
            foreach (Renderer? r in level.Renderers ?? [])
            {
                if (r is null || r.IsDestroyed)
                {
                    continue;
                }

                Bounds local = r.Bounds.Transform(toLocal);
                bounds = any ? bounds.Encapsulate(local) : local;
                any = true;
            }
        }

        LocalBounds = any ? bounds : new Bounds(Vector3.Zero, default);
    }

    /// <summary>The share of the camera's screen height the group covers; infinite with the camera inside its bounds.</summary>
    public float ScreenRelativeHeight(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Vector3 scale = Vector3.Abs(Transform.LossyScale);
        float size = Size * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        if (camera.Orthographic)
        {
            return size / (2f * MathF.Max(camera.OrthographicSize, 1e-6f));
        }

        Bounds world = LocalBounds.Transform(Transform.LocalToWorldMatrix);
        Vector3 eye = camera.Transform.Position;
        float distance = Vector3.Distance(Vector3.Clamp(eye, world.Min, world.Max), eye);
        if (distance <= 0f)
        {
            return float.PositiveInfinity;
        }

        float spanned = 2f * distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        return size / spanned;
    }

    /// <summary>The level the camera sees, or -1 when the group is below the last level's height and not drawn.</summary>
    public int SelectLevel(Camera camera)
    {
        if (levels.Length == 0)
        {
            return 0;
        }

        float height = ScreenRelativeHeight(camera);
        for (int i = 0; i < levels.Length; i++)
        {
            if (height >= levels[i].ScreenRelativeTransitionHeight)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Whether the group lets <paramref name="renderer"/> draw for the camera at the chosen level.</summary>
    internal bool Admits(Renderer renderer, int level) => level >= 0 && (renderer.LodMask & (1 << level)) != 0;

    protected internal override void OnDestroyed() => Release();

    private void Forget(Renderer renderer)
    {
        renderer.LodGroup = null;
        renderer.LodMask = 0;
    }

    private void Release()
    {
        foreach (LodLevel level in levels)
        {
            foreach (Renderer? r in level.Renderers ?? [])
            {
                if (r is not null && r.LodGroup == this)
                {
                    Forget(r);
                }
            }
        }

        levels = [];
    }
}
