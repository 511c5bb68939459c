/*
 * Checks how main bases and temporary camps are founded, refused, selected and dismantled on the
 * desktop simulator. PlaceFixture hands out exact prices and aligns doorways, and TerminalFixture
 * moves the player or sets up a base without a place. Tests usually go through AppState, which
 * ties payment, receipt, message and save together; some write to state.Places directly to set up
 * an anchor without paying. A refusal is checked by its reason and, in several tests, by resources
 * or save counts that must not change.
 */
using DidovavoZE.App;
using DidovavoZE.Crafting;
using DidovavoZE.Places;
using DidovavoZE.Templates;
using DidovavoZE.Tests.App.Terminal;
using DidovavoZE.World;

namespace DidovavoZE.Tests.App.Places;

public class PlaceFoundingTests
{
    [Fact]
    public void Founding_the_main_place_without_a_base_founds_the_survivor_base_and_pays_for_it()
    {
        var (state, writer) = GameStates.Patrol();
        Assert.Equal("Choose one main base for storage, or a temporary camp for this journey.",
            state.PlaceStatusText(PlaceState.MainSiteId));
        // Exactly the price is given, so the zero wood left afterwards shows that it was charged
        // in full.
        PlaceFixture.Give(state, PlayerBaseState.EstablishCost);

        Assert.True(state.TryEstablishMainPlace(out var reason));

        Assert.Equal("Simulator main base established. Align a doorway to place defenses.", reason);
        Assert.Equal(reason, state.LastResourceMessage);
        Assert.Equal("Survivor Base", state.Base.Name);
        Assert.Equal(0, state.Player.GetResource(ResourceKind.Wood));
        Assert.Equal(PlaceState.MainSiteId, state.ActivePlaceId);
        Assert.Equal(("place-main", "shelter", CraftMotionFamily.Assemble),
            (state.LastCraftReceipt!.RecipeId, state.LastCraftReceipt.OutputId, state.LastCraftReceipt.MotionFamily));
        // Founding the base and anchoring the place share one save, so a reload cannot find the
        // one without the other.
        Assert.Equal(1, writer.Saves);
        // A simulator place counts as present and sheltering at once, although its doorway is not
        // aligned; alignment matters for placing defenses.
        Assert.True(state.IsAtMainPlace);
        Assert.True(state.IsSheltered);
        Assert.Equal("MAIN BASE · Simulator place\nDoorway has no reinforcement\n0/24 pieces", state.BaseStatus);

        Assert.False(state.CanEstablishMainPlace(out reason));
        Assert.Equal("Your main base is already anchored. Use camps when travelling.", reason);
    }

    [Fact]
    public void An_existing_base_is_anchored_without_paying_again()
    {
        var (state, _) = GameStates.Patrol();
        // This base exists without an anchored place. No price is handed out before the call
        // below, and the base keeps its own name, so anchoring neither charges nor founds anew.
        TerminalFixture.EstablishBaseHere(state);
        Assert.Equal("Existing base modules retained. Anchor the main base at your chosen place.",
            state.PlaceStatusText(PlaceState.MainSiteId));

        Assert.True(state.TryEstablishMainPlace(out var reason), reason);
        Assert.Equal("Depot", state.Base.Name);
        Assert.Empty(state.Player.CaptureResourceSnapshot());
    }

    [Fact]
    public void Without_a_base_or_its_price_the_main_place_is_refused_with_the_missing_material()
    {
        var (state, writer) = GameStates.Patrol();

        Assert.False(state.TryEstablishMainPlace(out var reason));
        Assert.Equal("Need 2 Wood.", reason);
        // A refusal is told only through the out parameter; the last resource message is kept for
        // operations that took effect.
        Assert.Equal("", state.LastResourceMessage);
        Assert.Equal(0, writer.Attempts);
    }

    [Fact]
    public void A_refused_place_after_the_base_was_founded_returns_the_base_and_its_price()
    {
        var (state, writer) = GameStates.Patrol();
        // A snapshot with its revision at the maximum is restored, so the place state accepts no
        // further change. That makes the second step fail after the base has been founded and paid
        // for.
        var exhausted = state.Places.CaptureSnapshot();
        exhausted.Revision = PlaceState.MaximumRevision;
        Assert.True(state.Places.TryRestore(exhausted));
        PlaceFixture.Give(state, PlayerBaseState.EstablishCost);

        Assert.False(state.TryEstablishMainPlace(out var reason));

        Assert.Equal("This place save has reached its update limit.", reason);
        Assert.False(state.Base.HasBase);
        // The 2 wood are back and the base is gone, so both steps were undone in memory without a
        // save being attempted.
        Assert.Equal(2, state.Player.GetResource(ResourceKind.Wood));
        Assert.Equal(0, writer.Attempts);
    }

    [Fact]
    public void A_camp_is_saved_where_the_player_stands_and_becomes_the_active_place()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.Give(state, PlaceCatalog.CampDeployCost);

        Assert.True(state.TryDeployTemporaryCamp(out var reason));

        Assert.Equal("Temporary camp saved. Align its doorway to build. Main-base storage remains at your main base.", reason);
        Assert.Equal(reason, state.LastResourceMessage);
        // Deploying also selects the camp, so building that follows goes to it without a separate
        // SelectPlace call.
        Assert.Equal("camp-1", state.ActivePlaceId);
        Assert.Equal(("place-camp", "shelter"), (state.LastCraftReceipt!.RecipeId, state.LastCraftReceipt.OutputId));
        Assert.Empty(state.Player.CaptureResourceSnapshot());
        Assert.True(state.IsAtTemporaryPlace);
        Assert.False(state.IsAtMainPlace);
        Assert.Equal("TEMPORARY CAMP · Simulator place\nDoorway has no reinforcement\n0/24 pieces",
            state.PlaceStatusText("camp-1"));
    }

    [Fact]
    public void A_fourth_camp_is_refused()
    {
        var (state, _) = GameStates.Patrol();
        for (var camp = 0; camp < 3; camp++)
        {
            PlaceFixture.Give(state, PlaceCatalog.CampDeployCost);
            Assert.True(state.TryDeployTemporaryCamp(out var placed), placed);
            // Walking on after each camp keeps the next one clear of the 30 m spacing rule, so the
            // fourth is refused for the number of camps and not for distance.
            TerminalFixture.Walk(state, 40);
        }

        // The price is paid in advance once more, which rules out missing material as the cause.
        PlaceFixture.Give(state, PlaceCatalog.CampDeployCost);
        Assert.False(state.TryDeployTemporaryCamp(out var reason));
        Assert.Equal("Dismantle a temporary camp before creating another.", reason);
        Assert.Equal(3, state.Places.Camps.Count);
    }

    /// <summary>
    /// The rows sit on both sides of the limit: 29 m is too near, while 30.001 m is enough. The
    /// extra millimetre keeps rounding in the distance calculation from deciding the result.
    /// </summary>
    [Theory]
    [InlineData(29.0, false)]
    [InlineData(30.001, true)]
    public void A_camp_keeps_30_m_from_a_place_of_the_same_anchor_kind(double metersFromMain, bool allowed)
    {
        var (state, _) = GameStates.Patrol();
        // The player stays at the origin and the main place is put away from it, so the offset is
        // the distance being tested.
        var main = GameStates.Origin.OffsetMeters(-metersFromMain, 0);
        Assert.True(state.Places.TryEstablishMain(new PlaceAnchor(PlaceCoordinateMode.Simulator, main.Latitude, main.Longitude), out _));
        PlaceFixture.Give(state, PlaceCatalog.CampDeployCost);

        Assert.Equal(allowed, state.CanDeployTemporaryCamp(out var reason));
        Assert.Equal(allowed ? "" : "Use the nearby place, or move at least 30 m away to make a separate camp.", reason);
    }

    [Fact]
    public void A_phone_place_nearby_does_not_crowd_a_simulator_camp()
    {
        var (state, _) = GameStates.Patrol();
        // The physical anchor is at the player's very position, the closest case possible. Spacing
        // is measured only between anchors of one kind, so this distance of zero does not refuse
        // the camp.
        Assert.True(state.Places.TryEstablishMain(
            new PlaceAnchor(PlaceCoordinateMode.Physical, GameStates.Origin.Latitude, GameStates.Origin.Longitude), out _));
        PlaceFixture.Give(state, PlaceCatalog.CampDeployCost);

        Assert.True(state.CanDeployTemporaryCamp(out var reason), reason);
    }

    [Fact]
    public void Dismantling_a_camp_returns_to_the_main_base_and_drops_every_alignment()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.AlignedMain(state);
        TerminalFixture.Walk(state, 40);
        PlaceFixture.Give(state, PlaceCatalog.CampDeployCost);
        Assert.True(state.TryDeployTemporaryCamp(out var reason), reason);
        // The main doorway is still aligned after the walk and the new camp, so its loss further
        // down is the work of the dismantling.
        Assert.True(state.PlaceFrame.TryGetDoorPose(PlaceState.MainSiteId, out _));

        Assert.True(state.TryDismantleTemporaryCamp("camp-1", out reason));

        Assert.Equal("Camp dismantled. Its construction pieces were removed.", reason);
        Assert.Equal(reason, state.LastResourceMessage);
        Assert.Equal(PlaceState.MainSiteId, state.ActivePlaceId);
        Assert.Empty(state.Places.Camps);
        // Removing one place clears the poses of those that remain too, so code that dismantles a
        // camp must expect to align the main doorway again.
        Assert.False(state.PlaceFrame.TryGetDoorPose(PlaceState.MainSiteId, out _));
        Assert.Equal("Camp removed. Align any remaining place again.", state.PlaceFrame.InvalidationReason);
    }

    [Fact]
    public void Only_a_camp_the_player_stands_at_can_be_dismantled()
    {
        var (state, writer) = GameStates.Patrol();
        PlaceFixture.EstablishMain(state);
        // Founding has already saved, so the refusals are compared with this count and not with
        // zero.
        var saves = writer.Saves;

        Assert.False(state.TryDismantleTemporaryCamp(PlaceState.MainSiteId, out var reason));
        Assert.Equal("Select a temporary camp to dismantle.", reason);
        // An unknown camp id gets the same answer as a place the player is away from, so the
        // reason does not tell the two apart.
        Assert.False(state.TryDismantleTemporaryCamp("camp-9", out reason));
        Assert.Equal("Return to this place and align its doorway first.", reason);
        state.EnterSafety();
        Assert.False(state.CanManagePlace(PlaceState.MainSiteId, out reason));
        Assert.Equal("Pause safely before managing this place.", reason);
        Assert.Equal(saves, writer.Saves);
    }

    [Fact]
    public void Selecting_a_place_takes_only_an_existing_one()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.Give(state, PlaceCatalog.CampDeployCost);
        Assert.True(state.TryDeployTemporaryCamp(out _));
        // Founding the main base takes over as the active place from the camp, which gives
        // SelectPlace below something to change.
        PlaceFixture.EstablishMain(state);
        Assert.Equal(PlaceState.MainSiteId, state.ActivePlaceId);

        state.SelectPlace("camp-1");
        Assert.Equal("camp-1", state.ActivePlaceId);
        // An unknown id is ignored without an error, and the earlier selection stays.
        state.SelectPlace("camp-7");
        Assert.Equal("camp-1", state.ActivePlaceId);
        // The main place comes first although the camp was created before it, so the order does
        // not follow creation.
        Assert.Equal([PlaceState.MainSiteId, "camp-1"], state.AllPlaces().Select(site => site.Id));
    }

    [Fact]
    public void The_base_marker_follows_the_base_or_its_main_place()
    {
        var (state, _) = GameStates.Patrol();
        Assert.False(state.TryGetBaseGameplayPosition(out _));
        TerminalFixture.EstablishBaseHere(state);
        Assert.True(state.TryGetBaseGameplayPosition(out var position));
        Assert.Equal(GameStates.Origin, position);

        // The main place is set apart from the base at the origin, so the two possible marker
        // positions can be told apart; once anchored, the place wins.
        var main = GameStates.Origin.OffsetMeters(5, 5);
        Assert.True(state.Places.TryEstablishMain(new PlaceAnchor(PlaceCoordinateMode.Simulator, main.Latitude, main.Longitude), out _));
        Assert.True(state.TryGetBaseGameplayPosition(out position));
        Assert.Equal(main, position);
    }
}
