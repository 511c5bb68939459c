/*
 * Checks how a player takes possession of a travel region: an arrival is observed, confirmed as
 * walked or as transport, unlocked for a fare where transport was used, and then activated. Each
 * test starts from a fresh patrol state, brings the travel record to the point it needs, and calls
 * the state's Try methods in that order. Results are read from the returned sentence, the credit
 * balance, the active region and the recording writer's counters. The order matters because a step
 * refuses until the one before it has succeeded, and the credits leave the player at activation,
 * not at the unlock request.
 */
using DidovavoZE.App;
using DidovavoZE.Location;
using DidovavoZE.Tests.App.Encounter;

namespace DidovavoZE.Tests.App.Story;

public class TravelTests
{
    [Fact]
    public void The_first_region_activates_free()
    {
        var (state, writer) = GameStates.Patrol();
        // One trusted observation at the origin is the whole set-up. No journey is confirmed, so
        // the success below shows that the first region needs neither a confirmation nor credits.
        state.Travel.Observe(GameStates.Origin, 0d, TravelArrivals.StartUtc, freshTrustedFix: true);

        Assert.True(state.TryActivateTravelRegion(TravelArrivals.Home, false, out var reason));

        Assert.Equal("Area ready. No travel charge.", reason);
        // The sentence goes out twice, through the out parameter and as the state's last message,
        // so both are compared.
        Assert.Equal(reason, state.LastResourceMessage);
        Assert.Equal(TravelArrivals.Home, state.Travel.ActiveRegion);
        Assert.Equal(1, writer.Saves);
    }

    [Fact]
    public void A_walked_arrival_activates_without_a_fare()
    {
        var (state, writer) = GameStates.Patrol();
        TravelArrivals.ArriveInNextRegion(state);
        // The balance would cover the 40-credit fare, so an unchanged 50 at the end means no
        // charge was made, not that the player could not pay.
        state.Player.GrantCredits(50);

        Assert.True(state.TryConfirmWalkedTravel(out var reason));
        Assert.Equal("Walking arrival confirmed. Downloading this area is free.", reason);
        Assert.Equal(reason, state.LastResourceMessage);

        Assert.True(state.TryActivateTravelRegion(TravelArrivals.Next, false, out reason));
        Assert.Equal("Area ready. No travel charge.", reason);
        Assert.Equal(reason, state.LastResourceMessage);
        Assert.Equal(TravelArrivals.Next, state.Travel.ActiveRegion);
        Assert.Equal(50, state.Player.Credits);
        // One save for the confirmation and one for the activation.
        Assert.Equal(2, writer.Saves);
    }

    [Fact]
    public void The_active_region_answers_already_active_and_charges_nothing()
    {
        var (state, writer) = GameStates.Patrol();
        TravelArrivals.ArriveInNextRegion(state);
        state.Player.GrantCredits(50);
        // Brings the player back to the origin after the arrival next door, so the request below
        // names the region that is both active and underfoot.
        state.Travel.Observe(GameStates.Origin, 0d, TravelArrivals.StartUtc + 200d, freshTrustedFix: true);
        // Taken before the call, because answering for a region that is already active must leave
        // the last message alone.
        var message = state.LastResourceMessage;

        Assert.True(state.TryActivateTravelRegion(TravelArrivals.Home, false, out var reason));

        Assert.Equal("This area is already active.", reason);
        Assert.Equal(message, state.LastResourceMessage);
        Assert.Equal(50, state.Player.Credits);
        Assert.Equal(0, writer.Attempts);
    }

    [Fact]
    public void A_transport_arrival_charges_the_fare_only_when_the_area_is_ready()
    {
        var (state, _) = GameStates.Patrol();
        TravelArrivals.ArriveInNextRegion(state);
        // 45 credits leave a visible remainder: 45 - 40 = 5 after the activation.
        state.Player.GrantCredits(45);

        Assert.True(state.TryConfirmTransportTravel(out var reason));
        Assert.Equal("Transport arrival confirmed. Unlocking a new area costs 40 credits.", reason);
        // A confirmed transport arrival is not enough on its own. Until the fare is accepted,
        // activation gives the same refusal as for an unconfirmed journey.
        Assert.False(state.TryActivateTravelRegion(TravelArrivals.Next, false, out reason));
        Assert.Equal("Confirm your journey after arriving in this area.", reason);

        Assert.True(state.TryRequestTravelUnlock(out reason));
        Assert.Equal("Area unlock requested. Credits are charged when the downloaded area is ready.", reason);
        Assert.Equal(reason, state.LastResourceMessage);
        // The request only records the consent to pay. The balance is still 45 here and drops to 5
        // with the activation below.
        Assert.Equal(45, state.Player.Credits);

        Assert.True(state.TryActivateTravelRegion(TravelArrivals.Next, false, out reason));
        Assert.Equal("Area unlocked for 40 credits.", reason);
        Assert.Equal(reason, state.LastResourceMessage);
        Assert.Equal(5, state.Player.Credits);
        Assert.Equal(TravelArrivals.Next, state.Travel.ActiveRegion);
    }

    [Fact]
    public void With_39_credits_neither_the_unlock_nor_the_activation_goes_through()
    {
        var (state, _) = GameStates.Patrol();
        TravelArrivals.ArriveInNextRegion(state);
        // One credit short of the fare, which pins the boundary at 40.
        state.Player.GrantCredits(39);
        Assert.True(state.TryConfirmTransportTravel(out _));

        Assert.False(state.TryRequestTravelUnlock(out var reason));
        Assert.Equal("Need 40 credits. Completed searches earn 1 credit.", reason);
        Assert.False(state.Travel.FareAccepted);

        // The fare was accepted while the credits were there, and some were spent since.
        state.Player.GrantCredits(1);
        // 39 + 1 = 40 is just enough to accept the fare, and the credit spent next brings the
        // balance back to 39. Activation therefore has to check the balance again and cannot rely
        // on the earlier acceptance.
        Assert.True(state.TryRequestTravelUnlock(out _));
        Assert.True(state.Player.TrySpendCredits(1));
        var message = state.LastResourceMessage;

        Assert.False(state.TryActivateTravelRegion(TravelArrivals.Next, false, out reason));
        Assert.Equal("Need 40 credits to unlock this area.", reason);
        // This refusal is reported only through the out parameter. The state's last message stays
        // as it was.
        Assert.Equal(message, state.LastResourceMessage);
        Assert.Equal(39, state.Player.Credits);
        Assert.Equal(TravelArrivals.Home, state.Travel.ActiveRegion);
    }

    [Fact]
    public void A_failed_save_during_activation_returns_the_fare_and_keeps_the_old_region()
    {
        var (state, writer) = GameStates.Patrol();
        TravelArrivals.ArriveByTransportWithFareAccepted(state, 40);
        // Set after the arrival and the fare are in place, so the activation's own save is the one
        // that fails.
        writer.Mode = RecordingWriter.Failure.Refuse;

        Assert.False(state.TryActivateTravelRegion(TravelArrivals.Next, false, out var reason));

        Assert.Equal(AppState.SaveFailedMessage, reason);
        Assert.Equal(reason, state.LastResourceMessage);
        // The whole fare is back, and the region and travel status below are as before the
        // attempt, so a failed save leaves no half-finished unlock.
        Assert.Equal(40, state.Player.Credits);
        Assert.Equal(TravelArrivals.Home, state.Travel.ActiveRegion);
        Assert.Equal(PhysicalTravelStatus.ReadyTransport, state.Travel.Status);
    }

    [Fact]
    public void Without_an_arrival_each_step_says_what_is_missing()
    {
        var (state, writer) = GameStates.Patrol();
        // Enough credits for the fare, so none of the refusals below can be about money.
        state.Player.GrantCredits(50);

        Assert.False(state.TryConfirmWalkedTravel(out var reason));
        Assert.Equal("A new physical arrival is needed first.", reason);
        Assert.False(state.TryConfirmTransportTravel(out reason));
        Assert.Equal("A new physical arrival is needed first.", reason);
        Assert.False(state.TryRequestTravelUnlock(out reason));
        Assert.Equal("Confirm a transport arrival first.", reason);
        Assert.Equal(reason, state.LastResourceMessage);
        Assert.False(state.TryActivateTravelRegion(TravelArrivals.Next, false, out reason));
        Assert.Equal("Confirm your journey after arriving in this area.", reason);
        // A null region gets the ordinary refusal sentence and does not throw.
        Assert.False(state.TryActivateTravelRegion(null, false, out reason));
        Assert.Equal("Confirm your journey after arriving in this area.", reason);
        Assert.Equal(0, writer.Saves);
    }

    [Fact]
    public void Outside_patrol_travel_waits_for_a_safe_stop()
    {
        var (state, _) = GameStates.Patrol();
        // The journey is confirmed and the fare accepted before the encounter starts. Only the
        // encounter can then explain the refusals, and the 50 credits must survive them.
        TravelArrivals.ArriveByTransportWithFareAccepted(state, 50);
        state.StartEncounter(EncounterStates.SwarmAt(state));

        Assert.False(state.TryConfirmWalkedTravel(out var reason));
        Assert.Equal("Pause safely before confirming your arrival.", reason);
        Assert.False(state.TryConfirmTransportTravel(out reason));
        Assert.Equal("Pause safely before confirming your arrival.", reason);
        Assert.False(state.TryRequestTravelUnlock(out reason));
        Assert.Equal("Pause safely before unlocking this area.", reason);
        Assert.False(state.TryActivateTravelRegion(TravelArrivals.Next, false, out reason));
        Assert.Equal("Area activation awaits a safe stationary arrival.", reason);
        Assert.Equal(50, state.Player.Credits);
        Assert.Equal(TravelArrivals.Home, state.Travel.ActiveRegion);
    }
}
