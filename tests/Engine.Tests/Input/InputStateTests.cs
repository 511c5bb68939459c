using System.Numerics;
using DidovavoZE.Engine.Input;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Tests.Ui;

namespace DidovavoZE.Tests.Input;

/// <summary>How the window's presses become frames: every change counts, however short, one change of each key and
/// button a frame in the order they came.</summary>
public sealed class InputStateTests
{
    [Fact]
    public void A_press_and_release_between_two_frames_are_a_press_then_a_release_and_a_release_then_a_press_are_both_seen()
    {
        var input = new InputState();
        input.SetKey(Key.H, true);
        input.SetKey(Key.H, false);
        input.SetButton(PointerButton.Left, true);
        input.SetButton(PointerButton.Left, false);
        input.SetKey(Key.W, true);

        input.BeginFrame();
        Assert.True(input.WasPressed(Key.H) && input.IsHeld(Key.H) && !input.WasReleased(Key.H));
        Assert.True(input.WasPressed(PointerButton.Left) && input.IsHeld(PointerButton.Left));
        Assert.True(input.WasPressed(Key.W));

        // The held W is set again as it stands, as the window does every frame: nothing new.
        input.SetKey(Key.W, true);
        input.BeginFrame();
        Assert.True(input.WasReleased(Key.H) && !input.IsHeld(Key.H) && !input.WasPressed(Key.H));
        Assert.True(input.WasReleased(PointerButton.Left) && !input.IsHeld(PointerButton.Left));
        Assert.True(input.IsHeld(Key.W) && !input.WasPressed(Key.W));

        // A held key let go and pressed again before the next frame.
        input.SetKey(Key.W, false);
        input.SetKey(Key.W, true);
        input.BeginFrame();
        Assert.True(input.WasReleased(Key.W) && !input.IsHeld(Key.W));
        input.BeginFrame();
        Assert.True(input.WasPressed(Key.W) && input.IsHeld(Key.W));

        // Set to how it already stands, nothing changes; with nothing set, nothing is pressed or released.
        input.SetKey(Key.W, true);
        input.SetKey(Key.W, true);
        input.BeginFrame();
        Assert.True(input.IsHeld(Key.W) && !input.WasPressed(Key.W) && !input.WasReleased(Key.W));
        Assert.False(input.WasPressed(PointerButton.Left) || input.WasReleased(PointerButton.Left));
    }

    [Fact]
    public void A_button_pressed_and_released_before_one_frame_clicks_what_lies_under_the_pointer()
    {
        var ui = new UiFixture();
        Button button = UiFixture.ButtonOn(UiFixture.Panel(ui.Root, "BeginPatrol", new Vector2(640f, 110f), Vector2.Zero));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Runtime.Input.SetPointer(ui.ScreenOf(Vector2.Zero));
        ui.Host.Step();

        // A touchpad tap: both edges arrive while one frame is drawn.
        ui.Runtime.Input.SetButton(PointerButton.Left, true);
        ui.Runtime.Input.SetButton(PointerButton.Left, false);
        ui.Host.Step(2);
        Assert.Equal(1, clicks);

        // Two such taps before one frame are two clicks.
        for (int i = 0; i < 2; i++)
        {
            ui.Runtime.Input.SetButton(PointerButton.Left, true);
            ui.Runtime.Input.SetButton(PointerButton.Left, false);
        }

        ui.Host.Step(4);
        Assert.Equal(3, clicks);
    }
}
