/*
 * Checks the craft receipt overlay through its timing, its pixels and the picture its stage
 * renders. The receipt tests build a scene, let a timed script click, take screenshots or quit,
 * then read what a component in that scene recorded: the unscaled times the panel came and went
 * and the rectangles it filled. Those rectangles say where to sample the screenshots, and the
 * helpers at the end turn an area into a share of matching or changed pixels. The stage test reads
 * the texture's bytes instead, and the last test compares two runs of one scene with and without a
 * presenter.
 */
using System.Drawing;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Crafting;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Persistence;
using DidovavoZE.Tests.Window;
using DidovavoZE.UI;
using Color = DidovavoZE.Engine.Render.Color;

namespace DidovavoZE.Tests.Terminal.Receipt;

/// <summary>The craft receipt in a real window at 540 by 960: the hands drawn in the overlay over the terminal (a
/// stand-in and the running game's own), gone after 2.4 s, a transparent stage picture, and a stage that never shows
/// in or lights the scene itself.</summary>
[Collection(WindowCollection.Name)]
public sealed class ReceiptWindowTests
{
    /// <summary>
    /// The click at 0.3 s starts the receipt, so it should stand until about 2.7 s: the screenshot
    /// at 1.3 s falls inside that span and the one at 3.0 s after it.
    /// </summary>
    [SkippableFact]
    public void A_craft_shows_the_hands_drawn_in_the_overlay_over_the_terminal_and_it_is_gone_after_two_point_four_seconds()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        ReceiptWindowScreen? screen = null;

        // The CRAFT button stands at design (0, 600): window pixel (270, 180).
        ScriptedRun run = WindowHarness.RunScripted(
            runtime => screen = ReceiptWindowScreen.Build(runtime),
            """
            0.3 click 270 180
            1.3 screenshot during.png
            3.0 screenshot after.png
            3.1 quit
            """);

        Assert.NotNull(screen);
        // The screen stocks three times the recipe's costs, so resources alone would not stop a
        // second craft; the serial shows that one click gave one receipt.
        Assert.Equal(1L, screen.State.LastCraftReceipt?.Serial);
        // The tolerance is one and a half frames at 60 per second, 0.025 s, because both times are
        // read once per frame: 2.375 to 2.425 s passes. If the panel never showed or never went,
        // the difference is NaN, which sorts below every number and fails the range.
        Assert.InRange(screen.HiddenAt - screen.ShownAt, 2.4 - (1.5 / 60.0), 2.4 + (1.5 / 60.0));

        FrameCapture during = run.Screenshots["during.png"];
        FrameCapture after = run.Screenshots["after.png"];
        // The margins keep the sampling off the edges, where the panel or picture meets what lies
        // around it.
        Rectangle panel = Inside(screen.PanelRect, 12);
        Rectangle picture = Inside(screen.PictureRect, 4);
        // Taken from the frame in which the overlay is up, so this pixel, design (0, 160), must
        // stay outside the panel; moving the panel over it would break each comparison below.
        var backdrop = during.Pixel(270, 400);

        // Behind the overlay is the terminal's backdrop; while it presents, the panel covers it.
        Assert.True(Share(during, panel, p => Differs(p, backdrop, 12)) > 0.95, "the panel covers the terminal");

        // The hands and the item draw over the panel's own colour, which shows at the picture's transparent corners.
        var face = during.Pixel(picture.Left + 2, picture.Top + 2);
        Assert.True(Differs(face, backdrop, 12), "the picture's corner shows the panel, not the terminal");
        double drawn = Share(during, picture, p => Differs(p, face, 40));
        // The lower bound catches an empty picture, the upper one a picture filled from edge to
        // edge.
        Assert.InRange(drawn, 0.03, 0.6);
        Assert.True(Share(during, picture, p => p.R > p.B + 40) > 0.005, "skin-toned hands are drawn");

        // Once it has ended, the terminal shows again where the overlay was.
        Assert.True(Share(after, panel, p => !Differs(p, backdrop, 3)) > 0.999, "the overlay is gone");
    }

    /// <summary>
    /// The craft comes at 0.5 s, after the screenshot at 0.4 s, and its receipt should end near 2.9
    /// s, before the two last screenshots at 3.2 and 3.5 s.
    /// </summary>
    [SkippableFact]
    public void In_the_running_game_a_craft_shows_the_hands_over_the_terminal_and_they_are_gone_after_two_point_four_seconds()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        GameCrafter? crafter = null;
        try
        {
            ScriptedRun run = WindowHarness.RunScripted(
                runtime =>
                {
                    GameBootstrap bootstrap = GameScenes.Build(runtime);
                    AppState state = bootstrap.State!;
                    state.AcceptSafety();
                    PlayableMapController.OpenTab(state, TacticalTab.Craft);
                    Assert.True(state.Templates.TryGetRecipe("field-supply", out var recipe));
                    foreach (var cost in recipe.Costs)
                    {
                        // Adds the cost of one craft, so that TryCraft has what the recipe asks
                        // for.
                        state.Player.AddResource(cost.Kind, cost.Amount);
                    }

                    crafter = runtime.Scene.CreateObject("Crafter").AddComponent(new GameCrafter(bootstrap, "field-supply", craftAt: 0.5));
                },
                """
                0.4 screenshot before.png
                1.5 screenshot during.png
                3.2 screenshot after.png
                3.5 screenshot later.png
                3.6 quit
                """);

            Assert.NotNull(crafter);
            Assert.True(crafter.Crafted, "the craft went through");
            Assert.InRange(crafter.HiddenAt - crafter.ShownAt, 2.4 - (1.5 / 60.0), 2.4 + (1.5 / 60.0));
            FrameCapture before = run.Screenshots["before.png"];
            FrameCapture during = run.Screenshots["during.png"];
            FrameCapture after = run.Screenshots["after.png"];
            Rectangle panel = Inside(crafter.PanelRect, 12);
            Rectangle picture = Inside(crafter.PictureRect, 4);

            // The panel shares the terminal's background colour: what differs from the terminal behind it is the hands,
            // the item and the texts.
            Assert.InRange(Changed(before, during, picture, 40), 0.03, 0.6);
            Assert.True(Share(during, picture, p => p.R > p.B + 40) > 0.005, "skin-toned hands are drawn");
            // Looks only at the top 60 pixel rows of the panel, in its full width, where the texts
            // stand apart from the hands' picture.
            Assert.True(Changed(before, during, Inside(crafter.PanelRect, 0) with { Height = 60 }, 40) > 0.02, "CRAFT COMPLETE and SKIP show");

            // The page behind shows the craft's new counts, so the terminal after the overlay is compared with itself:
            // the hands are gone and nothing there moves any more.
            FrameCapture later = run.Screenshots["later.png"];
            Assert.True(Changed(during, after, picture, 40) > 0.03, "the hands are gone");
            Assert.True(Changed(after, later, panel, 3) < 0.001, "the terminal shows again where the overlay was");
        }
        finally
        {
            // These statics outlive the test, so they are put back even when an assertion fails;
            // otherwise the next test in the process would start with this game's values.
            LocalSaveStore.Preferences = null;
            PlayableMapController.RequestedTab = TacticalTab.Map;
        }
    }

    /// <summary>
    /// The receipt is emitted straight from the state, so no resources are needed. Left alone it
    /// would last to about 2.9 s; the click at 1.1 s must end it within 0.1 s.
    /// </summary>
    [SkippableFact]
    public void Over_the_field_view_a_door_repair_receipt_covers_the_field_display_and_a_click_on_skip_ends_it_at_once()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        FieldReceiptWatch? watch = null;
        try
        {
            // SKIP (182 x 83 at (374, 234) in the panel at (0, -418)) stands around window pixel (457, 572).
            ScriptedRun run = WindowHarness.RunScripted(
                runtime =>
                {
                    GameBootstrap bootstrap = GameScenes.Build(runtime);
                    AppState state = bootstrap.State!;
                    state.AcceptSafety();
                    // With the terminal closed, the field view is what lies behind the receipt.
                    state.CloseTacticalMap();
                    watch = runtime.Scene.CreateObject("Repair").AddComponent(new FieldReceiptWatch(bootstrap, repairAt: 0.5));
                },
                """
                0.45 screenshot before.png
                1.0 screenshot shown.png
                1.1 click 457 572
                1.3 screenshot skipped.png
                1.35 quit
                """);

            Assert.NotNull(watch);
            // A panel that never showed leaves NaN here, which fails the range as well.
            Assert.InRange(watch.ShownAt, 0.5, 0.6);
            Assert.InRange(watch.HiddenAt, 1.1, 1.2);
            FrameCapture before = run.Screenshots["before.png"];
            FrameCapture shown = run.Screenshots["shown.png"];
            FrameCapture skipped = run.Screenshots["skipped.png"];
            // Both pictures are handed over before the pixel checks, so this happens even when one
            // of those fails.
            Field.FieldShots.Keep(shown, "receipt-over-field.png");
            Field.FieldShots.Keep(skipped, "receipt-skipped.png");
            Rectangle panel = Inside(watch.PanelRect, 12);

            // The panel's own dark face covers the field view there, and nothing of the field display (the search's
            // marker label, its ring, the aim hint) is drawn over it: above the hands the picture stays dark.
            Assert.True(Changed(before, shown, panel, 40) > 0.5, "the panel covers the field view");
            RectangleF picture = watch.PictureRect;
            // A strip over the middle 60 percent of the picture's width, from 10 to 30 percent of
            // its height: a picture of 200 by 100 pixels would give 120 by 20.
            var aboveHands = Rectangle.FromLTRB((int)(picture.Left + (picture.Width * 0.2f)), (int)(picture.Top + (picture.Height * 0.1f)),
                (int)(picture.Left + (picture.Width * 0.8f)), (int)(picture.Top + (picture.Height * 0.3f)));
            // The limit is on the sum of the channels, an average of 80 each, and a single
            // brighter pixel fails the test.
            Assert.Equal(0d, Share(shown, aboveHands, p => p.R + p.G + p.B > 240));
            Assert.True(Changed(shown, skipped, panel, 40) > 0.5, "after SKIP the field view shows there again");
        }
        finally
        {
            LocalSaveStore.Preferences = null;
            PlayableMapController.RequestedTab = TacticalTab.Map;
        }
    }

    /// <summary>
    /// The screen reads the texture back once, 1.2 s after the panel appears, so near 1.5 s;
    /// quitting at 2.0 s leaves time for that.
    /// </summary>
    [SkippableFact]
    public void The_stage_picture_keeps_a_fully_transparent_background_around_opaque_hands()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        ReceiptWindowScreen? screen = null;

        WindowHarness.RunScripted(runtime => screen = ReceiptWindowScreen.Build(runtime), "0.3 click 270 180\n2.0 quit\n");

        byte[] pixels = screen!.MidwayTexture!;
        Assert.Equal(512 * 256 * 4, pixels.Length);
        int transparent = 0;
        int opaque = 0;
        // Starts at the fourth byte of the first pixel, its alpha, and steps from alpha to alpha.
        for (int i = 3; i < pixels.Length; i += 4)
        {
            transparent += pixels[i] == 0 ? 1 : 0;
            opaque += pixels[i] == 255 ? 1 : 0;
        }

        // The two counts add up to all 131072 pixels only if no alpha lies between 0 and 255, so a
        // half-transparent edge pixel fails here.
        Assert.Equal(512 * 256, transparent + opaque);
        Assert.InRange(opaque / (512.0 * 256.0), 0.03, 0.6);
        foreach ((int x, int y) in new[] { (0, 0), (511, 0), (0, 255), (511, 255), (256, 250) })
        {
            // Rows of 512 pixels, four bytes each: (511, 0) starts at byte 2044 and (256, 250) at
            // byte 513024.
            int i = ((y * 512) + x) * 4;
            // The colour bytes must be zero too, not the alpha alone.
            Assert.Equal((0, 0, 0, 0), (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]));
        }
    }

    [SkippableFact]
    public void The_stage_never_draws_in_the_scene_nor_lights_it_even_for_a_camera_looking_at_it()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");

        // Both runs build the same scene and stop after the same number of frames, so a difference
        // between them comes from the presenter.
        FrameCapture plain = WindowHarness.Run(runtime => Scene(runtime, presenting: false), frames: 6);
        FrameCapture presenting = WindowHarness.Run(runtime => Scene(runtime, presenting: true), frames: 6);

        int differing = 0;
        for (int y = 0; y < plain.Height; y++)
        {
            for (int x = 0; x < plain.Width; x++)
            {
                differing += Differs(plain.Pixel(x, y), presenting.Pixel(x, y), 2) ? 1 : 0;
            }
        }

        Assert.Equal(0, differing);
        // Two blank frames would also match, so this proves that there was something lit to
        // compare.
        Assert.True(plain.Brightness(250, 230, 40, 40) > 30, "the scene's lit box is in view");
    }

    /// <summary>A scene camera that sees every layer, placed where the stage camera stands, looking at the stage over
    /// a lit box of the scene; with a presenter hammering on that stage, or without one.</summary>
    private static void Scene(EngineRuntime runtime, bool presenting)
    {
        Vector3 stage = CraftingHandsPresenter.StagePosition;
        SceneObject eye = runtime.Scene.CreateObject("Main camera");
        eye.Transform.Position = stage + new Vector3(0f, 0.48f, -0.62f);
        eye.Transform.LookAt(stage + new Vector3(0f, 0f, 0.045f));
        Camera camera = eye.AddComponent<Camera>();
        // The stage is about 0.78 away from the camera, far beyond this plane, so near clipping
        // cannot be what keeps it out of the picture.
        camera.NearClipPlane = 0.03f;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 1f);
        SceneObject box = runtime.Scene.CreateObject("Box");
        var batch = new FieldVisualBatch(box);
        batch.Surface("Grey", Color.White).Box(Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), new Color(0.6f, 0.6f, 0.6f, 1f), 0.01f);
        batch.Complete();
        // Beyond the stage as the camera sees it. The line of sight drops 0.48 over a depth of
        // 0.665, so at the box it runs about 0.4 below it, and the box shows in the upper half of
        // the frame.
        box.Transform.Position = stage + new Vector3(0f, 0f, 0.6f);
        box.Transform.EulerAngles = new Vector3(20f, 30f, 0f);
        SceneObject sun = runtime.Scene.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, 10f, 0f);
        sun.AddComponent<Light>().Intensity = 0.7f;
        if (presenting)
        {
            NeutralCraftHands.Register(runtime.Assets);
            CraftingHandsPresenter p = CraftingHandsPresenter.CreateForUi(runtime.Scene, null);
            p.PlayPreview(CraftMotionFamily.Hammer, "metal plate");
        }
    }

    /// <summary>
    /// Cuts the edges to whole pixels, then moves each inwards: left 30.7 and right 509.4 with
    /// margin 12 become 42 and 497. The rectangle must be wider and higher than twice the margin.
    /// </summary>
    private static Rectangle Inside(RectangleF r, int margin) =>
        Rectangle.FromLTRB((int)r.Left + margin, (int)r.Top + margin, (int)r.Right - margin, (int)r.Bottom - margin);

    /// <summary>
    /// Share of the area's pixels that pass the test, from 0 to 1; right and bottom are exclusive.
    /// The area must lie inside the frame and not be empty: zero pixels give 0 / 0.0, NaN, which no
    /// greater-than or less-than check accepts.
    /// </summary>
    private static double Share(FrameCapture frame, Rectangle area, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int hits = 0;
        for (int y = area.Top; y < area.Bottom; y++)
        {
            for (int x = area.Left; x < area.Right; x++)
            {
                hits += test(frame.Pixel(x, y)) ? 1 : 0;
            }
        }

        return hits / (double)(area.Width * area.Height);
    }

    /// <summary>
    /// Compares the same positions in both frames, under the same conditions on the area as Share:
    /// 50 changed pixels in an area of 100 by 10 give 0.05.
    /// </summary>
    private static double Changed(FrameCapture a, FrameCapture b, Rectangle area, int tolerance)
    {
        int changed = 0;
        for (int y = area.Top; y < area.Bottom; y++)
        {
            for (int x = area.Left; x < area.Right; x++)
            {
                changed += Differs(a.Pixel(x, y), b.Pixel(x, y), tolerance) ? 1 : 0;
            }
        }

        return changed / (double)(area.Width * area.Height);
    }

    /// <summary>
    /// Adds up the differences of red, green and blue and leaves alpha out. The sum must exceed the
    /// tolerance: four steps in each channel make 12, which does not differ at tolerance 12 but
    /// does at 3.
    /// </summary>
    private static bool Differs((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b, int tolerance) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > tolerance;
}
