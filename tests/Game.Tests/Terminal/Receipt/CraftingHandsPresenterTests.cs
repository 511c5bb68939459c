/*
 * Drives real crafts through the receipt overlay and checks what its hands presenter plays. A
 * craft leaves a receipt with a serial in the game state; on each frame the rig's driver hands
 * that state to the overlay, and the presenter decides whether the receipt is new enough to show.
 * Nothing moves until a test calls Frames or Seconds, at 1/60 s a frame, so the order of crafting,
 * stepping and asserting is part of each case. Tests of drawing pass in a recording renderer, and
 * a few call the presenter's static helpers without a rig.
 */
using DidovavoZE.App;
using DidovavoZE.Crafting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Tests.App;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal.Receipt;

/// <summary>Which receipts are presented, when, for how long and with which cue.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class CraftingHandsPresenterTests
{
    // A presentation begins in the frame that sees the receipt and ends in the frame its 2.4 s are reached.
    private const int PresentationFrames = 145;

    /// <summary>
    /// The first frame starts the timeline at 0 and each later one adds 1/60 s. After 1 + 143
    /// frames the phase is 143/144, about 0.993, and one frame more reaches 2.4 s and ends it.
    /// </summary>
    [Fact]
    public void A_craft_is_presented_once_for_two_point_four_seconds_with_its_motion_cue()
    {
        using var rig = new ReceiptRig();
        rig.Craft("field-supply");

        rig.Frames(1);
        CraftingHandsPresenter p = rig.Presenter;
        Assert.True(p.IsPlaying);
        Assert.Equal((1L, "Supplies", CraftMotionFamily.Wrap), (p.LastPresentedSerial, p.OutputLabel, p.Motion));
        Assert.Equal([AudioCue.CraftWrap], rig.Cues.Played);

        rig.Frames(PresentationFrames - 2);
        Assert.True(p.IsPlaying);
        Assert.InRange(p.NormalizedPhase, 0.99f, 1f);
        rig.Frames(1);
        Assert.False(p.IsPlaying);
        Assert.Equal(0f, p.NormalizedPhase);

        // Three seconds is longer than a whole presentation, so a receipt picked up a second time
        // would show as playing or as a second cue.
        rig.Seconds(3);
        Assert.False(p.IsPlaying);
        Assert.Single(rig.Cues.Played);

        // Headless there is no graphics device: the timeline runs without a single render.
        Assert.Equal(0, p.RenderedFrames);
    }

    /// <summary>
    /// One second in, the first presentation is at about 59/144 of its length, so the second craft
    /// has to cut it short. The first workpiece is held in a local because the presenter's property
    /// points to the new one afterwards.
    /// </summary>
    [Fact]
    public void A_second_craft_restarts_with_the_new_item_and_an_older_receipt_never_shows()
    {
        using var rig = new ReceiptRig();
        rig.Craft("field-supply");
        rig.Seconds(1);
        CraftWorkpieceVisual first = rig.Presenter.Workpiece!;

        rig.Craft("rope");
        rig.Frames(1);

        CraftingHandsPresenter p = rig.Presenter;
        Assert.True(p.IsPlaying);
        Assert.Equal((2L, "Rope", CraftMotionFamily.Tie, 0f), (p.LastPresentedSerial, p.OutputLabel, p.Motion, p.NormalizedPhase));
        Assert.True(first.IsDestroyed);
        Assert.Equal(CraftMotionFamily.Tie, p.Workpiece!.Motion);
        Assert.Equal([AudioCue.CraftWrap, AudioCue.CraftTie], rig.Cues.Played);

        // Serial 1 is older than the one last presented and serial 2 is equal to it. Both are
        // refused, so only a strictly higher serial gets through, and a refusal leaves the label
        // alone.
        Assert.False(p.ObserveReceipt(new CraftReceipt(1, "field-supply", "Supplies", CraftMotionFamily.Wrap)));
        Assert.False(p.ObserveReceipt(new CraftReceipt(2, "rope", "Rope", CraftMotionFamily.Tie)));
        Assert.Equal("Rope", p.OutputLabel);
    }

    [Fact]
    public void A_receipt_made_before_the_state_was_bound_is_never_presented_not_even_by_a_second_presenter()
    {
        // The callback runs after the state exists and before the overlay is built on it, which is
        // what makes this receipt an old one. It uses the static Give because the rig is still
        // under construction.
        using var rig = new ReceiptRig(beforeOverlay: state =>
        {
            ReceiptRig.Give(state, "bandage");
            Assert.True(state.TryCraft("bandage"));
        });

        rig.Seconds(0.5);
        Assert.False(rig.Presenter.IsPlaying);
        Assert.Empty(rig.Cues.Played);

        rig.Craft("field-supply");
        rig.Seconds(3);
        // The bandage took serial 1 without being shown, so the first receipt presented here
        // carries serial 2.
        Assert.Equal(2L, rig.Presenter.LastPresentedSerial);

        // The state's cursor is shared: a presenter made again for it presents nothing already seen.
        CraftingHandsPresenter again = CraftingHandsPresenter.CreateForUi(rig.Runtime.Scene, rig.State);
        rig.Seconds(0.5);
        Assert.False(again.IsPlaying);
        // LastPresentedSerial belongs to the presenter, not to the state, so it stays 0 on one
        // that has presented nothing even though the state has reached serial 2.
        Assert.Equal(0L, again.LastPresentedSerial);
        Assert.Single(rig.Cues.Played);
    }

    [Fact]
    public void A_new_game_state_has_its_own_cursor_so_its_first_receipt_presents_although_serials_restart()
    {
        using var rig = new ReceiptRig();
        // No frame runs between these two crafts, so the state is already at serial 2 when the
        // overlay next looks at it.
        rig.Craft("field-supply");
        rig.Craft("bandage");
        rig.Seconds(3);
        Assert.Equal(2L, rig.Presenter.LastPresentedSerial);

        (AppState fresh, _) = GameStates.Patrol();
        rig.State = fresh;
        // This frame binds the fresh state before its first craft. Without it the rope receipt
        // would already be there at binding and would count as seen.
        rig.Frames(1);
        rig.Craft("rope");
        rig.Frames(1);

        Assert.True(rig.Presenter.IsPlaying);
        // Serial 1 is lower than the 2 presented for the former state, so the comparison must not
        // carry over from one state to the next.
        Assert.Equal((1L, "Rope"), (rig.Presenter.LastPresentedSerial, rig.Presenter.OutputLabel));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("focus")]
    [InlineData("disable")]
    public void Pausing_losing_focus_or_disabling_ends_the_presentation(string interruption)
    {
        using var rig = new ReceiptRig();
        rig.Craft("field-supply");
        rig.Frames(10);
        Assert.True(rig.Presenter.IsPlaying);

        Interrupt(rig, interruption, on: true);
        rig.Frames(1);
        Assert.False(rig.Presenter.IsPlaying);
        Interrupt(rig, interruption, on: false);
        // Half a second is well inside the 2.4 s, so a presentation that had merely been suspended
        // would be playing again at this point.
        rig.Seconds(0.5);
        Assert.False(rig.Presenter.IsPlaying);

        // Coming back does not bring the ended receipt back; the next craft presents.
        rig.Craft("rope");
        rig.Frames(1);
        Assert.Equal((true, 2L), (rig.Presenter.IsPlaying, rig.Presenter.LastPresentedSerial));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("disable")]
    public void A_receipt_made_while_paused_or_disabled_is_consumed_without_being_presented(string interruption)
    {
        using var rig = new ReceiptRig();
        Interrupt(rig, interruption, on: true);
        rig.Craft("field-supply");
        rig.Frames(5);
        // A direct call is refused as well, so the interruption is honoured by the presenter
        // itself and not just by the overlay's frame update.
        Assert.False(rig.Presenter.ObserveReceipt(rig.State.LastCraftReceipt));

        Interrupt(rig, interruption, on: false);
        rig.Seconds(1);

        Assert.False(rig.Presenter.IsPlaying);
        // Consuming a receipt moves the state's cursor but not this property, which counts only
        // what was shown.
        Assert.Equal(0L, rig.Presenter.LastPresentedSerial);
        Assert.Empty(rig.Cues.Played);
    }

    [Fact]
    public void Each_render_draws_the_stage_at_most_thirty_times_a_second_and_hides_it_again()
    {
        var device = new RecordingStageRenderer();
        using var rig = new ReceiptRig(renderer: device);
        var duringRender = new List<bool>();
        // Sampled from inside the render. Inactive objects are left out, since a part that the
        // current motion does not use need not be switched on for drawing.
        device.During = _ => duringRender.Add(StageDrawing(rig.Presenter, activeOnly: true) && StageLit(rig.Presenter));

        rig.Craft("field-supply");
        // The 30 extra frames carry the check half a second past the end of the presentation.
        for (int frame = 0; frame < PresentationFrames + 30; frame++)
        {
            rig.Frames(1);
            Assert.False(StageDrawingAny(rig.Presenter), "the stage draws outside its own render");
            Assert.False(StageLitAny(rig.Presenter), "the stage lights light the scene");
        }

        Assert.All(duringRender, Assert.True);
        // At thirty a second, 2.4 s gives 72 renders; the range leaves room for how the first and
        // last frames fall.
        Assert.InRange(device.RenderTimes.Count, 70, 73);
        for (int i = 1; i < device.RenderTimes.Count; i++)
        {
            // At 60 frames a second the limit means every second frame, and the small allowance
            // absorbs rounding in the summed times.
            Assert.True(device.RenderTimes[i] - device.RenderTimes[i - 1] >= (1.0 / 30.0) - 1e-6, "renders " + (i - 1) + " and " + i + " come too close");
        }

        Assert.Equal(device.RenderTimes.Count, rig.Presenter.RenderedFrames);
    }

    [Fact]
    public void A_render_that_throws_leaves_the_stage_hidden_and_unlit()
    {
        var device = new RecordingStageRenderer { Throw = true };
        using var rig = new ReceiptRig(renderer: device);
        rig.Craft("wooden-club");

        rig.Frames(5);
        // Two or more attempts in five frames show that a failed render does not stop the later
        // ones.
        Assert.True(device.RenderTimes.Count >= 2);
        Assert.False(StageDrawingAny(rig.Presenter));
        Assert.False(StageLitAny(rig.Presenter));
        Assert.Contains(rig.Host.LogSink.Warnings, line => line.Contains(RecordingStageRenderer.Failure, StringComparison.Ordinal));

        // Within the frame loop the failure ends as a logged warning, but a direct call lets it
        // through. RenderFrame therefore has to hide the stage and put out the lights on its way
        // out, whatever its caller does with the exception.
        var error = Assert.Throws<InvalidOperationException>(rig.Presenter.RenderFrame);
        Assert.Equal(RecordingStageRenderer.Failure, error.Message);
        Assert.False(StageDrawingAny(rig.Presenter));
        Assert.False(StageLitAny(rig.Presenter));
    }

    [Fact]
    public void Destroying_the_presenter_releases_and_destroys_its_texture()
    {
        var device = new RecordingStageRenderer();
        using var rig = new ReceiptRig(renderer: device);
        // The texture exists before any craft. The reference is taken now because it is inspected
        // after its owner is gone.
        RenderTexture texture = rig.Presenter.OutputTexture!;
        Assert.Equal((512, 256, 16, CraftingHandsPresenter.TextureName), (texture.Width, texture.Height, texture.DepthBits, texture.Name));

        rig.Overlay.Destroy();
        rig.Frames(1);

        Assert.True(rig.Presenter.IsDestroyed);
        Assert.True(texture.IsDestroyed);
        Assert.False(rig.Overlay.PresentsReceipts);
    }

    /// <summary>
    /// Null, empty and whitespace-only ids share one fallback text. Capitals do not split words, so
    /// DoorPlanks stays in one piece.
    /// </summary>
    [Theory]
    [InlineData("Workbench", "Workbench")]
    [InlineData("workshop", "workshop")]
    [InlineData("DoorPlanks", "DoorPlanks")]
    [InlineData("wooden-club", "wooden club")]
    [InlineData("metal_plate-kit", "metal plate kit")]
    [InlineData("", "Craft complete")]
    [InlineData("  \t", "Craft complete")]
    [InlineData(null, "Craft complete")]
    public void Readable_names_keep_their_case_and_turn_dashes_and_underscores_into_blanks(string? id, string expected) =>
        Assert.Equal(expected, CraftingHandsPresenter.Readable(id));

    /// <summary>
    /// C# lets any integer be cast to an enum, so values such as 7 and -1 can arrive and must map
    /// to a cue instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(CraftMotionFamily.Wrap, AudioCue.CraftWrap)]
    [InlineData(CraftMotionFamily.Tie, AudioCue.CraftTie)]
    [InlineData(CraftMotionFamily.Assemble, AudioCue.CraftAssemble)]
    [InlineData(CraftMotionFamily.Hammer, AudioCue.CraftHammer)]
    [InlineData((CraftMotionFamily)7, AudioCue.CraftAssemble)]
    [InlineData((CraftMotionFamily)(-1), AudioCue.CraftAssemble)]
    public void Each_motion_has_its_cue_and_any_other_value_assembles(CraftMotionFamily family, AudioCue cue) =>
        Assert.Equal(cue, CraftingHandsPresenter.CueForMotion(family));

    [Theory]
    [InlineData("place-camp", "", "place camp")]
    [InlineData("door-repair", "DoorPlanks", "DoorPlanks")]
    [InlineData("upgrade-workshop", "workshop", "workshop")]
    public void The_label_is_the_output_else_the_recipe(string recipeId, string outputId, string label)
    {
        using var rig = new ReceiptRig();
        // Emitting the receipt directly skips recipes and materials, which allows pairs such as an
        // empty output. That case falls back to the recipe id, made readable: place-camp becomes
        // place camp.
        rig.State.EmitCraftReceipt(recipeId, outputId, CraftMotionFamily.Hammer);
        rig.Frames(2);

        Assert.Equal(label, rig.Presenter.OutputLabel);
        Assert.Equal("CRAFT COMPLETE\n" + label, rig.PanelText);
    }

    /// <summary>
    /// NotifyFocus takes whether focus is held, hence the inverted flag. Any word other than pause
    /// or focus is handled as disable.
    /// </summary>
    private static void Interrupt(ReceiptRig rig, string how, bool on)
    {
        switch (how)
        {
            case "pause":
                rig.Runtime.NotifyPause(on);
                break;
            case "focus":
                rig.Runtime.NotifyFocus(!on);
                break;
            default:
                rig.Presenter.Enabled = !on;
                break;
        }
    }

    /// <summary>
    /// This asks whether all the chosen renderers draw, while StageDrawingAny asks whether even one
    /// does. The two are not opposites: the check between renders needs the stricter second form,
    /// inactive objects included.
    /// </summary>
    private static bool StageDrawing(CraftingHandsPresenter p, bool activeOnly) =>
        p.StageRenderers.Where(r => !activeOnly || r.SceneObject.ActiveInHierarchy).All(r => !r.ForceRenderingOff);

    private static bool StageDrawingAny(CraftingHandsPresenter p) => p.StageRenderers.Any(r => !r.ForceRenderingOff);

    private static bool StageLit(CraftingHandsPresenter p) => p.Stage!.GetComponentsInChildren<Light>().All(l => l.Enabled);

    private static bool StageLitAny(CraftingHandsPresenter p) => p.Stage!.GetComponentsInChildren<Light>().Any(l => l.Enabled);
}
