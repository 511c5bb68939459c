using System.Drawing;
using System.Numerics;
using DidovavoZE.Engine.Input;

namespace DidovavoZE.Engine.DebugGui;

/// <summary>
/// The immediate-mode debug overlay. During the frame's GUI phase components call its drawing methods; it records
/// the commands for the renderer and answers its own button clicks from the input state. A button fires when the left
/// pointer button goes down on it and comes up on it again. Areas stack their labels and buttons from top to bottom.
/// Texts are plain: nothing in them is interpreted.
/// </summary>
public sealed class ImmediateGui
{
    /// <summary>Inner margin of a boxed area.</summary>
    public const float AreaPadding = 6f;

    public const float LineHeight = 20f;

    public const float ButtonHeight = 24f;

    public const float Spacing = 2f;

    private readonly InputState input;
    private readonly List<GuiCommand> commands = [];
    private readonly Stack<Area> areas = new();
    private readonly Stack<RectangleF> clips = new();
    private (RectangleF Rect, string Text)? active;

    public ImmediateGui(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        this.input = input;
    }

    /// <summary>What the components drew this frame, in drawing order.</summary>
    public IReadOnlyList<GuiCommand> Commands => commands;

    /// <summary>Tint of the commands made from now on; white again at the start of every frame.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Starts a new frame's overlay: the previous commands go, and a finished click is forgotten.</summary>
    public void BeginFrame()
    {
        commands.Clear();
        areas.Clear();
        clips.Clear();
        Color = Vector4.One;
        // A new press, or a frame after the release, ends the previous click.
        if (input.WasPressed(PointerButton.Left) || (!input.IsHeld(PointerButton.Left) && !input.WasReleased(PointerButton.Left)))
        {
            active = null;
        }
    }

    public void Box(RectangleF rect, string text = "") => Add(GuiCommandKind.Box, rect, text);

    public void Label(RectangleF rect, string text) => Add(GuiCommandKind.Label, rect, text);

    /// <summary>Fills the rectangle with the current <see cref="Color"/>.</summary>
    public void Fill(RectangleF rect) => Add(GuiCommandKind.Fill, rect, string.Empty);

    /// <summary>Draws a button; true in the frame it is clicked. A disabled button shows greyed and never fires.</summary>
    public bool Button(RectangleF rect, string text, bool enabled = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        bool inside = Contains(rect) && (CurrentClip is not { } clip || Contains(clip));
        bool isActive = active is { } a && a.Rect == rect && a.Text == text;
        bool clicked = false;
        if (enabled && inside)
        {
            if (input.WasPressed(PointerButton.Left) && active is null)
            {
                active = (rect, text);
                isActive = true;
            }
            else if (input.WasReleased(PointerButton.Left) && isActive)
            {
                clicked = true;
            }
        }

        GuiControlState state = !enabled ? GuiControlState.Disabled
            : isActive && input.IsHeld(PointerButton.Left) ? GuiControlState.Pressed
            : inside ? GuiControlState.Hover
            : GuiControlState.Normal;
        commands.Add(new GuiCommand(GuiCommandKind.Button, rect, text, Color, state, CurrentClip));
        return clicked;
    }

    /// <summary>Hides whatever is drawn from now on outside <paramref name="rect"/> (within any clip already open),
    /// until <see cref="EndClip"/>.</summary>
    public void BeginClip(RectangleF rect) =>
        clips.Push(CurrentClip is { } outer ? RectangleF.Intersect(outer, rect) : rect);

    public void EndClip()
    {
        if (!clips.TryPop(out _))
        {
            throw new InvalidOperationException("EndClip without a matching BeginClip.");
        }
    }

    /// <summary>Opens an area whose labels and buttons stack from its top; with <paramref name="boxed"/> it gets a
    /// panel background and an inner margin.</summary>
    public void BeginArea(RectangleF rect, bool boxed = false)
    {
        if (boxed)
        {
            Box(rect);
            rect = RectangleF.Inflate(rect, -AreaPadding, -AreaPadding);
        }

        areas.Push(new Area(rect));
    }

    public void EndArea()
    {
        if (!areas.TryPop(out _))
        {
            throw new InvalidOperationException("EndArea without a matching BeginArea.");
        }
    }

    /// <summary>A label on the next line of the open area.</summary>
    public void LayoutLabel(string text) => Label(NextRow(LineHeight), text);

    /// <summary>A button on the next line of the open area.</summary>
    public bool LayoutButton(string text, bool enabled = true) => Button(NextRow(ButtonHeight), text, enabled);

    private RectangleF NextRow(float height)
    {
        if (!areas.TryPeek(out Area? area))
        {
            throw new InvalidOperationException("Layout controls need an open area (BeginArea).");
        }

        var row = new RectangleF(area.Bounds.X, area.Bounds.Y + area.Used, area.Bounds.Width, height);
        area.Used += height + Spacing;
        return row;
    }

    private void Add(GuiCommandKind kind, RectangleF rect, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        commands.Add(new GuiCommand(kind, rect, text, Color, GuiControlState.Normal, CurrentClip));
    }

    private RectangleF? CurrentClip => clips.TryPeek(out RectangleF clip) ? clip : null;

    private bool Contains(RectangleF rect) => rect.Contains(input.PointerPosition.X, input.PointerPosition.Y);

    private sealed class Area(RectangleF bounds)
    {
        public RectangleF Bounds { get; } = bounds;

        public float Used { get; set; }
    }
}
