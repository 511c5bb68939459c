namespace DidovavoZE.UI;

/// <summary>The two procedural frames of buttons and panels: a soft octagon nine-sliced to any size, or a circle.</summary>
public enum UiButtonShape
{
    SoftOctagon = 0,
    Circle = 1,
}
