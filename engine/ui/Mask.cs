using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Ui;

/// <summary>
/// Clips everything below its object to its rectangle (the screen-aligned bounds of it, drawn with
/// a scissor); masks nest by intersection, and pointer hits outside the clip are ignored.
/// </summary>
public sealed class Mask : Component
{
    private bool showMaskGraphic = true;

    /// <summary>Whether the graphic on the mask's own object is drawn.</summary>
    public bool ShowMaskGraphic
    {
        get => showMaskGraphic;
        set
        {
            showMaskGraphic = value;
            if (OwnerOrNull is { } o)
            {
                UiSystem.For(o.Scene.Runtime).MarkStateDirty();
            }
        }
    }
}
