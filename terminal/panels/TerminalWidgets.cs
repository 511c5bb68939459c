using System.Numerics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.UI;

/// <summary>The few shapes the terminal's pages repeat on top of the kit: a button with its caption size, a label
/// anchored at its parent's top edge, a button's caption, and restyling a selected tab.</summary>
public static class TerminalWidgets
{
    /// <summary>Base colour of the selected tab of a page row (help pages, pack pages).</summary>
    public static readonly Vector4 SelectedPageColor = new(0.14f, 0.32f, 0.25f, 1f);

    /// <summary>A kit button whose caption is <paramref name="fontSize"/> instead of the kit's 34.</summary>
    public static Button Button(UiParent parent, string name, string text, Vector2 size, Vector2 position, int fontSize, Action? onClick)
    {
        Button button = UiFactory.Button(parent, name, text, size, position, onClick);
        Caption(button).FontSize = fontSize;
        return button;
    }

    /// <summary>The caption the kit put on a button.</summary>
    public static Text Caption(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        return button.SceneObject.FindChild(button.SceneObject.Name + UiFactory.LabelSuffix)?.GetComponent<Text>()
            ?? throw new InvalidOperationException("The button \"" + button.SceneObject.Name + "\" has no caption.");
    }

    /// <summary>A label whose position counts from its parent's top edge, and whose rectangle hangs from its top
    /// when <paramref name="pivotTop"/>, so a height set later grows downward.</summary>
    public static Text TopLabel(UiParent parent, string name, string text, Vector2 size, Vector2 position, int fontSize, Vector4 color, TextAnchor alignment, bool pivotTop)
    {
        Text label = UiFactory.Label(parent, name, text, size, position, fontSize, color, alignment);
        RectTransform rect = UiFactory.AnchorTop(label);
        if (pivotTop)
        {
            rect.Pivot = new Vector2(0.5f, 1f);
        }

        return label;
    }

    /// <summary>Gives a button the state colours of <paramref name="baseColor"/>, shown at once.</summary>
    public static void Tint(Button button, Vector4 baseColor)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.Colors = UiButtonStyle.CreateStateColors(baseColor);
    }

    /// <summary>A transparent page that neither draws nor takes the pointer.</summary>
    public static SceneObject Page(UiParent parent, string name, Vector2 size, Vector2 position)
    {
        SceneObject page = UiFactory.Panel(parent, name, size, position, Vector4.Zero);
        page.GetComponent<Image>()!.RaycastTarget = false;
        return page;
    }
}
