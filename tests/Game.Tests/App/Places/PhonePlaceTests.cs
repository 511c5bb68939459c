/*
 * Checks places anchored by a phone, where being present depends on an aligned doorway and a fresh
 * location fix. PhoneRig scripts the receiver and steps location frames, while PlaceFixture pays
 * for and aligns the place. Most set-ups go through FreshPhone, which ties the state's clock to
 * the rig so that fixes read as fresh. Tests then let the fix age, move the phone, or leave the
 * clock untied, and read presence, status text, marker and doorway pose.
 */
using DidovavoZE.App;
using DidovavoZE.Location;
using DidovavoZE.Places;
using DidovavoZE.World;

namespace DidovavoZE.Tests.App.Places;

public class PhonePlaceTests
{
    private const string Main = PlaceState.MainSiteId;

    [Fact]
    public void With_the_motion_check_a_simulator_place_never_counts_as_present_and_cannot_be_aligned()
    {
        // The rig reports no physical device but keeps its default motion check, and that check is
        // what keeps a simulator place from counting here.
        var rig = PhoneRig.DeviceMode(physicalDevice: false);
        var state = rig.State;
        rig.Frame().Frame().Frame();
        // Confirms that the player may act at all, so the refusals below concern the place and not
        // movement or safety.
        Assert.True(state.CanContinueFieldAction(out var unsafeReason), unsafeReason);
        var here = state.GameplayPosition;
        // Goes straight to the place state, because the anchor has to be of the simulator kind
        // while device mode is on.
        Assert.True(state.Places.TryEstablishMain(new PlaceAnchor(PlaceCoordinateMode.Simulator, here.Latitude, here.Longitude), out _));
        PlaceFixture.Track(state);

        Assert.False(state.IsAtMainPlace);
        Assert.False(state.IsSheltered);
        Assert.False(state.CanAlignPlace(Main, out var reason));
        Assert.Equal("Return near the chosen place before aligning its doorway.", reason);
        Assert.False(state.CanManagePlace(Main, out reason));
        Assert.Equal("Return to this place and align its doorway first.", reason);
    }

    [Fact]
    public void A_phone_main_place_is_present_only_by_its_aligned_doorway_with_a_fresh_fix()
    {
        var rig = FreshPhone();
        var state = rig.State;
        PlaceFixture.Give(state, PlayerBaseState.EstablishCost);

        Assert.True(state.TryEstablishMainPlace(out var reason), reason);
        Assert.Equal("Main base saved at this place. Align its doorway before using storage or defenses.", reason);
        Assert.True(state.Places.Main!.Anchor.IsPhysical);
        // Standing on the saved spot is not enough for a physical anchor: the place reads as
        // nearby until its doorway is aligned, and storage waits for that too.
        Assert.False(state.IsAtMainPlace);
        Assert.StartsWith("MAIN BASE · Nearby · align the doorway to use this place\n", state.PlaceStatusText(Main),
            StringComparison.Ordinal);

        PlaceFixture.Align(state, Main);
        Assert.True(state.IsAtMainPlace);
        Assert.True(state.PlaceStorageAvailable);
        Assert.StartsWith("MAIN BASE · Doorway aligned\n", state.PlaceStatusText(Main), StringComparison.Ordinal);
        Assert.True(state.TryGetBaseGameplayPosition(out var marker));
        // Compared within 1 m and not for equality, since the marker and the player's position
        // need not match to the last digit.
        Assert.True(marker.DistanceToMeters(state.GameplayPosition) < 1d);
    }

    [Fact]
    public void A_stale_fix_drops_the_phone_place_and_its_marker()
    {
        var rig = FreshPhone();
        var state = rig.State;
        PlaceFixture.Give(state, PlayerBaseState.EstablishCost);
        Assert.True(state.TryEstablishMainPlace(out var reason), reason);
        PlaceFixture.Align(state, Main);

        // The clock now runs 30 s ahead of the rig, so even the new fix from the next frame looks
        // old. The phone has not moved; age alone ends presence.
        state.ScavengingUtcNow = () => PlacesClock.UtcSeconds(rig) + 30d;
        rig.Frame();

        Assert.False(state.IsAtMainPlace);
        Assert.StartsWith("MAIN BASE · Fresh location needed\n", state.PlaceStatusText(Main), StringComparison.Ordinal);
        Assert.False(state.TryGetBaseGameplayPosition(out var marker));
        // On failure the marker is the zero coordinate, so callers must check the returned flag
        // before using it.
        Assert.Equal(new GeoCoordinate(0d, 0d), marker);
        Assert.False(state.PlaceFrame.TryGetDoorPose(Main, out _));
    }

    [Fact]
    public void A_jump_of_the_phone_that_re_anchors_the_journey_asks_for_alignment_on_arrival()
    {
        var rig = FreshPhone();
        var state = rig.State;
        PlaceFixture.Give(state, PlayerBaseState.EstablishCost);
        Assert.True(state.TryEstablishMainPlace(out var reason), reason);
        PlaceFixture.Align(state, Main);

        // A move of 3000 m within one frame of a second is far beyond walking, so the earlier
        // doorway pose no longer fits the journey and is dropped.
        rig.Frame(at: PhoneRig.Phone.OffsetMeters(3000, 0));

        Assert.Equal("Travel changed your location. Align your place on arrival.", state.PlaceFrame.InvalidationReason);
        Assert.False(state.PlaceFrame.TryGetDoorPose(Main, out _));
    }

    /// <summary>
    /// The set-up differs from FreshPhone in not tying the state's clock to the rig. The price is
    /// given beforehand, so the refusal is about location, and no base is left founded behind it.
    /// </summary>
    [Fact]
    public void Without_a_fresh_trusted_fix_a_phone_place_cannot_be_chosen()
    {
        var rig = PhoneRig.DeviceMode();
        var state = rig.State;
        rig.Frame().Frame().Frame();
        PlaceFixture.Give(state, PlayerBaseState.EstablishCost);

        Assert.False(state.TryCurrentPlaceAnchor(out var anchor, out var reason));
        Assert.Null(anchor);
        Assert.Equal("A fresh, accurate phone location is needed to save this place.", reason);
        Assert.False(state.TryEstablishMainPlace(out reason));
        Assert.Equal("A fresh, accurate phone location is needed to save this place.", reason);
        Assert.False(state.Base.HasBase);
    }

    // A phone in device mode whose fixes read as fresh to place presence, standing still long enough to act.
    private static PhoneRig FreshPhone()
    {
        // The clock is set before the frames so that they are judged against it. Three calm frames
        // then satisfy the motion check, and the two assertions stop a test early if this ground
        // is missing.
        var rig = PhoneRig.DeviceMode();
        rig.State.ScavengingUtcNow = () => PlacesClock.UtcSeconds(rig);
        rig.Frame().Frame().Frame();
        Assert.True(rig.State.CanContinueFieldAction(out var reason), reason);
        Assert.True(rig.State.PlaceFrame.HasFreshPhysicalPresence);
        return rig;
    }
}
