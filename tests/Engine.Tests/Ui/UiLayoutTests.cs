/*
 * Checks how RectTransform and Canvas turn anchors, pivots, sizes, scale and rotation into
 * rectangles, and when that work is redone. Each test builds a UiFixture, places boxes under its
 * root and reads the result through Rect, GetScreenRect, GetWorldCorners or the fixture's
 * DesignRect. The canvas scale is the screen width divided by 1080, so its width is 1080 units
 * whatever the screen, and its height varies. Layout is computed on demand: reading a rectangle
 * after a change is enough to bring it up to date, and the pass counters show how often that
 * happens.
 */
using System.Drawing;
using System.Numerics;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.Tests.Ui;

public sealed class UiLayoutTests
{
    // Anchors, pivot, size and position in design units (y up) -> rectangle in design pixels from the top-left.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200f, 100f, 0f, 0f, 440f, 910f, 200f, 100f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200f, 100f, 100f, 50f, 540f, 860f, 200f, 100f)]
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 200f, 100f, 0f, 0f, 440f, 0f, 200f, 100f)]
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f, 0.5f, 200f, 100f, 0f, -60f, 440f, 10f, 200f, 100f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 200f, 100f, 10f, 20f, 10f, 1800f, 200f, 100f)]
    [InlineData(1f, 0.5f, 1f, 0.5f, 1f, 0.5f, 200f, 100f, -10f, 0f, 870f, 910f, 200f, 100f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f, 200f, 100f, 0f, 0f, 1080f, -100f, 200f, 100f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -40f, -40f, 0f, 0f, 20f, 20f, 1040f, 1880f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 120f, 0f, 0f, 0f, 0f, 1080f, 120f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, -80f, 90f, 0f, 30f, 40f, 1800f, 1000f, 90f)]
    public void Anchors_and_pivot_place_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float w, float h, float x, float y,
        float ex, float ey, float ew, float eh)
    {
        // The fixture's canvas is 1080 by 1920 units. In the first row the box is centred, so its
        // left is 540 - 100 = 440 and its top 960 - 50 = 910; moving it by (100, 50) in the second
        // gives 540 and 860, as up means a smaller y. With stretched anchors the size is added to
        // the parent's: 1080 - 40 = 1040.
        var ui = new UiFixture();
        RectTransform r = UiFixture.Rect(ui.Root, "Box", new Vector2(w, h), new Vector2(x, y));
        // Anchors and pivot are changed after the size and position, which keep their values and
        // are read against the new anchors.
        r.AnchorMin = new Vector2(minX, minY);
        r.AnchorMax = new Vector2(maxX, maxY);
        r.Pivot = new Vector2(pivotX, pivotY);

        AssertRect(new RectangleF(ex, ey, ew, eh), ui.DesignRect(r));
    }

    [Theory]
    [InlineData(540, 960, 0.5f, 1920f)]
    [InlineData(720, 1280, 2f / 3f, 1920f)]
    [InlineData(1080, 1920, 1f, 1920f)]
    [InlineData(1536, 2048, 1536f / 1080f, 1440f)]
    public void The_canvas_matches_the_design_width(int width, int height, float scale, float canvasHeight)
    {
        var ui = new UiFixture(width, height);
        RectTransform full = UiFixture.Rect(ui.Root, "Design", new Vector2(1080f, 1920f), Vector2.Zero);

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(1080f, ui.Root.Rect.Width, 2);
        // On 1536 by 2048 the scale is about 1.422, leaving 2048 / 1.422 = 1440 units of height,
        // less than the design's 1920.
        Assert.Equal(canvasHeight, ui.Root.Rect.Height, 1);
        RectangleF s = full.GetScreenRect();
        Assert.Equal(0f, s.X, 2);
        Assert.Equal(width, s.Width, 2);
        // The design stays centred, so on a screen that is too short the top is negative: (2048 -
        // 2730.7) / 2 is about -341.
        Assert.Equal((height - (1920f * scale)) / 2f, s.Y, 1);
    }

    [Fact]
    public void A_root_fitted_to_a_smaller_safe_area_stays_inside_it()
    {
        // 100 pixels lost at the top of a 1080 by 2400 screen; the safe area counts from the bottom-left.
        var ui = new UiFixture(1080, 2400);
        ui.Runtime.Screen.SafeArea = new RectangleF(0f, 0f, 1080f, 2300f);
        RectTransform root = UiFixture.Rect(ui.Root, "SafeAreaRoot", new Vector2(1080f, 1920f), Vector2.Zero);

        // What a safe-area fitter computes from the screen, the safe area and the canvas scale.
        RectangleF safe = ui.Runtime.Screen.SafeArea;
        // The canvas is 1080 units wide here, so this is 1 and the figures below are in pixels and
        // units alike.
        float s = ui.Canvas.ScaleFactor;
        // The width gives 1 and the height 2300 / 1920, about 1.2; the smaller wins, so the root
        // keeps its full size. The upper limit of 1 prevents enlargement.
        float scale = Math.Clamp(MathF.Min(safe.Width / s / 1080f, safe.Height / s / 1920f), 0.001f, 1f);
        // The offset runs from the screen's centre to the safe area's, with y up: 1150 - 1200 =
        // -50.
        root.AnchoredPosition = new Vector2(
            (safe.X + (safe.Width / 2f) - (ui.Runtime.Screen.Width / 2f)) / s,
            (safe.Y + (safe.Height / 2f) - (ui.Runtime.Screen.Height / 2f)) / s);
        root.LocalScale = new Vector3(scale, scale, 1f);

        Assert.Equal(new Vector2(0f, -50f), root.AnchoredPosition);
        RectangleF onScreen = root.GetScreenRect();
        // The screen rectangle counts from the top, so the safe area's centre is 100 + 1150 = 1250
        // and the root covers 290 to 2210.
        Assert.Equal(100f + (2300f / 2f), onScreen.Y + (onScreen.Height / 2f), 2);
        Assert.True(onScreen.Top >= 100f && onScreen.Bottom <= 2400f);
    }

    [Fact]
    public void Scale_and_rotation_nest_and_points_map_back_to_local_space()
    {
        var ui = new UiFixture(1080, 1920);
        RectTransform parent = UiFixture.Rect(ui.Root, "Parent", new Vector2(400f, 400f), new Vector2(100f, 0f));
        parent.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        parent.RotationZ = 90f;
        RectTransform child = UiFixture.Rect(parent, "Child", new Vector2(40f, 20f), new Vector2(100f, 0f));

        // 100 units right of the parent's pivot, turned a quarter counter-clockwise and halved: 50 units up.
        Span<Vector2> corners = stackalloc Vector2[4];
        child.GetWorldCorners(corners);
        // The midpoint of two opposite corners is the centre at any rotation.
        Vector2 centre = (corners[0] + corners[2]) / 2f;
        Assert.Equal(540f + 100f, centre.X, 2);
        Assert.Equal(960f - 50f, centre.Y, 2);
        Assert.Equal(10f, MathF.Abs(corners[1].X - corners[0].X), 2); // the child's height, turned to lie along x

        // Five pixels up on the screen is along the child's own x axis after the quarter turn, and
        // the inverse of the half scale doubles it to 10.
        Assert.True(child.ScreenPointToLocal(centre + new Vector2(0f, -5f), out Vector2 local));
        Assert.Equal(10f, local.X, 2);
        Assert.Equal(0f, local.Y, 2);
        Assert.True(child.ContainsScreenPoint(centre));
    }

    [Fact]
    public void World_corners_run_bottom_left_top_left_top_right_bottom_right()
    {
        var ui = new UiFixture(1080, 1920);
        RectTransform r = UiFixture.Rect(ui.Root, "Box", new Vector2(200f, 100f), Vector2.Zero);
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetWorldCorners(c);

        // Bottom-left has the larger y, 960 + 50 = 1010, because corners are given in screen
        // pixels with y down.
        Assert.Equal(new Vector2(440f, 1010f), c[0]);
        Assert.Equal(new Vector2(440f, 910f), c[1]);
        Assert.Equal(new Vector2(640f, 910f), c[2]);
        Assert.Equal(new Vector2(640f, 1010f), c[3]);
    }

    [Fact]
    public void An_unchanged_frame_lays_out_nothing_and_a_change_lays_out_once()
    {
        var ui = new UiFixture();
        RectTransform r = UiFixture.Rect(ui.Root, "Box", new Vector2(200f, 100f), Vector2.Zero);
        Text label = UiFixture.Label(r, "Label", "Hello", new Vector2(200f, 50f), 20);
        // The first step and draw settle the pending layout, so the counters read next are a
        // steady baseline.
        ui.Host.Step();
        ui.Draw();
        int layouts = ui.Ui.LayoutPasses;
        int rebuilds = ui.Ui.RebuildPasses;

        ui.Host.Step(3);
        ui.Draw();
        // New text in a label of fixed size needs neither a layout pass nor a rebuild, even though
        // it is drawn again.
        label.Value = "Changed text";
        ui.Draw();
        Assert.Equal(layouts, ui.Ui.LayoutPasses);
        Assert.Equal(rebuilds, ui.Ui.RebuildPasses);

        // Two changes before one draw share a single pass.
        r.AnchoredPosition = new Vector2(5f, 5f);
        r.SizeDelta = new Vector2(210f, 100f);
        ui.Draw();
        Assert.Equal(layouts + 1, ui.Ui.LayoutPasses);

        ui.Runtime.Screen.Resize(720, 1280);
        // Reading Rect after the resize runs the second pass by itself, with no step or draw
        // between; the box keeps its height of 100 as its anchors don't stretch.
        Assert.Equal(0f, r.Rect.Height - 100f, 3);
        Assert.Equal(layouts + 2, ui.Ui.LayoutPasses);
    }

    [Fact]
    public void Inactive_subtrees_and_objects_outside_canvases_are_not_laid_out()
    {
        var ui = new UiFixture();
        RectTransform panel = UiFixture.Rect(ui.Root, "Panel", new Vector2(200f, 100f), Vector2.Zero);
        RectTransform loose = RectTransform.Create(ui.Runtime.Scene.CreateObject("Loose"), "Child");

        // Asking is enough to have the panel laid out; there has been no step or draw yet.
        Assert.True(panel.IsLaidOut);
        Assert.False(loose.IsLaidOut);
        Assert.Same(ui.Canvas, Canvas.Enclosing(panel.SceneObject));
        Assert.Same(ui.Root, panel.ParentRect);
        Assert.Null(Canvas.Enclosing(loose.SceneObject));
        panel.SceneObject.SetActive(false);
        Assert.False(panel.IsLaidOut);
        // With the panel inactive and the loose object outside the canvas, one node is left.
        Assert.Equal(1, ui.Ui.NodeCount);
    }

    /// <summary>
    /// Compares each component to two decimals, since scaling to the screen and back leaves small
    /// float errors.
    /// </summary>
    private static void AssertRect(RectangleF expected, RectangleF actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
