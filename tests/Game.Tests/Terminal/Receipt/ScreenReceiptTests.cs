/*
 * Drives the craft receipt overlay through a full terminal rig, using the same state operations
 * and button presses as the game. Each test owns a rig for its duration and first brings it into
 * the wanted situation: on the CRAFT tab, or with the tactical map closed so that the field view
 * shows. It then raises a receipt, by crafting or by emitting one on the state, and steps frames
 * until the panel is active. The chained checks run in order, so each one sees the state left by
 * the presses and steps before it.
 */
using System.Numerics;
using DidovavoZE.Crafting;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal.Receipt;

/// <summary>The receipt overlay inside the running game's terminal screen: crafted on the CRAFT tab, ended by a tab
/// change, presented over the field view for place construction and not for anything else.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class ScreenReceiptTests
{
    private const string Panel = CraftPreviewOverlay.PanelName;

    [Fact]
    public void A_craft_on_the_terminal_presents_over_it_with_only_its_motion_cue_until_the_tab_changes()
    {
        // Stocks the recipe, then takes the cues recorded so far, so that the later Take can be
        // compared with CraftWrap alone.
        using var rig = TerminalRig.AtTerminal(TacticalTab.Craft);
        ReceiptRig.Give(rig.State, "field-supply");
        rig.Cues.Take();

        // As a crafting panel does: the operation, then the screen's completion.
        Assert.True(rig.State.TryCraft("field-supply"));
        // The screen is handed the Craft cue here, yet the check below accepts CraftWrap only, so
        // a presenting receipt must replace this cue and not add to it.
        rig.Screen.CompleteAction(AudioCue.Craft);
        rig.Until("the receipt shows", () => rig.IsActive(Panel), maxFrames: 3)
            .Expect(Panel + "/" + CraftPreviewOverlay.OutputName, "CRAFT COMPLETE\nSupplies")
            .Check("it draws over the terminal", () => Assert.Same(rig.Find(Panel), rig.Find(PlayableMapController.ReceiptSafeAreaRootName).Children[^1]))
            .Check("only the motion's cue plays", () => Assert.Equal([AudioCue.CraftWrap], rig.Cues.Take()))
            .Press(PlayableMapController.TabButtonName(TacticalTab.Map))
            .Check("the tab change ends it", () => Assert.False(rig.Screen.CraftPreview!.Presenter.IsPlaying))
            .Step()
            .Check("and hides it", () => Assert.False(rig.IsActive(Panel)))
            .Press(PlayableMapController.TabButtonName(TacticalTab.Craft))
            .Step(10)
            .Check("coming back does not bring it back", () => Assert.False(rig.IsActive(Panel)));
    }

    [Fact]
    public void Over_the_field_view_the_receipt_is_drawn_and_hit_above_the_field_display_and_a_tap_on_skip_ends_it()
    {
        // The map is closed and a frame stepped before the receipt is raised, so the overlay meets
        // the field view and not a terminal that is still open.
        using var rig = TerminalRig.AtTerminal(TacticalTab.Home);
        rig.State.CloseTacticalMap();
        rig.Step();
        rig.State.EmitCraftReceipt("place-DoorPlanks", "DoorPlanks", CraftMotionFamily.Hammer);
        string skip = Panel + "/" + CraftPreviewOverlay.SkipName;
        UiSystem ui = UiSystem.For(rig.Runtime);
        // A higher sorting order shows only that the panel is drawn on top; the raycast at its
        // centre shows that it also takes the pointer there.
        rig.Until("the construction shows over the field view", () => rig.IsActive(Panel), maxFrames: 3)
            .Check("the field display shows beneath it", () => Assert.True(rig.IsActive(PlayableEncounterController.UiRootName)))
            .Check("its canvas comes after the field display's", () => Assert.True(
                rig.Find<Canvas>(PlayableMapController.ReceiptCanvasName).SortingOrder > rig.Find<Canvas>(PlayableEncounterController.CanvasName).SortingOrder))
            .Check("its panel is what the pointer finds there", () => Assert.Same(rig.Find<Image>(Panel), ui.Raycast(Centre(rig.Find<RectTransform>(Panel)))))
            .Tap(skip)
            .Check("SKIP ends the presentation", () => Assert.False(rig.Screen.CraftPreview!.Presenter.IsPlaying))
            .Check("and hides it", () => Assert.False(rig.IsActive(Panel)))
            .Check("it sounds as a closing page", () => Assert.Contains(AudioCue.UiBack, rig.Cues.Played));
    }

    [Fact]
    public void With_the_terminal_closed_place_construction_presents_over_the_field_view_and_a_craft_does_not()
    {
        using var rig = TerminalRig.AtTerminal(TacticalTab.Home);
        rig.State.CloseTacticalMap();
        rig.Step();

        rig.State.EmitCraftReceipt("place-DoorPlanks", "DoorPlanks", CraftMotionFamily.Hammer);
        // Nothing is pressed here, so the receipt has to end by itself within 60 frames.
        rig.Until("the construction shows over the field view", () => rig.IsActive(Panel), maxFrames: 3)
            .Check("the terminal stays closed", () => Assert.False(rig.IsActive("MapPanel")))
            .Expect(Panel + "/" + CraftPreviewOverlay.OutputName, "CRAFT COMPLETE\nDoorPlanks")
            .Until("it ends", () => !rig.IsActive(Panel), maxFrames: 60);

        rig.State.EmitCraftReceipt("bandage", "Bandage", CraftMotionFamily.Wrap);
        // Three frames is the limit within which the construction receipt had to appear, so a
        // craft receipt would have had the same time to show.
        rig.Step(3)
            .Check("a craft is not presented over the field view", () => Assert.False(rig.IsActive(Panel)));
        // Opening the terminal afterwards shows that the refused receipt was dropped and not kept
        // waiting for a screen that could present it.
        PlayableMapController.OpenTab(rig.State, TacticalTab.Craft);
        rig.Step(5)
            .Check("nor later on the terminal", () => Assert.False(rig.IsActive(Panel)))
            .Check("its cue never played", () => Assert.DoesNotContain(AudioCue.CraftWrap, rig.Cues.Played));
    }

    private static Vector2 Centre(RectTransform rect)
    {
        System.Drawing.RectangleF r = rect.GetScreenRect();
        return new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
    }
}
