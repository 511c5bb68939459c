using System.Numerics;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Ui;

/// <summary>
/// A control the pointer works (buttons, sliders): an interactable flag, a target graphic tinted
/// by the state colours (normal, highlighted, pressed, selected, disabled) with a fade in unscaled
/// time, and hover and press tracking. A press selects the control until a press elsewhere; the
/// state shown is, first match, disabled, pressed, selected, highlighted, normal. It counts as interactable only when its own flag and every
/// enclosing transparency group allow it.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private ColorBlock colors = ColorBlock.Default;
    private Vector4 fadeFrom = Vector4.One;
    private Vector4 fadeTo = Vector4.One;
    private Vector4 tint = Vector4.One;
    private float fadeElapsed;
    private bool tintApplied;

    public bool Interactable { get; set; } = true;

    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;

    /// <summary>The state colours; a new block shows at once, as restyling a control should not fade in.</summary>
    public ColorBlock Colors
    {
        get => colors;
        set
        {
            colors = value;
            tintApplied = false;
            if (IsActiveAndEnabled)
            {
                UpdateTint(0f);
            }
        }
    }

    /// <summary>The graphic tinted by the state colours.</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    /// <summary>The state shown now.</summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (IsPointerDown)
            {
                return SelectionState.Pressed;
            }

            if (EventSystem.Current(Runtime)?.CurrentSelected == SceneObject)
            {
                return SelectionState.Selected;
            }

            return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>The tint on the target graphic at this moment (mid-fade included).</summary>
    public Vector4 CurrentTint => tint;

    /// <summary>Whether the control can be used: its own flag, its activity and every enclosing group's permission.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        IsPointerDown = true;
        EventSystem.Current(Runtime)?.SetSelected(SceneObject);
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPointerDown = false;

    protected internal override void OnEnabled()
    {
        tintApplied = false;
        UpdateTint(0f);
    }

    protected internal override void OnDisabled()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        if (EventSystem.Current(Runtime) is { } events && events.CurrentSelected == SceneObject)
        {
            events.SetSelected(null);
        }
    }

    protected internal override void OnUpdate() => UpdateTint(Runtime.Clock.UnscaledDeltaTime);

    private void UpdateTint(float delta)
    {
        if (Transition != SelectionTransition.ColorTint || TargetGraphic is null)
        {
            return;
        }

        Vector4 target = colors.For(CurrentState) * colors.ColorMultiplier;
        if (!tintApplied)
        {
            tintApplied = true;
            fadeFrom = fadeTo = tint = target;
            fadeElapsed = colors.FadeDuration;
        }
        else if (target != fadeTo)
        {
            fadeFrom = tint;
            fadeTo = target;
            fadeElapsed = 0f;
        }
        else
        {
            fadeElapsed += delta;
        }

        float t = colors.FadeDuration > 0f ? Math.Clamp(fadeElapsed / colors.FadeDuration, 0f, 1f) : 1f;
        tint = Vector4.Lerp(fadeFrom, fadeTo, t);
        TargetGraphic.TintColor = tint;
    }
}
