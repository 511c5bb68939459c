/*
 * Exercises the craft receipt overlay through a rig that advances frames and lets a test change
 * the tab, the terminal's visibility, the field view and the game state. A craft in the current
 * state emits a receipt, a later frame picks it up, and the presenter plays while the overlay
 * shows its panel. The tests then end the presentation by time, navigation, SKIP, a replaced state
 * or destruction, and compare the panel, the presenter and the cues played. Two tests stand apart:
 * one builds the overlay on a bare host to make its constructor fail, and one measures
 * allocations.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Crafting;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Tests.App;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.Tests.Shared;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal.Receipt;

/// <summary>The overlay as the terminal screen drives it: when it shows, what ends it, SKIP, a replaced game state,
/// its teardown and its steady frames.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class CraftPreviewOverlayTests
{
    [Fact]
    public void A_craft_shows_the_panel_with_its_name_and_picture_over_everything_until_it_ends()
    {
        using var rig = new ReceiptRig();
        // This panel joins the root after the overlay was built, so the overlay is last among the
        // children below only if it moves itself there when it shows.
        UiFactory.Panel(rig.Root, "LaterPanel", new Vector2(200f, 200f), Vector2.Zero, TacticalUiPresentation.Amber);
        Assert.False(rig.PanelShown);

        rig.Craft("wooden-club");
        rig.Frames(2);

        Assert.True(rig.PanelShown);
        Assert.Equal("CRAFT COMPLETE\nwooden club", rig.PanelText);
        RawImage picture = rig.Overlay.Root.FindChild(CraftPreviewOverlay.ImageName)!.GetComponent<RawImage>()!;
        Assert.Same(rig.Presenter.OutputTexture, picture.Texture);
        // The picture must not be a raycast target, or it could take pointer hits meant for the
        // controls.
        Assert.False(picture.RaycastTarget);
        Assert.Same(rig.Overlay.Root, rig.Root.SceneObject.Children[^1]);

        // Together with the two frames already run, this goes past the end of the presentation.
        rig.Seconds(2.4);
        Assert.False(rig.PanelShown);
        Assert.Empty(UiFactory.FindDuplicateNames(rig.Root.SceneObject));
    }

    /// <summary>
    /// The flag says whether the presentation survives. In the fourth row the tab changes as well,
    /// yet it continues, so the field view outweighs the tab change.
    /// </summary>
    [Theory]
    [InlineData("tab change", false)]
    [InlineData("terminal hidden", false)]
    [InlineData("overlay over the field view", true)]
    [InlineData("field view, tab change", true)]
    [InlineData("nothing", true)]
    public void Changing_the_tab_or_hiding_the_terminal_ends_a_presentation_but_the_field_view_keeps_it(string change, bool continues)
    {
        using var rig = new ReceiptRig();
        rig.Craft("field-supply");
        rig.Seconds(0.5);
        Assert.True(rig.PanelShown);

        switch (change)
        {
            case "tab change":
                rig.Tab = TacticalTab.Home;
                break;
            case "terminal hidden":
                rig.TerminalVisible = false;
                break;
            case "overlay over the field view":
                rig.FieldPresentation = true;
                break;
            case "field view, tab change":
                (rig.FieldPresentation, rig.Tab) = (true, TacticalTab.Map);
                break;
        }

        // One frame must be enough to notice the change. The presenter and the panel are checked
        // separately, since a hidden panel over a running presenter would be wrong too.
        rig.Frames(1);
        Assert.Equal(continues, rig.Presenter.IsPlaying);
        Assert.Equal(continues, rig.PanelShown);

        // Going back to the tab, or showing the terminal again, does not bring an ended receipt back.
        (rig.Tab, rig.TerminalVisible, rig.FieldPresentation) = (rig.Tab, true, false);
        // A surviving presentation is now about one second old and still within its length, so it
        // must still show. The single cue proves that nothing was started a second time.
        rig.Seconds(0.5);
        Assert.Equal(continues, rig.PanelShown);
        Assert.Single(rig.Cues.Played);
    }

    [Fact]
    public void A_place_construction_finished_in_the_field_view_presents_while_the_terminal_is_closed()
    {
        using var rig = new ReceiptRig();
        (rig.Tab, rig.FieldPresentation) = (TacticalTab.Map, true);
        // The receipt is emitted directly, without a recipe or ingredients. Its second argument is
        // the name the panel prints, and the Hammer motion selects the cue.
        rig.State.EmitCraftReceipt("place-DoorPlanks", "DoorPlanks", CraftMotionFamily.Hammer);

        rig.Frames(2);

        Assert.True(rig.PanelShown);
        Assert.Equal("CRAFT COMPLETE\nDoorPlanks", rig.PanelText);
        Assert.Equal([AudioCue.CraftHammer], rig.Cues.Played);
    }

    [Fact]
    public void Skip_ends_the_presentation_hides_the_panel_and_plays_the_back_cue()
    {
        using var rig = new ReceiptRig();
        rig.Craft("rope");
        rig.Seconds(0.3);

        // The click finds the button by name in the scene and must return true, so a missing or
        // blocked SKIP fails here and not in the later checks.
        Assert.True(UiEvents.Click(rig.Runtime.Scene, CraftPreviewOverlay.SkipName));

        Assert.False(rig.Presenter.IsPlaying);
        Assert.False(rig.PanelShown);
        Assert.Equal([AudioCue.CraftTie, AudioCue.UiBack], rig.Cues.Played);
        rig.Seconds(1);
        Assert.False(rig.PanelShown);
    }

    [Fact]
    public void A_replaced_game_state_ends_the_presentation_and_its_own_earlier_receipt_never_shows()
    {
        using var rig = new ReceiptRig();
        rig.Craft("field-supply");
        rig.Seconds(0.5);
        (AppState reset, _) = GameStates.Patrol();
        // The new state already holds a receipt before the overlay meets it, with serial 1 from
        // the bandage.
        ReceiptRig.Give(reset, "bandage");
        Assert.True(reset.TryCraft("bandage"));

        rig.State = reset;
        rig.Frames(2);
        Assert.False(rig.PanelShown);
        Assert.False(rig.Presenter.IsPlaying);

        // The rope is the second craft in the new state, hence serial 2 below. Receipts present
        // when the state was swapped count as old, and only later ones are presented.
        rig.Craft("rope");
        rig.Frames(2);
        Assert.True(rig.PanelShown);
        Assert.Equal((2L, "CRAFT COMPLETE\nRope"), (rig.Presenter.LastPresentedSerial, rig.PanelText));
    }

    [Fact]
    public void After_destroy_the_presenter_is_gone_and_the_overlay_stays_hidden()
    {
        using var rig = new ReceiptRig();
        // The scene object is fetched before Destroy so that it can still be examined afterwards.
        SceneObject presenter = rig.Presenter.SceneObject;
        rig.Overlay.Destroy();
        rig.Frames(1);
        Assert.True(presenter.IsDestroyed);

        rig.Craft("field-supply");
        rig.Frames(3);
        Assert.False(rig.PanelShown);
        Assert.False(rig.Overlay.PresentsReceipts);
        Assert.Empty(rig.Cues.Played);
    }

    [Fact]
    public void The_overlay_cannot_be_built_without_its_presenter_and_leaves_no_panel()
    {
        var host = new HeadlessHost();
        // The hand model has only a right wrist, so the presenter finds its joints incomplete. It
        // has to be registered before the overlay is constructed, because the constructor is what
        // loads it.
        host.Runtime.Assets.Register(NeutralCraftHands.ResourcePath, new ModelAsset("Half hands", root => root.CreateChild("Wrist.R")));
        Canvas canvas = UiFactory.CreateCanvas(host.Runtime.Scene, "ReceiptCanvas");
        RectTransform root = UiFactory.CreateSafeAreaRoot(canvas, "ReceiptRoot");

        var error = Assert.Throws<InvalidOperationException>(() => new CraftPreviewOverlay(root, GameStates.Patrol().State));

        Assert.Equal(CraftingHandsPresenter.IncompleteJointsMessage, error.Message);
        // The constructor threw, so no caller holds an overlay to destroy. It must therefore have
        // removed both the panel and the presenter's object itself.
        Assert.Null(host.Runtime.Scene.FindObject(CraftPreviewOverlay.PanelName));
        Assert.Null(host.Runtime.Scene.FindObject(CraftingHandsPresenter.ObjectName));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_steady_frame_allocates_nothing_idle_or_presenting(bool presenting)
    {
        using var rig = new ReceiptRig();
        var list = new UiDrawList();
        UiSystem ui = UiSystem.For(rig.Runtime);
        if (presenting)
        {
            rig.Craft("field-supply");
        }

        // These warm-up frames let first-use allocations and the growth of the reused draw list
        // happen before measuring starts.
        for (int i = 0; i < 10; i++)
        {
            rig.Frames(1);
            ui.BuildDrawList(list);
        }

        // At most four windows: 130 frames, inside the 144 a presentation lasts.
        long least = SteadyAllocation.LeastBytes(() =>
        {
            for (int i = 0; i < 30; i++)
            {
                rig.Frames(1);
                ui.BuildDrawList(list);
            }
        });

        Assert.True(least == 0, least + " bytes");
        // This guards the measurement: had the presentation ended early, the presenting case would
        // have measured idle frames.
        Assert.Equal(presenting, rig.PanelShown);
    }
}
