/*
 * Checks the debug GUI through small components that issue GUI calls in OnGui while a headless
 * host steps 0.1 s frames. Pointer state is set before each step, because OnGui runs inside the
 * step and sees it there. One test counts the clicks a button reports over a gesture spanning
 * several frames; the other reads the command list that the latest frame left behind.
 */
using System.Drawing;
using System.Numerics;
using DidovavoZE.Engine.DebugGui;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Input;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Tests.Startup;

public sealed class ImmediateGuiTests
{
    /// <summary>
    /// Spans x 10 to 110 and y 10 to 40, so Inside (50, 20) lies on it and Outside (300, 300) does
    /// not.
    /// </summary>
    private static readonly RectangleF ButtonRect = new(10, 10, 100, 30);

    private static readonly Vector2 Inside = new(50, 20);
    private static readonly Vector2 Outside = new(300, 300);

    /// <summary>
    /// Does not overlap ButtonRect: under this clip the point Inside is on the button but outside
    /// the clip, and the click must not count.
    /// </summary>
    private static readonly RectangleF FarClip = new(200, 200, 10, 10);

    /// <summary>Pointer position per frame and whether the left button is down.</summary>
    public static TheoryData<string, (Vector2 At, bool Down)[], bool, bool, int> Gestures => new()
    {
        { "press and release on it", [(Inside, true), (Inside, false)], true, false, 1 },
        { "two clicks in a row", [(Inside, true), (Inside, false), (Inside, true), (Inside, false)], true, false, 2 },
        { "pressed elsewhere, released on it", [(Outside, true), (Inside, true), (Inside, false)], true, false, 0 },
        { "pressed on it, released elsewhere", [(Inside, true), (Outside, true), (Outside, false)], true, false, 0 },
        { "held on it", [(Inside, true), (Inside, true), (Inside, true)], true, false, 0 },
        { "disabled", [(Inside, true), (Inside, false)], false, false, 0 },
        { "clipped away", [(Inside, true), (Inside, false)], true, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_button_fires_once_per_press_and_release_on_it(
        string gesture, (Vector2 At, bool Down)[] frames, bool enabled, bool clipped, int clicks)
    {
        var host = new HeadlessHost(0.1f);
        var button = host.Runtime.Scene.CreateObject("button")
            .AddComponent(new ButtonPanel { ButtonEnabled = enabled, Clip = clipped ? FarClip : null });
        // One step per entry, so press and release fall in different frames and the GUI has to
        // remember where the press began.
        foreach ((Vector2 at, bool down) in frames)
        {
            host.Runtime.Input.SetPointer(at);
            host.Runtime.Input.SetButton(PointerButton.Left, down);
            host.Step();
        }

        Assert.True(clicks == button.Clicks, gesture);
    }

    [Fact]
    public void Commands_are_recorded_per_frame_with_layout_state_tint_and_clip()
    {
        var host = new HeadlessHost(0.1f);
        host.Runtime.Scene.CreateObject("sketch").AddComponent<Sketch>();
        host.Runtime.Input.SetPointer(new Vector2(50, 50));
        host.Step();

        var commands = host.Runtime.Gui.Commands;
        Assert.Equal(
            [GuiCommandKind.Box, GuiCommandKind.Label, GuiCommandKind.Button, GuiCommandKind.Fill, GuiCommandKind.Label],
            commands.Select(c => c.Kind));
        // The area starts at 10 and is 200 wide; an inset of 6 on each side gives 10 + 6 = 16 and
        // 200 - 12 = 188.
        Assert.Equal(new RectangleF(16, 16, 188, ImmediateGui.LineHeight), commands[1].Rect);
        Assert.Equal(new RectangleF(16, 16 + ImmediateGui.LineHeight + ImmediateGui.Spacing, 188, ImmediateGui.ButtonHeight), commands[2].Rect);
        Assert.Equal(GuiControlState.Hover, commands[2].State);
        Assert.Equal(new Vector4(1, 0, 0, 1), commands[3].Color);
        Assert.Null(commands[3].Clip);
        Assert.Equal(Vector4.One, commands[4].Color);
        Assert.Equal(new RectangleF(0, 0, 50, 50), commands[4].Clip);

        // A second frame draws the same five commands; a list not emptied between frames would
        // hold ten.
        host.Step();
        Assert.Equal(5, host.Runtime.Gui.Commands.Count);
    }

    private sealed class ButtonPanel : Component
    {
        public bool ButtonEnabled { get; init; }

        public RectangleF? Clip { get; init; }

        public int Clicks { get; private set; }

        protected override void OnGui()
        {
            var gui = Runtime.Gui;
            // Without a clip of its own the panel uses one that covers both test points, so
            // BeginClip and EndClip stay paired in either case.
            gui.BeginClip(Clip ?? new RectangleF(0, 0, 1000, 1000));
            if (gui.Button(ButtonRect, "press", ButtonEnabled))
            {
                Clicks++;
            }

            gui.EndClip();
        }
    }

    private sealed class Sketch : Component
    {
        protected override void OnGui()
        {
            var gui = Runtime.Gui;
            gui.BeginArea(new RectangleF(10, 10, 200, 100), boxed: true);
            gui.LayoutLabel("title");
            gui.LayoutButton("press");
            gui.EndArea();
            gui.Color = new Vector4(1, 0, 0, 1);
            gui.Fill(new RectangleF(0, 0, 5, 5));
            // The colour stays in force for later calls, so white is set again before the label,
            // whose expected tint is Vector4.One.
            gui.Color = Vector4.One;
            gui.BeginClip(new RectangleF(0, 0, 50, 50));
            gui.Label(new RectangleF(0, 0, 100, 20), "clipped");
            gui.EndClip();
        }
    }
}
