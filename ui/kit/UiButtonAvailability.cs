using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.UI;

/// <summary>
/// Dims a kit button's content (captions, icons) while the button cannot be used and keeps the reason. The
/// background dims through its disabled state colour. A change made elsewhere (code setting the interactable flag,
/// a parent group forbidding interaction) shows within the frame, after all updates.
/// </summary>
public sealed class UiButtonAvailability : Component
{
    public const float UnavailableContentAlpha = 0.38f;

    private readonly List<CanvasGroup> content = [];
    private Button? button;
    private bool wasAvailable = true;

    /// <summary>Why the button cannot be used; empty while it can.</summary>
    public string Reason { get; set; } = string.Empty;

    public Button? Button => button;

    /// <summary>The transparency groups of the content that dims; filled by <see cref="Initialize"/>.</summary>
    public IReadOnlyList<CanvasGroup> Content => content;

    /// <summary>Watches <paramref name="owner"/> and collects the groups of every graphic below it (inactive ones
    /// included) apart from its own background. Content added later dims only after another call.</summary>
    public void Initialize(Button owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        button = owner;
        content.Clear();
        SceneObject own = owner.SceneObject;
        foreach (Graphic graphic in own.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            if (graphic == owner.TargetGraphic || graphic.SceneObject == own)
            {
                continue;
            }

            SceneObject o = graphic.SceneObject;
            CanvasGroup group = o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>();
            group.BlocksRaycasts = false;
            if (!content.Contains(group))
            {
                content.Add(group);
            }
        }

        Refresh(force: true);
    }

    /// <summary>Sets the button's interactable flag; the reason is kept only while unavailable.</summary>
    public void SetAvailable(bool available, string? reason)
    {
        button ??= SceneObject.GetComponent<Button>();
        Reason = !available && reason is not null ? reason : string.Empty;
        if (button is not null && !button.IsDestroyed)
        {
            button.Interactable = available;
        }

        Refresh(force: true);
    }

    /// <summary>Shows the button's current availability on its content; unless forced, only when it changed.</summary>
    public void Refresh(bool force)
    {
        if (button is null || button.IsDestroyed)
        {
            return;
        }

        bool available = button.Interactable && CanvasGroup.AllowsInteraction(button.SceneObject);
        if (!force && available == wasAvailable)
        {
            return;
        }

        wasAvailable = available;
        float alpha = available ? 1f : UnavailableContentAlpha;
        for (int i = 0; i < content.Count; i++)
        {
            if (!content[i].IsDestroyed)
            {
                content[i].Alpha = alpha;
            }
        }
    }

    protected override void OnLateUpdate() => Refresh(force: false);
}
