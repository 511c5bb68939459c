/*
 * Checks which graphic the pointer hits and what events, clicks and button states follow from it.
 * Tests place graphics with UiFixture, convert design positions counted from the centre with
 * ScreenOf, and then either call Raycast or send pointer input through PointerAt, Tap and Drag.
 * Those helpers let the event system process the input before they return, while the wheel and the
 * colour fades need explicit steps of the host. Hits depend on draw order, raycast flags,
 * visibility, groups and canvas raycasters; clicks also depend on how far the pointer moved while
 * pressed.
 */
using System.Numerics;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.Tests.Ui;

public sealed class UiPointerTests
{
    /// <summary>
    /// Differs from white in green and blue only, so a fade between them can be followed in the
    /// green channel.
    /// </summary>
    private static readonly Vector4 Red = new(1f, 0f, 0f, 1f);

    [Fact]
    public void The_topmost_target_in_draw_order_is_hit()
    {
        var ui = new UiFixture();
        Image back = UiFixture.Panel(ui.Root, "Back", new Vector2(400f, 400f), new Vector2(-100f, 0f));
        Image front = UiFixture.Panel(ui.Root, "Front", new Vector2(400f, 400f), new Vector2(100f, 0f));
        Image label = UiFixture.Panel(front.RectTransform, "Decoration", new Vector2(100f, 100f), Vector2.Zero);
        label.RaycastTarget = false;

        // Back covers x from -300 to 100 and front from -100 to 300, so both lie under the centre
        // and the later sibling wins; at -250 there is only back.
        Assert.Same(front, ui.Ui.Raycast(ui.ScreenOf(Vector2.Zero)));
        Assert.Same(back, ui.Ui.Raycast(ui.ScreenOf(new Vector2(-250f, 0f))));
        Assert.Null(ui.Ui.Raycast(ui.ScreenOf(new Vector2(0f, 500f))));

        front.RaycastTarget = false;
        Assert.Same(back, ui.Ui.Raycast(ui.ScreenOf(Vector2.Zero)));

        front.RaycastTarget = true;
        // Index 0 makes front the first sibling drawn, which puts it beneath back although its
        // raycast flag is on again.
        front.SceneObject.SetSiblingIndex(0);
        Assert.Same(back, ui.Ui.Raycast(ui.ScreenOf(Vector2.Zero)));
    }

    [Fact]
    public void A_group_that_does_not_block_lets_the_pointer_through_to_what_lies_below()
    {
        var ui = new UiFixture();
        Button below = UiFixture.ButtonOn(UiFixture.Panel(ui.Root, "Below", new Vector2(400f, 400f), Vector2.Zero));
        Image overlay = UiFixture.Panel(ui.Root, "Overlay", new Vector2(800f, 800f), Vector2.Zero);
        Image inner = UiFixture.Panel(overlay.RectTransform, "Inner", new Vector2(200f, 200f), Vector2.Zero);
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);

        ui.Tap(ui.ScreenOf(Vector2.Zero));
        // The overlay has no button, yet it takes the press: a blocked click is lost, not passed
        // to the button below.
        Assert.Equal(0, clicks);

        CanvasGroup group = overlay.SceneObject.AddComponent<CanvasGroup>();
        // The flag covers the group's whole subtree, so inner stops blocking along with the
        // overlay.
        group.BlocksRaycasts = false;
        Assert.Same(below.TargetGraphic, ui.Ui.Raycast(ui.ScreenOf(Vector2.Zero)));
        ui.Tap(ui.ScreenOf(Vector2.Zero));
        Assert.Equal(1, clicks);

        // A nested group that ignores its parents blocks again.
        CanvasGroup innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        // Inner now answers to its own group alone, whose blocking is on by default, while the
        // overlay around it still lets the pointer through.
        innerGroup.IgnoreParentGroups = true;
        Assert.Same(inner, ui.Ui.Raycast(ui.ScreenOf(Vector2.Zero)));
    }

    [Fact]
    public void A_see_through_panel_that_handles_nothing_lets_the_press_through_and_a_see_through_tap_target_keeps_it()
    {
        var ui = new UiFixture();
        Button below = UiFixture.ButtonOn(UiFixture.Panel(ui.Root, "Below", new Vector2(400f, 400f), Vector2.Zero));
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);

        // A full-screen root that only groups others, as a screen's display is, drawn above the button.
        Image root = UiFixture.Panel(ui.Root, "DisplayRoot", new Vector2(1080f, 1920f), Vector2.Zero, Vector4.Zero);
        // Placed at x = 300, it covers 250 to 350, clear of the button that ends at 200, so hits
        // there concern only the decoration and the root.
        Image decoration = UiFixture.Panel(root.RectTransform, "Decoration", new Vector2(100f, 100f), new Vector2(300f, 0f), new Vector4(1f, 1f, 1f, 0f));
        Vector2 centre = ui.ScreenOf(Vector2.Zero);
        Assert.Same(below.TargetGraphic, ui.Ui.Raycast(centre));
        ui.Tap(centre);
        Assert.Equal(1, clicks);
        // Nothing is left to hit here: both graphics have zero alpha and neither they nor the
        // objects above them handle events.
        Assert.Null(ui.Ui.Raycast(ui.ScreenOf(new Vector2(300f, 0f))));

        // Shown at all, it blocks as before; so does a group above it that fades the root out, once it shows again.
        root.Color = new Vector4(0f, 0f, 0f, 0.01f);
        // Any alpha above zero is enough to block, even 0.01 that can hardly be seen.
        Assert.Same(root, ui.Ui.Raycast(centre));
        CanvasGroup faded = root.SceneObject.AddComponent<CanvasGroup>();
        // Alpha from a group counts like the graphic's own, so fading the group to zero opens the
        // root to the pointer.
        faded.Alpha = 0f;
        Assert.Same(below.TargetGraphic, ui.Ui.Raycast(centre));
        faded.Alpha = 1f;
        Assert.Same(root, ui.Ui.Raycast(centre));
        root.Color = Vector4.Zero;

        // A see-through graphic that takes the pointer itself, or for an object above it, keeps taking it.
        Button tapTarget = UiFixture.ButtonOn(decoration);
        Assert.Same(decoration, ui.Ui.Raycast(ui.ScreenOf(new Vector2(300f, 0f))));
        // A disabled handler doesn't count, so the decoration becomes transparent to the pointer
        // again.
        tapTarget.Enabled = false;
        Assert.Null(ui.Ui.Raycast(ui.ScreenOf(new Vector2(300f, 0f))));
        // A handler for scrolling alone makes the root a pointer target, and it also covers the
        // decoration, whose events would go up to it.
        root.SceneObject.AddComponent<EventTrigger>().Add(UiEventType.Scroll, _ => { });
        Assert.Same(decoration, ui.Ui.Raycast(ui.ScreenOf(new Vector2(300f, 0f))));
        Assert.Same(root, ui.Ui.Raycast(centre));
        // The count is unchanged because the steps after the first tap only cast rays.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Higher_sorting_order_canvases_are_drawn_and_hit_above_earlier_ones()
    {
        var ui = new UiFixture();
        Image low = UiFixture.Panel(ui.Root, "Low", new Vector2(400f, 400f), Vector2.Zero);
        Canvas earlier = Canvas.Create(ui.Runtime.Scene, "Overlay");
        Image high = UiFixture.Panel(earlier.RectTransform, "High", new Vector2(400f, 400f), Vector2.Zero);
        // First in sibling order, this canvas would be drawn beneath the other, so only its
        // sorting order can bring it on top.
        earlier.SceneObject.SetSiblingIndex(0);
        earlier.SortingOrder = 10;

        Assert.Same(high, ui.Ui.Raycast(ui.ScreenOf(Vector2.Zero)));
        earlier.SortingOrder = -1;
        Assert.Same(low, ui.Ui.Raycast(ui.ScreenOf(Vector2.Zero)));

        // Without a raycaster a canvas draws but lets the pointer through.
        earlier.SortingOrder = 10;
        // Canvas.Create supplies the raycaster, so the component is expected to be there.
        earlier.SceneObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        Assert.Same(low, ui.Ui.Raycast(ui.ScreenOf(Vector2.Zero)));
        // Both panels are still drawn, since the raycaster matters for hits only.
        Assert.Equal(2, ui.Draw().Count);
    }

    [Fact]
    public void A_tap_clicks_once_and_a_drag_past_the_threshold_cancels_the_click()
    {
        var ui = new UiFixture();
        Button button = UiFixture.ButtonOn(UiFixture.Panel(ui.Root, "Fire", new Vector2(300f, 300f), Vector2.Zero));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Vector2 centre = ui.ScreenOf(Vector2.Zero);

        ui.Tap(centre);
        Assert.Equal(1, clicks);

        // Distances are in screen pixels. Four stay below the drag threshold and still click; the
        // six pixels of the next drag exceed it.
        ui.Drag(centre, centre + new Vector2(4f, 0f));
        Assert.Equal(2, clicks);

        ui.Drag(centre, centre + new Vector2(6f, 0f));
        Assert.Equal(2, clicks);

        // Moving away and back still cancels: the press became a drag.
        ui.PointerAt(centre, true);
        // At half scale the button reaches 75 pixels from its centre, so 40 stays inside: the
        // click is lost to the drag and not to leaving the button. Coming back doesn't restore it.
        ui.PointerAt(centre + new Vector2(0f, 40f), true);
        ui.PointerAt(centre, false);
        Assert.Equal(2, clicks);

        // Released elsewhere: no click either.
        ui.PointerAt(centre, true);
        ui.PointerAt(ui.ScreenOf(new Vector2(0f, 600f)), false);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Events_arrive_in_order_on_a_trigger()
    {
        var ui = new UiFixture();
        Image pad = UiFixture.Panel(ui.Root, "Pad", new Vector2(300f, 300f), Vector2.Zero);
        EventTrigger trigger = pad.SceneObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        foreach (UiEventType type in Enum.GetValues<UiEventType>())
        {
            // The loop variable is new in each round, so every listener records its own type.
            trigger.Add(type, e => seen.Add(type.ToString()));
        }

        Vector2 centre = ui.ScreenOf(Vector2.Zero);
        ui.PointerAt(centre, false);
        ui.PointerAt(centre, true);
        // Moving 20 pixels starts the drag, and the same frame also reports the first Drag; the
        // next move adds the second.
        ui.PointerAt(centre + new Vector2(20f, 0f), true);
        ui.PointerAt(centre + new Vector2(30f, 0f), true);
        // Release gives PointerUp before EndDrag, so a handler for the former still runs while the
        // drag is open.
        ui.PointerAt(centre + new Vector2(30f, 0f), false);
        ui.Runtime.Input.AddWheel(1f);
        // The wheel amount waits in the input until a step delivers it to whatever lies under the
        // pointer.
        ui.Host.Step();
        ui.PointerAt(ui.ScreenOf(new Vector2(0f, 700f)), false);

        // The whole list is compared, so an extra or repeated event fails the test as a missing
        // one does.
        Assert.Equal(["PointerEnter", "PointerDown", "BeginDrag", "Drag", "Drag", "PointerUp", "EndDrag", "Scroll", "PointerExit"], seen);
    }

    [Fact]
    public void Press_and_hold_reports_release_on_exit()
    {
        var ui = new UiFixture();
        Image fire = UiFixture.Panel(ui.Root, "Fire", new Vector2(200f, 200f), Vector2.Zero);
        EventTrigger trigger = fire.SceneObject.AddComponent<EventTrigger>();
        bool held = false;
        trigger.Add(UiEventType.PointerDown, _ => held = true);
        trigger.Add(UiEventType.PointerUp, _ => held = false);
        trigger.Add(UiEventType.PointerExit, _ => held = false);

        ui.PointerAt(ui.ScreenOf(Vector2.Zero), true);
        Assert.True(held);
        // The pointer is still pressed here, so it is PointerExit that clears the flag and not a
        // release.
        ui.PointerAt(ui.ScreenOf(new Vector2(0f, 400f)), true);
        Assert.False(held);
    }

    [Fact]
    public void Clicking_by_object_presses_a_button_headless_and_respects_interactable()
    {
        var ui = new UiFixture();
        Button button = UiFixture.ButtonOn(UiFixture.Panel(ui.Root, "AcceptSafety", new Vector2(640f, 110f), Vector2.Zero));
        Text caption = UiFixture.Label(button.TargetGraphic!.RectTransform, "AcceptSafety Label", "Begin Patrol", new Vector2(640f, 110f), 34);
        caption.RaycastTarget = false;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Clicking by name needs no pointer position or raycast; it returns true when a handler
        // took the click, and an unknown name throws.
        Assert.True(UiEvents.Click(ui.Runtime.Scene, "AcceptSafety"));
        Assert.Throws<InvalidOperationException>(() => UiEvents.Click(ui.Runtime.Scene, "NoSuchButton"));
        // The caption has no handler, so the click climbs to the button above it, even though the
        // caption is no raycast target.
        Assert.True(UiEvents.Click(caption.SceneObject));
        Assert.Equal(2, clicks);

        // Only the missing click is checked here, not the return value; for an inactive object
        // below, the call also returns false.
        button.Interactable = false;
        UiEvents.Click(button.SceneObject);
        Assert.Equal(2, clicks);

        button.Interactable = true;
        button.SceneObject.SetActive(false);
        Assert.False(UiEvents.Click(button.SceneObject));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_frame_goes_on()
    {
        var ui = new UiFixture();
        Button button = UiFixture.ButtonOn(UiFixture.Panel(ui.Root, "Bad", new Vector2(200f, 200f), Vector2.Zero));
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));

        // Returning at all is part of the test: an exception that escaped the listener would end
        // it here.
        ui.Tap(ui.ScreenOf(Vector2.Zero));

        // One warning must hold both texts, so the exception's message has to reach the log.
        Assert.Contains(ui.Host.LogSink.Warnings, l => l.Contains("DidovavoZE ", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Groups_make_buttons_effectively_not_interactable_and_disabled_looking()
    {
        var ui = new UiFixture();
        RectTransform panel = UiFixture.Rect(ui.Root, "Panel", new Vector2(600f, 600f), Vector2.Zero);
        Button button = UiFixture.ButtonOn(UiFixture.Panel(panel, "Button", new Vector2(200f, 100f), Vector2.Zero));
        CanvasGroup group = panel.SceneObject.AddComponent<CanvasGroup>();
        ui.Host.Step();
        Assert.True(button.IsInteractable());

        group.Interactable = false;
        // Ten steps let the tint finish fading before it is compared exactly with the disabled
        // colour.
        ui.Host.Step(10);
        Assert.False(button.IsInteractable());
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(button.Colors.DisabledColor, button.TargetGraphic!.TintColor);
        Assert.False(button.Press());

        CanvasGroup own = button.SceneObject.AddComponent<CanvasGroup>();
        // The button's own group cuts it off from the panel's, and the answer changes at once,
        // without a step.
        own.IgnoreParentGroups = true;
        Assert.True(button.IsInteractable());
    }

    [Fact]
    public void State_colours_fade_in_over_the_fade_duration()
    {
        var ui = new UiFixture();
        Button button = UiFixture.ButtonOn(UiFixture.Panel(ui.Root, "Button", new Vector2(300f, 300f), Vector2.Zero));
        button.Colors = new ColorBlock { NormalColor = Vector4.One, HighlightedColor = Red, PressedColor = new Vector4(0f, 0f, 1f, 1f) };
        // Parks the pointer off the button first, so that the fade starts from the normal colour.
        ui.PointerAt(ui.ScreenOf(new Vector2(0f, 500f)), false);
        Assert.Equal(Vector4.One, button.CurrentTint);

        ui.PointerAt(ui.ScreenOf(Vector2.Zero), false);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        ui.Host.Step(2);
        Vector4 midway = button.CurrentTint;
        // Green falls from 1 to 0 between white and red, so a value strictly between shows that
        // the change was not instant.
        Assert.True(midway.Y is > 0.1f and < 0.9f, "mid-fade the tint lies between the colours");
        ui.Host.Step(3);
        Assert.Equal(Red, button.CurrentTint);

        ui.PointerAt(ui.ScreenOf(Vector2.Zero), true);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        ui.PointerAt(ui.ScreenOf(Vector2.Zero), false);
        // Releasing over the button selects it, and Selected takes precedence over Highlighted
        // even though the pointer is still there.
        Assert.Equal(SelectionState.Selected, button.CurrentState);
        ui.PointerAt(ui.ScreenOf(new Vector2(0f, 500f)), false);
        Assert.Equal(SelectionState.Selected, button.CurrentState);
        // Only a tap elsewhere drops the selection; moving away, as above, does not.
        ui.Tap(ui.ScreenOf(new Vector2(0f, 500f)));
        Assert.Equal(SelectionState.Normal, button.CurrentState);

        // Hiding the selected button clears the selection.
        ui.Tap(ui.ScreenOf(Vector2.Zero));
        button.SceneObject.SetActive(false);
        button.SceneObject.SetActive(true);
        // The pointer must leave before the state is read, or hovering would hide whether the
        // selection was cleared.
        ui.PointerAt(ui.ScreenOf(new Vector2(0f, 500f)), false);
        Assert.Equal(SelectionState.Normal, button.CurrentState);
    }

    [Fact]
    public void A_second_event_system_stays_idle()
    {
        var ui = new UiFixture();
        ui.Runtime.Scene.CreateObject("EventSystem 2").AddComponent<EventSystem>();
        Button button = UiFixture.ButtonOn(UiFixture.Panel(ui.Root, "Button", new Vector2(300f, 300f), Vector2.Zero));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Tap(ui.ScreenOf(Vector2.Zero));

        // Two active systems would each deliver the tap; one click shows that only one handled it,
        // and the warning reports the other.
        Assert.Equal(1, clicks);
        Assert.Contains(ui.Host.LogSink.Warnings, l => l.Contains("second event system", StringComparison.Ordinal));
    }
}
