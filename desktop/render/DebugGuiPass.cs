/*
 * Replays the GUI commands recorded in the runtime as Raylib 2D calls, in list order, so a later
 * command paints over an earlier one. For each command, Draw works out the visible area, opens a
 * scissor on it, draws by kind and closes the scissor. Base colours are multiplied by the
 * command's own colour just before drawing. The pass keeps no state between frames.
 */
using System.Drawing;
using System.Numerics;
using DidovavoZE.Engine.DebugGui;
using DidovavoZE.Engine.Hosting;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace DidovavoZE.Desktop.Render;

/// <summary>Draws the immediate-mode debug overlay the components recorded this frame, over everything else, in
/// Raylib's built-in font. Each text is clipped to its rectangle and to the clip it was drawn in.</summary>
public sealed class DebugGuiPass : IDesktopRenderPass
{
    /// <summary>
    /// Passed to both MeasureText and DrawText; the two must agree or centred text shifts.
    /// </summary>
    public const int FontSize = 16;

    /// <summary>
    /// Neutral base for Fill: multiplying by white leaves the command's colour as it was recorded.
    /// </summary>
    private static readonly Color White = new(255, 255, 255, 255);
    private static readonly Color BoxFill = new(16, 20, 28, 240);
    private static readonly Color Border = new(92, 104, 126, 255);
    private static readonly Color Text = new(236, 238, 242, 255);
    private static readonly Color DisabledText = new(128, 132, 140, 255);
    private static readonly Color ButtonNormal = new(56, 66, 86, 255);
    private static readonly Color ButtonHover = new(78, 92, 120, 255);
    private static readonly Color ButtonPressed = new(36, 44, 60, 255);
    private static readonly Color ButtonDisabled = new(40, 42, 48, 255);

    public void Draw(EngineRuntime runtime)
    {
        IReadOnlyList<GuiCommand> commands = runtime.Gui.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            GuiCommand command = commands[i];
            // Skipped before the scissor opens, so each begin keeps its matching end.
            if (Visible(command) is not { } visible)
            {
                continue;
            }

            BeginScissor(visible);
            switch (command.Kind)
            {
                case GuiCommandKind.Box:
                    DrawBox(command);
                    break;
                case GuiCommandKind.Label:
                    Raylib.DrawText(command.Text, (int)command.Rect.X + 2, (int)command.Rect.Y + 2, FontSize, Tint(Text, command.Color));
                    break;
                case GuiCommandKind.Button:
                    DrawButton(command);
                    break;
                case GuiCommandKind.Fill:
                    Raylib.DrawRectangleRec(ToRaylib(command.Rect), Tint(White, command.Color));
                    break;
            }

            // The scissor is device state: left open, it would also cut whatever is drawn next.
            Raylib.EndScissorMode();
        }
    }

    private static RectangleF? Visible(GuiCommand command)
    {
        // Rectangles that merely touch leave no area: a clip spanning 0 to 100 and a rectangle
        // starting at 100 intersect with width 0, which gives null.
        RectangleF visible = command.Clip is { } clip ? RectangleF.Intersect(clip, command.Rect) : command.Rect;
        return visible.Width > 0 && visible.Height > 0 ? visible : null;
    }

    private static void DrawBox(GuiCommand command)
    {
        Raylib.DrawRectangleRec(ToRaylib(command.Rect), Tint(BoxFill, command.Color));
        Raylib.DrawRectangleLinesEx(ToRaylib(command.Rect), 1f, Tint(Border, command.Color));
        if (command.Text.Length > 0)
        {
            int width = Raylib.MeasureText(command.Text, FontSize);
            // Text wider than the box gets a negative offset and overhangs both sides evenly; the
            // scissor trims it.
            int x = (int)(command.Rect.X + ((command.Rect.Width - width) / 2f));
            Raylib.DrawText(command.Text, x, (int)command.Rect.Y + 4, FontSize, Tint(Text, command.Color));
        }
    }

    private static void DrawButton(GuiCommand command)
    {
        Color face = command.State switch
        {
            GuiControlState.Hover => ButtonHover,
            GuiControlState.Pressed => ButtonPressed,
            GuiControlState.Disabled => ButtonDisabled,
            _ => ButtonNormal,
        };
        Raylib.DrawRectangleRec(ToRaylib(command.Rect), Tint(face, command.Color));
        Raylib.DrawRectangleLinesEx(ToRaylib(command.Rect), 1f, Tint(Border, command.Color));
        int width = Raylib.MeasureText(command.Text, FontSize);
        int x = (int)(command.Rect.X + ((command.Rect.Width - width) / 2f));
        // A button 30 high puts its text 7 below the top: (30 - 16) / 2.
        int y = (int)(command.Rect.Y + ((command.Rect.Height - FontSize) / 2f));
        Color text = command.State == GuiControlState.Disabled ? DisabledText : Text;
        Raylib.DrawText(command.Text, x, y, FontSize, Tint(text, command.Color));
    }

    private static void BeginScissor(RectangleF visible)
    {
        // Rounds outwards to whole pixels so partly covered edges stay visible: 10.4 to 20.2
        // becomes x 10, width 21 - 10 = 11.
        int x = (int)MathF.Floor(visible.Left);
        int y = (int)MathF.Floor(visible.Top);
        Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(visible.Right) - x, (int)MathF.Ceiling(visible.Bottom) - y);
    }

    private static Rectangle ToRaylib(RectangleF r) => new(r.X, r.Y, r.Width, r.Height);

    private static Color Tint(Color colour, Vector4 tint) => new(
        Channel(colour.R * tint.X),
        Channel(colour.G * tint.Y),
        Channel(colour.B * tint.Z),
        Channel(colour.A * tint.W));

    /// <summary>
    /// Clamped before the cast, since a tint above 1 can overflow: 236 * 1.5 = 354 gives 255, where
    /// a bare cast would wrap to 98.
    /// </summary>
    private static byte Channel(float value) => (byte)Math.Clamp((int)MathF.Round(value), 0, 255);
}
