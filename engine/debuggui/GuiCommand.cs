using System.Drawing;
using System.Numerics;

namespace DidovavoZE.Engine.DebugGui;

/// <summary>One recorded drawing of the debug overlay, in screen pixels from the top-left corner. <see cref="Color"/>
/// is the overlay's tint when the command was made (red, green, blue, alpha from 0 to 1); <see cref="Clip"/>, when set,
/// is the rectangle outside which nothing of it shows.</summary>
public readonly record struct GuiCommand(
    GuiCommandKind Kind,
    RectangleF Rect,
    string Text,
    Vector4 Color,
    GuiControlState State = GuiControlState.Normal,
    RectangleF? Clip = null);
