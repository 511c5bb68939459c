using System.Drawing;
using System.Numerics;

namespace DidovavoZE.Engine.Ui;

/// <summary>
/// A horizontal slider between a minimum and a maximum (0 and 1 by default). Pressing or dragging
/// on it sets the value from the pointer's position over the handle's area; the fill stretches from
/// the left to the value and the handle stands at it. Every change of value raises the change event,
/// except one made with <see cref="SetValueWithoutNotify"/>.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private RectTransform? fillRect;
    private RectTransform? handleRect;

    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, notify: true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, notify: true);
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => maxValue.Equals(minValue) ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + ((maxValue - minValue) * Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Stretched from the left of its parent to the value.</summary>
    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Placed at the value across its parent, the area pointer positions are read against.</summary>
    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    private void SetFromPointer(Vector2 screenPoint)
    {
        RectTransform? area = AreaOf(handleRect) ?? AreaOf(fillRect) ?? SceneObject.GetComponent<RectTransform>();
        if (area is null || !area.ScreenPointToLocal(screenPoint, out Vector2 local))
        {
            return;
        }

        RectangleF r = area.Rect;
        if (r.Width > 0f)
        {
            NormalizedValue = (local.X - r.Left) / r.Width;
        }
    }

    private static RectTransform? AreaOf(RectTransform? rect) =>
        rect is null || rect.IsDestroyed ? null : rect.SceneObject.Parent?.GetComponent<RectTransform>();

    private void Set(float newValue, bool notify)
    {
        float low = MathF.Min(minValue, maxValue);
        float high = MathF.Max(minValue, maxValue);
        float clamped = float.IsFinite(newValue) ? Math.Clamp(newValue, low, high) : low;
        if (clamped.Equals(value))
        {
            return;
        }

        value = clamped;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (fillRect is not null && !fillRect.IsDestroyed)
        {
            fillRect.AnchorMin = Vector2.Zero;
            fillRect.AnchorMax = new Vector2(n, 1f);
        }

        if (handleRect is not null && !handleRect.IsDestroyed)
        {
            handleRect.AnchorMin = new Vector2(n, 0f);
            handleRect.AnchorMax = new Vector2(n, 1f);
        }
    }
}
