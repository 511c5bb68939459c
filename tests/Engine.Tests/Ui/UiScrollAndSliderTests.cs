/*
 * Checks scroll views, masks and sliders by driving them with wheel, drag and tap input and
 * reading anchored positions, clip rectangles and values. The scroll tests build their view with
 * ScrollList and turn the wheel with Wheel, which runs one step so that the view can react. The
 * view is 600 by 400 units, so the scroll range is the content's size minus the view's, and never
 * below zero. The pointer has to be over the view before the wheel is used.
 */
using System.Drawing;
using System.Numerics;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.Tests.Ui;

public sealed class UiScrollAndSliderTests
{
    [Fact]
    public void The_wheel_scrolls_by_the_views_sensitivity_and_stops_at_both_ends()
    {
        var ui = new UiFixture();
        (ScrollRect view, RectTransform content) = ScrollList(ui, contentHeight: 1000f);
        Vector2 over = ui.ScreenOf(Vector2.Zero);
        ui.PointerAt(over, false);

        Wheel(ui, -3f);
        // Three steps of 40 units each move the content up by 120; the range is 1000 - 400 = 600,
        // and the normalized position runs from 1 at the top to 0 at the end.
        Assert.Equal(120f, content.AnchoredPosition.Y, 3);
        Assert.Equal(1f - (120f / 600f), view.VerticalNormalizedPosition, 3);

        Wheel(ui, -100f);
        // The wheel asks for 4000 units more, but the position is clamped to the range of 600.
        Assert.Equal(600f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);

        Wheel(ui, 1f);
        Assert.Equal(560f, content.AnchoredPosition.Y, 3);

        view.ScrollToTop();
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        Wheel(ui, 5f);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_and_cancels_a_row_click()
    {
        var ui = new UiFixture();
        (_, RectTransform content) = ScrollList(ui, contentHeight: 1000f);
        Button row = UiFixture.ButtonOn(UiFixture.Panel(content, "Row", new Vector2(600f, 100f), new Vector2(0f, -150f)));
        // Anchors the row to the content's top edge, so that its offset of -150 is counted from
        // there and moves with scrolling.
        row.TargetGraphic!.RectTransform.AnchorMin = row.TargetGraphic.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        int clicks = 0;
        row.OnClick.AddListener(() => clicks++);
        // The view's top is at 200 and the row's centre 150 below it, which gives y = 50.
        Vector2 start = ui.ScreenOf(new Vector2(0f, 50f));

        // 50 screen pixels up at half scale is 100 design units.
        ui.Drag(start, start + new Vector2(0f, -50f));

        Assert.Equal(100f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0, clicks);
        // The content has moved up by 100, so the row's centre is now at 200 - 150 + 100 = 150.
        // This tap shows that the row still clicks when there is no drag.
        ui.Tap(ui.ScreenOf(new Vector2(0f, 200f - 150f + 100f)));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Short_content_sticks_to_the_top_and_shrinking_content_is_pulled_back()
    {
        var ui = new UiFixture();
        (ScrollRect view, RectTransform content) = ScrollList(ui, contentHeight: 300f);
        ui.PointerAt(ui.ScreenOf(Vector2.Zero), false);
        Wheel(ui, -5f);
        // 300 units fit into 400, so there is no range to scroll, and the normalized position is
        // held at 1 instead of being divided by zero.
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        Assert.Equal(1f, view.VerticalNormalizedPosition);

        content.SizeDelta = new Vector2(600f, 1200f);
        Wheel(ui, -100f);
        Assert.Equal(800f, content.AnchoredPosition.Y, 3);
        content.SizeDelta = new Vector2(600f, 500f);
        // The range falls from 800 to 500 - 400 = 100, and the view corrects the old position in
        // its next step, without any input.
        ui.Host.Step();
        Assert.Equal(100f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Content_is_clipped_to_the_view_and_hidden_rows_are_not_hit()
    {
        var ui = new UiFixture();
        (ScrollRect view, RectTransform content) = ScrollList(ui, contentHeight: 1000f);
        Image hidden = UiFixture.Panel(content, "Far row", new Vector2(600f, 100f), new Vector2(0f, -850f));
        hidden.RectTransform.AnchorMin = hidden.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        UiDrawList list = ui.Draw();

        RectangleF viewport = view.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        // The row is the last object in draw order, so its quad ends the list; it is emitted
        // although it lies wholly outside the view.
        UiQuad row = list.Quads.ToArray().Last();
        Assert.True(row.Clip >= 0);
        Assert.Equal(viewport, list.GetClip(row.Clip));
        Assert.True(row.TopLeft.Y > viewport.Bottom, "the row lies below the view");
        // The point lies inside the row but outside the clip, so masking has to limit hits as well
        // as drawing.
        Assert.NotSame(hidden, ui.Ui.Raycast(new Vector2(row.TopLeft.X + 10f, row.TopLeft.Y + 10f)));
    }

    [Fact]
    public void A_horizontal_view_clamps_its_content_between_its_sides()
    {
        var ui = new UiFixture();
        (ScrollRect view, RectTransform content) = ScrollList(ui, contentHeight: 400f);
        // With anchors and pivot on the left edge, x is 0 at the start and grows negative as the
        // content moves left.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = new Vector2(1000f, 400f);
        content.AnchoredPosition = Vector2.Zero;
        view.Vertical = false;
        view.Horizontal = true;
        ui.PointerAt(ui.ScreenOf(Vector2.Zero), false);

        Wheel(ui, -2f);
        Assert.Equal(-80f, content.AnchoredPosition.X, 3);
        Wheel(ui, -50f);
        // The limit is the view's width minus the content's, 600 - 1000 = -400.
        Assert.Equal(-400f, content.AnchoredPosition.X, 3);
        Wheel(ui, 50f);
        Assert.Equal(0f, content.AnchoredPosition.X, 3);
        Assert.Equal(0f, content.AnchoredPosition.Y);
    }

    [Fact]
    public void Nested_masks_clip_to_their_intersection()
    {
        var ui = new UiFixture(1080, 1920);
        Image outer = UiFixture.Panel(ui.Root, "Outer", new Vector2(400f, 400f), Vector2.Zero);
        outer.SceneObject.AddComponent<Mask>();
        Image inner = UiFixture.Panel(outer.RectTransform, "Inner", new Vector2(400f, 400f), new Vector2(200f, 200f));
        // The hidden mask graphic still clips but adds no quad, so the list holds only outer and
        // the leaf, at index 1.
        inner.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        UiFixture.Panel(inner.RectTransform, "Leaf", new Vector2(50f, 50f), Vector2.Zero);

        UiDrawList list = ui.Draw();

        Assert.Equal(2, list.Count);
        // Outer covers x 340 to 740 and y 760 to 1160, inner x 540 to 940 and y 560 to 960; the
        // overlap is 200 by 200 from (540, 760).
        Assert.Equal(new RectangleF(540f, 760f, 200f, 200f), list.GetClip(list.Quads[1].Clip));
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_notifies_only_when_asked()
    {
        var ui = new UiFixture();
        RectTransform root = UiFixture.Rect(ui.Root, "Volume", new Vector2(900f, 90f), Vector2.Zero);
        // Gives the pointer something to hit; although it is see-through, it counts because the
        // slider on the same object handles the pointer.
        root.SceneObject.AddComponent<Image>().Color = Vector4.Zero;
        RectTransform track = UiFixture.Rect(root, "Track", new Vector2(860f, 12f), Vector2.Zero);
        RectTransform fill = UiFixture.Rect(track, "Fill", Vector2.Zero, Vector2.Zero);
        RectTransform area = UiFixture.Rect(root, "HandleArea", new Vector2(860f, 54f), Vector2.Zero);
        RectTransform handle = UiFixture.Rect(area, "Handle", new Vector2(54f, 0f), Vector2.Zero);
        Slider slider = root.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The 860 units wide track starts at -430, and 215 is a quarter of it.
        ui.Tap(ui.ScreenOf(new Vector2(-430f + 215f, 0f)));
        Assert.Equal(0.25f, slider.Value, 3);
        Assert.Equal(new Vector2(0.25f, 1f), fill.AnchorMax);
        // The slider moves fill and handle through their anchors. The handle's anchors span the
        // area's height, so its own height of 0 yields the area's 54.
        Assert.Equal(new Vector2(0.25f, 0f), handle.AnchorMin);
        Assert.Equal(54f, handle.Rect.Height, 3);

        ui.Drag(ui.ScreenOf(new Vector2(0f, 0f)), ui.ScreenOf(new Vector2(600f, 0f)));
        // The pointer ends beyond the track's end at 430, and the value stops at 1.
        Assert.Equal(1f, slider.Value);

        values.Clear();
        slider.SetValueWithoutNotify(0.4f);
        Assert.Empty(values);
        Assert.Equal(0.4f, fill.AnchorMax.X, 3);
        // Setting the current value again raises no event.
        slider.Value = 0.4f;
        Assert.Empty(values);
        slider.Value = 7f;
        slider.Value = float.NaN;
        // 7 is clamped to 1 and NaN becomes 0; both change the value, so both are reported.
        Assert.Equal([1f, 0f], values);
    }

    private static (ScrollRect View, RectTransform Content) ScrollList(UiFixture ui, float contentHeight)
    {
        // Builds a masked view with content hung from its top edge. Anchors and pivot at the top
        // centre make AnchoredPosition.Y the distance scrolled, 0 at the top and growing downwards
        // through the content. The step at the end lets the view take up its content before a test
        // sends input.
        Image viewport = UiFixture.Panel(ui.Root, "List", new Vector2(600f, 400f), Vector2.Zero, Vector4.Zero);
        viewport.SceneObject.AddComponent<Mask>();
        ScrollRect view = viewport.SceneObject.AddComponent<ScrollRect>();
        view.ScrollSensitivity = 40f;
        RectTransform content = UiFixture.Rect(viewport.RectTransform, "List Content", new Vector2(600f, contentHeight), Vector2.Zero);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        view.Content = content;
        ui.Host.Step();
        return (view, content);
    }

    private static void Wheel(UiFixture ui, float steps)
    {
        // Negative steps scroll towards the end of the content and positive ones back to its
        // start.
        ui.Runtime.Input.AddWheel(steps);
        ui.Host.Step();
    }
}
