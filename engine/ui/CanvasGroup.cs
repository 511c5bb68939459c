using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Ui;

/// <summary>
/// A transparency group over a subtree: its alpha multiplies down the tree, and it can forbid
/// interaction with the selectables below it or let pointer events pass through it. A group that
/// ignores parent groups starts the chain afresh.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;
    private bool interactable = true;
    private bool blocksRaycasts = true;
    private bool ignoreParentGroups;

    public float Alpha
    {
        get => alpha;
        set
        {
            float clamped = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (!alpha.Equals(clamped))
            {
                alpha = clamped;
                Changed();
            }
        }
    }

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable != value)
            {
                interactable = value;
                Changed();
            }
        }
    }

    /// <summary>When false, graphics below this group are never hit: pointer events pass through.</summary>
    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set
        {
            if (blocksRaycasts != value)
            {
                blocksRaycasts = value;
                Changed();
            }
        }
    }

    public bool IgnoreParentGroups
    {
        get => ignoreParentGroups;
        set
        {
            if (ignoreParentGroups != value)
            {
                ignoreParentGroups = value;
                Changed();
            }
        }
    }

    /// <summary>Whether the groups on and above <paramref name="target"/> allow interaction.</summary>
    public static bool AllowsInteraction(SceneObject target)
    {
        for (SceneObject? o = target; o is not null; o = o.Parent)
        {
            CanvasGroup? group = o.GetComponent<CanvasGroup>();
            if (group is null || !group.IsActiveAndEnabled)
            {
                continue;
            }

            if (!group.interactable)
            {
                return false;
            }

            if (group.ignoreParentGroups)
            {
                return true;
            }
        }

        return true;
    }

    private void Changed()
    {
        if (OwnerOrNull is { } o)
        {
            UiSystem.For(o.Scene.Runtime).MarkStateDirty();
        }
    }
}
