using System.Numerics;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Ui;

/// <summary>
/// Something a UI node draws: an image, a raw image or a text. Its colour is RGBA in 0..1; a
/// selectable that targets it multiplies in its state tint. Raycast targets receive the pointer.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? rectTransform;

    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Whether this graphic can be hit by the pointer.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The state tint a selectable applies (white when none does).</summary>
    public Vector4 TintColor { get; internal set; } = Vector4.One;

    public RectTransform RectTransform
    {
        get
        {
            if (rectTransform is null || rectTransform.IsDestroyed)
            {
                rectTransform = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            }

            return rectTransform;
        }
    }

    /// <summary>Emits this graphic's quads; the context carries its rectangle, placement and final colour.</summary>
    protected internal abstract void Populate(UiDrawList list, in UiDrawContext context);

    protected internal override void OnCreated()
    {
        if (SceneObject.GetComponent<RectTransform>() is null)
        {
            SceneObject.AddComponent<RectTransform>();
        }
    }

    /// <summary>Emits the whole rectangle in one texture area.</summary>
    protected static void AddRect(UiDrawList list, in UiDrawContext context, Render.Texture? texture, float u0, float v0, float u1, float v1)
    {
        System.Drawing.RectangleF r = context.Rect;
        list.AddQuad(context, r.Left, r.Top, r.Right, r.Bottom, u0, v0, u1, v1, texture);
    }

}
